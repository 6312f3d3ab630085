using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Sonvelo;

namespace Vexa.Ombrel;

/// <summary>
/// Rebuilds an Ombrel slideshow in the export scene from the export state and records it. The
/// chain: particle layer (when the editor still has one) → song → title and theme with the
/// photos → recording, each step waiting for the one before. The recording starts in the frame
/// the title and theme stand (frame 0 is the title, or the first slide) and takes the
/// slideshow's length (per-photo duration × photos, plus the title's clip). With a title, the
/// title plays first and the slides start from the top when it ends. A step that cannot be done
/// ends the export with its reason (<see cref="ApplyExportSetting.FailExport"/>).
/// </summary>
public class SlideShowExportScene : Component
{
    public static SlideShowExportScene? instance;

    public SceneObject? themeParent;
    public SceneObject? titleThemeParent;
    public List<Sprite> imageSprite = new();
    public SceneObject? currentThemeObject;
    public SceneObject? currentTitleThemeObject;
    public int curruntImageIndex;
    public int imageAnimationLastIndex;
    public int animationImageIndex;
    public bool updateCheck;
    public TitleTextData? _textData;
    public bool IsParticleLoaded;
    public bool IsSoundLoaded;
    public bool GenerateSlideshowAndTitle;
    public bool StartRecording;

    /// <summary>The song the recording plays: the one loaded here, or the editor's.</summary>
    [NonSerialized] AudioClip? _song;

    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;
    static ApplyExportSetting? Export => Exists(ApplyExportSetting.instance) ? ApplyExportSetting.instance : null;
    static bool Failed => Export?.HasFailed ?? true;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame() => Log.Info("Slideshow is === " + (State?._IsSlideShow ?? false));

    static void Fail(string reason) => Export?.FailExport(reason);

    // ---- the chain ------------------------------------------------------------------------------

    /// <summary>Runs the rebuild: particle layer, song, title and theme, recording.</summary>
    public void StartLoadingSlideshow()
    {
        IsParticleLoaded = false;
        IsSoundLoaded = false;
        GenerateSlideshowAndTitle = false;
        var state = State;
        var export = Export;
        if (state is null || export is null)
        {
            Log.Error("StartLoadingSlideshow: the export scene has no export state or controller");
            return;
        }
        if (HasParticleLayer(state)) export.LoadMyParticle();
        else IsParticleLoaded = true;
        StartRoutine(LoadSoundNow());
        StartRoutine(GenerateSlideshowTransitionAndTitle());
        StartRoutine(StartSlideshowNow());
    }

    /// <summary>
    /// A particle layer the editor still has: an open bundle, or a template object. The editor's
    /// reset releases the bundle and keeps the reference, so a released bundle means none.
    /// </summary>
    static bool HasParticleLayer(ExportController state) =>
        state._IsBundle ? state._currentParticleAssetBundle is { IsOpen: true } : Exists(state._CurrentParticlePrefab);

    bool ParticleReady() => IsParticleLoaded || (Export?.IsParticleInstantiated ?? false);

    IEnumerator<Wait?> LoadSoundNow()
    {
        while (!ParticleReady())
        {
            if (Failed) yield break;
            yield return null;
        }
        IsParticleLoaded = true;
        var state = State!;
        Log.Info(state.AudioPath);
        if (state.AudioPath.Length == 0)
        {
            Log.Info("Default Path");
            _song = state._CurrentAudioClip;
            IsSoundLoaded = true;
            yield break;
        }
        Log.Info("Path is  : " + state.AudioPath);
        var load = AudioDecoder.LoadAsync("file://" + state.AudioPath);
        while (!load.IsDone) yield return null;
        if (load.Result is not { } clip)
        {
            Fail("LoadMusic EX " + (load.ErrorText ?? $"the song {state.AudioPath} could not be decoded"));
            yield break;
        }
        if (Export is { } export)
        {
            export._myClip = clip;
            if (Exists(export._Audio)) export._Audio!.Clip = clip;
        }
        _song = clip;
        IsSoundLoaded = true;
    }

    IEnumerator<Wait?> GenerateSlideshowTransitionAndTitle()
    {
        while (!IsSoundLoaded)
        {
            if (Failed) yield break;
            yield return null;
        }
        GenerateTitleAndSlideshow();
    }

    IEnumerator<Wait?> StartSlideshowNow()
    {
        while (!GenerateSlideshowAndTitle)
        {
            if (Failed) yield break;
            yield return null;
        }
        var export = Export!;
        var state = State!;
        if (!state._IsSlideShow)
        {
            if (Exists(export._Audio)) { export._Audio!.Mute = false; export._Audio.Play(); }
            yield break;
        }
        state.TotalVideoLength = Length(state);
        export.StartRecordingFor(state.TotalVideoLength, _song);
    }

    /// <summary>Per-photo duration × photos, plus the title's clip.</summary>
    float Length(ExportController state)
    {
        float length = state.Duration * (state._SlideShowImageList?.Count ?? 0);
        if (Exists(currentTitleThemeObject) && currentTitleThemeObject!.GetComponent<TitleAnimation>() is { } title) length += title.Length;
        return length;
    }

