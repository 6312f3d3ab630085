namespace Fenwa.Engine.Media;

/// <summary>How a recording ended: the finished file, or why there is none.</summary>
public sealed record RecordingResult(bool Succeeded, string? Path, string? Error, long Frames, double Seconds)
{
    public static RecordingResult Failure(string error, long frames = 0, double seconds = 0) => new(false, null, error, frames, seconds);

    public override string ToString() => Succeeded ? $"recorded {Path} ({Frames} frames)" : $"recording failed: {Error}";
}
