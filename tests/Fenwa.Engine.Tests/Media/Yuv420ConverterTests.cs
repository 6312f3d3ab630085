/*
 * Checks the conversion from RGBA to planar YUV 4:2:0 in two ways. One test runs the vector path
 * and the one-pixel path on the same input and demands identical bytes; the other compares flat
 * colours with values worked out in floating point. The first would miss an error that both paths
 * share, which the second can catch.
 */
using Fenwa.Engine.Media;

namespace Fenwa.Engine.Tests.Media;

public class Yuv420ConverterTests
{
    /// <summary>BT.601 limited range of one pixel, rounded: what the encoder must get.</summary>
    static (double Y, double U, double V) Reference(int r, int g, int b) =>
        (16 + 0.2568 * r + 0.5041 * g + 0.0979 * b, 128 - 0.1482 * r - 0.2910 * g + 0.4392 * b, 128 + 0.4392 * r - 0.3678 * g - 0.0714 * b);

    [Theory]
    [InlineData(720, 64)]  // whole vector steps
    [InlineData(38, 6)]    // vector steps and a one-pixel tail in each row
    [InlineData(14, 4)]    // narrower than one vector step
    [InlineData(2, 2)]
    public void The_vector_loop_gives_the_same_bytes_as_the_one_pixel_loop(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        new Random(w * 31 + h).NextBytes(rgba);
        // the extremes too: white, black, pure primaries
        byte[][] corners = { new byte[] { 255, 255, 255, 0 }, new byte[] { 0, 0, 0, 255 }, new byte[] { 255, 0, 0, 7 }, new byte[] { 0, 0, 255, 9 } };
        // Even the 2 x 2 picture has room for the four pixels, as it holds exactly 16 bytes.
        for (int i = 0; i < corners.Length && i * 4 < rgba.Length; i++) corners[i].CopyTo(rgba, i * 4);
        var scalar = new byte[Yuv420Converter.Size(w, h)];
        var vector = new byte[Yuv420Converter.Size(w, h)];
        Yuv420Converter.Convert(rgba, w, h, scalar, vectors: false);
        Yuv420Converter.Convert(rgba, w, h, vector, vectors: true);
        Assert.Equal(scalar, vector);
    }

    [Fact]
    public void Flat_colours_come_out_as_their_limited_range_values()
    {
        const int w = 48, h = 4;
        foreach (var (r, g, b) in new[] { (255, 255, 255), (0, 0, 0), (255, 0, 0), (0, 255, 0), (0, 0, 255), (90, 160, 40) })
        {
            var rgba = new byte[w * h * 4];
            for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = (byte)r; rgba[i + 1] = (byte)g; rgba[i + 2] = (byte)b; rgba[i + 3] = 255; }
            var yuv = new byte[Yuv420Converter.Size(w, h)];
            Yuv420Converter.Convert(rgba, w, h, yuv);
            var want = Reference(r, g, b);
            // The Y plane comes first, then U and V at a quarter of its size: for 48 x 4 that is
            // bytes 0-191, 192-239 and 240-287. Pure red should give about 81.5, 90.2 and 240, and
            // the margin of one allows for rounding. A flat picture keeps chroma averaging out of
            // the result.
            Assert.All(yuv[..(w * h)], y => Assert.InRange(y, want.Y - 1, want.Y + 1));
            Assert.All(yuv[(w * h)..(w * h * 5 / 4)], u => Assert.InRange(u, want.U - 1, want.U + 1));
            Assert.All(yuv[(w * h * 5 / 4)..], v => Assert.InRange(v, want.V - 1, want.V + 1));
        }
    }
}
