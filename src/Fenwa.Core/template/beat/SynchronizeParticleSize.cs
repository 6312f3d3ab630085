using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Grows the size-over-lifetime multiplier(s) of the particle system on its object on every beat.</summary>
public class SynchronizeParticleSize : SoundSyncer
{
    public Axis _SelectAxis = Axis.x;
    public float beatSize;
    public float restSize;
    public bool _IsAffectedToUserSetting;
}
