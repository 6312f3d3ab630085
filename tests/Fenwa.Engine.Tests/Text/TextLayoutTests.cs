/*
 * Checks the geometry that TextLayout produces: font size, line breaks, alignment, spacing, styles
 * and the quads for each letter. Settings builds a common starting point, and each test changes
 * the properties it cares about through a with expression, then inspects the returned quads. Width
 * and LineTexts turn a result back into something comparable, a measured width or the text of each
 * line. Expected numbers are mostly derived from the font's own metrics or from other layouts
 * instead of being written down, so they follow the font in use. The Y axis points up, so the
 * first line has the largest Y.
 */
using System.Numerics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;

namespace Fenwa.Engine.Tests.Text;

public class TextLayoutTests
{
    static readonly FontAsset Font = TestFonts.Sans;

    /// <summary>
    /// The rectangle is centred on the origin, so 400 by 200 spans -200 to 200 in x and -100 to 100
    /// in y.
    /// </summary>
    static TextLayoutSettings Settings(string text, float w = 400, float h = 200, float size = 32) => new()
    {
        Text = text,
        Font = Font,
        FontSize = size,
        Rect = new Rect(-w / 2, -h / 2, w, h),
    };

    /// <summary>Width of one line of text at a size, measured by laying it out unwrapped.</summary>
    static float Width(string text, float size, FontStyles style = FontStyles.Normal) =>
        TextLayout.Layout(Settings(text, size: size) with { WordWrap = false, Style = style }).Size.X;

    /// <summary>
    /// Rebuilds the text of each line from the quads, top line first. Quad.Letter counts only
    /// characters that are not white space: in "one two" letter 3 is the "t". The source must
    /// therefore be the very string that was laid out. Underline quads are left out because they
    /// draw no letter.
    /// </summary>
    static string[] LineTexts(TextLayoutResult r, string source)
    {
        // letters in order map back onto the source's non-space characters
        var letters = source.Where(c => !char.IsWhiteSpace(c)).ToArray();
        return r.Quads.Where(q => !q.IsUnderline).GroupBy(q => q.Line).OrderBy(g => g.Key)
            .Select(g => new string(g.Select(q => letters[q.Letter]).ToArray())).ToArray();
    }

    [Theory]
    [InlineData("Short", 300, 120, 10, 72, false)]
    [InlineData("A longer sentence that has to wrap onto several lines", 300, 200, 8, 90, true)]
    [InlineData("Wide unwrapped line of text", 250, 400, 6, 80, false)]
    [InlineData("Привет, мир! Съешь ещё этих мягких булок", 220, 300, 5, 100, true)]
    [InlineData("One\nTwo\nThree\nFour", 500, 150, 4, 120, true)]
    public void Auto_size_picks_the_largest_size_that_fits(string text, float w, float h, float min, float max, bool wrap)
    {
        var s = Settings(text, w, h) with { AutoSize = true, MinSize = min, MaxSize = max, WordWrap = wrap };
        // Shaping takes no size, so one shaped text serves both Arrange and the later Fits probe.
        var shaped = TextLayout.Shape(text, Font, FontStyles.Normal);
        var r = TextLayout.Arrange(shaped, s);

        Assert.True(r.Fits);
        Assert.InRange(r.FontSize, min, max);
        Assert.True(r.Size.X <= w + 0.01f && r.Size.Y <= h + 0.01f);
        // Proves the size is the largest and not merely one that fits: a step of 0.05 more must
        // overflow. At the maximum there is nothing larger to try, so the probe is skipped.
        if (r.FontSize < max) Assert.False(TextLayout.Fits(shaped, s, r.FontSize + 0.05f), $"{r.FontSize + 0.05f} also fits");
    }

    [Fact]
    public void Auto_size_stops_at_the_maximum_and_falls_back_to_the_minimum()
    {
        var roomy = TextLayout.Layout(Settings("Hi", 1000, 1000) with { AutoSize = true, MinSize = 10, MaxSize = 40 });
        Assert.Equal(40, roomy.FontSize);

        // When even the minimum overflows, the layout is still produced at that minimum, and Fits
        // reports the overflow.
        var cramped = TextLayout.Layout(Settings("Far too much text for this box", 20, 10) with { AutoSize = true, MinSize = 12, MaxSize = 40 });
        Assert.Equal(12, cramped.FontSize);
        Assert.False(cramped.Fits);

        // With the limits the wrong way round, 50 and 30, the maximum wins.
        var inverted = TextLayout.Layout(Settings("Hi", 1000, 1000) with { AutoSize = true, MinSize = 50, MaxSize = 30 });
        Assert.Equal(30, inverted.FontSize);
    }

