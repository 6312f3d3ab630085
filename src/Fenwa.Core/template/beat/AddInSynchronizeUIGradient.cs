/*
 * Turns a template's gradient settings into a live SynchronizeUIGradient on the same object.
 * Everything happens once, in the first frame: the effect is added, the settings are copied field
 * by field, and the inherited Register enters it in the descriptor. Settings changed on this
 * add-in after that frame are not copied over.
 */
using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// Adds a UI-gradient effect to its object on its first frame, with these settings, and lists it in the
/// theme's descriptor.
/// </summary>
public class AddInSynchronizeUIGradient : AddInSynchronizer
{
    /// <summary>
    /// Replaces the effect's default threshold of 10 even when left unset: at 0, a level of exactly
    /// zero counts as below and anything higher as above.
    /// </summary>
    public float Beats;
    public bool IsSynchronizeOffset;
    public bool IsSynchronizeVerticleHorizontalOffset;
    public bool IsSynchronizeRotation;
    public bool IsSynchronizeTwoColor;
    public bool IsSynchronizeFourColor;
    public float beatOffset;
    public float restOffset;
    public Vector2 VAndHBeatOffset;
    public Vector2 VAndHRestOffset;
    public RotationType Type;
    public float beatRotation;
    public float restRotation;
    public bool _IsAffectedToUserSetting;
    public ParticleData? _TemplateData;

    protected override void OnFirstFrame()
    {
        var e = AddComponent<SynchronizeUIGradient>();
        e.Beats = Beats;
        e.IsSynchronizeOffset = IsSynchronizeOffset;
        e.IsSynchronizeVerticleHorizontalOffset = IsSynchronizeVerticleHorizontalOffset;
        e.IsSynchronizeRotation = IsSynchronizeRotation;
        e.IsSynchronizeTwoColor = IsSynchronizeTwoColor;
        e.IsSynchronizeFourColor = IsSynchronizeFourColor;
        e.beatOffset = beatOffset;
        e.restOffset = restOffset;
        e.VAndHBeatOffset = VAndHBeatOffset;
        e.VAndHRestOffset = VAndHRestOffset;
        e.Type = Type;
        e.beatRotation = beatRotation;
        e.restRotation = restRotation;
        e._IsAffectedToUserSetting = _IsAffectedToUserSetting;
        Register(e, _IsAffectedToUserSetting, _TemplateData);
    }
}
