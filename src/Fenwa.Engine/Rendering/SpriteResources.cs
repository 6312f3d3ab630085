using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;

namespace Fenwa.Engine.Rendering;

/// <summary>
/// Built-in sprites looked up by name: registered ones first, then picture files "name.png" or
/// "name.jpg" in the added folders (decoded on first use and kept). A name is a plain file name:
/// one that would reach another folder finds nothing.
/// </summary>
public static class SpriteResources
{
    static readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    static readonly List<string> _folders = new();
    static readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    static readonly object _lock = new();
    static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };
    // art for the screen, never bigger than it needs
    const int MaxSide = 4096;

    public static void Register(string name, Sprite sprite)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sprite);
        lock (_lock) _sprites[name] = sprite;
    }

    /// <summary>A folder whose picture files are sprites by their names without extension.</summary>
    public static void AddFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (_lock) if (!_folders.Contains(full)) _folders.Add(full);
    }

    /// <summary>The sprite of that name; null, with a warning once per name, when there is none.</summary>
    public static Sprite? Load(string? name)
    {
        lock (_lock)
        {
            if (name is not null && _sprites.TryGetValue(name, out var known)) return known;
            if (!IsPlainName(name))
            {
                Report(name ?? "", $"Sprite resource '{name}': not a plain name; nothing loaded");
                return null;
            }
            var errors = new List<string>();
            foreach (var folder in _folders)
                foreach (var ext in Extensions)
                {
                    var path = Path.Combine(folder, name + ext);
                    if (!File.Exists(path)) continue;
                    try
                    {
                        var texture = ImageCodec.DecodeFile(path, MaxSide);
                        texture.Name = name;
                        var sprite = new Sprite(texture) { Name = name };
                        _sprites[name] = sprite;
                        return sprite;
                    }
                    catch (ImageDecodeException ex) { errors.Add(ex.Message); }
                }
            Report(name, errors.Count > 0
                ? $"Sprite resource '{name}' cannot be read: {string.Join("; ", errors)}"
                : $"No sprite resource '{name}'");
            return null;
        }
    }

    /// <summary>Forgets every sprite and folder (tests, a new content folder).</summary>
    public static void Clear()
    {
        lock (_lock)
        {
            _sprites.Clear();
            _folders.Clear();
            _reported.Clear();
        }
    }

    static bool IsPlainName([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0;

    static void Report(string name, string message)
    {
        if (_reported.Add(name)) Log.Warning(message);
    }
}
