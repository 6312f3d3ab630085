/*
 * Drives LensFlare.Brightness through SoundSyncer: a beat starts MoveFloat towards beatBrightness,
 * and frames outside a beat move ease it to restBrightness.
 */
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;

namespace AudioSynchronizer;

/// <summary>Brightens the lens flare on its object on every beat.</summary>
public class SynchronizeFlare : SoundSyncer
{
    public float beatBrightness = 10;
    public float restBrightness;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        // Must be set before Restart, whose first step runs at once: without a flare,
        // NothingToMove clears the flag there, and setting it afterwards would leave it on.
        m_isBeat = true;
        _move = Restart(_move, FlareBrightness(beatBrightness));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_isBeat && GetComponent<LensFlare>() is { } flare)
            flare.Brightness = Lerp(flare.Brightness, restBrightness, RestFactor);
    }

    IEnumerator<Wait?> FlareBrightness(float target)
    {
        var flare = GetComponent<LensFlare>();
        return flare is null ? NothingToMove() : MoveFloat(flare.Brightness, target, v => flare.Brightness = v);
    }
}
