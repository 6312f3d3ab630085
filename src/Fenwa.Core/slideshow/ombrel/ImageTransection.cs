using System.Globalization;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Sonvelo;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa.Ombrel;

/// <summary>
/// The Ombrel photos: decodes the slideshow's photo paths one after another (at least 0.1 s
/// apart, with a progress text) into the export state's photo list and starts or restarts the
/// theme's playback (<see cref="StartSlideshowNow"/>). A photo that cannot be read or decoded
/// is logged and left out; a load with no photo at all is reported. A newer load ends an older
/// one. Also the older image player (ImageTransection.Older.cs).
/// </summary>
public partial class ImageTransection : Component
{
    public static ImageTransection? instance;

    /// <summary>Longer side a slideshow photo keeps (the largest texture): photos keep their own size up to it.</summary>
    public const int PhotoMaxSize = 8192;

    public List<Sprite> imageSprite = new();
    public SceneObject? currentThemeObject;
    public AnimationClip? imageThemeClip;
    public List<string> imageList = new();
    public int curruntImageIndex;
    public int imageAnimationLastIndex;
    public int animationImageIndex;
    public bool updateCheck;
    public bool _FillImageCall;
    public Image? _Sprite;
    public string[] SplitedPath = Array.Empty<string>();
    public int CurrentLoadedImage;
    public bool IsImageLoadingDone;
    public int TotalLoadedImage;
    public string imagesPath = "";

    /// <summary>Counts photo loads: the routines of an older one stop.</summary>
    [NonSerialized] int _load;
    /// <summary>Paths of the current load that could not be used.</summary>
    [NonSerialized] int _skipped;
    [NonSerialized] bool _loading;

    protected override void OnCreated() => instance = this;

    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;
    static SettingController? Preview => Exists(SettingController.instance) ? SettingController.instance : null;
    static LoadSlideShowAssetBundle? Loader => Exists(LoadSlideShowAssetBundle.instance) ? LoadSlideShowAssetBundle.instance : null;
    static MusicManager? Music => Exists(MusicManager.instance) ? MusicManager.instance : null;

    static void ShowLoadingPanel(bool show)
    {
        if (Preview?._MyLoadingPanel is { } panel && Exists(panel)) panel.SetActive(show);
    }

    // ---- the photo load -------------------------------------------------------------------------

    /// <summary>The slideshow's photos, joined by "?": decoded in order, then the slideshow starts.</summary>
    public void LoadImagesForSlideshow(string Path)
    {
        ShowToast.CallHost("DisableFooter", "");
        if (Exists(spawnManager.instance)) spawnManager.instance!.startTimer = false;
        imagesPath = Path ?? "";
        Time.TimeScale = 1;
        ShowLoadingPanel(true);
        if (State is { } state) state._SlideShowImageList = new List<Sprite>();
        if (Exists(Music?._AudioSource)) Music!._AudioSource!.Stop();
        SplitedPath = LoadSlideShowAssetBundle.SplitPaths(imagesPath).ToArray();
        if (SplitedPath.Length == 0) SplitedPath = new[] { "" };
        CurrentLoadedImage = 0;
        _skipped = 0;
        IsImageLoadingDone = false;
        TotalLoadedImage = SplitedPath.Length;
        int load = ++_load;
        _loading = true;
        StartRoutine(LoadImagesFromSDCard(load));
        StartRoutine(StartSlideshow(load));
    }

    /// <summary>One more photo into the list with the counters as they stand; refused while a load runs.</summary>
    [HostMessage]
    public void LoadImageBack(string Path)
    {
        if (_loading)
        {
            Log.Warning("LoadImageBack: the slideshow's photos are still loading; " + Path + " is not added");
            return;
        }
        StartRoutine(LoadOne(Path ?? "", _load));
    }

    IEnumerator<Wait?> LoadImagesFromSDCard(int load)
    {
        while (CurrentLoadedImage + _skipped < TotalLoadedImage)
        {
            yield return Wait.For(LoadOne(SplitedPath[CurrentLoadedImage + _skipped], load));
            if (load != _load) yield break;
        }
    }

