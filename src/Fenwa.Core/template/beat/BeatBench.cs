using System.Diagnostics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace AudioSynchronizer;

/// <summary>What the beat engine cost over a measured stretch of frames.</summary>
public readonly record struct BeatBenchResult(double TotalMilliseconds, double WorstFrameMilliseconds, long Frames, int Beats, int Effects, int Samplers)
{
    public double MillisecondsPerFrame => Frames > 0 ? TotalMilliseconds / Frames : 0;

    public override string ToString() => FormattableString.Invariant(
        $"beat engine {MillisecondsPerFrame:0.000} ms/frame (worst {WorstFrameMilliseconds:0.000}), {Effects} effects, {Samplers} samplers, {Beats} beats in {Frames} frames");
}

/// <summary>
/// Measures the beat engine inside a running frame loop: the samplers' steps (spectrum included),
/// the effects' steps and their beat moves. Costs nothing while not measuring.
/// <code>BeatBench.Start(); world.Run(300); Console.WriteLine(BeatBench.Stop());</code>
/// </summary>
public static class BeatBench
{
    static long _ticks, _frameTicks, _worstTicks, _startFrame, _frame;
    static int _beats;

    public static bool Enabled { get; private set; }

    public static void Start()
    {
        _ticks = _frameTicks = _worstTicks = 0;
        _beats = 0;
        _startFrame = _frame = Time.FrameCount;
        Enabled = true;
    }

    public static BeatBenchResult Stop()
    {
        Enabled = false;
        _worstTicks = Math.Max(_worstTicks, _frameTicks);
        var world = World.Current;
        return new BeatBenchResult(
            Milliseconds(_ticks), Milliseconds(_worstTicks), Time.FrameCount - _startFrame, _beats,
            world.FindAll<SoundSyncer>().Count, world.FindAll<Spectrolizer>().Count);
    }

    internal static long Begin() => Stopwatch.GetTimestamp();

    internal static void End(long started)
    {
        long spent = Stopwatch.GetTimestamp() - started;
        _ticks += spent;
        if (Time.FrameCount != _frame)
        {
            _worstTicks = Math.Max(_worstTicks, _frameTicks);
            _frameTicks = 0;
            _frame = Time.FrameCount;
        }
        _frameTicks += spent;
    }

    internal static void CountBeat() => _beats++;

    /// <summary>The routine with its later steps timed (the first runs inside a timed effect step).</summary>
    internal static IEnumerator<Wait?> Timed(IEnumerator<Wait?> inner)
    {
        using (inner)
        {
            bool more = inner.MoveNext();
            while (more)
            {
                yield return inner.Current;
                long t = Begin();
                more = inner.MoveNext();
                End(t);
            }
        }
    }

    static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
