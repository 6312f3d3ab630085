using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Rendering;

/// <summary>
/// The virtual screen the system draws on, in pixels (720 × 1280 unless set). The window
/// scales it in, letterboxed; recordings and screenshots use it as it is.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;
    const int MaxSide = 8192;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;
    public static float Aspect => (float)Width / Height;

    /// <summary>Raised after the size changed.</summary>
    public static event Action? Changed;

    /// <summary>Sets the virtual size; sizes outside 1..8192 are refused with a log error.</summary>
    public static bool SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            Log.Error($"Screen size {width}x{height} refused: each side must be 1..{MaxSide}");
            return false;
        }
        if (width == Width && height == Height) return true;
        Width = width;
        Height = height;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Parses "WxH" (for example "720x1280"); false with no change for anything else.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2) return false;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, inv, out width) ||
            !int.TryParse(parts[1], System.Globalization.NumberStyles.None, inv, out height)) return false;
        return width > 0 && height > 0 && width <= MaxSide && height <= MaxSide;
    }

    /// <summary>Back to 720 × 1280 (tests).</summary>
    public static void Reset() => SetResolution(DefaultWidth, DefaultHeight);
}
