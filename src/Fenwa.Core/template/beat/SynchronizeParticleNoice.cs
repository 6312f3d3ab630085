using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Raises the noise strength of the particle system on its object on every beat.</summary>
public class SynchronizeParticleNoice : SoundSyncer
{
    public float beatNoice;
    public float restNoice;
    public Vector3 _beatNoice;
    public Vector3 _restNoice;
    public bool _IsAffectedToUserSetting;
}
