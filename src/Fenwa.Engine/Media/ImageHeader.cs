using SkiaSharp;

namespace Fenwa.Engine.Media;

/// <summary>A picture's size read from its header alone, before anything is decoded (budgets on outside input).</summary>
public static class ImageHeader
{
    /// <summary>False when the bytes are no picture in a known format (decoding then says why).</summary>
    public static unsafe bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.IsEmpty) return false;
        fixed (byte* p = bytes)
        {
            // the codec reads only the header; the data wraps the caller's bytes without copying them
            using var data = SKData.Create((IntPtr)p, bytes.Length);
            if (data is null) return false;
            using var codec = SKCodec.Create(data);
            if (codec is null) return false;
            var info = codec.Info;
            if (info.Width <= 0 || info.Height <= 0) return false;
            (width, height) = (info.Width, info.Height);
            return true;
        }
    }
}
