namespace Fenwa.Engine.Raylib;

/// <summary>How to open the window.</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "Fenwa";
    /// <summary>A hidden window draws off screen only (recording, tests, benchmarks).</summary>
    public bool Hidden { get; init; }
    /// <summary>Initial window size; 0 = fit the virtual screen into 90 % of the monitor's height.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Frames a second to hold the loop to (0 = as fast as it can: the fixed clock).</summary>
    public int TargetFps { get; init; }
}
