using System.Numerics;
using System.Text;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Text;

/// <summary>What to lay out and where. Sizes are in the rectangle's units (UI pixels).</summary>
public sealed record TextLayoutSettings
{
    public string Text { get; init; } = "";
    public FontAsset? Font { get; init; }
    public FontStyles Style { get; init; }
    /// <summary>Size of the em square when auto-size is off.</summary>
    public float FontSize { get; init; } = 36;
    /// <summary>Picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the rectangle.</summary>
    public bool AutoSize { get; init; }
    public float MinSize { get; init; } = 18;
    public float MaxSize { get; init; } = 72;
    /// <summary>Extra space between lines in hundredths of the font size (0: the font's own line height).</summary>
    public float LineSpacing { get; init; }
    public TextAlignment Alignment { get; init; } = TextAlignment.TopLeft;
    public bool WordWrap { get; init; } = true;
    /// <summary>The rectangle in local space, lower-left corner first (y up).</summary>
    public Rect Rect { get; init; }
}

/// <summary>
/// One quad of laid-out text in the rectangle's local space (y up): a letter, or a piece of an
/// underline. Texture coordinates are base-size pixels inside the glyph's atlas cell, from its
/// top-left corner; the drawing step adds the cell's atlas position.
/// </summary>
public struct TextQuad
{
    public Vector2 BottomLeft, TopLeft, TopRight, BottomRight;
    public float U0, V0, U1, V1;
    public Glyph Glyph;
    /// <summary>Index among the drawn letters (whitespace is not counted); -1 for underline pieces.</summary>
    public int Letter;
    public int Line;
    /// <summary>The letter's pen box: advance wide, from the line's descent to its ascent.</summary>
    public Rect Box;
    public readonly bool IsUnderline => Letter < 0;
    public readonly Vector2 Center => (BottomLeft + TopLeft + TopRight + BottomRight) * 0.25f;
}

/// <summary>Laid-out text: the quads, the size used and how much room it takes.</summary>
public sealed class TextLayoutResult
{
    public static readonly TextLayoutResult Empty = new(new List<TextQuad>(), 0, 0, 0, default, true);

    internal TextLayoutResult(List<TextQuad> quads, float fontSize, int lineCount, int letterCount, Vector2 size, bool fits)
    {
        Quads = quads;
        FontSize = fontSize;
        LineCount = lineCount;
        LetterCount = letterCount;
        Size = size;
        Fits = fits;
    }

    public List<TextQuad> Quads { get; }
    /// <summary>The font size used (the auto-size result when auto-size is on).</summary>
    public float FontSize { get; }
    public int LineCount { get; }
    public int LetterCount { get; }
    /// <summary>Width of the longest line and height of all lines, at the size used.</summary>
    public Vector2 Size { get; }
    /// <summary>False when the text overflows the rectangle at the size used.</summary>
    public bool Fits { get; }
}

/// <summary>
/// The text's characters resolved to glyphs (case applied, kerning looked up): everything
/// about the text that does not depend on size or rectangle, so auto-size can try many sizes.
/// </summary>
public sealed class ShapedText
{
    internal enum Kind : byte { Letter, Space, NewLine }

    internal struct Item
    {
        public Glyph Glyph;
        public float Advance; // base pixels
        public float Kern;    // to the previous item on the same line
        public Kind Kind;
    }

    internal ShapedText(FontAsset font, FontStyles style, Item[] items)
    {
        Font = font;
        Style = style;
        Items = items;
    }

    public FontAsset Font { get; }
    public FontStyles Style { get; }
    internal Item[] Items { get; }
}

/// <summary>
/// Pure text layout: lines (greedy wrapping at spaces, long words cut), horizontal and vertical
/// alignment, line spacing, auto-size, case and underline, producing quads in the rectangle's
/// local space.
/// </summary>
public static class TextLayout
{
    const float Slack = 0.001f;
    const float SizeStep = 0.01f;

