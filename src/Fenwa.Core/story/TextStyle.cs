using System.Globalization;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Which saved shadow string drives which underlay setting. The editor (and the template export,
/// which must look like it) reads <c>shadowSize</c> as the host's offset slider (the dilate) and
/// <c>shadowTransparency</c> as its softness; the story render reads them the other way round,
/// with its own dilate formula, as stored story saves have always been shown.
/// </summary>
public enum ShadowMapping { Editor, Render }

/// <summary>A text's style as the host sent each value; empty means "not set".</summary>
public readonly record struct StyleStrings(
    string? textColor, string? texturePath, string? textTransparency,
    string? shadowColor, string? shadowSize, string? shadowTransparency, string? animspeed);

/// <summary>
/// The one place text styling is done: the editor's style messages, the template export and the
/// story render all change a text through these. Every material change works on a copy that
/// becomes the text's own material, so no other text sharing the font's material changes.
/// </summary>
public static class TextStyle
{
    public const string UnderlayOn = "UNDERLAY_ON";
    public const string GlowOn = "GLOW_ON";
    public const string AnimSpeed = "animspeed";
    /// <summary>Largest side a picture fill is decoded at.</summary>
    public const int PatternMaxSize = 1024;

    /// <summary>Decimal numbers as the host writes them (invariant).</summary>
    public static bool TryNumber(string? text, out float value) =>
        float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    public static bool TryWhole(string? text, out int value) =>
        int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>An HTML colour; one that does not parse is transparent black (with a warning in the log).</summary>
    public static Color Html(string? text)
    {
        Color.TryParseHtml(text, out var c);
        return c;
    }

    /// <summary>The host's shadow-offset slider as an underlay dilate: 0 or less is −1, else (n − 100) / 100.</summary>
    public static float OffsetDilate(float n) => n <= 0 ? -1 : (n - 100) / 100;

    /// <summary>The render scene's reading of a saved dilate string: (v − 50) × 2 / 100.</summary>
    public static float RenderDilate(float v) => (v - 50) * 2 / 100;

    static void OnCopy(SdfText text, Action<Material> change)
    {
        var m = text.Material.Copy();
        change(m);
        text.Material = m;
    }

    /// <summary>One colour, or "top?bottom" for a top-to-bottom gradient; the face texture goes, the alpha stays.</summary>
    public static void SetColor(SdfText text, string value)
    {
        OnCopy(text, m => m.SetTexture("_FaceTex", null));
        float alpha = text.Color.A;
        var parts = (value ?? "").Split('?', 2);
        if (parts.Length == 2)
        {
            var top = Html(parts[0]);
            var bottom = Html(parts[1]);
            text.EnableVertexGradient = true;
            text.Color = new Color(1, 1, 1, alpha);
            text.ColorGradient = new VertexGradient(top, top, bottom, bottom);
        }
        else
        {
            text.EnableVertexGradient = false;
            text.Color = Html(parts[0]).WithAlpha(alpha);
        }
    }

    /// <summary>A picture fill from an image file; false, the text unchanged, when it cannot be read.</summary>
    public static bool SetPattern(SdfText text, string path)
    {
        Texture2D picture;
        try { picture = ImageCodec.DecodeFile(path, PatternMaxSize); }
        catch (Exception ex)
        {
            Log.Error($"Text pattern '{path}' cannot be used: {ex.Message}");
            return false;
        }
        text.Color = new Color(1, 1, 1, text.Color.A);
        text.EnableVertexGradient = false;
        OnCopy(text, m => m.SetTexture("_FaceTex", picture));
        return true;
    }

    /// <summary>Opacity n from 0 to 100; the colour stays.</summary>
    public static void SetTransparency(SdfText text, float n) => text.Color = text.Color.WithAlpha(n / 100);

    public static void SetShadowColor(SdfText text, Color colour) => OnCopy(text, m =>
    {
        m.EnableKeyword(UnderlayOn);
        m.SetColor("_UnderlayColor", colour);
    });

    public static void SetShadowSoftness(SdfText text, float softness) => OnCopy(text, m =>
    {
        Offsets(m);
        m.SetFloat("_UnderlaySoftness", softness);
    });

    public static void SetShadowDilate(SdfText text, float dilate) => OnCopy(text, m =>
    {
        Offsets(m);
        m.SetFloat("_UnderlayDilate", dilate);
    });

    static void Offsets(Material m)
    {
        m.EnableKeyword(UnderlayOn);
        m.SetFloat("_UnderlayOffsetX", 1);
        m.SetFloat("_UnderlayOffsetY", -1);
    }

    /// <summary>Outline colour and width (n / 100), on a material copy.</summary>
    public static void SetOutline(SdfText text, Color? colour, float? width) => OnCopy(text, m =>
    {
        if (colour is { } c) m.SetColor("_OutlineColor", c);
        if (width is { } w) m.SetFloat("_OutlineWidth", w);
    });

    /// <summary>Sets the animator's "animspeed"; false when there is no animator.</summary>
    public static bool SetSpeed(Animator? animator, float speed)
    {
        if (animator is null) return false;
        animator.SetFloat(AnimSpeed, speed);
        return true;
    }

    /// <summary>
    /// The settings a new font takes over from the text's previous material: face, outline and,
    /// when they were on, underlay and glow.
    /// </summary>
    public static void CarryOver(Material from, Material to)
    {
        foreach (var name in new[] { "_FaceColor", "_OutlineColor" })
            if (from.HasColor(name)) to.SetColor(name, from.GetColor(name));
        foreach (var name in new[] { "_FaceTex", "_OutlineTex" })
            if (from.HasTexture(name)) to.SetTexture(name, from.GetTexture(name));
        foreach (var name in new[] { "_FaceDilate", "_OutlineWidth" })
            if (from.HasFloat(name)) to.SetFloat(name, from.GetFloat(name));
        if (from.IsKeywordEnabled(UnderlayOn))
        {
            to.EnableKeyword(UnderlayOn);
            Copy(from, to, "_UnderlayColor", "_UnderlayDilate", "_UnderlayOffsetX", "_UnderlayOffsetY", "_UnderlaySoftness");
        }
        if (from.IsKeywordEnabled(GlowOn))
        {
            to.EnableKeyword(GlowOn);
            Copy(from, to, "_GlowColor", "_GlowInner", "_GlowOffset", "_GlowOuter", "_GlowPower");
        }
    }

    static void Copy(Material from, Material to, params string[] names)
    {
        foreach (var n in names)
        {
            if (from.HasColor(n)) to.SetColor(n, from.GetColor(n));
            if (from.HasFloat(n)) to.SetFloat(n, from.GetFloat(n));
        }
    }

    /// <summary>
    /// Applies a saved style in its fixed order (colour, pattern, transparency, shadow colour, the
    /// two shadow strings, speed). Each setting stands alone: one that does not parse or cannot
    /// be read is logged and skipped, the rest still apply. Returns the settings skipped.
    /// </summary>
    public static int Apply(SdfText text, Animator? animator, StyleStrings s, ShadowMapping mapping, bool speed = true)
    {
        int skipped = 0;
        void Number(string? value, string what, Action<float> set)
        {
            if (string.IsNullOrEmpty(value)) return;
            if (TryNumber(value, out var n)) set(n);
            else { skipped++; Log.Error($"Saved text style: {what} '{value}' is not a number; left as the template has it"); }
        }
        if (!string.IsNullOrEmpty(s.textColor)) SetColor(text, s.textColor);
        if (!string.IsNullOrEmpty(s.texturePath) && !SetPattern(text, s.texturePath)) skipped++;
        Number(s.textTransparency, "transparency", n => SetTransparency(text, n));
        if (!string.IsNullOrEmpty(s.shadowColor)) SetShadowColor(text, Html(s.shadowColor));
        if (mapping == ShadowMapping.Editor)
        {
            Number(s.shadowSize, "shadow offset", n => SetShadowDilate(text, OffsetDilate(n)));
            Number(s.shadowTransparency, "shadow softness", n => SetShadowSoftness(text, n / 100));
        }
        else
        {
            Number(s.shadowSize, "shadow softness", n => SetShadowSoftness(text, n / 100));
            Number(s.shadowTransparency, "shadow dilate", n => SetShadowDilate(text, RenderDilate(n)));
        }
        if (speed)
            Number(s.animspeed, "animation speed", n =>
            {
                Log.Info("Animation speed :" + s.animspeed);
                SetSpeed(animator, n);
            });
        return skipped;
    }
}
