using AudioSynchronizer;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Vexa.FilterAndTrandition;

/// <summary>
/// The descriptor at the root of every filter template: a root and its photo elements per frame
/// size, the template's animation and the lists of its beat-reactive effects. Authored with the template.
/// </summary>
public partial class FilterData : Component
{
    /// <summary>The image elements of one photo group; all show the same photo.</summary>
    [Serializable]
    public class UserImageList
    {
        public Image[] _Images = Array.Empty<Image>();
    }

    public UserImageList[] _ImageLists_Portrait = Array.Empty<UserImageList>();
    public SceneObject? Portrait;
    public UserImageList[] _ImageLists_InstaPortrait = Array.Empty<UserImageList>();
    public SceneObject? InstaPortrait;
    public UserImageList[] _ImageLists_Square = Array.Empty<UserImageList>();
    public SceneObject? Square;
    public Animator? _MyAnimator;
    public Image? _Layer;
    public List<SynchronizeParticle> _ParticleLists = new();
    public List<SynchronizeParticleNoice> _ParticleNoiseList = new();
    public List<SynchronizeColor> _SynchronizeColor = new();
    public List<SynchronizeImageFill> _SynchronizeImageFill = new();
    public List<SynchronizeLight> _SynchronizeLight = new();
    public List<SynchronizeScale> _SynchronizeScales = new();
    public List<SynchronizeVibration> _SynchronizeVibration = new();
    public List<SynchronizeFlare> _SynchroniseFlare = new();
    public List<SynchronizeUiEffectToneMode> _SynchronizeUiEffectToneMode = new();
    public List<SynchronizeRotation> _SynchronizeRotation = new();
    public List<SynchronizePosition> _SynchronizePosition = new();
    public List<SynchronizeParticleSize> _SynchronizeParticleSize = new();
    public List<SynchronizeUIGradient> _SynchronizeUIGradient = new();
    public bool AssignLight;
}
