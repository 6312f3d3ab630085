using AudioSynchronizer;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Core.Tests;

/// <summary>
/// A fresh world on a fixed clock for beat effects, with the published level cleared. Frames
/// are stepped with the level the samplers would have published.
/// </summary>
public sealed class BeatRig
{
    public BeatRig(int fps = 60)
    {
        Fps = fps;
        World = World.Create(new FixedClock(fps));
        ResetShared();
    }

    public World World { get; }
    public int Fps { get; }
    public float Dt => 1f / Fps;

    /// <summary>The beat engine's process-wide state: the published level and the random source.</summary>
    public static void ResetShared()
    {
        Spectrolizer.spectrumValue = 0;
        SoundSyncer.BeatRandom = new Random(1);
    }

    /// <summary>An effect on a new object, first frame not yet run.</summary>
    public T Add<T>(Action<T>? init = null, string name = "fx") where T : Component, new()
    {
        var o = new SceneObject(name);
        return init is null ? o.AddComponent<T>() : o.AddComponent(init);
    }

    /// <summary>Steps one frame with <paramref name="level"/> published.</summary>
    public void Step(float level)
    {
        Spectrolizer.spectrumValue = level;
        World.Step();
    }

    public void Step(float level, int frames)
    {
        for (int i = 0; i < frames; i++) Step(level);
    }

    /// <summary>Steps below the threshold until the first beat may come, then crosses it once.</summary>
    public void Beat(float below = 0, float above = 20)
    {
        Step(below, 2);
        Step(above);
    }

    public static float TimeScale { set => Time.TimeScale = value; }
}

/// <summary>Records the frames in which it beat.</summary>
public sealed class BeatCounter : SoundSyncer
{
    [NonSerialized] public List<long> Frames = new();

    public override void OnBeat()
    {
        base.OnBeat();
        Frames.Add(Time.FrameCount);
    }
}
