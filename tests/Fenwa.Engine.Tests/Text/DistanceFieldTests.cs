/*
 * Checks the signed distance field against a slow reference that searches the whole mask for each
 * pixel. The test draws a mask with several kinds of edge, runs DistanceField.Signed once and
 * compares each pixel with BruteForce. Both must agree on the conventions: 128 and above is
 * inside, and distances are positive inside and negative outside.
 */
using Fenwa.Engine.Text;

namespace Fenwa.Engine.Tests.Text;

public class DistanceFieldTests
{
    /// <summary>Signed distance by brute force: to the nearest pixel centre across the edge, less half a pixel.</summary>
    static float BruteForce(byte[] mask, int w, int h, int x, int y)
    {
        bool inside = mask[y * w + x] >= 128;
        // Stays at MaxValue if the mask is all inside or all outside, so a mask needs pixels of
        // both kinds for the comparison to mean anything.
        float best = float.MaxValue;
        for (int yy = 0; yy < h; yy++)
            for (int xx = 0; xx < w; xx++)
                if ((mask[yy * w + xx] >= 128) != inside)
                    best = Math.Min(best, MathF.Sqrt((xx - x) * (xx - x) + (yy - y) * (yy - y)));
        // The edge is taken to lie midway between neighbouring pixel centres: two adjacent pixels
        // on either side of it are 1 apart and get 0.5 and -0.5.
        float d = best - 0.5f;
        return inside ? d : -d;
    }

    [Theory]
    [InlineData(31, 23, 1)]
    [InlineData(17, 40, 2)]
    [InlineData(64, 9, 3)]
    public void Matches_brute_force_on_every_pixel(int w, int h, int seed)
    {
        // a disc, a bar and scattered dots: curved, straight and isolated edges
        var rnd = new Random(seed);
        // The fixed seed per case makes the same mask on each run, so a pixel named in a failure
        // can be looked at again.
        var mask = new byte[w * h];
        float cx = w * 0.4f, cy = h * 0.5f, r = Math.Min(w, h) * 0.3f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool on = (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r
                          || (x > w * 0.7 && x < w * 0.8)
                          || rnd.NextDouble() < 0.02;
                // Pixels that are off get random values from 0 to 127, because the upper bound of
                // Next is exclusive. Only the threshold may count, so this noise must not shift
                // any distance.
                mask[y * w + x] = on ? (byte)200 : (byte)rnd.Next(0, 128);
            }

        var sd = DistanceField.Signed(mask, w, h);

        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Assert.True(MathF.Abs(sd[y * w + x] - BruteForce(mask, w, h, x, y)) < 1e-3f, $"pixel {x},{y}");
    }
}
