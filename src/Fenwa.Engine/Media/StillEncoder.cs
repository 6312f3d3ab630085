using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using SkiaSharp;

namespace Fenwa.Engine.Media;

/// <summary>
/// Encodes RGBA read-backs (top-down rows, not premultiplied) as JPEG or PNG with SkiaSharp, and
/// writes them safely: to a temporary name beside the target, renamed once complete. An existing
/// picture is never replaced: the new one gets " (1)", " (2)"... and the name used is returned.
/// </summary>
public static class StillEncoder
{
    /// <summary>JPEG quality used when none is given.</summary>
    public const int DefaultQuality = 75;

    /// <summary>Encodes a picture; throws <see cref="MediaException"/> on bad input or a codec failure.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgbaTopDown, int width, int height, StillFormat format, int quality = DefaultQuality)
    {
        if (width <= 0 || height <= 0) throw new MediaException($"cannot encode a {width}x{height} picture");
        long needed = (long)width * height * 4;
        if (rgbaTopDown.Length != needed)
            throw new MediaException($"a {width}x{height} picture takes {needed} bytes, {rgbaTopDown.Length} were given");
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, rgbaTopDown)
            ?? throw new MediaException("the picture could not be prepared for encoding");
        var skFormat = format == StillFormat.Png ? SKEncodedImageFormat.Png : SKEncodedImageFormat.Jpeg;
        using var data = image.Encode(skFormat, Math.Clamp(quality, 0, 100))
            ?? throw new MediaException($"the {format} encoder failed for a {width}x{height} picture");
        return data.ToArray();
    }

    /// <summary>
    /// Encodes and writes a picture; false (logged, with the reason) on failure.
    /// <paramref name="savedPath"/> is where it went: <paramref name="path"/>, or a numbered name beside it.
    /// </summary>
    public static bool Save(ReadOnlySpan<byte> rgbaTopDown, int width, int height, string path, StillFormat format,
        int quality, out string? savedPath, out string? error)
    {
        string? temp = null;
        savedPath = null;
        try
        {
            if (string.IsNullOrWhiteSpace(path)) throw new MediaException("no file name given");
            var bytes = Encode(rgbaTopDown, width, height, format, quality);
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            temp = OutputFiles.TemporaryBeside(full, "tmp");
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            savedPath = OutputFiles.MoveWithoutOverwrite(temp, full);
            temp = null;
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is MediaException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"the picture {Path.GetFileName(path)} could not be saved: {ex.Message}";
            Log.Error(error);
            return false;
        }
        finally
        {
            OutputFiles.DeleteQuietly(temp);
        }
    }

    /// <summary>Reads a render target back through the drawing backend and saves it.</summary>
    public static bool Save(RenderTexture target, string path, StillFormat format, int quality, out string? savedPath, out string? error)
    {
        savedPath = null;
        var pixels = GraphicsDevice.ReadPixels(target);
        if (pixels is null)
        {
            error = $"the picture {Path.GetFileName(path)} could not be read back from the drawing";
            Log.Error(error);
            return false;
        }
        return Save(pixels, target.Width, target.Height, path, format, quality, out savedPath, out error);
    }
}
