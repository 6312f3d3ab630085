using Fenwa.Engine.Rendering;
using SkiaSharp;

namespace Fenwa.Engine.Media;

public enum ImageFormat { Png, Jpeg, Webp }

/// <summary>
/// Decodes and encodes pictures (JPEG, PNG, WebP, GIF, BMP ...) with SkiaSharp. Decoding honours
/// the EXIF orientation, so phone photos come out upright, and downscales to a maximum size with
/// good filtering. Any failure is an <see cref="ImageDecodeException"/> with a plain message.
/// Safe to call from worker threads.
/// </summary>
public static class ImageCodec
{
    /// <summary>Pictures larger than this many pixels (after the decoder's own downscaling) are refused.</summary>
    public const long MaxDecodedPixels = 100_000_000;

    /// <summary>
    /// Decodes <paramref name="bytes"/> into an upright RGBA texture whose longer side is at most
    /// <paramref name="maxSize"/> pixels (0: no limit; never upscaled).
    /// </summary>
    public static Texture2D Decode(ReadOnlySpan<byte> bytes, int maxSize = 0, string name = "")
    {
        if (bytes.IsEmpty) throw new ImageDecodeException(name, "the data is empty");
        using var data = SKData.CreateCopy(bytes);
        var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream, out var created); // the codec owns the stream when made
        if (codec is null)
        {
            stream.Dispose();
            throw new ImageDecodeException(name, created == SKCodecResult.IncompleteInput
                ? "the data is truncated"
                : "not a picture in a known format");
        }

        var info = codec.Info;
        if (info.Width <= 0 || info.Height <= 0) throw new ImageDecodeException(name, $"bad picture size {info.Width}x{info.Height}");

        var size = DecodeSize(codec, info.Width, info.Height, maxSize);
        if ((long)size.Width * size.Height > MaxDecodedPixels)
            throw new ImageDecodeException(name, $"the picture is too large ({info.Width}x{info.Height})");

