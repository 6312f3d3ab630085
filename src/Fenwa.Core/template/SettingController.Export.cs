namespace Vexa;

public partial class SettingController
{
    /// <summary>Puts the default beat threshold on the flagged effects of a particle theme.</summary>
    public void ApplyBeatSettingForParticles(ParticleData _ParticleData)
    {
    }

    /// <summary>Puts the default simulation speed on the flagged particle effects of the theme on screen.</summary>
    public void SimulationController()
    {
    }
}