    /// <summary>One photo step: read, wait 0.1 s, decode, append, count.</summary>
    IEnumerator<Wait?> LoadOne(string path, int load)
    {
        var photo = new TemplateLoader.PhotoResult();
        yield return Wait.Seconds(0.1);
        yield return Wait.For(TemplateLoader.ReadPhoto(path, photo, PhotoMaxSize));
        if (load != _load) yield break;
        if (photo.Sprite is null)
        {
            bool unread = path.Length == 0 || !File.Exists(path);
            Log.Error((unread ? "Err 1 : " : "Err 2 : ") + (photo.Error ?? "the photo " + path + " cannot be used"));
            _skipped++;
        }
        else
        {
            if (State is { } state) (state._SlideShowImageList ??= new List<Sprite>()).Add(photo.Sprite);
            CurrentLoadedImage++;
            var progress = "Preparing Slides (" + Count(CurrentLoadedImage) + "/" + Count(TotalLoadedImage) + ")";
            Log.Info(progress);
            if (Exists(Preview?.PreparingSlideIndicator)) Preview!.PreparingSlideIndicator!.Content = progress;
        }
        if (CurrentLoadedImage + _skipped >= TotalLoadedImage)
        {
            IsImageLoadingDone = true;
            _loading = false;
        }
    }

    static string Count(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    IEnumerator<Wait?> StartSlideshow(int load)
    {
        while (!IsImageLoadingDone)
        {
            if (load != _load) yield break;
            yield return null;
        }
        if (load != _load) yield break;
        if (Exists(Preview?.PreparingSlideIndicator)) Preview!.PreparingSlideIndicator!.Content = "";
        if ((State?._SlideShowImageList?.Count ?? 0) == 0)
        {
            LoadSlideShowAssetBundle.GiveUp($"The slideshow has no photo it can show (none of {TotalLoadedImage} could be read)");
            yield break;
        }
        Log.Info("Slideshow Loading Done");
        StartSlideshowNow();
    }

    // ---- playback -------------------------------------------------------------------------------

    /// <summary>
    /// (Re)starts the slideshow: with a title the title is loaded again and plays first; without
    /// one the slides start from the first photo at the per-photo duration, with the music.
    /// A slideshow that cannot start is reported and the host gets its footer back.
    /// </summary>
    public void StartSlideshowNow()
    {
        // outside a slideshow (a particle template's texts, durations) there is nothing to start
        if (Preview?._IsSlideshow != true) return;
        var loader = Loader;
        var state = State;
        if (loader is null || state is null || !Exists(loader.CurrentTransition))
        {
            LoadSlideShowAssetBundle.GiveUp("The slideshow cannot start: no slideshow theme is loaded");
            return;
        }
        var data = loader.CurrentTransition!.GetComponent<Sonvelo.SlideShowData>();
        if (data is null || !loader.TryScripts(out var slides, out var images))
        {
            LoadSlideShowAssetBundle.GiveUp($"The slideshow cannot start: the theme {loader.CurrentTransition.Name} has no slide scripts");
            return;
        }
        int photos = state._SlideShowImageList?.Count ?? 0;
        var preview = Preview;
        try
        {
            if (Exists(TitleTransection.instance) && Exists(TitleTransection.instance!.currentTitleThemeObject))
            {
                loader.LoadTitleTheme(state.TitlePath ?? "");
                data.ShowPortraitOnly();
                images!.ResetTemplate();
                slides!.ResetTemplate();
            }
            else
            {
                data.ShowPortraitOnly();
                // the interval follows the user's duration, as the replay does
                slides!.Duration = state.Duration;
                slides.TotalDuration = state.Duration * photos;
                images!.TotalNoOfImage = photos;
                images.RestartSlideshow();
                slides.RestartAnimation();
                ShowLoadingPanel(false);
                if (Music is { } music && Exists(music._AudioSource))
                {
                    // the editor's reset left the music's object off: on, or nothing would play
                    music._AudioSource!.SceneObject.SetActive(true);
                    music.PlayAudio();
                    music._AudioSource.Mute = false;
                }
                if (Exists(preview?._MotionAnimator)) preview!._MotionAnimator!.Play(state.IsMotionOn ? "On" : "Off");
            }
        }
        catch (Exception ex)
        {
            LoadSlideShowAssetBundle.GiveUp("The slideshow cannot start: " + ex.Message);
            return;
        }
        preview?.SlideshowLengthUpdate(true);
        ShowToast.CallHost("EnableFooter", "");
    }
}
