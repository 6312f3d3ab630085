/*
 * Checks that pixel buffers turned into JPEG or PNG bytes decode to the same picture, and that
 * saving follows its rules for names, errors and leftovers. Each test builds an RGBA array, passes
 * it to Save or Encode, and inspects the returned values together with the files in a media
 * folder. xunit builds a new instance per test, so that folder holds just what the running test
 * wrote, and the file counts depend on this.
 */
using Fenwa.Engine.Media;
using SkiaSharp;

namespace Fenwa.Engine.Tests.Media;

public class StillEncoderTests : IDisposable
{
    readonly MediaFixture _media = new();

    public void Dispose() => _media.Dispose();

    /// <summary>Left half red, right half blue, top row green: orientation shows in the decoded picture.</summary>
    static byte[] Picture(int w, int h)
    {
        var p = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Rows run from the top, four bytes per pixel: with w = 40, pixel (5, 20) starts
                // at (20 * 40 + 5) * 4 = 3220.
                int i = (y * w + x) * 4;
                (p[i], p[i + 1], p[i + 2]) = y < 4 ? ((byte)0, (byte)255, (byte)0) : x < w / 2 ? ((byte)255, (byte)0, (byte)0) : ((byte)0, (byte)0, (byte)255);
                p[i + 3] = 255;
            }
        return p;
    }

    [Theory]
    [InlineData(StillFormat.Jpeg, new byte[] { 0xFF, 0xD8, 0xFF }, 12)]
    [InlineData(StillFormat.Png, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, 0)]
    public void Pictures_decode_back_to_what_was_read_with_the_rows_the_right_way_up(StillFormat format, byte[] signature, int tolerance)
    {
        const int w = 40, h = 30;
        // a ".png" name holding JPEG data is allowed: the format is chosen, not guessed from the name
        string path = _media.PathOf("still.png");
        Assert.True(StillEncoder.Save(Picture(w, h), w, h, path, format, 90, out var saved, out var error), error);
        Assert.Equal(path, saved);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(signature, bytes[..signature.Length]);

        using var bmp = SKBitmap.Decode(bytes);
        Assert.Equal((w, h), (bmp.Width, bmp.Height));
        void Near(SKColor c, int r, int g, int b) =>
            Assert.True(Math.Abs(c.Red - r) <= tolerance && Math.Abs(c.Green - g) <= tolerance && Math.Abs(c.Blue - b) <= tolerance, $"{c} vs ({r},{g},{b})");
        // The sampled points stay clear of the vertical colour edge at x = 20, where lossy JPEG
        // would blend red and blue. Row 1 lies inside the four green rows, so an upside-down
        // picture would show red there.
        Near(bmp.GetPixel(5, 1), 0, 255, 0);
        Near(bmp.GetPixel(5, 20), 255, 0, 0);
        Near(bmp.GetPixel(35, 20), 0, 0, 255);
        Assert.Single(Directory.GetFiles(_media.Dir)); // no temporary file left
    }

    [Fact]
    public void Jpeg_quality_is_honoured_and_an_existing_picture_is_kept()
    {
        // Noise hardly compresses, so the quality setting dominates the size, and the fixed seed
        // repeats the same bytes on each run.
        var noise = new byte[128 * 128 * 4];
        new Random(3).NextBytes(noise);
        var low = StillEncoder.Encode(noise, 128, 128, StillFormat.Jpeg, 10);
        var high = StillEncoder.Encode(noise, 128, 128, StillFormat.Jpeg, 95);
        Assert.True(low.Length * 2 < high.Length, $"q10 {low.Length} bytes, q95 {high.Length}");

        string path = _media.PathOf("same.jpg");
        File.WriteAllText(path, "old");
        Assert.True(StillEncoder.Save(noise, 128, 128, path, StillFormat.Jpeg, 75, out var saved, out _));
        Assert.Equal(_media.PathOf("same (1).jpg"), saved);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(0xFF, File.ReadAllBytes(saved!)[0]);
    }

    [Theory]
    [InlineData(10, 10, 399, "takes 400 bytes")]
    [InlineData(0, 10, 0, "0x10")]
    [InlineData(10, 10, 400, "could not be saved")] // the folder is a file
    public void Bad_input_returns_false_with_the_reason_and_writes_nothing(int w, int h, int bytes, string expected)
    {
        // A plain file stands where the third case needs a folder. It is also the one entry the
        // final count expects.
        File.WriteAllText(_media.PathOf("blocker"), "");
        string path = expected == "could not be saved" ? Path.Combine(_media.PathOf("blocker"), "x.jpg") : _media.PathOf("x.jpg");
        // 10 x 10 pixels need 400 bytes, so 399 fails on length. 0 x 10 with 0 bytes has a
        // matching length and must fail on the size itself, while the third case has good pixels
        // and fails on writing.
        Assert.False(StillEncoder.Save(new byte[bytes], w, h, path, StillFormat.Jpeg, 75, out var saved, out var error));
        Assert.Null(saved);
        Assert.Contains(expected, error);
        Assert.Single(Directory.GetFileSystemEntries(_media.Dir));
    }
}
