using Fenwa.Engine.Rendering;

namespace Fenwa.Desktop.Running;

/// <summary>What <c>fenwa run</c> was asked to do.</summary>
public sealed record RunOptions
{
    public const int DefaultScreenWidth = Screen.DefaultWidth;
    public const int DefaultScreenHeight = Screen.DefaultHeight;

    public string? ScriptPath { get; init; }
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null for no limit.</summary>
    public long? Frames { get; init; }
    public string? DataDir { get; init; }
    public int ScreenWidth { get; init; } = DefaultScreenWidth;
    public int ScreenHeight { get; init; } = DefaultScreenHeight;
    public string Scene { get; init; } = "SampleScene";
    public int ApiLevel { get; init; } = 24;
    /// <summary>A PNG of the last frame, written when the run ends.</summary>
    public string? ScreenshotPath { get; init; }
}