    public static TextLayoutResult Layout(TextLayoutSettings settings)
    {
        if (settings.Font is null) return TextLayoutResult.Empty;
        return Arrange(Shape(settings.Text, settings.Font, settings.Style), settings);
    }

    public static ShapedText Shape(string? text, FontAsset font, FontStyles style)
    {
        text ??= "";
        if ((style & FontStyles.UpperCase) != 0) text = text.ToUpperInvariant();
        else if ((style & FontStyles.LowerCase) != 0) text = text.ToLowerInvariant();
        bool bold = (style & FontStyles.Bold) != 0;

        var items = new List<ShapedText.Item>(text.Length);
        var space = font.GetGlyph(' ', bold);
        Glyph? previous = null;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n')
            {
                items.Add(new ShapedText.Item { Glyph = space, Kind = ShapedText.Kind.NewLine });
                previous = null;
                continue;
            }
            if (cp == '\t')
            {
                items.Add(new ShapedText.Item { Glyph = space, Advance = 4 * space.Advance, Kind = ShapedText.Kind.Space });
                previous = null;
                continue;
            }
            if (Rune.IsControl(rune)) continue;
            bool breaking = Rune.IsWhiteSpace(rune) && cp is not (0xA0 or 0x2007 or 0x202F);
            var g = font.GetGlyph(cp, bold);
            float kern = previous is null ? 0 : font.Kerning(previous, g);
            items.Add(new ShapedText.Item
            {
                Glyph = g,
                Advance = g.Advance,
                Kern = kern,
                Kind = breaking ? ShapedText.Kind.Space : ShapedText.Kind.Letter,
            });
            previous = g;
        }
        return new ShapedText(font, style, items.ToArray());
    }

    public static TextLayoutResult Arrange(ShapedText shaped, TextLayoutSettings s)
    {
        var rect = s.Rect;
        float size = ChooseSize(shaped, s);
        if (!(size > 0) || shaped.Items.Length == 0)
            return new TextLayoutResult(new List<TextQuad>(), Math.Max(0, Finite(size)), 0, 0, default, true);

        var lines = BreakLines(shaped, s.WordWrap ? rect.Width / Scale(size) : float.PositiveInfinity);
        var font = shaped.Font;
        float scale = Scale(size);
        float advance = LineAdvance(font, size, s.LineSpacing);
        float blockHeight = BlockHeight(font, size, advance, lines.Count);
        float widest = 0;
        foreach (var l in lines) widest = Math.Max(widest, l.Width * scale);
        bool fits = FitsIn(rect, widest, blockHeight);

        int vertical = (int)s.Alignment & Vertical.Mask;
        int horizontal = (int)s.Alignment & Horizontal.Mask;
        float top = vertical switch
        {
            Vertical.Middle => rect.Y + rect.Height / 2 + blockHeight / 2,
            Vertical.Bottom => rect.Y + blockHeight,
            _ => rect.Y + rect.Height,
        };
        float firstBaseline = top - font.Ascent * scale;

        bool italic = (shaped.Style & FontStyles.Italic) != 0 && !font.IsItalicFace;
        bool underline = (shaped.Style & FontStyles.Underline) != 0;
        var quads = new List<TextQuad>(shaped.Items.Length + (underline ? lines.Count * 3 : 0));
        int letter = 0;
        var items = shaped.Items;
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            float baseline = firstBaseline - li * advance;
            float width = line.Width * scale;
            float x = horizontal switch
            {
                Horizontal.Center => rect.X + (rect.Width - width) / 2,
                Horizontal.Right => rect.X + rect.Width - width,
                _ => rect.X,
            };
            float stretch = 0;
            if (horizontal == Horizontal.Justified && line.Wrapped && line.InnerSpaces > 0)
                stretch = Math.Max(0, rect.Width - width) / line.InnerSpaces;

            float lineLeft = x, lineRight = x;
            float boxBottom = baseline - font.Descent * scale, boxHeight = (font.Ascent + font.Descent) * scale;
            for (int i = line.Start; i < line.End; i++)
            {
                var it = items[i];
                if (it.Kind == ShapedText.Kind.NewLine) continue;
                if (i > line.Start) x += it.Kern * scale;
                var g = it.Glyph;
                if (it.Kind == ShapedText.Kind.Letter && !g.IsEmpty)
                {
                    float left = x + g.CellX * scale, right = left + g.CellWidth * scale;
                    float qTop = baseline - g.CellY * scale, qBottom = qTop - g.CellHeight * scale;
                    float shearTop = italic ? (qTop - baseline) * FontAsset.ItalicSlant : 0;
                    float shearBottom = italic ? (qBottom - baseline) * FontAsset.ItalicSlant : 0;
                    quads.Add(new TextQuad
                    {
                        BottomLeft = new Vector2(left + shearBottom, qBottom),
                        TopLeft = new Vector2(left + shearTop, qTop),
                        TopRight = new Vector2(right + shearTop, qTop),
                        BottomRight = new Vector2(right + shearBottom, qBottom),
                        U0 = 0, V0 = 0, U1 = g.CellWidth, V1 = g.CellHeight,
                        Glyph = g,
                        Letter = letter++,
                        Line = li,
                        Box = new Rect(x, boxBottom, it.Advance * scale, boxHeight),
                    });
                }
                x += it.Advance * scale;
                if (it.Kind == ShapedText.Kind.Space)
                {
                    if (i < line.LastVisible) x += stretch;
                }
                else lineRight = x;
            }
            if (underline && lineRight > lineLeft) AddUnderline(quads, font, lineLeft, lineRight, baseline, scale, li);
        }
        return new TextLayoutResult(quads, size, lines.Count, letter, new Vector2(widest, blockHeight), fits);
    }

    /// <summary>The size auto-size would pick (or the set size when it is off).</summary>
    public static float ChooseSize(ShapedText shaped, TextLayoutSettings s)
    {
        if (!s.AutoSize) return Finite(s.FontSize);
        float max = Finite(s.MaxSize), min = Math.Min(Finite(s.MinSize), max);
        if (max <= 0) return 0;
        min = Math.Max(min, SizeStep);
        if (Fits(shaped, s, max)) return max;
        if (!Fits(shaped, s, min)) return min;
        float lo = min, hi = max; // lo fits, hi does not
        while (hi - lo > SizeStep)
        {
            float mid = (lo + hi) / 2;
            if (Fits(shaped, s, mid)) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>True when the text at this size fits the rectangle (wrapped, when wrapping is on).</summary>
    public static bool Fits(ShapedText shaped, TextLayoutSettings s, float size)
    {
        if (!(size > 0)) return false;
        var rect = s.Rect;
        if (shaped.Items.Length == 0) return true;
        float scale = Scale(size);
        var lines = BreakLines(shaped, s.WordWrap ? rect.Width / scale : float.PositiveInfinity);
        float widest = 0;
        foreach (var l in lines) widest = Math.Max(widest, l.Width * scale);
        float height = BlockHeight(shaped.Font, size, LineAdvance(shaped.Font, size, s.LineSpacing), lines.Count);
        return FitsIn(rect, widest, height);
    }

    static bool FitsIn(Rect rect, float width, float height) =>
        width <= rect.Width + Slack && height <= rect.Height + Slack;

    static float Scale(float size) => size / FontAsset.BaseSize;
    static float Finite(float v) => float.IsFinite(v) ? v : 0;

    static float LineAdvance(FontAsset font, float size, float lineSpacing) =>
        font.LineHeight * Scale(size) + Finite(lineSpacing) * 0.01f * size;

    static float BlockHeight(FontAsset font, float size, float advance, int lines) =>
        (font.Ascent + font.Descent) * Scale(size) + Math.Max(0, lines - 1) * Math.Max(0, advance);

    struct Line
    {
        public int Start, End;       // items [Start, End)
        public int LastVisible;      // last letter item, or Start - 1
        public float Width;          // base pixels, trailing spaces left out
        public int InnerSpaces;      // spaces before the last letter
        public bool Wrapped;         // ended by wrapping, not by a line break or the end
    }

    static List<Line> BreakLines(ShapedText shaped, float maxWidth)
    {
        var items = shaped.Items;
        var lines = new List<Line>();
        int start = 0, lastSpace = -1, i = 0;
        float x = 0;
        while (i < items.Length)
        {
            var it = items[i];
            if (it.Kind == ShapedText.Kind.NewLine)
            {
                lines.Add(Measure(items, start, i + 1, wrapped: false));
                start = ++i;
                x = 0;
                lastSpace = -1;
                continue;
            }
            float step = (i > start ? it.Kern : 0) + it.Advance;
            if (it.Kind == ShapedText.Kind.Space)
            {
                x += step;
                lastSpace = i++;
                continue;
            }
            if (x + step > maxWidth + Slack && i > start)
            {
                // after the last space; a word longer than the line is cut where it overflows
                int cut = lastSpace >= start ? lastSpace + 1 : i;
                lines.Add(Measure(items, start, cut, wrapped: true));
                start = i = cut;
                x = 0;
                lastSpace = -1;
                continue;
            }
            x += step;
            i++;
        }
        if (start < items.Length || lines.Count == 0 || items[^1].Kind == ShapedText.Kind.NewLine)
            lines.Add(Measure(items, start, items.Length, wrapped: false));
        return lines;
    }

    static Line Measure(ShapedText.Item[] items, int start, int end, bool wrapped)
    {
        float x = 0, width = 0;
        int lastVisible = start - 1, spaces = 0, spacesBeforeLast = 0;
        for (int i = start; i < end; i++)
        {
            var it = items[i];
            if (it.Kind == ShapedText.Kind.NewLine) continue;
            x += (i > start ? it.Kern : 0) + it.Advance;
            if (it.Kind == ShapedText.Kind.Space) { spaces++; continue; }
            width = x;
            lastVisible = i;
            spacesBeforeLast = spaces;
        }
        return new Line { Start = start, End = end, LastVisible = lastVisible, Width = width, InnerSpaces = spacesBeforeLast, Wrapped = wrapped };
    }

    /// <summary>Three pieces: both ends from the bar's ends, the middle from its centre column stretched.</summary>
    static void AddUnderline(List<TextQuad> quads, FontAsset font, float left, float right, float baseline, float scale, int line)
    {
        var g = font.UnderlineGlyph;
        float pad = -g.CellX;                       // cell pixels left of the bar
        float barLength = g.CellWidth - 2 * pad;
        float length = (right - left) / scale;      // base pixels
        float cap = Math.Min(length / 2, barLength / 2);
        float top = baseline - g.CellY * scale, bottom = top - g.CellHeight * scale;
        var box = new Rect(left, bottom, right - left, top - bottom);

        void Piece(float x0, float x1, float u0, float u1) => quads.Add(new TextQuad
        {
            BottomLeft = new Vector2(x0, bottom),
            TopLeft = new Vector2(x0, top),
            TopRight = new Vector2(x1, top),
            BottomRight = new Vector2(x1, bottom),
            U0 = u0, V0 = 0, U1 = u1, V1 = g.CellHeight,
            Glyph = g,
            Letter = -1,
            Line = line,
            Box = box,
        });

        Piece(left - pad * scale, left + cap * scale, 0, pad + cap);
        if (length > 2 * cap)
        {
            float mid = pad + barLength / 2;
            Piece(left + cap * scale, right - cap * scale, mid - 0.5f, mid + 0.5f);
        }
        Piece(right - cap * scale, right + pad * scale, g.CellWidth - pad - cap, g.CellWidth);
    }
}
