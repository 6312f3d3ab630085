using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa.Ombrel;

/// <summary>
/// The older image player: the theme's own animation counts its steps; once the slots are
/// filled, each new step puts the next photo into the next slot in rotation, and when every
/// photo has had its turn the preview freezes with the replay button. It plays the theme on
/// screen when that carries <see cref="ImageAnimation"/> (a thumbnail's copy never counts).
/// </summary>
public partial class ImageTransection
{
    /// <summary>Set once a load has filled the theme, so each load fills it once.</summary>
    [NonSerialized] bool _filledThisLoad;

    /// <summary>The older theme played: <see cref="currentThemeObject"/>, else the slideshow theme on screen when it is one.</summary>
    SceneObject? OlderTheme
    {
        get
        {
            if (!Exists(currentThemeObject) && Loader?.CurrentTransition is { } theme && Exists(theme) && theme.GetComponent<ImageAnimation>() is not null)
                currentThemeObject = theme;
            return Exists(currentThemeObject) ? currentThemeObject : null;
        }
    }

    ImageAnimation? OlderAnimation => OlderTheme?.GetComponent<ImageAnimation>();
    Animator? ThemeAnimator => OlderAnimation?.themeAnimator is { } o && Exists(o) ? o.GetComponent<Animator>() : null;
    List<Fenwa.Engine.UI.Image> Slots => OlderAnimation?.themeAnimator is { } o && Exists(o) ? o.GetComponent<ImageList>()?.animationImageList ?? new() : new();

    /// <summary>Photos for the older theme, joined by "?".</summary>
    [HostMessage]
    public void LoadImagePath(string jsonString)
    {
        var animation = OlderAnimation;
        if (animation is null)
        {
            TemplateLoader.Report("LoadImagePath: the theme on screen is not an older image theme; the photos are not loaded");
            return;
        }
        animation.imageAnimationCount = 0;
        StopImageAnimation();
        if (Exists(TitleTransection.instance)) TitleTransection.instance!.StopTitleAnimation();
        updateCheck = false;
        StartRoutine(LoadImage(jsonString ?? "", ++_load));
    }

    IEnumerator<Wait?> LoadImage(string paths, int load)
    {
        ShowLoadingPanel(true);
        Preview?.StopMusic();
        var list = LoadSlideShowAssetBundle.SplitPaths(paths);
        imageSprite = new List<Sprite>();
        _filledThisLoad = false;
        Log.Info("path = " + paths);
        for (int i = 0; i < list.Count; i++)
        {
            var photo = new TemplateLoader.PhotoResult();
            yield return Wait.Seconds(0.1);
            yield return Wait.For(TemplateLoader.ReadPhoto(list[i], photo, PhotoMaxSize));
            if (load != _load) yield break;
            if (photo.Sprite is null)
            {
                bool unread = list[i].Length == 0 || !File.Exists(list[i]);
                Log.Error((unread ? "Err 1 : " : "Err 2 : ") + photo.Error);
                continue;
            }
            imageSprite.Add(photo.Sprite);
            if (i > Slots.Count + 2 && !_filledThisLoad) FillImageInTheme();
        }
        // a short list fills the theme once every photo is in
        if (!_filledThisLoad) FillImageInTheme();
        if (State is { } state) state._SlideShowImageList = new List<Sprite>(imageSprite);
    }

    /// <summary>The first photos into the slots and the theme started (or the title first, when there is one).</summary>
    public void FillImageInTheme()
    {
        _FillImageCall = true;
        _filledThisLoad = true;
        Log.Info("FillImageTheme Call");
        StopImageAnimation();
        animationImageIndex = curruntImageIndex = imageAnimationLastIndex = 0;
        if (OlderAnimation is { } animation) animation.imageAnimationCount = 0;
        ShowLoadingPanel(false);
        if (Exists(TitleTransection.instance) && TitleTransection.instance!.titleThemeClip is not null)
        {
            Loader?.CheckTitleAnimation("imageTheme");
        }
        else
        {
            FillSlots();
            StartImageAnimation();
            Preview?.StartMusic();
            if (ThemeAnimator is { } a) a.Speed = 1;
        }
        updateCheck = true;
    }

    /// <summary>Slot k gets photo k while both last.</summary>
    void FillSlots()
    {
        var slots = Slots;
        for (int k = 0; k < slots.Count && k < imageSprite.Count; k++)
        {
            if (Exists(slots[k])) slots[k].Sprite = imageSprite[k];
            curruntImageIndex = k + 1;
        }
    }

    /// <summary>The theme from its first step again, with the photos it has.</summary>
    public void ReloadImageAnimation()
    {
        if (OlderAnimation is { } animation) animation.imageAnimationCount = 0;
        animationImageIndex = curruntImageIndex = imageAnimationLastIndex = 0;
        if (imageSprite.Count > 0) FillSlots();
        StartImageAnimation();
        if (Exists(TitleTransection.instance)) TitleTransection.instance!.StopTitleAnimation();
        if (ThemeAnimator is { } a) a.Speed = 1;
    }

    public void StartImageAnimation()
    {
        if (OlderAnimation?.themeAnimator is { } o && Exists(o)) o.SetActive(true);
    }

    public void StopImageAnimation()
    {
        if (OlderAnimation?.themeAnimator is { } o && Exists(o)) o.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Preview?._IsSlideshow != true || OlderAnimation is not { } animation) return;
        var animator = ThemeAnimator;
        int slots = Slots.Count, photos = imageSprite.Count, count = animation.imageAnimationCount;
        if (updateCheck)
        {
            if (photos == count && animator is { Speed: not 0 }) animator.Speed = 0;
            if (curruntImageIndex < photos)
            {
                if (slots >= photos || count < 2) return;
                if (imageAnimationLastIndex < count)
                {
                    var slot = Slots[animationImageIndex];
                    if (Exists(slot)) slot.Sprite = imageSprite[curruntImageIndex];
                    curruntImageIndex++;
                    if (++animationImageIndex >= slots) animationImageIndex = 0;
                }
                imageAnimationLastIndex = count;
                return;
            }
            bool musicPlays = Music?._AudioSource is { } src && Exists(src) && src.IsPlaying;
            bool titlePlays = Exists(TitleTransection.instance) && TitleTransection.instance!._TitlePlaying;
            if (count == photos && musicPlays && !titlePlays) End(animation);
            return;
        }
        if (slots == count)
        {
            if (animator is not null) animator.Speed = 0;
            End(animation);
        }
    }

    void End(ImageAnimation animation)
    {
        Time.TimeScale = 0;
        Log.Info("Image Transection Complete");
        if (Exists(spawnManager.instance) && Exists(spawnManager.instance!.replayBtn)) spawnManager.instance.replayBtn!.SetActive(true);
        var source = Music?._AudioSource;
        if (source is not null && Exists(source) && source.IsPlaying && Preview?._IsSlideshow == true)
        {
            source.Stop();
            animation.imageAnimationCount = 0;
        }
    }
}
