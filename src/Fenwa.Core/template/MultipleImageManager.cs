using AudioSynchronizer;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>
/// The descriptor at the root of every transition template: per frame size a root, its photo
/// slots and its animator, the lists of its beat-reactive effects, and the photo-switch timer.
/// Once set up, the timer counts <see cref="ImagesManager.distance"/> seconds of scaled time per
/// photo and then sets the animator's bool "Image" + n for the next photo, up to the last photo
/// but one; frozen time drops the countdown, so the remaining switches follow quickly.
/// </summary>
public class MultipleImageManager : Component
{
    public ImagesManager _imageManager = new();
    public bool stop;
    public bool IAmInstantiatedPrefab;
    public bool DataReceived;
    public List<ImageData> _ImageDataPortrait = new();
    public Animator? _AnimatorPortrait;
    public SceneObject? PortraitObject;
    public List<ImageData> _ImageDataInstaPortrait = new();
    public Animator? _AnimatorInstaPortrait;
    public SceneObject? InstaPortraitObject;
    public List<ImageData> _ImageDataSquare = new();
    public Animator? _AnimatorSquare;
    public SceneObject? SquareObject;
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

    /// <summary>Name of the animator bool that switches to the photo after <paramref name="index"/>.</summary>
    public static string SwitchParameter(int index) => "Image" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The state the sequence starts in.</summary>
    public const string FirstState = "Image0";

    static string? CurrentSize => Exists(ExportController.instance) ? ExportController.instance!.CurrentSize : null;

    /// <summary>Arms the timer from the three values of a transition timing list: photos, clip length, seconds per photo.</summary>
    public void setup(List<float> list)
    {
        _imageManager ??= new ImagesManager();
        _imageManager.ResetValue();
        stop = false;
        if (list is null) throw new ArgumentNullException(nameof(list), "the transition timing list is missing");
        if (list.Count < 1) throw new ArgumentException("the transition timing list has no photo count", nameof(list));
        _imageManager._TotalImages = (int)list[0];
        if (list.Count < 2) throw new ArgumentException("the transition timing list has no clip length", nameof(list));
        _imageManager.clipLength = list[1];
        if (list.Count < 3) throw new ArgumentException("the transition timing list has no seconds per photo", nameof(list));
        _imageManager.distance = list[2];
        _imageManager.calculateDistance = _imageManager.distance;
        DataReceived = true;
    }

    protected override void OnFrame()
    {
        if (!DataReceived || stop) return;
        var m = _imageManager;
        float dt = Time.DeltaTime;
        if (m.calculateDistance > 0)
        {
            if (Time.TimeScale == 0) m.calculateDistance = 0;
            m.calculateDistance -= dt;
        }
        else if (m.CurrentImage >= m._TotalImages - 1)
        {
            stop = true;
        }
        else
        {
            m.calculateDistance = m.distance;
            var animator = AnimatorFor(CurrentSize);
            if (Exists(animator)) animator!.SetBool(SwitchParameter((int)m.CurrentImage), true);
            m.CurrentImage += 1;
        }
        m.Counter += dt;
    }

    // ---- the parts of one frame size ---------------------------------------------------------

    public SceneObject? RootFor(string? size) => size switch
    {
        "0" => PortraitObject,
        "1" => InstaPortraitObject,
        "2" => SquareObject,
        _ => null,
    };

    public List<ImageData>? SlotsFor(string? size) => size switch
    {
        "0" => _ImageDataPortrait,
        "1" => _ImageDataInstaPortrait,
        "2" => _ImageDataSquare,
        _ => null,
    };

    public Animator? AnimatorFor(string? size) => size switch
    {
        "0" => _AnimatorPortrait,
        "1" => _AnimatorInstaPortrait,
        "2" => _AnimatorSquare,
        _ => null,
    };

    /// <summary>Shows the root of the frame size and hides the other two; false (roots as authored) for other codes.</summary>
    public bool ShowSizeRoot(string? size)
    {
        if (size is not ("0" or "1" or "2")) return false;
        SetActive(PortraitObject, size == "0");
        SetActive(InstaPortraitObject, size == "1");
        SetActive(SquareObject, size == "2");
        return true;
    }

    /// <summary>
    /// Photo i into every image of slot i of the frame size; slots past the last photo keep their
    /// own pictures, photos past the last slot are left out. Returns the number of slots filled.
    /// </summary>
    public int FillSlots(string? size, IReadOnlyList<Sprite>? photos)
    {
        var slots = SlotsFor(size);
        if (slots is null || photos is null) return 0;
        int filled = 0;
        for (int i = 0; i < slots.Count && i < photos.Count; i++)
        {
            foreach (var image in slots[i]?._Image ?? new List<Image>())
                if (Exists(image)) image.Sprite = photos[i];
            filled++;
        }
        return filled;
    }

    /// <summary>
    /// The sequence from its first photo: the size's animator back in <see cref="FirstState"/> with
    /// every switch cleared, and the timer armed with <paramref name="timing"/>. Other codes do nothing.
    /// </summary>
    public void Restart(string? size, List<float> timing)
    {
        if (size is not ("0" or "1" or "2")) return;
        var animator = AnimatorFor(size);
        if (Exists(animator)) animator!.Play(FirstState, -1, 0);
        stop = false;
        setup(timing);
        if (!Exists(animator)) return;
        // every switch a run can have set, so a long photo list starts over as well
        int last = Math.Max(4, _imageManager._TotalImages - 2);
        for (int n = 0; n <= last; n++)
        {
            var name = SwitchParameter(n);
            if (n <= 4 || animator!.HasParameter(name)) animator!.SetBool(name, false);
        }
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o!.SetActive(active);
    }
}

/// <summary>The image elements of one photo slot of a transition template; all show the same photo.</summary>
[Serializable]
public class ImageData
{
    public List<Image> _Image = new();
}

/// <summary>The photo-switch timer of a transition template.</summary>
[Serializable]
public class ImagesManager
{
    /// <summary>Photos in the cycle.</summary>
    public int _TotalImages;
    public float clipLength;
    /// <summary>Seconds left until the next switch.</summary>
    public float calculateDistance;
    /// <summary>Seconds per photo.</summary>
    public float distance;
    /// <summary>Index of the next photo to switch to (whole numbers only).</summary>
    public float CurrentImage;
    /// <summary>Seconds since set-up.</summary>
    public float Counter;

    public void ResetValue()
    {
        _TotalImages = 0;
        clipLength = 0;
        calculateDistance = 0;
        distance = 0;
        CurrentImage = 0;
        Counter = 0;
    }
}
