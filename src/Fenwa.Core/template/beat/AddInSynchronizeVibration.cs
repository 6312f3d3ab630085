using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a jitter effect (whose threshold stays 10: the add-in's Beat is not copied) to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeVibration : AddInSynchronizer
{
    /// <summary>Carried by templates; not copied.</summary>
    public float Beat;
    public float beatVibration = 10;
    public float restVibration;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeVibration>();
        e.beatVibration = beatVibration;
        e.restVibration = restVibration;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