    [Fact]
    public void Wrapping_breaks_after_spaces_and_cuts_words_longer_than_the_line()
    {
        float size = 32;
        // One unit wider than the longest word, so each word fits alone but no two fit together.
        float w = Width("three", size) + 1;
        var r = TextLayout.Layout(Settings("one two three", w, 500, size));
        Assert.Equal(new[] { "one", "two", "three" }, LineTexts(r, "one two three"));

        // Room for about four letters, so twelve letters without a space need at least three
        // lines. Joining the lines again shows that cutting loses or repeats no letter.
        float narrow = Width("abcd", size) + 0.5f;
        var cut = TextLayout.Layout(Settings("abcdefghijkl", narrow, 500, size));
        Assert.True(cut.LineCount >= 3);
        Assert.Equal("abcdefghijkl", string.Concat(LineTexts(cut, "abcdefghijkl")));
        Assert.True(cut.Size.X <= narrow);

        var unwrapped = TextLayout.Layout(Settings("one two three", w, 500, size) with { WordWrap = false });
        Assert.Equal(1, unwrapped.LineCount);
        Assert.False(unwrapped.Fits);
    }

    /// <summary>
    /// A trailing break opens an empty last line, so "a\n" counts two, and "\r\n" counts as a
    /// single break.
    /// </summary>
    [Theory]
    [InlineData("a\nb", 2)]
    [InlineData("a\n\nb", 3)]
    [InlineData("a\n", 2)]
    [InlineData("\n", 2)]
    [InlineData("a\r\nb", 2)]
    public void Line_breaks_start_new_lines(string text, int lines) =>
        Assert.Equal(lines, TextLayout.Layout(Settings(text)).LineCount);

    [Theory]
    [InlineData(TextAlignment.TopLeft)]
    [InlineData(TextAlignment.MiddleCenter)]
    [InlineData(TextAlignment.BottomRight)]
    [InlineData(TextAlignment.TopRight)]
    [InlineData(TextAlignment.BottomLeft)]
    public void Alignment_places_the_lines_in_the_rectangle(TextAlignment alignment)
    {
        var s = Settings("Hello\nwide world", 400, 300) with { Alignment = alignment };
        var r = TextLayout.Layout(s);
        var rect = s.Rect;
        // The enum name carries both directions, so its ending picks the horizontal check and its
        // beginning the vertical one.
        string name = alignment.ToString();
        float scale = 32f / FontAsset.BaseSize;

        foreach (var line in r.Quads.GroupBy(q => q.Line))
        {
            float left = line.Min(q => q.Box.X), right = line.Max(q => q.Box.X + q.Box.Width);
            if (name.EndsWith("Left")) Assert.Equal(rect.X, left, 2);
            else if (name.EndsWith("Right")) Assert.Equal(rect.X + rect.Width, right, 2);
            else Assert.Equal(left - rect.X, rect.X + rect.Width - right, 2);
        }
        float top = r.Quads.Where(q => q.Line == 0).Max(q => q.Box.Y + q.Box.Height);
        float bottom = r.Quads.Where(q => q.Line == r.LineCount - 1).Min(q => q.Box.Y);
        // The boxes of the first and last line together span the full height that the result
        // reports.
        Assert.Equal(top - bottom, r.Size.Y, 2);
        if (name.StartsWith("Top")) Assert.Equal(rect.Y + rect.Height, top, 2);
        else if (name.StartsWith("Bottom")) Assert.Equal(rect.Y, bottom, 2);
        else Assert.Equal(rect.Y + rect.Height - top, bottom - rect.Y, 2);
        Assert.Equal(Font.LineHeight * scale, r.Quads.First(q => q.Line == 0).Box.Y - r.Quads.First(q => q.Line == 1).Box.Y, 2);
    }

