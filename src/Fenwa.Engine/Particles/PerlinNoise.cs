/*
 * Gives ParticleSystem.Move repeatable noise. Sample hashes the eight corners of the cell around a
 * point through a shuffled table, Grad turns each hash into a slope, and Lerp blends the results
 * by Fade.
 */
namespace Fenwa.Engine.Particles;

/// <summary>Gradient noise in three dimensions, values in about -1..1, one fixed table (deterministic).</summary>
internal static class PerlinNoise
{
    static readonly byte[] Perm = MakeTable();

    static byte[] MakeTable()
    {
        var p = new byte[512];
        var order = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var rng = new ParticleRandom(0x5EED);
        for (int i = 255; i > 0; i--)
        {
            int j = (int)(rng.NextULong() % (ulong)(i + 1));
            (order[i], order[j]) = (order[j], order[i]);
        }
        // Stored twice so that sums of an entry and a coordinate, at most 511 in Sample, need no
        // wrapping.
        for (int i = 0; i < 512; i++) p[i] = order[i & 255];
        return p;
    }

    public static float Sample(float x, float y, float z)
    {
        float fx = MathF.Floor(x), fy = MathF.Floor(y), fz = MathF.Floor(z);
        // Wraps cells to 0..255, negative ones too (-1 becomes 255), so the noise repeats every
        // 256 units.
        int xi = (int)fx & 255, yi = (int)fy & 255, zi = (int)fz & 255;
        x -= fx; y -= fy; z -= fz;
        float u = Fade(x), v = Fade(y), w = Fade(z);
        var p = Perm;
        int a = p[xi] + yi, aa = p[a] + zi, ab = p[a + 1] + zi;
        int b = p[xi + 1] + yi, ba = p[b] + zi, bb = p[b + 1] + zi;
        float r = Lerp(w,
            Lerp(v, Lerp(u, Grad(p[aa], x, y, z), Grad(p[ba], x - 1, y, z)),
                    Lerp(u, Grad(p[ab], x, y - 1, z), Grad(p[bb], x - 1, y - 1, z))),
            Lerp(v, Lerp(u, Grad(p[aa + 1], x, y, z - 1), Grad(p[ba + 1], x - 1, y, z - 1)),
                    Lerp(u, Grad(p[ab + 1], x, y - 1, z - 1), Grad(p[bb + 1], x - 1, y - 1, z - 1))));
        return r;
    }

    /// <summary>
    /// Flat at 0 and 1, which hides the seams between cells.
    /// </summary>
    static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);
    static float Lerp(float t, float a, float b) => a + t * (b - a);

    static float Grad(int hash, float x, float y, float z)
    {
        int h = hash & 15;
        float u = h < 8 ? x : y;
        float v = h < 4 ? y : h == 12 || h == 14 ? x : z;
        return ((h & 1) == 0 ? u : -u) + ((h & 2) == 0 ? v : -v);
    }
}
