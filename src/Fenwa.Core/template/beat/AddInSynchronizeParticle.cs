using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a particle-speed effect to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeParticle : AddInSynchronizer
{
    public float Beats;
    public float beatSimulation;
    public float restSimulation;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeParticle>();
        e.Beats = Beats;
        e.beatSimulation = beatSimulation;
        e.restSimulation = restSimulation;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
