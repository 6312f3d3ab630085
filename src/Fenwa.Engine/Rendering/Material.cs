using System.Numerics;

namespace Fenwa.Engine.Rendering;

public enum BlendMode { Alpha, Additive, Opaque, Multiply }

/// <summary>
/// How a renderer draws: a shader by name, a blend mode and named colour, float, vector and
/// texture properties with keywords. Renderers keep their own instance (<see cref="Copy"/>),
/// so a change to one text or sprite never leaks to another.
/// </summary>
public sealed class Material : Scene.IAsset
{
    readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shader = "default", BlendMode blend = BlendMode.Alpha)
    {
        Shader = shader;
        Blend = blend;
    }

    public string Name { get; set; } = "";
    string _shader = "default";
    BlendMode _blend;

    /// <summary>Shader name the drawing backend knows ("default", "additive", "sdf", ...).</summary>
    public string Shader { get => _shader; set { if (_shader != value) { _shader = value; Version++; } } }
    public BlendMode Blend { get => _blend; set { if (_blend != value) { _blend = value; Version++; } } }
    /// <summary>Main colour ("_Color").</summary>
    public Color Color { get => GetColor("_Color", Color.White); set => SetColor("_Color", value); }
    public Texture? MainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
    /// <summary>Bumped on every change so backends can cache uniforms.</summary>
    public int Version { get; private set; }

    public void SetColor(string name, Color c) { _colors[name] = c; Version++; }
    public Color GetColor(string name, Color fallback = default) => _colors.TryGetValue(name, out var c) ? c : fallback;
    public bool HasColor(string name) => _colors.ContainsKey(name);

    public void SetFloat(string name, float v) { _floats[name] = v; Version++; }
    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetVector(string name, Vector4 v) { _vectors[name] = v; Version++; }
    public Vector4 GetVector(string name, Vector4 fallback = default) => _vectors.TryGetValue(name, out var v) ? v : fallback;

    public void SetTexture(string name, Texture? t) { _textures[name] = t; Version++; }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    /// <summary>An independent copy with the same shader, blend, properties and keywords.</summary>
    public Material Copy()
    {
        var m = new Material(Shader, Blend) { Name = Name };
        foreach (var kv in _colors) m._colors[kv.Key] = kv.Value;
        foreach (var kv in _floats) m._floats[kv.Key] = kv.Value;
        foreach (var kv in _vectors) m._vectors[kv.Key] = kv.Value;
        foreach (var kv in _textures) m._textures[kv.Key] = kv.Value;
        foreach (var k in _keywords) m._keywords.Add(k);
        return m;
    }

    public override string ToString() => $"Material '{Name}' ({Shader}, {Blend})";
}
