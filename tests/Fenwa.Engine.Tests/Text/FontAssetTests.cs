/*
 * Checks font loading, the file cache, glyph lookup and the distance-field pixels in the glyph
 * atlas. Fonts come from TestFonts, which tests share, or are loaded afresh where a test must
 * control the asset's state. A glyph's pixels mean something only once it is rendered, so tests
 * that read the atlas first call EnsureRendered or wait for the preload. The helpers turn glyph
 * coordinates into atlas pixels, whose alpha byte holds the distance. Failures are expected as
 * null plus a logged error, which LogCapture collects.
 */
using Fenwa.Engine.Text;

namespace Fenwa.Engine.Tests.Text;

public class FontAssetTests
{
    /// <summary>Distance-field value (0..1) stored at a point given in base pixels from the glyph's pen origin (y down).</summary>
    static float AlphaAt(FontAsset font, Glyph g, float x, float y)
    {
        // Floor instead of a plain cast keeps the rounding downwards for negative values. The
        // point must lie within the glyph's cell, since nothing here stops the index from running
        // into a neighbour's pixels.
        int ax = g.AtlasX + (int)MathF.Floor(x - g.CellX), ay = g.AtlasY + (int)MathF.Floor(y - g.CellY);
        // Pixels take four bytes each and the distance is in the last, hence the + 3.
        return font.Atlas.Pixels[(ay * font.Atlas.Width + ax) * 4 + 3] / 255f;
    }

    /// <summary>
    /// The edge is stored as 0.5, and the value reaches 1 at Spread pixels inside and 0 at Spread
    /// pixels outside, where it is clamped.
    /// </summary>
    static float Encoded(float signedDistance) => Math.Clamp(0.5f + signedDistance / (2f * FontAsset.Spread), 0, 1);

