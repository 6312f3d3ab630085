using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;

namespace Fenwa.Engine.UI;

/// <summary>
/// Text on a canvas drawn from a font's distance-field atlas, so one material can give it a face
/// colour or picture, a dilated face, an outline, a soft shadow (underlay, keyword "UNDERLAY_ON")
/// and a glow (keyword "GLOW_ON") at any size.
///
/// Material: texts of a font share the font's material (<see cref="FontSharedMaterial"/>) until
/// <see cref="Material"/> is read or written; from then on the text has its own copy, so a change
/// to one text never reaches another. Changing the font goes back to the new font's material.
///
/// Layout follows the rectangle: wrapping, alignment, line spacing and auto-size (the largest
/// size from <see cref="FontSizeMin"/> to <see cref="FontSizeMax"/> that fits), redone only when
/// something it depends on changes.
/// </summary>
public sealed class SdfText : Graphic, ICopyHook
{
    string text = "";
    FontAsset? font;
    FontStyles fontStyle;
    float fontSize = 36;
    bool enableAutoSizing;
    float fontSizeMin = 18;
    float fontSizeMax = 72;
    float lineSpacing;
    TextAlignment alignment = TextAlignment.TopLeft;
    bool wordWrapping = true;
    bool enableVertexGradient;
    VertexGradient colorGradient = new(Color.White);
    Material? sharedMaterial;
    Material? instanceMaterial;

    [NonSerialized] ShapedText? _shaped;
    [NonSerialized] string? _shapedText;
    [NonSerialized] TextLayoutResult? _layout;
    [NonSerialized] TextLayoutSettings? _layoutSettings;
    [NonSerialized] bool _glyphsRendered;
    [NonSerialized] readonly List<int> _quadLetters = new();
    [NonSerialized] readonly List<int> _quadLines = new();

    /// <summary>The wording; null reads as empty.</summary>
    public string Text { get => text; set => text = value ?? ""; }

    /// <summary>The font asset; <see cref="FontAsset.Default"/> when none is set. Setting it drops the text's own material.</summary>
    public FontAsset? Font
    {
        get => font ?? FontAsset.Default;
        set
        {
            if (ReferenceEquals(font, value)) return;
            font = value;
            sharedMaterial = null;
            instanceMaterial = null;
        }
    }

    public FontStyles FontStyle { get => fontStyle; set => fontStyle = value; }

    /// <summary>The size set (em square in rectangle units); with auto-size on, <see cref="CurrentFontSize"/> is what is drawn.</summary>
    public float FontSize { get => fontSize; set => fontSize = NonNegative(value); }
    public bool EnableAutoSizing { get => enableAutoSizing; set => enableAutoSizing = value; }
    public float FontSizeMin { get => fontSizeMin; set => fontSizeMin = NonNegative(value); }
    /// <summary>The largest size auto-size may pick.</summary>
    public float FontSizeMax { get => fontSizeMax; set => fontSizeMax = NonNegative(value); }

    /// <summary>The size drawn: the auto-size result, or <see cref="FontSize"/>.</summary>
    public float CurrentFontSize => EnsureLayout().FontSize;

    /// <summary>Extra space between lines in hundredths of the font size.</summary>
    public float LineSpacing { get => lineSpacing; set => lineSpacing = float.IsFinite(value) ? value : 0; }
    public TextAlignment Alignment { get => alignment; set => alignment = value; }
    public bool WordWrapping { get => wordWrapping; set => wordWrapping = value; }

    /// <summary>Base colour, each channel clamped to 0..1 (so 255 counts as full).</summary>
    public override Color Color { get => base.Color; set => base.Color = Clamp01(value); }

    public bool EnableVertexGradient { get => enableVertexGradient; set => enableVertexGradient = value; }
    /// <summary>Corner colours over each letter, multiplied with <see cref="Color"/> while <see cref="EnableVertexGradient"/> is on.</summary>
    public VertexGradient ColorGradient { get => colorGradient; set => colorGradient = value; }

    /// <summary>The material texts of this font share (the font's own unless set).</summary>
    public Material FontSharedMaterial
    {
        get => sharedMaterial ?? Font?.Material ?? DefaultMaterial;
        set
        {
            sharedMaterial = value;
            instanceMaterial = null;
        }
    }

    /// <summary>This text's own material: a copy of the shared one, made on first use.</summary>
    public override Material Material
    {
        get => instanceMaterial ??= FontSharedMaterial.Copy();
        set => instanceMaterial = value;
    }

    public bool HasMaterialInstance => instanceMaterial is not null;

    protected override Material RenderingMaterial => instanceMaterial ?? FontSharedMaterial;

    public override Texture? MainTexture => Font?.Atlas;

    /// <summary>The current layout (lines, letters, the size used).</summary>
    public TextLayoutResult Layout => EnsureLayout();

    /// <summary>Letters drawn (whitespace not counted).</summary>
    public int LetterCount => EnsureLayout().LetterCount;

