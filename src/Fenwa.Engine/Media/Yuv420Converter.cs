namespace Fenwa.Engine.Media;

/// <summary>
/// RGBA (top-down rows) to planar YUV 4:2:0, BT.601 matrix, limited range: the form H.264 takes.
/// Done here, in parallel, rather than in ffmpeg, whose conversion runs on the same thread that
/// reads the pipe: this way the pipe carries 1.5 bytes a pixel instead of 4 and the encoder is fed
/// faster. Alpha is ignored. Chroma is the mean of each 2 × 2 block.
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
    public static void Convert(byte[] rgba, int width, int height, byte[] yuv)
    {
        // the row loops use raw pointers: the sizes must hold
        if (width <= 0 || height <= 0 || (width | height) % 2 != 0)
            throw new ArgumentException($"YUV 4:2:0 needs even sizes, got {width}x{height}");
        if (rgba.Length < (long)width * height * 4 || yuv.Length < Size(width, height))
            throw new ArgumentException("frame buffers do not match the size");
        int rowPairs = height / 2;
        // a few workers keep the encoder fed (one takes ~2 ms for 720 x 1280) without taking cores from drawing
        int chunks = Math.Clamp(Environment.ProcessorCount / 2, 1, Math.Min(4, Math.Max(1, rowPairs / 8)));
        if (chunks == 1)
        {
            ConvertRows(rgba, width, height, yuv, 0, rowPairs);
            return;
        }
        Parallel.For(0, chunks, c =>
        {
            int from = rowPairs * c / chunks, to = rowPairs * (c + 1) / chunks;
            ConvertRows(rgba, width, height, yuv, from, to);
        });
    }

    static unsafe void ConvertRows(byte[] rgba, int width, int height, byte[] yuv, int fromPair, int toPair)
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
                for (int x = 0; x < halfW; x++)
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
}