    /// <summary>
    /// The name is passed on as the font's name, and the logged error has to quote it, so each case
    /// also checks that the right font is blamed.
    /// </summary>
    public static TheoryData<string, byte[]?> NotFonts => new()
    {
        { "null", null },
        { "empty", Array.Empty<byte>() },
        { "text", "this is not a font file at all, just words"u8.ToArray() },
        { "truncated", new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0x0C, 0x00, 0x80 } },
    };

    [Theory]
    [MemberData(nameof(NotFonts))]
    public void Bytes_that_are_not_a_font_give_null_and_an_error_naming_it(string name, byte[]? bytes)
    {
        using var log = new LogCapture();
        Assert.Null(FontAsset.FromBytes(name, bytes));
        Assert.Contains(log.Errors, e => e.Contains($"'{name}'"));
    }

    [Theory]
    [InlineData("/no/such/folder/font.ttf")]
    [InlineData("/usr/share/fonts")]
    [InlineData("")]
    public void Unreadable_files_give_null_and_an_error(string path)
    {
        using var log = new LogCapture();
        Assert.Null(FontAsset.FromFile(path));
        // Exactly one error is allowed, so a failed read must not be reported a second time as a
        // bad font.
        Assert.Single(log.Errors);
        if (path.Length > 0) Assert.Contains(path, log.Errors.Single());
    }

    [Fact]
    public void A_font_file_chosen_again_is_the_same_asset_until_the_file_changes()
    {
        var dir = Directory.CreateTempSubdirectory("fenwa-font-");
        try
        {
            var path = Path.Combine(dir.FullName, "serif.ttf");
            File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSerif-Bold.ttf", path);
            var first = FontAsset.FromFile(path)!;
            // The extra "." segment spells the same file differently, so the cache must compare
            // resolved paths and not the raw strings.
            Assert.Same(first, FontAsset.FromFile(Path.Combine(dir.FullName, ".", "serif.ttf")));

            File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf", path, overwrite: true);
            // Moves the write time a minute ahead so that it surely differs from the first file's,
            // whatever time the copy left on it.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(1));
            var changed = FontAsset.FromFile(path)!;
            Assert.NotSame(first, changed);
            Assert.Contains("Mono", changed.FamilyName);
            Assert.Same(changed, FontAsset.FromFile(path));

            File.Delete(path);
            // Capturing starts only now, so the single error counted below belongs to the load of
            // the deleted file.
            using var log = new LogCapture();
            Assert.Null(FontAsset.FromFile(path)); // a file gone is not served from memory
            Assert.Single(log.Errors);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Latin_and_Cyrillic_are_rendered_in_the_background_without_being_asked_for()
    {
        var font = TestFonts.Sans;
        // No EnsureRendered call follows, on purpose: that would render the glyphs on request and
        // hide a preload that left them out.
        font.WaitForPreload();
        foreach (char c in "AzéßÆЖяЁё0?€")
        {
            Assert.True(font.HasCharacter(c), $"{c}");
            var g = font.GetGlyph(c);
            Assert.False(g.IsFallback);
            Assert.True(g.IsRendered, $"{c} is not in the atlas");
        }
    }

    [Fact]
    public void A_missing_character_gets_the_fallback_box_and_one_warning()
    {
        // a character no other test asks for: the warning comes once per font and character
        const int missing = 0x9FA5;
        var font = TestFonts.Sans;
        // Must be open before the first request for the character, because the warning is not
        // repeated; the second GetGlyph below checks just that.
        using var log = new LogCapture();
        Assert.False(font.HasCharacter(missing));
        var g = font.GetGlyph(missing);
        Assert.Same(font.FallbackGlyph, font.GetGlyph(missing));
        Assert.True(g.IsFallback);
        Assert.InRange(g.Advance, 0.4f * FontAsset.BaseSize, FontAsset.BaseSize);
        Assert.Single(log.Warnings, w => w.Contains("U+9FA5"));
    }

    [Fact]
    public void The_fallback_box_is_hollow()
    {
        var font = TestFonts.Sans;
        var box = font.FallbackGlyph;
        font.EnsureRendered(new[] { box });
        float em = FontAsset.BaseSize, h = font.CapHeight;
        // With 0.5 as the edge, a value above 0.55 lies at least a tenth of Spread inside the
        // stroke, and one below 0.2 lies more than 0.6 of Spread away from it. y points down, so
        // -h / 2 is half the cap height above the baseline.
        Assert.True(AlphaAt(font, box, (0.08f + 0.035f) * em, -h / 2) > 0.55f, "left side");
        Assert.True(AlphaAt(font, box, 0.33f * em, -0.035f * em) > 0.55f, "bottom side");
        Assert.True(AlphaAt(font, box, 0.33f * em, -h / 2) < 0.2f, "middle");
    }

    [Fact]
    public void Stored_distance_follows_the_true_distance_across_a_bar()
    {
        // the underline bar: straight edges at known heights, far from its ends in the middle
        var font = TestFonts.Sans;
        var bar = font.UnderlineGlyph;
        font.EnsureRendered(new[] { bar });
        float centre = font.UnderlineOffset, half = font.UnderlineThickness / 2, x = FontAsset.BaseSize / 2f;
        for (int row = 0; row < bar.CellHeight; row++)
        {
            // Half a pixel is added to sample at the centre of the row; AlphaAt then floors back
            // to exactly this row.
            float y = bar.CellY + row + 0.5f;
            float truth = half - MathF.Abs(y - centre);
            // The true distance is positive inside the bar and equals half its thickness on the
            // centre line. The band allows 0.4 pixel either way for rasterising, and the extra
            // 0.01 covers rounding to a byte, whose step is about 0.004.
            Assert.InRange(AlphaAt(font, bar, x, y), Encoded(truth - 0.4f) - 0.01f, Encoded(truth + 0.4f) + 0.01f);
        }
    }

    [Fact]
    public void Faux_bold_grows_the_shape_and_the_advance_but_a_bold_face_is_left_as_it_is()
    {
        var font = TestFonts.Sans;
        var regular = font.GetGlyph('l');
        var bold = font.GetGlyph('l', bold: true);
        font.EnsureRendered(new[] { regular, bold });
        Assert.True(bold.Advance > regular.Advance);
        // Comparing areas shows that the strokes themselves got thicker; a larger advance alone
        // would only add space.
        Assert.True(InsideArea(font, bold) > InsideArea(font, regular) * 1.2f);

        var face = TestFonts.SansBold;
        Assert.True(face.IsBoldFace);
        // A face that is bold already returns the very same glyph, so asking for bold must not
        // thicken it twice.
        Assert.Same(face.GetGlyph('l'), face.GetGlyph('l', bold: true));
    }

    static int InsideArea(FontAsset font, Glyph g)
    {
        int n = 0;
        // Counts alpha from 128 up, just past the 0.5 that marks the outline, so the result
        // approximates the inked area in pixels.
        for (int y = 0; y < g.CellHeight; y++)
            for (int x = 0; x < g.CellWidth; x++)
                if (font.Atlas.Pixels[((g.AtlasY + y) * font.Atlas.Width + g.AtlasX + x) * 4 + 3] >= 128) n++;
        return n;
    }

    [Fact]
    public void Kerning_pulls_A_and_V_together()
    {
        var font = TestFonts.Sans;
        Assert.True(font.Kerning(font.GetGlyph('A'), font.GetGlyph('V')) < 0);
        Assert.Equal(0, font.Kerning(font.GetGlyph('A'), font.FallbackGlyph));
    }

    [Fact]
    public void Glyphs_already_in_the_atlas_keep_their_pixels_when_it_grows()
    {
        // its own asset: the file's shared one must not grow under other tests
        var font = FontAsset.FromBytes("sans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))!;
        font.WaitForPreload();
        var first = font.GetGlyph('W');
        // Cell copies the bytes into an array of its own, so this snapshot stays as it is while
        // the atlas changes.
        var before = Cell(font, first);
        int height = font.Atlas.Height;

        // Asks for 64 code points at a time, starting beyond the first 256, until the atlas gets
        // taller. The upper limit ends the loop if it never does, and the height assertion after
        // it then fails.
        for (int cp = 0x100; font.Atlas.Height == height && cp < 0x3000; cp += 64)
        {
            // Characters the font lacks are filtered out, since they would all return the one
            // fallback box and add nothing to the atlas.
            var batch = Enumerable.Range(cp, 64).Where(font.HasCharacter).Select(c => font.GetGlyph(c)).ToArray();
            font.EnsureRendered(batch);
            // Glyphs without ink have nothing to draw, so they are accepted without being
            // rendered.
            Assert.All(batch, g => Assert.True(g.IsEmpty || g.IsRendered));
        }

        Assert.True(font.Atlas.Height > height);
        Assert.Equal(before, Cell(font, first));
    }

    static byte[] Cell(FontAsset font, Glyph g)
    {
        var bytes = new List<byte>();
        for (int y = 0; y < g.CellHeight; y++)
            for (int x = 0; x < g.CellWidth; x++)
                bytes.Add(font.Atlas.Pixels[((g.AtlasY + y) * font.Atlas.Width + g.AtlasX + x) * 4 + 3]);
        return bytes.ToArray();
    }
}
