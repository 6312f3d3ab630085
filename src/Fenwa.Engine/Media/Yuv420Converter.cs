using System.Runtime.Intrinsics;

namespace Fenwa.Engine.Media;

/// <summary>
/// RGBA (top-down rows) to planar YUV 4:2:0, BT.601 matrix, limited range: the form H.264 takes.
/// Done here, in parallel, rather than in ffmpeg, whose conversion runs on the same thread that
/// reads the pipe: this way the pipe carries 1.5 bytes a pixel instead of 4 and the encoder is fed
/// faster. Alpha is ignored. Chroma is the mean of each 2 × 2 block. Sixteen pixels at a time
/// with 256-bit vectors where the processor has them, with the same integer arithmetic as the
/// one-pixel loop (the same bytes come out).
/// </summary>
internal static class Yuv420Converter
{
    // 16.16 fixed point BT.601 (limited range) coefficients
    const int YR = 16829, YG = 33039, YB = 6416;       // 0.2568, 0.5041, 0.0979
    const int UR = -9714, UG = -19070, UB = 28784;     // -0.1482, -0.2910, 0.4392
    const int VR = 28784, VG = -24103, VB = -4681;     // 0.4392, -0.3678, -0.0714
    const int YOffset = (16 << 16) + (1 << 15);
    const int COffset = (128 << 16) + (1 << 15);

    public static int Size(int width, int height) => width * height * 3 / 2;

    /// <summary>Converts one frame; <paramref name="width"/> and <paramref name="height"/> are even.</summary>
    public static void Convert(byte[] rgba, int width, int height, byte[] yuv) => Convert(rgba, width, height, yuv, Vector256.IsHardwareAccelerated);

    internal static void Convert(byte[] rgba, int width, int height, byte[] yuv, bool vectors)
    {
        // the row loops use raw pointers: the sizes must hold
        if (width <= 0 || height <= 0 || (width | height) % 2 != 0)
            throw new ArgumentException($"YUV 4:2:0 needs even sizes, got {width}x{height}");
        if (rgba.Length < (long)width * height * 4 || yuv.Length < Size(width, height))
            throw new ArgumentException("frame buffers do not match the size");
        int rowPairs = height / 2;
        // the vector loop does 720 x 1280 in ~0.7 ms on one thread: splitting it would cost more CPU in
        // hand-offs than it saves; the one-pixel loop (~3 ms) is split over a few workers to keep the encoder fed
        int chunks = vectors ? 1 : Math.Clamp(Environment.ProcessorCount / 2, 1, Math.Min(4, Math.Max(1, rowPairs / 8)));
        if (chunks == 1)
        {
            ConvertRows(rgba, width, height, yuv, 0, rowPairs, vectors);
            return;
        }
        Parallel.For(0, chunks, c =>
        {
            int from = rowPairs * c / chunks, to = rowPairs * (c + 1) / chunks;
            ConvertRows(rgba, width, height, yuv, from, to, vectors);
        });
    }

    static unsafe void ConvertRows(byte[] rgba, int width, int height, byte[] yuv, int fromPair, int toPair, bool vectors)
    {
        int uPlane = width * height, vPlane = uPlane + uPlane / 4, halfW = width / 2;
        fixed (byte* src = rgba, dst = yuv)
        {
            for (int pair = fromPair; pair < toPair; pair++)
            {
                int y0 = pair * 2;
                byte* top = src + (long)y0 * width * 4, bottom = top + width * 4;
                byte* yTop = dst + (long)y0 * width, yBottom = yTop + width;
                byte* u = dst + uPlane + (long)pair * halfW, v = dst + vPlane + (long)pair * halfW;
                int x = 0;
                if (vectors)
                {
                    for (; x + 8 <= halfW; x += 8)
                    {
                        Sixteen(top, bottom, yTop, yBottom, u + x, v + x);
                        top += 64; bottom += 64; yTop += 16; yBottom += 16;
                    }
                }
                for (; x < halfW; x++)
                {
                    int r0 = top[0], g0 = top[1], b0 = top[2];
                    int r1 = top[4], g1 = top[5], b1 = top[6];
                    int r2 = bottom[0], g2 = bottom[1], b2 = bottom[2];
                    int r3 = bottom[4], g3 = bottom[5], b3 = bottom[6];
                    yTop[0] = (byte)((YR * r0 + YG * g0 + YB * b0 + YOffset) >> 16);
                    yTop[1] = (byte)((YR * r1 + YG * g1 + YB * b1 + YOffset) >> 16);
                    yBottom[0] = (byte)((YR * r2 + YG * g2 + YB * b2 + YOffset) >> 16);
                    yBottom[1] = (byte)((YR * r3 + YG * g3 + YB * b3 + YOffset) >> 16);
                    int r = r0 + r1 + r2 + r3, g = g0 + g1 + g2 + g3, b = b0 + b1 + b2 + b3; // 4x the mean
                    u[x] = (byte)((UR * r + UG * g + UB * b + 4 * COffset) >> 18);
                    v[x] = (byte)((VR * r + VG * g + VB * b + 4 * COffset) >> 18);
                    top += 8; bottom += 8; yTop += 2; yBottom += 2;
                }
            }
        }
    }

