using System.Globalization;

namespace Fenwa.Desktop.Running;

/// <summary>What <c>fenwa run</c> was asked to do.</summary>
public sealed record RunOptions
{
    public const int DefaultScreenWidth = 720;
    public const int DefaultScreenHeight = 1280;

    public string? ScriptPath { get; init; }
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null for no limit.</summary>
    public long? Frames { get; init; }
    public string? DataDir { get; init; }
    public int ScreenWidth { get; init; } = DefaultScreenWidth;
    public int ScreenHeight { get; init; } = DefaultScreenHeight;
    public string Scene { get; init; } = "SampleScene";
    public int ApiLevel { get; init; } = 24;

    public const int MaxScreenSide = 8192;

    /// <summary>Parses "WxH" (e.g. 720x1280); each side 1..8192.</summary>
    public static bool TryParseScreen(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 1 and <= MaxScreenSide && height is >= 1 and <= MaxScreenSide;
    }
}
