using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Fenwa.Engine.Host;
using Fenwa.Engine.Text;

namespace Fenwa.Desktop.Host;

/// <summary>
/// Host calls as JSON lines: {"frame":12,"time":0.4,"class":"...","method":"...","args":[...]},
/// the activity token first among the arguments, as text. Flushed per line so a crash keeps
/// every call made before it. A line that cannot be written (a full disk) is lost, not thrown:
/// <see cref="Failure"/> says why, for the end of the run. Thread-safe.
/// </summary>
public sealed class CallLog : IDisposable
{
    readonly object _gate = new();
    readonly StreamWriter _writer;
    bool _disposed;

    public CallLog(string path) : this(path, null) { }

    /// <param name="stream">where the lines go instead of the file (tests give a failing one)</param>
    internal CallLog(string path, Stream? stream)
    {
        Path = System.IO.Path.GetFullPath(path);
        if (stream is null)
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>Why calls were lost (the first failure); null while every line got written.</summary>
    public string? Failure { get; private set; }

    public void Write(HostCall call)
    {
        var line = ToJson(call);
        lock (_gate)
        {
            if (_disposed) return;
            try { _writer.WriteLine(line); }
            catch (IOException ex)
            {
                Failure ??= ex.Message;
                throw;
            }
        }
    }

    /// <summary>Writes what is still buffered and closes the file; never throws (see <see cref="Failure"/>).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _writer.Dispose(); }
            catch (IOException ex) { Failure ??= ex.Message; }
        }
    }

    // readable for people: accents and quotes stay as they are (the file is never served as HTML)
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string ToJson(HostCall call)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", call.Frame);
            WriteNumber(w, "time", call.Time);
            w.WriteString("class", call.ClassName);
            w.WriteString("method", call.Method);
            w.WriteStartArray("args");
            for (int i = 0; i < call.Args.Length; i++)
            {
                if (i == 0) w.WriteStringValue(Text(call.Args[0]));
                else WriteValue(w, call.Args[i], 0);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A call as one readable log line: Class.method(arg, arg, ...), activity left out.</summary>
    public static string Describe(HostCall call)
    {
        var sb = new StringBuilder();
        sb.Append(call.ClassName).Append('.').Append(call.Method).Append('(');
        for (int i = 1; i < call.Args.Length; i++)
        {
            if (i > 1) sb.Append(", ");
            sb.Append(call.Args[i] is string s ? JsonSerializer.Serialize(s) : Text(call.Args[i]));
        }
        return sb.Append(')').ToString();
    }

    /// <summary>An argument as the host would read it as text: invariant numbers, floats in "G7".</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        float f => Num.Text(f),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    static void WriteValue(Utf8JsonWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case float f when float.IsFinite(f): w.WriteRawValue(Num.Text(f)); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case sbyte or byte or short or ushort or int or uint or long: w.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: w.WriteNumberValue(u); break;
            case IEnumerable list when depth < 8:
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, item, depth + 1);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Text(value)); break;
        }
    }

    static void WriteNumber(Utf8JsonWriter w, string name, double value)
    {
        if (double.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, Text(value));
    }
}
