/*
 * Breaks a string into lines and emits one textured rectangle per visible character. Layout splits
 * at line breaks and hands each paragraph to WrapParagraph, which records start, length and width
 * in _lines. PreferredSize and PopulateMesh share that list but lay out for different widths, so
 * each must call Layout before reading it.
 */
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.UI;

/// <summary>
/// A plain label in a bitmap font (<see cref="BitmapFont.Default"/> unless set): lines split at
/// '\n', wrapped at word boundaries to the rectangle's width, aligned by <see cref="Alignment"/>.
/// </summary>
public sealed class Text : Graphic
{
    string text = "";
    float fontSize = 24;
    TextAnchor alignment = TextAnchor.UpperLeft;
    float lineSpacing = 1;
    bool wrap = true;
    BitmapFont? font;
    [NonSerialized] readonly List<(int start, int length, float width)> _lines = new();

    public string Content { get => text; set => text = value ?? ""; }
    public float FontSize { get => fontSize; set => fontSize = Math.Max(0, value); }
    public TextAnchor Alignment { get => alignment; set => alignment = value; }
    public float LineSpacing { get => lineSpacing; set => lineSpacing = value; }
    public bool Wrap { get => wrap; set => wrap = value; }
    public BitmapFont? Font { get => font; set => font = value; }

    BitmapFont? ActiveFont => font ?? BitmapFont.Default;

    public override Texture? MainTexture => ActiveFont?.Atlas;

    /// <summary>The width and height the text takes at its size (zero without a font).</summary>
    public System.Numerics.Vector2 PreferredSize
    {
        get
        {
            var f = ActiveFont;
            if (f is null) return default;
            // An infinite width means no line wraps, so only '\n' breaks lines here.
            Layout(f, float.PositiveInfinity);
            float w = 0;
            foreach (var l in _lines) w = Math.Max(w, l.width);
            // The last line counts as one font size, not a full step: two lines with step 30 and
            // size 24 take 54.
            return new(w, LineStep(f) * Math.Max(0, _lines.Count - 1) + fontSize);
        }
    }

    /// <summary>
    /// Font pixels to rectangle units: size 24 with a base size of 48 gives 0.5. A base size of
    /// zero falls back to 1 to avoid the division.
    /// </summary>
    float Scale(BitmapFont f) => f.BaseSize > 0 ? fontSize / f.BaseSize : 1;
    float LineStep(BitmapFont f) => f.LineHeight * Scale(f) * lineSpacing;
    float Advance(BitmapFont f, char ch) { f.TryGetGlyph(ch, out var g); return g.Advance * Scale(f); }

    void Layout(BitmapFont f, float maxWidth)
    {
        _lines.Clear();
        int i = 0;
        // The <= lets empty text, or text ending in '\n', still yield a final empty line.
        while (i <= text.Length)
        {
            int end = text.IndexOf('\n', i);
            if (end < 0) end = text.Length;
            WrapParagraph(f, i, end, maxWidth);
            i = end + 1;
        }
    }

    /// <summary>
    /// Greedy wrap. With advances of 10 and a width of 50, "ab cdef" overflows at 'e': "ab" is
    /// stored with width 20, and the next line restarts at 'c' with width 30.
    /// </summary>
    void WrapParagraph(BitmapFont f, int start, int end, float maxWidth)
    {
        int lineStart = start;
        float width = 0;
        int lastSpace = -1;
        float widthAtSpace = 0;
        for (int i = start; i < end; i++)
        {
            char ch = text[i];
            float adv = Advance(f, ch);
            // Width before the space, so a line broken here is aligned without its trailing space.
            if (ch == ' ') { lastSpace = i; widthAtSpace = width; }
            // The last test keeps at least one character on a line, even one wider than the
            // rectangle.
            if (wrap && width + adv > maxWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    _lines.Add((lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    width = 0;
                    for (int k = lineStart; k <= i; k++) width += Advance(f, text[k]);
                }
                else
                {
                    // No usable space, so the word is cut before this character, which opens the
                    // next line.
                    _lines.Add((lineStart, i - lineStart, width));
                    lineStart = i;
                    width = adv;
                }
                // That space now lies behind the new line's start and must not be used as a break
                // again.
                lastSpace = -1;
                continue;
            }
            width += adv;
        }
        _lines.Add((lineStart, end - lineStart, width));
    }

    protected override void PopulateMesh(UiMesh mesh)
    {
        var f = ActiveFont;
        if (f is null || text.Length == 0 || fontSize <= 0) return;
        var r = RectTransform.Rect;
        Layout(f, r.Width);
        float scale = Scale(f);
        float step = LineStep(f);
        float blockHeight = step * (_lines.Count - 1) + fontSize;
        // Reads the alignment as a three-by-three grid, row by row: 5 is row 1, column 2, so
        // middle right.
        int row = (int)alignment / 3, col = (int)alignment % 3;
        float top = row switch
        {
            0 => r.Y + r.Height,
            1 => r.Y + (r.Height + blockHeight) / 2,
            _ => r.Y + blockHeight,
        };
        var atlas = f.Atlas;
        var c = Color;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, length, width) = _lines[li];
            float x = col switch { 0 => r.X, 1 => r.X + (r.Width - width) / 2, _ => r.X + r.Width - width };
            float lineTop = top - li * step;
            for (int i = start; i < start + length; i++)
            {
                f.TryGetGlyph(text[i], out var g);
                if (g.Source.Width > 0 && g.Source.Height > 0 && text[i] != ' ')
                {
                    float x0 = x + g.OffsetX * scale;
                    float y1 = lineTop - g.OffsetY * scale;
                    float x1 = x0 + g.Source.Width * scale;
                    float y0 = y1 - g.Source.Height * scale;
                    mesh.AddRect(x0, y0, x1, y1, c,
                        g.Source.X / atlas.Width, g.Source.Y / atlas.Height,
                        (g.Source.X + g.Source.Width) / atlas.Width, (g.Source.Y + g.Source.Height) / atlas.Height);
                }
                // Undrawn characters such as spaces still move the pen.
                x += g.Advance * scale;
            }
        }
    }
}
