using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

public enum ToneMode { Grayscale, Sepia, Negative }

/// <summary>
/// Tones a graphic towards grey, sepia or its negative by <see cref="Level"/> (0 = none, 1 = full).
/// With the default shader it tones the picture itself (the drawing layer's "tone" shader); with
/// any other shader (text, custom) it tones the vertex colours.
/// </summary>
public sealed class ToneEffect : Component, IMeshModifier, IMaterialModifier
{
    public const string ShaderName = "tone";

    ToneMode mode = ToneMode.Grayscale;
    float level = 1;
    [NonSerialized] Material? toned;
    [NonSerialized] Material? tonedSource;
    [NonSerialized] int tonedVersion = -1;

    internal override bool HasFrameStep => false;

    public ToneMode Mode { get => mode; set => mode = value; }
    public float Level { get => level; set => level = Math.Clamp(value, 0, 1); }

    static bool UsesShader(Material m) => m.Shader == "default";

    public Material ModifyMaterial(Material baseMaterial, Graphic graphic)
    {
        if (level <= 0 || !UsesShader(baseMaterial)) return baseMaterial;
        if (toned is null || tonedSource != baseMaterial || tonedVersion != baseMaterial.Version)
        {
            toned = baseMaterial.Copy();
            toned.Shader = ShaderName;
            tonedSource = baseMaterial;
            tonedVersion = baseMaterial.Version;
        }
        if (toned.GetFloat("_ToneMode", -1) != (int)mode) toned.SetFloat("_ToneMode", (int)mode);
        if (toned.GetFloat("_ToneLevel", -1) != level) toned.SetFloat("_ToneLevel", level);
        return toned;
    }

    public void ModifyMesh(UiMesh mesh, Graphic graphic)
    {
        if (level <= 0 || UsesShader(graphic.Material)) return;
        foreach (ref var v in mesh.Vertices) v.Color = Apply(v.Color, mode, level);
    }

    /// <summary>The toned colour (alpha kept); the same formulas as the tone shader.</summary>
    public static Color Apply(Color c, ToneMode mode, float level)
    {
        Color t;
        switch (mode)
        {
            case ToneMode.Grayscale:
            {
                float y = 0.299f * c.R + 0.587f * c.G + 0.114f * c.B;
                t = new Color(y, y, y, c.A);
                break;
            }
            case ToneMode.Sepia:
                t = new Color(
                    Math.Min(1, 0.393f * c.R + 0.769f * c.G + 0.189f * c.B),
                    Math.Min(1, 0.349f * c.R + 0.686f * c.G + 0.168f * c.B),
                    Math.Min(1, 0.272f * c.R + 0.534f * c.G + 0.131f * c.B), c.A);
                break;
            default:
                t = new Color(1 - c.R, 1 - c.G, 1 - c.B, c.A);
                break;
        }
        return Color.LerpUnclamped(c, t, level);
    }
}
