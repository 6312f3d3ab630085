using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Data;

/// <summary>
/// Named int, float and string settings kept in one JSON file, shared with another process (the
/// desktop host). The file is read on first use; <see cref="Save"/> re-reads it and lays this
/// store's changes since the last save over what is there, so settings written by the other
/// process survive, then replaces the file in one rename. A key holds one value of one kind:
/// asking for it as another kind gives the default. Thread-safe.
/// <para>File shape: <c>{"int": {...}, "float": {...}, "string": {...}}</c>. A file that is not that
/// JSON is logged, kept aside as "&lt;name&gt;.bad", and the store starts empty.</para>
/// </summary>
public sealed class PreferenceStore
{
    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    static readonly string[] Sections = ["int", "float", "string"];

    readonly object _gate = new();
    Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    // changes not yet saved: a null entry is a deletion
    readonly Dictionary<string, Entry?> _changes = new(StringComparer.Ordinal);
    bool _clearedAll;
    bool _loaded;

    public PreferenceStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>True while there are changes that <see cref="Save"/> has not written.</summary>
    public bool HasUnsavedChanges { get { lock (_gate) return _clearedAll || _changes.Count > 0; } }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var e) ? e.Text ?? "" : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));
    public void SetString(string key, string? value) => Set(key, new Entry(Kind.String, 0, 0, value ?? ""));

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            _values.Remove(key);
            _changes[key] = null;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _loaded = true;
            _values.Clear();
            _changes.Clear();
            _clearedAll = true;
        }
    }

    /// <summary>
    /// Writes unsaved changes over the file's current contents. False (and logged) when the file
    /// cannot be written; the changes are kept for the next try.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_clearedAll && _changes.Count == 0) return true;
            var merged = ReadFile(out bool unreadable);
            if (unreadable)
            {
                // writing now would drop every setting in a file we could not see
                Log.Error($"Preferences: not saving over {Path}, which could not be read");
                return false;
            }
            ApplyChanges(merged);
            try
            {
                WriteAtomically(Serialize(merged));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences: could not save {Path}: {e.Message}");
                return false;
            }
            _values = merged;
            _loaded = true;
            _changes.Clear();
            _clearedAll = false;
            return true;
        }
    }

    /// <summary>Reads the file again (another process may have written it); unsaved changes here stay on top.</summary>
    public void Reload()
    {
        lock (_gate)
        {
            var fresh = ReadFile(out _);
            ApplyChanges(fresh);
            _values = fresh;
            _loaded = true;
        }
    }

    bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            return _values.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            EnsureLoaded();
            _values[key] = entry;
            _changes[key] = entry;
        }
    }

    void EnsureLoaded()
    {
        if (_loaded) return;
        _values = ReadFile(out _);
        _loaded = true;
    }

    void ApplyChanges(Dictionary<string, Entry> target)
    {
        if (_clearedAll) target.Clear();
        foreach (var (key, change) in _changes)
        {
            if (change is { } e) target[key] = e;
            else target.Remove(key);
        }
    }

    Dictionary<string, Entry> ReadFile(out bool unreadable)
    {
        unreadable = false;
        var values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return values;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: could not read {Path}: {e.Message}; starting with no saved settings");
            unreadable = true;
            return values;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                int kind = Array.IndexOf(Sections, section.Name);
                if (kind < 0) continue;
                if (section.Value.ValueKind != JsonValueKind.Object)
                    throw new JsonException($"\"{section.Name}\" is not an object");
                foreach (var p in section.Value.EnumerateObject())
                {
                    if (ReadEntry((Kind)kind, p.Value) is { } entry) values[p.Name] = entry;
                    else Log.Warning($"Preferences: {section.Name} setting \"{p.Name}\" in {Path} has a value of the wrong kind; ignored");
                }
            }
            return values;
        }
        catch (JsonException e)
        {
            SetAside(e.Message);
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
    }

    static Entry? ReadEntry(Kind kind, JsonElement v) => kind switch
    {
        Kind.Int when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) => new Entry(Kind.Int, i, 0, null),
        Kind.Float when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) => new Entry(Kind.Float, 0, f, null),
        Kind.Float when v.ValueKind == JsonValueKind.String && NonFinite(v.GetString()) is { } nf => new Entry(Kind.Float, 0, nf, null),
        Kind.String when v.ValueKind == JsonValueKind.String => new Entry(Kind.String, 0, 0, v.GetString() ?? ""),
        _ => null,
    };

    static float? NonFinite(string? s) => s switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    void SetAside(string reason)
    {
        var bad = Path + ".bad";
        try
        {
            File.Move(Path, bad, overwrite: true);
            Log.Error($"Preferences: {Path} is corrupt ({reason}); kept it as {bad} and started with no saved settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences: {Path} is corrupt ({reason}) and could not be set aside ({e.Message}); started with no saved settings");
        }
    }

    static byte[] Serialize(Dictionary<string, Entry> values)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true, IndentSize = 2, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            for (int k = 0; k < Sections.Length; k++)
            {
                w.WriteStartObject(Sections[k]);
                foreach (var (key, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    if ((int)e.Kind != k) continue;
                    switch (e.Kind)
                    {
                        case Kind.Int: w.WriteNumber(key, e.Int); break;
                        case Kind.Float when float.IsFinite(e.Float): w.WriteNumber(key, e.Float); break;
                        case Kind.Float: w.WriteString(key, float.IsNaN(e.Float) ? "NaN" : e.Float > 0 ? "Infinity" : "-Infinity"); break;
                        default: w.WriteString(key, e.Text); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    // A reader in another process sees the old file or the new one, never half of one.
    void WriteAtomically(byte[] bytes)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var temp = $"{Path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
