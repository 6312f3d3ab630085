using System.Runtime.CompilerServices;

namespace Fenwa.Engine.Text;

/// <summary>
/// Exact Euclidean distance transform (Felzenszwalb and Huttenlocher's lower-envelope method),
/// used to turn a high-resolution glyph coverage mask into a signed distance field.
/// </summary>
internal static class DistanceField
{
    const float Far = 1e20f;

    /// <summary>
    /// Signed distance in pixels for every pixel of a coverage mask: positive inside the shape
    /// (coverage at least half), negative outside, about zero on the edge.
    /// </summary>
    public static float[] Signed(ReadOnlySpan<byte> coverage, int width, int height)
    {
        var result = new float[width * height];
        Signed(coverage, width, height, result, new float[width * height]);
        return result;
    }

    /// <summary>As above, into <paramref name="result"/>, with <paramref name="scratch"/> of the same size.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Signed(ReadOnlySpan<byte> coverage, int width, int height, float[] result, float[] scratch)
    {
        int n = width * height;
        var toInside = result;
        var toOutside = scratch;
        Squared(coverage, width, height, inside: true, toInside);
        Squared(coverage, width, height, inside: false, toOutside);

        for (int i = 0; i < n; i++)
        {
            // the edge lies half a pixel from the centre of the nearest pixel across it
            toInside[i] = toInside[i] > 0
                ? -(MathF.Sqrt(toInside[i]) - 0.5f)
                : MathF.Sqrt(toOutside[i]) - 0.5f;
        }
    }

    /// <summary>Squared distance from every pixel to the nearest pixel that is (or is not) inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Squared(ReadOnlySpan<byte> coverage, int width, int height, bool inside, float[] result)
    {
        // Columns first: with a yes/no input the column pass is a plain distance in two sweeps,
        // done row by row so memory is read in order.
        var run = new int[width];
        const int None = int.MaxValue / 4;
        Array.Fill(run, None);
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                bool feature = (coverage[row + x] >= 128) == inside;
                run[x] = feature ? 0 : (run[x] == None ? None : run[x] + 1);
                result[row + x] = run[x];
            }
        }
        Array.Fill(run, None);
        for (int y = height - 1; y >= 0; y--)
        {
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                int up = (int)result[row + x];
                run[x] = up == 0 ? 0 : Math.Min(up, run[x] == None ? None : run[x] + 1);
                float d = run[x];
                result[row + x] = run[x] >= None ? Far : d * d;
            }
        }

        var f = new float[width];
        var d1 = new float[width];
        var v = new int[width];
        var z = new float[width + 1];
        for (int y = 0; y < height; y++)
        {
            int row = y * width;
            Array.Copy(result, row, f, 0, width);
            Squared1D(f, width, d1, v, z);
            Array.Copy(d1, 0, result, row, width);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Squared1D(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = -Far;
        z[1] = Far;
        for (int q = 1; q < n; q++)
        {
            // z[0] is below every crossing, so the envelope never empties
            float s = Crossing(f, q, v[k]);
            while (s <= z[k]) { k--; s = Crossing(f, q, v[k]); }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = Far;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            float dq = q - v[k];
            d[q] = dq * dq + f[v[k]];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Crossing(float[] f, int q, int p) =>
        ((f[q] + (float)q * q) - (f[p] + (float)p * p)) / (2f * (q - p));
}
