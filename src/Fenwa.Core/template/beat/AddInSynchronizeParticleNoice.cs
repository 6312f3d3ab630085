using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a particle-noise effect to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeParticleNoice : AddInSynchronizer
{
    public float Beats;
    public float beatNoice;
    public float restNoice;
    public Vector3 _beatNoice;
    public Vector3 _restNoice;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeParticleNoice>();
        e.Beats = Beats;
        e.beatNoice = beatNoice;
        e.restNoice = restNoice;
        e._beatNoice = _beatNoice;
        e._restNoice = _restNoice;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
