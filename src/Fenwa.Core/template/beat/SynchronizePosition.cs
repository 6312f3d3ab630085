using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Lifts its object (local y) on every beat.</summary>
public class SynchronizePosition : SoundSyncer
{
    public float beatPos;
    public float restPos;
    public bool _IsAffectedToUserSetting;
}