        bool resize = maxSize > 0 && Math.Max(size.Width, size.Height) > maxSize;
        byte[] rgba;
        int w = size.Width, h = size.Height;
        if (!resize)
        {
            // straight into unpremultiplied RGBA: exact for pictures with soft alpha
            var direct = new SKImageInfo(w, h, SKColorType.Rgba8888, info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Unpremul);
            rgba = new byte[w * h * 4];
            unsafe
            {
                fixed (byte* p = rgba) Check(codec.GetPixels(direct, (IntPtr)p), name);
            }
        }
        else
        {
            // filtering needs premultiplied colour, or transparent edges bleed
            var alpha = info.AlphaType == SKAlphaType.Opaque ? SKAlphaType.Opaque : SKAlphaType.Premul;
            var decodeInfo = new SKImageInfo(w, h, SKColorType.Rgba8888, alpha);
            var bitmap = new SKBitmap(decodeInfo);
            try
            {
                Check(codec.GetPixels(decodeInfo, bitmap.GetPixels()), name);
                bitmap = Downscale(bitmap, maxSize);
                (w, h, rgba) = ReadUnpremul(bitmap);
            }
            finally { bitmap.Dispose(); }
        }
        var (ow, oh, upright) = Orient(w, h, rgba, codec.EncodedOrigin);
        return new Texture2D(ow, oh, upright) { Name = name };
    }

    static void Check(SKCodecResult result, string name)
    {
        if (result == SKCodecResult.IncompleteInput) throw new ImageDecodeException(name, "the data is truncated");
        if (result != SKCodecResult.Success) throw new ImageDecodeException(name, $"the picture data is corrupt ({result})");
    }

    /// <summary>Like <see cref="Decode"/>, returning false with the reason instead of throwing.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, int maxSize, string name, out Texture2D? texture, out string error)
    {
        try
        {
            texture = Decode(bytes, maxSize, name);
            error = "";
            return true;
        }
        catch (ImageDecodeException ex)
        {
            texture = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads and decodes a picture file; a missing or unreadable file is an <see cref="ImageDecodeException"/>.</summary>
    public static Texture2D DecodeFile(string path, int maxSize = 0)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ImageDecodeException(path, ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : ex.Message);
        }
        return Decode(bytes, maxSize, path);
    }

    /// <summary>A user photo as the system shows it: the whole picture, pivot at the centre, 100 pixels per unit.</summary>
    public static Sprite PhotoSprite(Texture2D texture) => new(texture, new Scene.Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), 100f);

    /// <summary>Decodes a photo and makes its photo sprite.</summary>
    public static Sprite DecodePhoto(ReadOnlySpan<byte> bytes, int maxSize = 0, string name = "") => PhotoSprite(Decode(bytes, maxSize, name));

    /// <summary>Encodes a texture; <paramref name="quality"/> (0-100) matters for JPEG and WebP.</summary>
    public static byte[] Encode(Texture2D texture, ImageFormat format = ImageFormat.Png, int quality = 95)
    {
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, texture.Pixels)
            ?? throw new InvalidOperationException($"cannot wrap texture '{texture.Name}' for encoding");
        var skFormat = format switch
        {
            ImageFormat.Jpeg => SKEncodedImageFormat.Jpeg,
            ImageFormat.Webp => SKEncodedImageFormat.Webp,
            _ => SKEncodedImageFormat.Png,
        };
        using var data = image.Encode(skFormat, Math.Clamp(quality, 0, 100))
            ?? throw new InvalidOperationException($"encoding texture '{texture.Name}' as {format} failed");
        return data.ToArray();
    }

    static SKSizeI DecodeSize(SKCodec codec, int width, int height, int maxSize)
    {
        int longer = Math.Max(width, height);
        if (maxSize <= 0 || longer <= maxSize) return new SKSizeI(width, height);
        // JPEG can decode at n/8 of its size directly: far less memory and time for large photos.
        // The smallest size that still covers the target is taken, so the final filter does the
        // rest (asking for the exact ratio can round below the target and fall back to full size).
        for (int n = 1; n < 8; n++)
        {
            var scaled = codec.GetScaledDimensions(n / 8f);
            if (scaled.Width > 0 && scaled.Height > 0 && Math.Max(scaled.Width, scaled.Height) >= maxSize) return scaled;
        }
        return new SKSizeI(width, height);
    }

    static SKBitmap Downscale(SKBitmap bitmap, int maxSize)
    {
        int longer = Math.Max(bitmap.Width, bitmap.Height);
        if (maxSize <= 0 || longer <= maxSize) return bitmap;
        double k = (double)maxSize / longer;
        int tw = Math.Max(1, (int)Math.Round(bitmap.Width * k));
        int th = Math.Max(1, (int)Math.Round(bitmap.Height * k));

        // Halve with linear filtering (an exact 2x2 average) while more than twice too large, then a
        // cubic filter for the last step: sharp results without the aliasing of one big cubic step.
        var current = bitmap;
        while (current.Width / 2 >= tw * 2 && current.Height / 2 >= th * 2)
            current = Replace(current, ResizeTo(current, current.Width / 2, current.Height / 2, new SKSamplingOptions(SKFilterMode.Linear)));
        return Replace(current, ResizeTo(current, tw, th, new SKSamplingOptions(SKCubicResampler.Mitchell)));

        static SKBitmap Replace(SKBitmap old, SKBitmap next)
        {
            old.Dispose();
            return next;
        }
    }

    static SKBitmap ResizeTo(SKBitmap src, int w, int h, SKSamplingOptions sampling)
    {
        var info = new SKImageInfo(w, h, src.ColorType, src.AlphaType);
        return src.Resize(info, sampling) ?? throw new ImageDecodeException("", $"resizing to {w}x{h} failed");
    }

    static (int W, int H, byte[] Rgba) ReadUnpremul(SKBitmap bitmap)
    {
        int w = bitmap.Width, h = bitmap.Height;
        var rgba = new byte[w * h * 4];
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = rgba)
            {
                using var pixmap = bitmap.PeekPixels();
                if (pixmap is null || !pixmap.ReadPixels(info, (IntPtr)p, w * 4))
                    throw new ImageDecodeException("", "reading the decoded pixels failed");
            }
        }
        return (w, h, rgba);
    }

    /// <summary>Applies an EXIF orientation: returns the upright picture (sides swapped for the four quarter turns).</summary>
    internal static (int W, int H, byte[] Rgba) Orient(int w, int h, byte[] src, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft or 0) return (w, h, src);
        bool swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int ow = swap ? h : w, oh = swap ? w : h;
        var dst = new byte[src.Length];
        for (int y = 0; y < oh; y++)
        {
            for (int x = 0; x < ow; x++)
            {
                // (sx, sy): the stored pixel shown at upright position (x, y)
                var (sx, sy) = origin switch
                {
                    SKEncodedOrigin.TopRight => (w - 1 - x, y),
                    SKEncodedOrigin.BottomRight => (w - 1 - x, h - 1 - y),
                    SKEncodedOrigin.BottomLeft => (x, h - 1 - y),
                    SKEncodedOrigin.LeftTop => (y, x),
                    SKEncodedOrigin.RightTop => (y, h - 1 - x),
                    SKEncodedOrigin.RightBottom => (w - 1 - y, h - 1 - x),
                    SKEncodedOrigin.LeftBottom => (w - 1 - y, x),
                    _ => (x, y),
                };
                Buffer.BlockCopy(src, (sy * w + sx) * 4, dst, (y * ow + x) * 4, 4);
            }
        }
        return (ow, oh, dst);
    }
}

/// <summary>A picture that could not be decoded; the message names it and says why.</summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string picture, string reason)
        : base(string.IsNullOrEmpty(picture) ? $"cannot decode picture: {reason}" : $"cannot decode picture '{picture}': {reason}")
    {
        Picture = picture;
        Reason = reason;
    }

    /// <summary>The picture's name or path ("" when it has none).</summary>
    public string Picture { get; }
    public string Reason { get; }
}
