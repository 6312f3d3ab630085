using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.TestScenes;

/// <summary>Receives the animation test scene's events: logs each one, bursts the ring, and asks for a spin every fourth beat.</summary>
public sealed class AnimationTestProbe : Component
{
    public const int BeatsPerSpin = 4;

    public ParticleSystem? Ring;
    [NonSerialized] int _beats;

    public int Beats => _beats;
    public int Spins { get; private set; }

    [ClipEvent]
    void OnBeat(int beat)
    {
        _beats++;
        var state = GetComponent<Animator>()?.CurrentStateName ?? "";
        Log.Info($"Animation event: beat {beat} of '{state}' (beat {_beats} in all)");
        Ring?.Emit(36);
        if (_beats % BeatsPerSpin == 0) GetComponent<Animator>()?.SetTrigger("Spin");
    }

    [ClipEvent]
    void OnBounceEnd() => Log.Info("Animation event: bounce pass ended");

    [ClipEvent]
    void OnSpun(string what)
    {
        Spins++;
        Log.Info($"Animation event: {what} ({Spins} so far)");
    }
}
