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
    /// <summary>A script made in code; it takes the place of <see cref="ScriptPath"/>.</summary>
    public Scripting.HostScript? Script { get; init; }
    /// <summary>Where the host puts finished videos; null for the user's videos folder under Fenwa.</summary>
    public string? OutputDir { get; init; }
    /// <summary>The exact file for the finished video; null to keep the core's name in <see cref="OutputDir"/>.</summary>
    public string? OutputFile { get; init; }
    /// <summary>A window that is never shown, on the fixed clock and unthrottled: a recording without watching.</summary>
    public bool HiddenWindow { get; init; }
    /// <summary>The run records video: without drawing it cannot do its job, so it does not start.</summary>
    public bool NeedsDrawing { get; init; }
    /// <summary>Only errors on the console; the run's own lines go to stderr.</summary>
    public bool Quiet { get; init; }
    /// <summary>Built sample content the host stand-in offers; the repository's build/content unless set.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Seed of the test panel's draws; null draws differently each run.</summary>
    public int? Seed { get; init; }
}
