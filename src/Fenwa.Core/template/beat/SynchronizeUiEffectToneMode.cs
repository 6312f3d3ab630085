using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Raises the tone level of the UI effect on its object on every beat.</summary>
public class SynchronizeUiEffectToneMode : SoundSyncer
{
    public float BeatAmount = 1;
    public float RestAmount = 0.1f;
    public bool _IsAffectedToUserSetting;
}
