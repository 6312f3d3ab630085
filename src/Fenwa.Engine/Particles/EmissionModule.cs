/*
 * Holds emission settings; ParticleSettings.Check reports a negative rate and fills in null
 * bursts.
 */
namespace Fenwa.Engine.Particles;

[Serializable]
public sealed class EmissionModule
{
    public bool Enabled = true;
    /// <summary>Particles a second.</summary>
    public float RateOverTime = 10;
    public ParticleBurst[] Bursts = Array.Empty<ParticleBurst>();
}
