using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Sonvelo;
using tessaly;

namespace Vexa.Ombrel;

/// <summary>
/// The Ombrel slideshow loader of the editor scene: takes the host's slideshow messages, loads
/// the theme bundle (then the photos, once the theme stands) and the title bundle, and restarts
/// the slideshow when the theme is replaced. A load that fails is reported, the loading panel
/// goes and the host gets its footer back; a newer load ends the routines an older one left
/// waiting, so one photo chain runs at a time.
/// </summary>
public partial class LoadSlideShowAssetBundle : Component
{
    public static LoadSlideShowAssetBundle? instance;

    public SceneObject? themeParent;
    /// <summary>The slideshow theme instance on screen.</summary>
    public SceneObject? CurrentTransition;
    /// <summary>Parent of the title animation, shown while a title plays.</summary>
    public SceneObject? titleThemeParent;
    public string imagePath = "";
    public int slideShowIndex;
    public Animator? themeAnimator;
    public TitleTextData? _MyTextData;
    /// <summary>True once the theme instance of the current load exists.</summary>
    public bool IsTransitionLoading;
    public List<string> _TitalData = new();
    public List<string> _ParticleData = new();
    public string JSon = "";

    /// <summary>Counts theme loads: a routine of an older load stops waiting and drops its result.</summary>
    [NonSerialized] int _generation;

    protected override void OnCreated() => instance = this;

    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;
    static SettingController? Preview => Exists(SettingController.instance) ? SettingController.instance : null;
    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;

    static void ShowLoadingPanel(bool show)
    {
        if (Preview?._MyLoadingPanel is { } panel && Exists(panel)) panel.SetActive(show);
    }

    /// <summary>A load that cannot go on: reported on screen, the panel goes, the footer comes back.</summary>
    internal static void GiveUp(string message)
    {
        TemplateLoader.Report(message);
        ShowLoadingPanel(false);
        ShowToast.CallHost("EnableFooter", "");
    }

