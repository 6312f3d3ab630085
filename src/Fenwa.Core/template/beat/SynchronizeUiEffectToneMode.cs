/*
 * OnBeat starts a move of the tone level to BeatAmount, and OnUpdate eases it back to RestAmount
 * while m_isBeat is false; with no ToneEffect on the object, neither changes a level.
 */
using Fenwa.Engine.Routines;
using Fenwa.Engine.UI;

namespace AudioSynchronizer;

/// <summary>Raises the tone level of the UI tone effect on its object on every beat.</summary>
public class SynchronizeUiEffectToneMode : SoundSyncer
{
    public float BeatAmount = 1;
    public float RestAmount = 0.1f;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, UIEffectToneLevel(BeatAmount));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_isBeat && GetComponent<ToneEffect>() is { } tone)
            tone.Level = Lerp(tone.Level, RestAmount, RestFactor);
    }

    IEnumerator<Wait?> UIEffectToneLevel(float target)
    {
        // Looked up once per beat and captured by the setter, so one move writes to one component
        // throughout.
        var tone = GetComponent<ToneEffect>();
        return tone is null ? NothingToMove() : MoveFloat(tone.Level, target, v => tone.Level = v);
    }
}
