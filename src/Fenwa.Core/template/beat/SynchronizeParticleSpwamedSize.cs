using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Raises the minimum particle size of the particle renderer on its object on every beat.</summary>
public class SynchronizeParticleSpwamedSize : SoundSyncer
{
    public float beatSize;
    public float restSize;
    /// <summary>The moving value, applied to the renderer every frame.</summary>
    public float size;
    public bool _IsAffectedToUserSetting;
}
