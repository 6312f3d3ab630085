using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a spin effect (which starts at speed 0: the add-in's speed is not copied) to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeRotation : AddInSynchronizer
{
    public float Beats;
    public float beatSpeed;
    public float restSpeed;
    /// <summary>Carried by templates; the effect starts from 0 and glides to its rest speed.</summary>
    public float speed;
    public bool ClockWise;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeRotation>();
        e.Beats = Beats;
        e.beatSpeed = beatSpeed;
        e.restSpeed = restSpeed;
        e.ClockWise = ClockWise;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
