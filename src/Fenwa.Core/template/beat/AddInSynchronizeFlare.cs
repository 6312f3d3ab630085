using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a lens-flare effect to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeFlare : AddInSynchronizer
{
    public float Beats;
    public float beatBrightness = 10;
    public float restBrightness;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeFlare>();
        e.Beats = Beats;
        e.beatBrightness = beatBrightness;
        e.restBrightness = restBrightness;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
