using System.Text.Json;
using System.Reflection;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Fenwa.Engine.IO;

/// <summary>
/// JSON for plain records (animation clips, controllers, particle settings): public fields by
/// name (properties are derived values and are left out), enums by name, comments and trailing
/// commas allowed, numbers invariant, no NaN.
/// </summary>
public static class RecordJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        MaxDepth = 64,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
            if (info.Properties[i].AttributeProvider is PropertyInfo) info.Properties.RemoveAt(i);
    }

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Reads a record and checks it; false with a message naming the problem (and <paramref name="source"/>).</summary>
    public static bool TryRead<T>(string json, out T? record, out string error, string source = "record") where T : class, ICheckedRecord
    {
        record = null;
        error = "";
        T? value;
        try { value = JsonSerializer.Deserialize<T>(json, Options); }
        catch (JsonException ex)
        {
            error = $"{source}: not a valid {typeof(T).Name} ({ex.Message})";
            return false;
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = $"{source}: not a valid {typeof(T).Name} ({ex.Message})";
            return false;
        }
        if (value is null)
        {
            error = $"{source}: empty {typeof(T).Name}";
            return false;
        }
        var problems = new List<string>();
        value.Check(problems);
        if (problems.Count > 0)
        {
            error = $"{source}: {string.Join("; ", problems)}";
            return false;
        }
        record = value;
        return true;
    }
}
