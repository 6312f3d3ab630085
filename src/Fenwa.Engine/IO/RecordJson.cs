using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fenwa.Engine.IO;

/// <summary>
/// JSON for plain records (animation clips, controllers, particle settings): public fields by
/// name, enums by name, comments and trailing commas allowed, numbers invariant, no NaN.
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
    };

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
