using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a scale effect to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeScale : AddInSynchronizer
{
    public float Beats;
    public Vector3 beatScale = new(1.01f, 1.01f, 1.01f);
    public Vector3 restScale = Vector3.One;
    public Axiss _ScaleOnAxis;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeScale>();
        e.Beats = Beats;
        e.beatScale = beatScale;
        e.restScale = restScale;
        e._ScaleOnAxis = _ScaleOnAxis;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
