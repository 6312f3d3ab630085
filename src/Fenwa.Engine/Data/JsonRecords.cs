using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Data;

/// <summary>
/// JSON for plain records, the form saved records and host exchanges take.
/// <para>Written: public instance fields (not properties, not [NonSerialized] ones), base class first,
/// in declaration order. Values: strings, bools, integers, floats and doubles (shortest round-trip
/// form), enums as their number, nested records ([Serializable] classes; structs), arrays and
/// List&lt;T&gt; of these. Links to engine objects and assets, delegates and other types are left out.</para>
/// <para>Read tolerantly: missing fields keep their values, unknown fields are ignored, a value of the
/// wrong kind is logged and skipped, and afterwards no string, nested record, array or list in the
/// tree is null (null strings read as ""). Malformed JSON throws <see cref="JsonRecordException"/>
/// before the target is touched.</para>
/// </summary>
public static class JsonRecords
{
    const int MaxDepth = 256;

    static readonly JsonWriterOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // the text is JSON, never HTML: keep accents readable
        MaxDepth = MaxDepth,
    };

    static readonly JsonWriterOptions Pretty = Compact with { Indented = true, IndentSize = 4, NewLine = "\n" };

    static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The record's fields as a JSON object; "{}" for null.</summary>
    public static string ToJson(object? record, bool pretty = false)
    {
        if (record is null) return "{}";
        var mapping = JsonMappings.ForRoot(record.GetType());
        var buffer = new ArrayBufferWriter<byte>(256);
        try
        {
            using var writer = new Utf8JsonWriter(buffer, pretty ? Pretty : Compact);
            mapping.Write(writer, record, new JsonWalk());
        }
        catch (InvalidOperationException e) // the writer's depth limit
        {
            throw new JsonRecordException($"cannot write {record.GetType().Name}: nested more than {MaxDepth} levels deep", inner: e);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A new <typeparamref name="T"/> (its constructor's values) with the JSON's fields applied.</summary>
    public static T FromJson<T>(string? json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new JsonRecordException($"{type.Name} is an engine object: read into one with FromJsonOverwrite");
        var mapping = JsonMappings.ForRoot(type);
        using var doc = Parse(json);
        var target = mapping.Create();
        Apply(mapping, doc.RootElement, target);
        return target;
    }

    /// <summary>Applies the JSON's fields to an existing object; fields it does not name keep their values.</summary>
    public static void FromJsonOverwrite(string? json, object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var mapping = JsonMappings.ForRoot(target.GetType());
        using var doc = Parse(json);
        Apply(mapping, doc.RootElement, target);
    }

    static void Apply(JsonRecordMapping mapping, JsonElement root, object target)
    {
        mapping.ReadInto(root, target, new JsonWalk());
        mapping.Normalize(target, new JsonWalk());
    }

    static JsonDocument Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonRecordException("no JSON: the text is empty", 1, 1);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.AsMemory().TrimStart('\uFEFF'), ReadOptions);
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, pos = (e.BytePositionInLine ?? 0) + 1;
            throw new JsonRecordException($"malformed JSON at line {line}, byte {pos}: {Reason(e.Message)}", line, pos, e);
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            var kind = JsonListMapping.Kind(doc.RootElement);
            doc.Dispose();
            throw new JsonRecordException($"a record's JSON must be an object, found {kind}", 1, 1);
        }
        return doc;
    }

    // The reader's message repeats the position in its own 0-based form; ours is 1-based.
    static string Reason(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut >= 0 ? message[..cut] : message;
    }
}
