using AudioSynchronizer;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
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

    /// <summary>The root shown for a frame-size code; null for codes without one.</summary>
    public SceneObject? RootFor(string? size) => size switch
    {
        "0" => Portrait,
        "1" => InstaPortrait,
        "2" => Square,
        _ => null,
    };

    /// <summary>The photo groups of a frame-size code; null for codes without any.</summary>
    public UserImageList[]? ImageListsFor(string? size) => size switch
    {
        "0" => _ImageLists_Portrait,
        "1" => _ImageLists_InstaPortrait,
        "2" => _ImageLists_Square,
        _ => null,
    };

    /// <summary>Every photo element of a frame-size code that still exists, group by group.</summary>
    public IEnumerable<Image> ImagesFor(string? size)
    {
        foreach (var group in ImageListsFor(size) ?? Array.Empty<UserImageList>())
        {
            if (group?._Images is null) continue;
            foreach (var image in group._Images)
                if (Exists(image)) yield return image;
        }
    }

    /// <summary>Shows the root of the frame size and hides the other two; false (roots as authored) for other codes.</summary>
    public bool ShowSizeRoot(string? size)
    {
        if (size is not ("0" or "1" or "2")) return false;
        SetActive(Portrait, size == "0");
        SetActive(InstaPortrait, size == "1");
        SetActive(Square, size == "2");
        return true;
    }

    /// <summary>Puts the photo into every photo element of the frame size; returns how many got it.</summary>
    public int SetPhoto(string? size, Sprite? photo)
    {
        int count = 0;
        foreach (var image in ImagesFor(size))
        {
            image.Sprite = photo;
            count++;
        }
        return count;
    }

    /// <summary>Gives every photo element of the frame size the material (the export's light material).</summary>
    public int SetPhotoMaterial(string? size, Material? material)
    {
        int count = 0;
        foreach (var image in ImagesFor(size))
        {
            image.Material = material!;
            count++;
        }
        return count;
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o!.SetActive(active);
    }
}