    /// <summary>
    /// The theme path, then the photo paths, joined by "?". Absolute paths (as phones send them)
    /// split only where another path, another "?" or the end follows, so a "?" inside a file name
    /// keeps its meaning and "??" still gives an empty path there; relative paths split at every "?".
    /// </summary>
    public static List<string> SplitPaths(string? text)
    {
        text ??= "";
        bool absolute = text.StartsWith('/') || text.Contains("://", StringComparison.Ordinal);
        if (!absolute) return text.Split('?').ToList();
        var items = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '?' || !StartsField(text, i + 1)) continue;
            items.Add(text[start..i]);
            start = i + 1;
        }
        items.Add(text[start..]);
        return items;
    }

    /// <summary>What may follow a separator of absolute paths: the end, another separator, an absolute path or an address.</summary>
    static bool StartsField(string s, int i) =>
        i >= s.Length || s[i] is '?' or '/' || Scheme().IsMatch(s.AsSpan(i));

    [System.Text.RegularExpressions.GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*://")]
    private static partial System.Text.RegularExpressions.Regex Scheme();

    // ---- host messages ------------------------------------------------------------------------

    /// <summary>A new slideshow: the theme bundle path, then each photo path, joined by "?".</summary>
    [HostMessage]
    public void SlideShowTheme(string path)
    {
        ShowToast.CallHost("DisableFooter", "");
        var state = State;
        var preview = Preview;
        if (state is not null) state._IsSlideShow = true;
        if (Exists(preview?.Ombrel)) preview!.Ombrel!.SetActive(true);
        if (Exists(MusicManager.instance) && Exists(MusicManager.instance!._AudioSource)) MusicManager.instance._AudioSource!.Loop = true;
        preview?.DisableLayer();
        if (Exists(TemplateLoader.instance)) TemplateLoader.instance!.BackToHome("");
        // the slideshow plays in template mode, and in portrait unless a frame size was chosen
        if (Session is { } session) session.isStoryTheme = false;
        if (state is not null && string.IsNullOrEmpty(state.CurrentSize))
        {
            state.CurrentSize = "0";
            if (Exists(Projector.instance)) Projector.instance!.ShowFrame("0");
        }
        if (Exists(themeParent)) themeParent!.SetActive(true);
        IsTransitionLoading = false;
        var fields = SplitPaths(path);
        imagePath = string.Join("?", fields.Skip(1));
        LoadSlideShowTheme(fields.Count > 0 ? fields[0] : "");
        StartRoutine(LoadPhotos(imagePath, _generation));
    }

    /// <summary>Another theme for the photos on screen; the slideshow restarts with it.</summary>
    [HostMessage]
    public void LoadNewSlideshowTemplate(string path)
    {
        ShowToast.CallHost("DisableFooter", "");
        IsTransitionLoading = false;
        try { if (Exists(CurrentTransition)) Destroy(CurrentTransition!); }
        catch (Exception) { /* nothing to destroy */ }
        int load = ++_generation;
        StartRoutine(LoadThemeAsset(path, load));
        StartRoutine(RestartSlideshow(load));
    }

    /// <summary>Loads a theme and touches nothing else.</summary>
    [HostMessage]
    public void LoadSlideShowTheme(string path)
    {
        Log.Info("Slideshow Template Path === " + path);
        if (Exists(themeParent))
        {
            var children = themeParent!.Children.ToArray();
            for (int i = 1; i < children.Length; i++)
            {
                Destroy(children[i]);
                Log.Info("Old destryed");
            }
        }
        StartRoutine(LoadThemeAsset(path, ++_generation));
    }

    /// <summary>A title to play before the slides; refused while no theme stands.</summary>
    [HostMessage]
    public void LoadTitleTheme(string path)
    {
        if (!TryScripts(out var slides, out var images))
        {
            TemplateLoader.Report("LoadTitleTheme: there is no slideshow theme to put a title on; the title is not loaded");
            return;
        }
        ShowToast.CallHost("DisableFooter", "");
        if (Exists(titleThemeParent))
        {
            titleThemeParent!.SetActive(true);
            foreach (var child in titleThemeParent.Children.ToArray()) Destroy(child);
        }
        var preview = Preview;
        preview?.OnReplayClick("0?1");
        if (Exists(preview?._MotionAnimator)) preview!._MotionAnimator!.Play("Off");
        // in this order the clock stays stopped and the slides wait in "Null" for the title
        images!.ResetTemplate();
        slides!.ResetTemplate();
        StartRoutine(LoadTitleThemeAsset(path, _generation));
    }

    [HostMessage]
    public void ReloadAll(string nullParams)
    {
    }

    // ---- the loads ------------------------------------------------------------------------------

    /// <summary>The slide scripts on the portrait template of the theme on screen.</summary>
    internal bool TryScripts(out SlideShowManager? slides, out Sonvelo.ImagesManager? images)
    {
        var portrait = Exists(CurrentTransition) ? CurrentTransition!.GetComponent<Sonvelo.SlideShowData>()?.PortraitTemplate : null;
        slides = Exists(portrait) ? portrait!.GetComponent<SlideShowManager>() : null;
        images = Exists(portrait) ? portrait!.GetComponent<Sonvelo.ImagesManager>() : null;
        return slides is not null && images is not null;
    }

    IEnumerator<Wait?> LoadThemeAsset(string path, int load)
    {
        var preview = Preview;
        preview?.StopMusic();
        if (preview is not null) preview._IsSlideshow = true;
        if (State is { } state) state._IsSlideShow = true;
        if (Exists(spawnManager.instance)) spawnManager.instance!.startTimer = false;
        ShowLoadingPanel(true);

        var loading = new BundleObjectLoad(path, "", "slideshow theme")
        {
            Superseded = () => load != _generation || !Exists(this),
            Place = template =>
            {
                var o = Instantiator.Instantiate(template);
                o.Transform.Position = template.Transform.Position;
                o.Transform.Rotation = Quaternion.Identity;
                if (Exists(themeParent)) o.SetParent(themeParent!, false);
                o.SetActive(true);
                return o;
            },
        };
        yield return Wait.For(loading.Run());
        if (loading.Result == BundleObjectLoad.Outcome.Superseded) yield break;
        if (!loading.Succeeded)
        {
            GiveUp(loading.Error);
            yield break;
        }
        CurrentTransition = loading.Placed;
        if (State is { } s) s._CurrentSlideShow = loading.Template;
        IsTransitionLoading = true;
        // the template stays usable once its bundle is gone
        loading.Bundle.Release(false);
    }

    IEnumerator<Wait?> LoadPhotos(string paths, int load)
    {
        while (!IsTransitionLoading)
        {
            if (load != _generation) yield break;
            yield return null;
        }
        if (load != _generation) yield break;
        if (Exists(ImageTransection.instance)) ImageTransection.instance!.LoadImagesForSlideshow(paths);
        else GiveUp("SlideShowTheme: the editor has no photo loader for the slideshow");
    }

    IEnumerator<Wait?> RestartSlideshow(int load)
    {
        while (!IsTransitionLoading)
        {
            if (load != _generation) yield break;
            yield return null;
        }
        if (load != _generation) yield break;
        if (Exists(ImageTransection.instance)) ImageTransection.instance!.StartSlideshowNow();
    }

    IEnumerator<Wait?> LoadTitleThemeAsset(string path, int load)
    {
        var state = State;
        if (state is not null) state.TitlePath = path;
        if (Exists(spawnManager.instance)) spawnManager.instance!.startTimer = false;
        ShowLoadingPanel(true);
        var loading = new BundleObjectLoad(path, "", "slideshow title")
        {
            Superseded = () => load != _generation || !Exists(this),
            Place = template =>
            {
                var o = Instantiator.Instantiate(template);
                o.Transform.Position = template.Transform.Position;
                o.Transform.Rotation = Quaternion.Identity;
                if (Exists(titleThemeParent)) o.SetParent(titleThemeParent!, false);
                o.SetActive(true);
                return o;
            },
        }.RequireRoot<TitleAnimation>();
        yield return Wait.For(loading.Run());
        if (loading.Result == BundleObjectLoad.Outcome.Superseded) yield break;
        if (!loading.Succeeded && loading.Result != BundleObjectLoad.Outcome.NotFound)
        {
            GiveUp(loading.Error);
            yield break;
        }
        if (loading.Succeeded)
        {
            var title = loading.Placed!;
            Preview?.ParticleOff();
            var animation = title.GetComponent<TitleAnimation>()!;
            if (Exists(TitleTransection.instance))
            {
                var player = TitleTransection.instance!;
                player.currentTitleThemeObject = title;
                player.titleThemeClip = Exists(animation.titleThemeAnimator) ? animation.titleThemeAnimator!.Clips.FirstOrDefault() : null;
            }
            if (state is not null)
            {
                state._CurrentSlideShowTitle = loading.Template;
                state._TitleTextData = null;
            }
            TitleTransection.FillTitle(animation);
            loading.Bundle.Release(false);
        }
        else
        {
            // a bundle without a main asset: the load ends with no title
            Log.Warning(loading.Error);
            yield return null;
        }
        ShowLoadingPanel(false);
        Preview?.SlideshowLengthUpdate(true);
        ShowToast.CallHost("EnableFooter", "");
        CheckTitleAnimation("TitleTheme");
    }

    /// <summary>"imageTheme": the title plays again, or the older image player reloads; else the older player stops while a title is loaded.</summary>
    public void CheckTitleAnimation(string state)
    {
        var images = Exists(ImageTransection.instance) ? ImageTransection.instance : null;
        var titles = Exists(TitleTransection.instance) ? TitleTransection.instance : null;
        bool hasClip = titles?.titleThemeClip is not null;
        if (state == "imageTheme")
        {
            images?.StopImageAnimation();
            if (hasClip)
            {
                titles!.StopTitleAnimation();
                titles.StartTitleAnimation();
            }
            else images?.ReloadImageAnimation();
            return;
        }
        if (hasClip) images?.StopImageAnimation();
    }
}
