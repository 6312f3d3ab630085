using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Speeds up the particle system on its object on every beat.</summary>
public class SynchronizeParticle : SoundSyncer
{
    public float beatSimulation;
    public float restSimulation;
    public bool _IsAffectedToUserSetting;
}
