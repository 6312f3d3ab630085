namespace Fenwa.Engine.Timing;

/// <summary>Source of each frame's unscaled time step.</summary>
public interface IClock
{
    /// <summary>Seconds since the previous frame; called once a frame.</summary>
    double NextDelta();

    /// <summary>True when every frame is the same fixed step (recording, tests).</summary>
    bool IsFixed { get; }
}

/// <summary>Every frame advances exactly one step (1/30 s unless set): recording and tests.</summary>
public sealed class FixedClock : IClock
{
    public FixedClock(int framesPerSecond = 30) => FramesPerSecond = framesPerSecond;
    public int FramesPerSecond { get; }
    public double NextDelta() => 1.0 / FramesPerSecond;
    public bool IsFixed => true;
}

/// <summary>Wall time between frames, capped so a stall does not jump the animation.</summary>
public sealed class RealClock : IClock
{
    readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    double _last = double.NaN;
    public double MaxDelta { get; init; } = 0.1;
    public bool IsFixed => false;

    public double NextDelta()
    {
        double now = _watch.Elapsed.TotalSeconds;
        if (double.IsNaN(_last)) { _last = now; return 1.0 / 30; }
        double d = Math.Clamp(now - _last, 0, MaxDelta);
        _last = now;
        return d;
    }
}