    /// <summary>The title and the theme, placed and set going; the chain's end flag once both stand.</summary>
    void GenerateTitleAndSlideshow()
    {
        var state = State!;
        var export = Export!;
        if (!state._IsSlideShow)
        {
            GenerateSlideshowAndTitle = true;
            return;
        }
        var photos = state._SlideShowImageList ?? new List<Sprite>();
        if (!Exists(state._CurrentSlideShow))
        {
            Fail("The slideshow cannot be rebuilt: the editor left no slideshow theme");
            return;
        }
        if (photos.Count == 0)
        {
            Fail("The slideshow cannot be rebuilt: it has no photo");
            return;
        }
        if (!(state.Duration > 0) || !float.IsFinite(state.Duration))
        {
            Fail($"The slideshow cannot be rebuilt: {Fenwa.Engine.Text.Num.Text(state.Duration)} s per photo is no length");
            return;
        }
        try
        {
            if (Exists(export.Layers)) export.Layers!.SetActive(false);
            if (Exists(export._Audio)) export._Audio!.Loop = true;
            if (Exists(state._CurrentSlideShowTitle)) PlaceTitle(state, export, photos);
            PlaceTheme(state, photos);
            if (Exists(currentTitleThemeObject))
            {
                var title = currentTitleThemeObject!.GetComponent<TitleAnimation>()!;
                if (Exists(title.titleThemeAnimator)) title.titleThemeAnimator!.SceneObject.SetActive(true);
                currentThemeObject!.GetComponent<Sonvelo.SlideShowData>()!.ShowPortraitOnly();
                if (Exists(CaptureController.instance)) CaptureController.instance!.IsCapturing = true;
            }
            else StartSlideshowAnimation();
        }
        catch (Exception ex)
        {
            Fail("The slideshow cannot be rebuilt: " + ex.Message);
            return;
        }
        GenerateSlideshowAndTitle = true;
    }

    void PlaceTitle(ExportController state, ApplyExportSetting export, List<Sprite> photos)
    {
        if (Exists(export._ParticleParent)) export._ParticleParent!.Transform.LocalPosition = new Vector3(30000, 0, 0);
        var title = Place(state._CurrentSlideShowTitle!, titleThemeParent);
        currentTitleThemeObject = title;
        var animation = title.GetComponent<TitleAnimation>() ?? throw new InvalidOperationException($"the title {title.Name} has no TitleAnimation");
        if (Exists(animation.titleThemeAnimator)) animation.titleThemeAnimator!.SceneObject.SetActive(false);
        // the texts the user edited go on the title now that it exists
        export.ApplyTexts(null, title);
        foreach (var image in animation._UserImage)
            if (Exists(image)) image.Sprite = photos[0];
    }

    void PlaceTheme(ExportController state, List<Sprite> photos)
    {
        var theme = Place(state._CurrentSlideShow!, themeParent);
        currentThemeObject = theme;
        var data = theme.GetComponent<Sonvelo.SlideShowData>() ?? throw new InvalidOperationException($"the theme {theme.Name} has no SlideShowData");
        data.ShowPortraitOnly();
        var (slides, images) = Scripts(theme);
        slides.Duration = state.Duration;
        slides.TotalDuration = state.Duration * photos.Count;
        images.TotalNoOfImage = photos.Count;
        // in this order the clock runs while the animator waits in "Null"
        slides.ResetTemplate();
        images.ResetTemplate();
    }

    static SceneObject Place(SceneObject template, SceneObject? parent)
    {
        var o = Instantiator.Instantiate(template);
        o.Transform.Position = template.Transform.Position;
        o.Transform.Rotation = Quaternion.Identity;
        if (Exists(parent)) o.SetParent(parent!, false);
        o.SetActive(true);
        return o;
    }

    /// <summary>The slide scripts on the theme's portrait template.</summary>
    static (SlideShowManager Slides, Sonvelo.ImagesManager Images) Scripts(SceneObject theme)
    {
        var portrait = theme.GetComponent<Sonvelo.SlideShowData>()?.PortraitTemplate;
        var slides = portrait?.GetComponent<SlideShowManager>();
        var images = portrait?.GetComponent<Sonvelo.ImagesManager>();
        if (slides is null || images is null) throw new InvalidOperationException($"the theme {theme.Name} has no slide scripts on its portrait template");
        return (slides, images);
    }

    /// <summary>The slides from the top, at the per-photo duration.</summary>
    void StartSlideshowAnimation()
    {
        var state = State!;
        var (slides, images) = Scripts(currentThemeObject!);
        int photos = state._SlideShowImageList?.Count ?? 0;
        if (Exists(slides._Animator)) slides._Animator!.Enabled = true;
        // the interval follows the user's duration, as the editor's replay does
        slides.Duration = state.Duration;
        slides.TotalDuration = state.Duration * photos;
        images.TotalNoOfImage = photos;
        slides.RestartAnimation();
        images.RestartSlideshow();
        if (state.IsMotionOn && Exists(Export?._MotionAnimator)) Export!._MotionAnimator!.Play("On");
    }

    // ---- every frame: the end of the title ------------------------------------------------------

    protected override void OnFrame()
    {
        if (State?._IsSlideShow != true || !Exists(currentTitleThemeObject) || Failed) return;
        var title = currentTitleThemeObject!.GetComponent<TitleAnimation>();
        if (title is null || !title.titleAnimationComplete) return;
        if (Exists(Export?._ParticleParent)) Export!._ParticleParent!.Transform.LocalPosition = Vector3.Zero;
        if (Exists(title.titleThemeAnimator)) title.titleThemeAnimator!.SceneObject.SetActive(false);
        title.titleAnimationComplete = false;
        try { StartSlideshowAnimation(); }
        catch (Exception ex) { Fail("The slides could not start after the title: " + ex.Message); }
    }
}
