/*
 * Copies its settings once, on the first frame, into a new SynchronizeColor on the same object,
 * then hands that effect to the inherited Register. Values changed on this component afterwards
 * are not passed on by this code.
 */
using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a colour effect to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeColor : AddInSynchronizer
{
    public float Beats;
    public bool UseWithoutSelf;
    public Color[] beatColors = Array.Empty<Color>();
    public Color restColor;
    public Image[] _ImageList = Array.Empty<Image>();
    public Graphic[] _TextList = Array.Empty<Graphic>();
    public ParticleSystem[] _ParticleSystem = Array.Empty<ParticleSystem>();
    public Light2D[] _Lights = Array.Empty<Light2D>();
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeColor>();
        e.Beats = Beats;
        e.UseWithoutSelf = UseWithoutSelf;
        e.beatColors = beatColors;
        e.restColor = restColor;
        e._ImageList = _ImageList;
        e._TextList = _TextList;
        e._ParticleSystem = _ParticleSystem;
        e._Lights = _Lights;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        // Comes last, so the effect already carries its settings when it is registered.
        // _TemplateData may be null here, and the user-setting flag goes both to the effect and to
        // Register.
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
