using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a particle-size effect to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeParticleSize : AddInSynchronizer
{
    public float Beats;
    public Axis _SelectAxis;
    public float beatSize;
    public float restSize;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeParticleSize>();
        e.Beats = Beats;
        e._SelectAxis = _SelectAxis;
        e.beatSize = beatSize;
        e.restSize = restSize;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
