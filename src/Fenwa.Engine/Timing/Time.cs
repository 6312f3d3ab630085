namespace Fenwa.Engine.Timing;

/// <summary>Frame time of the current world. Scaled time stands still at time scale 0.</summary>
public static class Time
{
    static FrameTime Now => Scene.World.Current.Time;

    /// <summary>Scaled seconds of this frame.</summary>
    public static float DeltaTime => (float)Now.Delta;
    /// <summary>Unscaled seconds of this frame.</summary>
    public static float UnscaledDeltaTime => (float)Now.UnscaledDelta;
    /// <summary>Scaled seconds since the world started.</summary>
    public static float TimeSinceStart => (float)Now.Scaled;
    /// <summary>Unscaled seconds since the world started.</summary>
    public static float RealTimeSinceStart => (float)Now.Unscaled;
    public static long FrameCount => Now.Frame;

    public static float TimeScale
    {
        get => (float)Now.Scale;
        set => Now.Scale = Math.Max(0, value);
    }
}

/// <summary>The world's clock readings, advanced once a frame.</summary>
public sealed class FrameTime
{
    public double Delta { get; private set; }
    public double UnscaledDelta { get; private set; }
    public double Scaled { get; private set; }
    public double Unscaled { get; private set; }
    public double Scale { get; set; } = 1;
    /// <summary>Frames completed before the current one (0 during the first frame).</summary>
    public long Frame { get; private set; }

    internal void Advance(double unscaledDelta)
    {
        UnscaledDelta = unscaledDelta;
        Delta = unscaledDelta * Scale;
        Unscaled += unscaledDelta;
        Scaled += Delta;
    }

    internal void EndFrame() => Frame++;
}
