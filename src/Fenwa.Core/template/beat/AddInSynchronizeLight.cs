using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a light effect to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeLight : AddInSynchronizer
{
    public float Beats;
    public float beatIntensity;
    public float restIntensity;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeLight>();
        e.Beats = Beats;
        e.beatIntensity = beatIntensity;
        e.restIntensity = restIntensity;
        // the add-in exists to drive the light, which the effect does only as a 3D light
        e._LigthType = LightType._3D;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