    /// <summary>Width and height of the text on one line per paragraph at the current size.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var f = Font;
            var layout = EnsureLayout();
            if (f is null || _shaped is null) return default;
            var open = _layoutSettings! with { AutoSize = false, FontSize = layout.FontSize, WordWrap = false };
            return TextLayout.Arrange(_shaped, open).Size;
        }
    }

    /// <summary>Lays the text out now, even when nothing seems to have changed.</summary>
    public void ForceMeshUpdate()
    {
        _shaped = null;
        _layout = null;
    }

    /// <summary>Letter index of each quad of the last mesh (-1 for underline pieces), in mesh order.</summary>
    public IReadOnlyList<int> QuadLetters => _quadLetters;
    /// <summary>Line of each quad of the last mesh, in mesh order.</summary>
    public IReadOnlyList<int> QuadLines => _quadLines;

    public void OnCopied()
    {
        if (instanceMaterial is not null) instanceMaterial = instanceMaterial.Copy();
    }

    TextLayoutResult EnsureLayout()
    {
        var f = Font;
        if (f is null)
        {
            _layout = TextLayoutResult.Empty;
            _layoutSettings = null;
            return _layout;
        }
        if (_shaped is null || !ReferenceEquals(_shaped.Font, f) || _shaped.Style != fontStyle || !string.Equals(_shapedText, text, StringComparison.Ordinal))
        {
            _shaped = TextLayout.Shape(text, f, fontStyle);
            _shapedText = text;
            _layout = null;
        }
        var rect = owner is null ? default : RectTransform.Rect;
        if (_layout is null || !SameSettings(_layoutSettings, f, rect))
        {
            var settings = new TextLayoutSettings
            {
                Text = text,
                Font = f,
                Style = fontStyle,
                FontSize = fontSize,
                AutoSize = enableAutoSizing,
                MinSize = fontSizeMin,
                MaxSize = fontSizeMax,
                LineSpacing = lineSpacing,
                Alignment = alignment,
                WordWrap = wordWrapping,
                Rect = rect,
            };
            _layout = TextLayout.Arrange(_shaped, settings);
            _layoutSettings = settings;
            _glyphsRendered = false;
        }
        return _layout;
    }

    bool SameSettings(TextLayoutSettings? s, FontAsset f, Rect rect) =>
        s is not null && ReferenceEquals(s.Font, f) && ReferenceEquals(s.Text, text) && s.Style == fontStyle &&
        s.FontSize == fontSize && s.AutoSize == enableAutoSizing && s.MinSize == fontSizeMin && s.MaxSize == fontSizeMax &&
        s.LineSpacing == lineSpacing && s.Alignment == alignment && s.WordWrap == wordWrapping && s.Rect == rect;

    protected override void PopulateMesh(UiMesh mesh)
    {
        _quadLetters.Clear();
        _quadLines.Clear();
        var f = Font;
        var layout = EnsureLayout();
        if (f is null || layout.Quads.Count == 0) return;
        if (!_glyphsRendered)
        {
            f.EnsureRendered(Glyphs(layout.Quads));
            _glyphsRendered = true;
        }

        var atlas = f.Atlas;
        float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
        var baseColor = Color;
        bool gradient = enableVertexGradient;
        foreach (var q in layout.Quads)
        {
            var g = q.Glyph;
            if (!g.IsRendered) continue;
            float u0 = (g.AtlasX + q.U0) * iw, u1 = (g.AtlasX + q.U1) * iw;
            float v0 = (g.AtlasY + q.V0) * ih, v1 = (g.AtlasY + q.V1) * ih;
            Color ll = baseColor, ul = baseColor, ur = baseColor, lr = baseColor;
            if (gradient)
            {
                ll = baseColor * Corner(q.BottomLeft, q.Box);
                ul = baseColor * Corner(q.TopLeft, q.Box);
                ur = baseColor * Corner(q.TopRight, q.Box);
                lr = baseColor * Corner(q.BottomRight, q.Box);
            }
            mesh.AddQuad(
                new UiVertex(q.BottomLeft.X, q.BottomLeft.Y, ll, u0, v1),
                new UiVertex(q.TopLeft.X, q.TopLeft.Y, ul, u0, v0),
                new UiVertex(q.TopRight.X, q.TopRight.Y, ur, u1, v0),
                new UiVertex(q.BottomRight.X, q.BottomRight.Y, lr, u1, v1));
            _quadLetters.Add(q.Letter);
            _quadLines.Add(q.Line);
        }
    }

    Color Corner(Vector2 p, Rect box)
    {
        float x = box.Width > 0 ? (p.X - box.X) / box.Width : 0.5f;
        float y = box.Height > 0 ? (p.Y - box.Y) / box.Height : 0.5f;
        return Clamp01(colorGradient.At(x, y));
    }

    static IEnumerable<Glyph> Glyphs(List<TextQuad> quads)
    {
        foreach (var q in quads) yield return q.Glyph;
    }

    static float NonNegative(float v) => float.IsFinite(v) ? Math.Max(0, v) : 0;

    static Color Clamp01(Color c)
    {
        static float C(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);
        return new Color(C(c.R), C(c.G), C(c.B), C(c.A));
    }
}
