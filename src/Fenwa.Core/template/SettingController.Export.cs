using Fenwa.Engine.Diagnostics;

namespace Vexa;

public partial class SettingController
{
    /// <summary>Puts the default beat threshold on the flagged effects of a particle theme.</summary>
    public void ApplyBeatSettingForParticles(ParticleData _ParticleData)
    {
        try { UserBeatSetting.ApplyBeats(_ParticleData._SynchronizablePlugins, UserBeatSetting.DefaultBeats); }
        catch (Exception ex) { Log.Warning("Beat settings not applied: " + ex.Message); }
    }

    /// <summary>Puts the default simulation speed on the flagged particle effects of the theme on screen.</summary>
    public void SimulationController()
    {
        if (State is { } state) state._sumulationValue = UserBeatSetting.DefaultSimulation;
        try
        {
            if (_CurrentParticle?.GetComponent<ParticleData>() is { } data)
                UserBeatSetting.ApplySimulation(data._SynchronizablePlugins, UserBeatSetting.DefaultSimulation);
        }
        catch (Exception ex) { Log.Warning("Simulation settings not applied: " + ex.Message); }
    }
}