    /// <summary>Sixteen pixels of two rows: 32 luma bytes and 8 bytes each of U and V, as the one-pixel loop makes them.</summary>
    static unsafe void Sixteen(byte* top, byte* bottom, byte* yTop, byte* yBottom, byte* u, byte* v)
    {
        var t0 = Vector256.Load((int*)top);
        var t1 = Vector256.Load((int*)(top + 32));
        var b0 = Vector256.Load((int*)bottom);
        var b1 = Vector256.Load((int*)(bottom + 32));
        var mask = Vector256.Create(0xFF);

        var rt0 = t0 & mask; var gt0 = (t0 >>> 8) & mask; var bt0 = (t0 >>> 16) & mask;
        var rt1 = t1 & mask; var gt1 = (t1 >>> 8) & mask; var bt1 = (t1 >>> 16) & mask;
        var rb0 = b0 & mask; var gb0 = (b0 >>> 8) & mask; var bb0 = (b0 >>> 16) & mask;
        var rb1 = b1 & mask; var gb1 = (b1 >>> 8) & mask; var bb1 = (b1 >>> 16) & mask;

        StoreBytes(Luma(rt0, gt0, bt0), Luma(rt1, gt1, bt1), yTop);
        StoreBytes(Luma(rb0, gb0, bb0), Luma(rb1, gb1, bb1), yBottom);

        // each 2 x 2 block: the rows added lane by lane, then neighbouring pixels (the two halves of a 64-bit lane)
        var r = PairSums(rt0 + rb0, rt1 + rb1);
        var g = PairSums(gt0 + gb0, gt1 + gb1);
        var b = PairSums(bt0 + bb0, bt1 + bb1);
        var c = Vector256.Create(4 * COffset);
        var uu = (r * UR + g * UG + b * UB + c) >> 18;
        var vv = (r * VR + g * VG + b * VB + c) >> 18;
        *(ulong*)u = EightBytes(uu);
        *(ulong*)v = EightBytes(vv);
    }

    static Vector256<int> Luma(Vector256<int> r, Vector256<int> g, Vector256<int> b) =>
        (r * YR + g * YG + b * YB + Vector256.Create(YOffset)) >> 16;

    /// <summary>Eight sums of neighbouring lanes, in order: (a0 + a1, a2 + a3, ..., b6 + b7).</summary>
    static Vector256<int> PairSums(Vector256<int> a, Vector256<int> b)
    {
        var low = Vector256.Create(0xFFFFFFFFUL);
        var la = a.AsUInt64(); var lb = b.AsUInt64();
        return Vector256.Narrow((la & low) + (la >>> 32), (lb & low) + (lb >>> 32)).AsInt32();
    }

    /// <summary>Sixteen values (0..255) as bytes, in order.</summary>
    static unsafe void StoreBytes(Vector256<int> a, Vector256<int> b, byte* to)
    {
        var shorts = Vector256.Narrow(a, b);
        Vector256.Narrow(shorts, shorts).AsByte().GetLower().Store(to);
    }

    static ulong EightBytes(Vector256<int> a)
    {
        var shorts = Vector256.Narrow(a, a);
        return Vector256.Narrow(shorts, shorts).AsUInt64().GetElement(0);
    }
}