    [Fact]
    public void Justified_lines_reach_both_edges_except_the_last_of_a_paragraph()
    {
        string text = "the quick brown fox jumps over the lazy dog again and again";
        var s = Settings(text, 300, 500) with { Alignment = TextAlignment.TopJustified };
        var r = TextLayout.Layout(s);
        // At least three lines are needed so that the stretched ones include a line that is
        // neither first nor last.
        Assert.True(r.LineCount >= 3);
        foreach (var line in r.Quads.GroupBy(q => q.Line))
        {
            float left = line.Min(q => q.Box.X), right = line.Max(q => q.Box.X + q.Box.Width);
            Assert.Equal(s.Rect.X, left, 2);
            if (line.Key < r.LineCount - 1) Assert.Equal(s.Rect.X + s.Rect.Width, right, 2);
            else Assert.True(right < s.Rect.X + s.Rect.Width - 1);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    [InlineData(-20)]
    public void Line_spacing_adds_hundredths_of_the_size_between_baselines(float spacing)
    {
        float size = 40;
        var r = TextLayout.Layout(Settings("a\nb", size: size) with { LineSpacing = spacing });
        float step = r.Quads[0].Box.Y - r.Quads[1].Box.Y;
        // Spacing is a percentage of the font size: at size 40, 50 adds 20 units to the step and
        // -20 takes 8 away.
        Assert.Equal(Font.LineHeight * size / FontAsset.BaseSize + spacing / 100 * size, step, 3);
    }

    /// <summary>
    /// Glyphs are compared with those of the expected text laid out without a style. The last row
    /// sets both flags and shows that upper case wins.
    /// </summary>
    [Theory]
    [InlineData("Привет, World", FontStyles.UpperCase, "ПРИВЕТ, WORLD")]
    [InlineData("Привет, World", FontStyles.LowerCase, "привет, world")]
    [InlineData("ÀéЁ", FontStyles.UpperCase | FontStyles.LowerCase, "ÀÉЁ")]
    public void Case_styles_draw_the_changed_letters(string text, FontStyles style, string expected)
    {
        var got = TextLayout.Layout(Settings(text) with { Style = style }).Quads.Select(q => q.Glyph);
        var want = TextLayout.Layout(Settings(expected)).Quads.Select(q => q.Glyph);
        Assert.Equal(want, got);
    }

    [Fact]
    public void Underline_runs_under_each_line_from_its_first_to_its_last_letter()
    {
        // The two spaces before the break must not lengthen the underline, which ends at the last
        // letter.
        var r = TextLayout.Layout(Settings("under line  \nsecond", 600) with { Style = FontStyles.Underline });
        foreach (int line in new[] { 0, 1 })
        {
            var letters = r.Quads.Where(q => !q.IsUnderline && q.Line == line).ToList();
            var pieces = r.Quads.Where(q => q.IsUnderline && q.Line == line).OrderBy(q => q.BottomLeft.X).ToList();
            Assert.Equal(3, pieces.Count);
            // An underline is drawn as three pieces whose corners must meet without a gap, or the
            // line would look broken.
            for (int i = 1; i < pieces.Count; i++) Assert.Equal(pieces[i - 1].BottomRight.X, pieces[i].BottomLeft.X, 3);
            // The Box of a piece spans the whole underline, unlike its corners, so the first piece
            // alone gives both ends.
            Assert.Equal(letters.Min(q => q.Box.X), pieces[0].Box.X, 3);
            Assert.Equal(letters.Max(q => q.Box.X + q.Box.Width), pieces[0].Box.X + pieces[0].Box.Width, 3);
            Assert.All(pieces, p => Assert.True(p.TopLeft.Y < letters[0].Box.Y + letters[0].Box.Height));
        }
    }

    [Fact]
    public void Italic_slants_letters_and_bold_widens_them()
    {
        var plain = TextLayout.Layout(Settings("I")).Quads.Single();
        var italic = TextLayout.Layout(Settings("I") with { Style = FontStyles.Italic }).Quads.Single();
        // Subtracting the shift of the bottom corner from that of the top leaves the pure slant,
        // even if the whole letter moved sideways.
        float slant = (italic.TopLeft.X - plain.TopLeft.X) - (italic.BottomLeft.X - plain.BottomLeft.X);
        Assert.Equal((plain.TopLeft.Y - plain.BottomLeft.Y) * FontAsset.ItalicSlant, slant, 2);

        Assert.True(Width("Bold text", 32, FontStyles.Bold) > Width("Bold text", 32));
    }

    [Fact]
    public void Kerning_and_missing_letters_are_laid_out()
    {
        // The advances are not scaled, so this isolates kerning only while 64 matches the font's
        // base size.
        Assert.True(Width("AV", 64) < (Font.GetGlyph('A').Advance + Font.GetGlyph('V').Advance) - 0.5f);

        // DejaVu Sans has no glyph for U+4E00. A fallback must still count as a letter and take up
        // its own width, so that it does not overlap the "a".
        var r = TextLayout.Layout(Settings("a\u4E00b"));
        Assert.Equal(3, r.LetterCount);
        Assert.True(r.Quads[1].Glyph.IsFallback);
        Assert.True(r.Quads[1].Box.X >= r.Quads[0].Box.X + r.Quads[0].Box.Width - 0.01f);
    }

    /// <summary>
    /// White space, control characters and sizes that are zero, negative or NaN give an empty
    /// result instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("", 32f)]
    [InlineData("   \t ", 32f)]
    [InlineData("\u0001\u0007", 32f)]
    [InlineData("text", 0f)]
    [InlineData("text", float.NaN)]
    [InlineData("text", -5f)]
    public void Nothing_to_draw_gives_no_quads(string text, float size)
    {
        var r = TextLayout.Layout(Settings(text, size: size));
        Assert.Empty(r.Quads);
        Assert.Equal(0, r.LetterCount);
    }

    [Fact]
    public void Without_a_font_the_result_is_empty() =>
        Assert.Empty(TextLayout.Layout(Settings("text") with { Font = null }).Quads);

    [Fact]
    public void Quads_sit_in_the_rectangles_local_space()
    {
        // A rectangle far from the origin shows that its position is added to the quads; the
        // default alignment starts at its left edge.
        var s = Settings("Box", 300, 100) with { Rect = new Rect(1000, 2000, 300, 100) };
        var q = TextLayout.Layout(s).Quads[0];
        Assert.Equal(1000, q.Box.X, 3);
        Assert.InRange(q.Center.Y, 2000, 2100);
        Assert.Equal(new Vector2(q.BottomLeft.X, q.TopLeft.Y), new Vector2(q.TopLeft.X, q.TopRight.Y));
    }
}
