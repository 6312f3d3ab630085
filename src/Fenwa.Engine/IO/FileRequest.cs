using System.Text;
using Fenwa.Engine.Async;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.IO;

/// <summary>
/// Reads a whole local file (see <see cref="FileUrl"/>) on a thread-pool task; routines wait for it
/// with <c>Wait.For(request)</c>. Failures are an <see cref="Error"/> text, never an exception to
/// the caller, and are logged. <see cref="Bytes"/> and <see cref="Text"/> are empty until the read
/// succeeds.
/// </summary>
public sealed class FileRequest : AsyncOperation
{
    byte[] _bytes = [];
    string? _error;
    string? _text;
    volatile bool _done;

    FileRequest(string? url)
    {
        Url = url ?? "";
        Path = FileUrl.ToPath(url, out _error) ?? "";
    }

    /// <summary>Starts reading in the background.</summary>
    public static FileRequest Get(string? url)
    {
        var r = new FileRequest(url);
        if (r._error is not null) r.Finish(null, r._error);
        else Task.Run(r.Run);
        return r;
    }

    /// <summary>Reads at once on the calling thread; the result is done.</summary>
    public static FileRequest ReadAll(string? url)
    {
        var r = new FileRequest(url);
        if (r._error is not null) r.Finish(null, r._error);
        else r.Run();
        return r;
    }

    public string Url { get; }

    /// <summary>The file's path as given ("" when the url names none).</summary>
    public string Path { get; }

    public override bool IsDone => _done;

    public bool Succeeded => _done && _error is null;

    /// <summary>The reason the read failed, or null.</summary>
    public string? Error => _done ? _error : null;

    public byte[] Bytes => _done ? _bytes : [];

    /// <summary>The bytes as text: UTF-8 unless a byte-order mark says otherwise.</summary>
    public string Text
    {
        get
        {
            if (!_done) return "";
            return _text ??= new StreamReader(new MemoryStream(_bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true).ReadToEnd();
        }
    }

    void Run()
    {
        try
        {
            if (Directory.Exists(Path)) Finish(null, $"{Path} is a folder, not a file");
            else Finish(File.ReadAllBytes(Path), null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Finish(null, $"file not found: {Path}");
        }
        catch (UnauthorizedAccessException)
        {
            Finish(null, $"no permission to read {Path}");
        }
        catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException)
        {
            Finish(null, $"cannot read {Path}: {e.Message}");
        }
    }

    void Finish(byte[]? bytes, string? error)
    {
        _bytes = bytes ?? [];
        _error = error;
        if (error is not null) Log.Warning($"File request {Url}: {error}");
        _done = true; // last: the fields above are visible to whoever sees IsDone
    }
}
