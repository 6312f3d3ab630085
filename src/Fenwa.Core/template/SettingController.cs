/*
 * Keeps a template preview in step with its music: on each frame OnFrame sets the global time
 * scale and the replay button from whether the music plays, and host messages restart the preview
 * or close its loading panel. Both OnFrame and OnReplayClick branch on the mode, which is a story
 * theme, a selected video, a slideshow or a plain template, read from flags on ShowToast and
 * ExportController and from _IsSlideshow here. A replay sets time running and starts the music;
 * the next OnFrame then decides again from the music, except for story themes, which it leaves
 * alone. Other controllers are reached through accessors that give null when the object is absent,
 * so many steps drop out quietly instead of throwing.
 */
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>
/// The particle-template preview controller of the editor scene: owns the preview's screen
/// state (panels, loading panel, layer image, quality panel, particle layer) and its playback
/// loop, which runs global time while the music plays and freezes it with a replay button
/// when the music has stopped.
/// </summary>
public partial class SettingController : Component
{
    /// <summary>Set when created, never cleared.</summary>
    public static SettingController? instance;

    public SceneObject? _CurrentTheme;
    public SceneObject? _CurrentParticle;
    public SceneObject? _CurentPreviewParticle;
    public SceneObject? _CurrentMultipleTransaction;
    public SceneObject? _ParticlePreviewParent;
    /// <summary>
    /// ParticleOn and ParticleOff show and hide this layer by moving it, so its active state stays
    /// as it was.
    /// </summary>
    public SceneObject? _ParticleParent;
    public SceneObject? _ThemePanel;
    public SceneObject? _SlideShowPanel;
    public SceneObject? _SlideShowTitlePanel;
    public SceneObject? _TransactionPanel;
    /// <summary>
    /// Written by OnFrame for plain templates; the slideshow and video branches return before
    /// reaching it, so it doesn't tell whether those are frozen.
    /// </summary>
    public bool _IsPaused;
    public SceneObject? _ParticlePanel;
    public SceneObject? _TextPanel;
    public SceneObject? _BottomPanel;
    public Slider? Beats;
    public Slider? Simmulation;
    public Sprite? _SelectedThemeBorder;
    public Sprite? _UnSelectedThemeBorder;
    public SceneObject? _CurrentSelectedButton;
    public SceneObject? TextAlertPanel;
    public SceneObject? _LoadingPanel;
    public Sprite[] _FavTemplateSprite = Array.Empty<Sprite>();
    public Image? _FavTempButtonImage;
    public SceneObject? VideoQualityPanel;
    /// <summary>
    /// While true, OnFrame returns at once, so the time scale and the replay button keep their last
    /// state.
    /// </summary>
    public bool IsQualityPanelOpen;
    public Image? _LayerImage;
    public bool _IsFavPanelOpen;
    /// <summary>
    /// Bundle of the particle theme held in _CurrentParticle. A theme load swaps both after the new
    /// object is placed, so a failed load leaves the old pair usable.
    /// </summary>
    public TemplateBundle? _CurrentLoadedAssetBundle;
    public SceneObject? _Favourite;
    public SceneObject? _FavouriteButton;
    public SceneObject? _Category;
    /// <summary>
    /// While this is shown, OnFrame doesn't touch time in slideshow and video mode, StopMusic may
    /// act and StartMusic may not.
    /// </summary>
    public SceneObject? _MyLoadingPanel;
    public Sprite[] _CatSelectedAndUnSelectedSprite = Array.Empty<Sprite>();
    public SceneObject? _CurrentPreviewTransition;
    public SceneObject? pnlFeelTheMusic;
    public bool _IsSlideshow;
    public SceneObject? Ombrel;
    public Text? PreparingSlideIndicator;
    public Animator? _PreviewManager;
    /// <summary>
    /// Needs states named "On" and "Off", which PlayMotion plays by name.
    /// </summary>
    public Animator? _MotionAnimator;
    public Animator? _SettingPanel;
    public SceneObject? _FitToScreenbtn;
    public SceneObject? _Fillbtn;
    public SceneObject? _Stretchbtn;
    public SceneObject? _VideoPositionBtnParent;
    public SceneObject? _SettingButton;
    public SceneObject? _LayerButton;
    public Text? Percentage;
    public SceneObject? CanvasSelector_Portrait;
    public SceneObject? CanvasSelector_InstaPortrait;
    public SceneObject? CanvasSelector_Square;
    public SceneObject? VideoSettingPanel;
    public Text? _LayerCounter;
    public SceneObject? CounterParent;
    public float MaxZoom;
    public float MinZoom;
    public bool ZoomDependencyOnWidth;
    public int CurrentLayer;
    public Sprite[] _BunchOfLayers = Array.Empty<Sprite>();
    public float RawImageWidth;
    public float RawImageHeight;
    public float CurrentValue;
    public SceneObject? Tr;
    public bool IsTransitionPanelOpen;
    public bool IsThemePanelOpen;
    public bool IsOpenNoTextPanel;
    public bool IsSlideShowPanelOpen;
    public bool IsSlideShowTitlePanelOpen;

    /// <summary>
    /// These accessors pass each static reference through Exists, so callers get a live object or
    /// null and can rely on ?. and pattern tests instead of checking again.
    /// </summary>
    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;
    static MusicManager? Music => Exists(MusicManager.instance) ? MusicManager.instance : null;
    static spawnManager? StoryEditor => Exists(spawnManager.instance) ? spawnManager.instance : null;
    static TemplateLoader? Loader => Exists(TemplateLoader.instance) ? TemplateLoader.instance : null;
    /// <summary>
    /// Null when either the manager or its audio source is missing, so one test covers both.
    /// </summary>
    static AudioSource? MusicSource => Music is { } m && Exists(m._AudioSource) ? m._AudioSource : null;

    /// <summary>
    /// A missing panel counts as not shown, which lets the pause loop carry on without one.
    /// </summary>
    bool LoadingPanelShown => Exists(_MyLoadingPanel) && _MyLoadingPanel!.ActiveSelf;
    /// <summary>
    /// A missing audio source compares as null == true, which is false, so no source means
    /// "stopped" and the pause loop freezes the preview.
    /// </summary>
    static bool MusicPlaying => MusicSource?.IsPlaying == true;

    // ---- start-up --------------------------------------------------------------------------

    protected override void OnCreated()
    {
        instance = this;
        if (Preferences.GetInt("GoToMain") == 1)
        {
            // The flag works once: it is cleared and saved before the host is called, so a failed
            // call isn't repeated at the next start.
            Preferences.SetInt("GoToMain", 0);
            Preferences.Save();
            // A false result with a null error is passed over silently; a failure that carries an
            // error text is logged.
            if (!ShowToast.TryCallHost("LuanchApp", out var error) && error is not null)
                Log.Error("Error Launch1 " + error);
        }
    }

    protected override void OnFirstFrame()
    {
        if (State is { } state)
        {
            // The length test keeps an empty sprite array from throwing; the export state then
            // keeps the layer sprite it had.
            if (_BunchOfLayers.Length > 0) state._LayerSprite = _BunchOfLayers[0];
            state._beatsValue = 10;
            state._sumulationValue = 15;
            state.VideoQuality = 720;
            // an export starts only from this scene's quality choice
            state.IsExport = false;
        }
        if (Exists(_LayerCounter)) _LayerCounter!.Content = "1";
        MemoryOptimize.CleanMomory();
    }

    // ---- the pause loop --------------------------------------------------------------------

    protected override void OnFrame()
    {
        // Comparing with != false also catches null: with no ShowToast the loop does nothing, just
        // as for a story theme, whose replay handles time itself.
        if (Session?.isStoryTheme != false || IsQualityPanelOpen) return;
        var state = State;
        if (_IsSlideshow)
        {
            // Silent music during loading is expected, so the time scale is left alone until the
            // panel closes.
            if (LoadingPanelShown) return;
            Freeze(!MusicPlaying);
            return;
        }
        if (state?.IsSelectedVideo == true)
        {
            if (LoadingPanelShown) return;
            bool stopped = !MusicPlaying;
            // Reached on each frame while the music is stopped, so the player gets the pause call
            // repeatedly, not once at the change.
            if (stopped && Exists(VCR.instance)) VCR.instance!.OnPauseButton();
            Freeze(stopped);
            return;
        }
        if (Loader?.IsDataLoading == true)
        {
            // Without this the silence during a load would count as stopped music and freeze time;
            // the replay button is left as it is.
            Time.TimeScale = 1;
            return;
        }
        bool frozen = !MusicPlaying;
        Freeze(frozen);
        _IsPaused = frozen;
    }

    /// <summary>Frozen: time stands still and the replay button shows; else time runs and it hides.</summary>
    static void Freeze(bool frozen)
    {
        ShowReplayButton(frozen);
        Time.TimeScale = frozen ? 0 : 1;
    }

    static void ShowReplayButton(bool show)
    {
        if (StoryEditor?.replayBtn is { } button && Exists(button)) button.SetActive(show);
    }

    // ---- replay ----------------------------------------------------------------------------

    /// <summary>Restarts the preview from the start: "a?b" (a: "0" slides only, else title first; b: "1" with the music).</summary>
    [HostMessage]
    public void OnReplayClick(string flag)
    {
        // A null flag becomes "", which splits into one field. "1?0" gives "1" and "0"; fields
        // after the second are ignored.
        var f = (flag ?? "").Split('?');
        var session = Session;
        var state = State;
        // The order of these tests decides the mode: a story theme wins over a selected video, and
        // a video over a slideshow. The fields of the flag matter for slideshows alone.
        if (session?.isStoryTheme == true)
        {
            ReplayParlune();
            return;
        }
        if (state?.IsSelectedVideo == true)
        {
            // Time is released before the music and the player start, as the pause loop may have
            // left the scale at 0.
            Time.TimeScale = 1;
            if (Exists(SelectVideo.instance)) SelectVideo.instance!.isPlayStart = true;
            Music?.PlaySound();
            Log.Info("Video Repeat");
            if (Exists(VCR.instance))
            {
                VCR.instance!.OnVideoSeekSlider();
                VCR.instance!.OnPlayButton();
            }
            RestartSeekBar();
            ShowReplayButton(false);
            return;
        }
        if (!_IsSlideshow)
        {
            Time.TimeScale = 1;
            Music?.PlaySound();
            if (state?._IsMultiTransaction == true)
            {
                Loader?.RestartTransactionInPrafab();
                try { LivePreviewForFilterAndTransition.instance!.StartAnimationInLivePreview(); }
                catch (Exception) { /* thumbnails may not exist */ }
            }
            else
            {
                // A failed animation restart is logged and swallowed so the seek bar below still
                // starts over with the music.
                try { RestartFilterAnimation(); }
                catch (Exception ex) { Log.Error("Replay: the filter template's animation did not restart: " + ex.Message); }
            }
            // The replay button isn't hidden here: the next OnFrame does that through Freeze once
            // the music is playing.
            RestartSeekBar();
            return;
        }
        if (f.Length < 2)
        {
            Log.Error($"OnReplayClick: \"{flag}\" needs two fields joined by '?' for a slideshow; replay ignored");
            return;
        }
        ReplaySlideshow(f[0], f[1]);
        ShowReplayButton(false);
    }

    /// <summary>Plays the filter template's animation from its first state again.</summary>
    static void RestartFilterAnimation()
    {
        var template = Loader?.CurrentSingleImageTemplate;
        // A missing loader, template, FilterData or animator all end in this one exception, which
        // OnReplayClick catches and logs.
        var animator = template?.GetComponent<FilterAndTrandition.FilterData>()?._MyAnimator
            ?? throw new InvalidOperationException("no filter template with an animator is on screen");
        animator.Play("0");
    }

    void RestartSeekBar()
    {
        // The span is the selected stretch of music: a start of 5 and an end of 20 give 15. With
        // either controller missing, nothing happens.
        if (StoryEditor is { } story && State is { } state) story.StartSeekBaars(state.endTime - state.startTime);
    }

    /// <summary>
    /// OnFrame skips story themes, so this method has to set the time scale and hide the replay
    /// button itself. If the theme can't be rebuilt, it returns with time running and the button
    /// unchanged.
    /// </summary>
    static void ReplayParlune()
    {
        Log.Info("Call slideshow");
        Time.TimeScale = 1;
        if (!Parlune.LoadSlideshow.RebuildTheme())
        {
            Log.Error("Replay: there is no Parlune theme to show again");
            return;
        }
        ShowReplayButton(false);
        // The theme is already showing again at this point, so an audio failure, including a
        // missing selector instance, is logged and the replay goes on silently.
        try { Parlune.MusicSelectFromSDCard.instance!.PlayAudio(); }
        catch (Exception ex) { Log.Error("Replay: the Parlune music did not restart: " + ex.Message); }
    }

    /// <summary>
    /// Requires a live ExportController, the source of the photo list, the slide duration and the
    /// motion switch. An a of "0" replays the slides alone; other values begin with the title.
    /// </summary>
    void ReplaySlideshow(string a, string b)
    {
        var state = State!;
        int photos = state._SlideShowImageList?.Count ?? 0;
        // Any missing link in this chain gives null, and then slides and images are skipped while
        // music, motion and length are still handled.
        var portrait = global::Vexa.Ombrel.LoadSlideShowAssetBundle.instance?.CurrentTransition?.GetComponent<Sonvelo.SlideShowData>()?.PortraitTemplate;
        var slides = portrait?.GetComponent<Sonvelo.SlideShowManager>();
        var images = portrait?.GetComponent<Sonvelo.ImagesManager>();
        string said;
        if (a == "0")
        {
            Time.TimeScale = 1;
            if (b == "1") Music?.PlaySound();
            // Without the music the length is recalculated but the seek bar keeps running from
            // where it is.
            SlideshowLengthUpdate(b == "1");
            PlayMotion(state);
            if (slides is not null)
            {
                // Both lengths are set before the restart so that the new run uses the current
                // values: 4 photos at 3 each give 12.
                slides.Duration = state.Duration;
                slides.TotalDuration = slides.Duration * photos;
                slides.RestartAnimation();
            }
            images?.RestartSlideshow();
            said = "Called Over Here";
        }
        else
        {
            var title = Exists(global::Vexa.Ombrel.TitleTransection.instance) ? global::Vexa.Ombrel.TitleTransection.instance!.currentTitleThemeObject : null;
            if (!Exists(title))
            {
                // With no title on screen the replay falls back to the slides with music, whatever
                // b was. The nested call can't loop, as "0" takes the other branch.
                OnReplayClick("0?1");
                ShowReplayButton(false);
                return;
            }
            if (global::Vexa.Ombrel.LoadSlideShowAssetBundle.instance?.titleThemeParent is { } parent && Exists(parent)) parent.SetActive(true);
            if (title!.GetComponent<global::Vexa.Ombrel.TitleAnimation>()?.titleThemeAnimator is { } animator && Exists(animator))
            {
                animator.Enabled = false;
                animator.Enabled = true;
            }
            Time.TimeScale = 1;
            if (b == "1") Music?.PlaySound();
            PlayMotion(state);
            // Unlike the slides-only replay, this restarts the seek bar even when b isn't "1".
            SlideshowLengthUpdate(true);
            if (slides is not null)
            {
                slides.Duration = state.Duration;
                // Covers the photos alone; the title clip's length is added to TotalVideoLength in
                // SlideshowLengthUpdate.
                slides.TotalDuration = slides.Duration * photos;
                slides.ResetTemplate();
            }
            images?.ResetTemplate();
            said = "Called here +++";
        }
        if (images is not null) images.TotalNoOfImage = photos;
        Log.Info(said);
    }

    void PlayMotion(ExportController state)
    {
        if (Exists(_MotionAnimator)) _MotionAnimator!.Play(state.IsMotionOn ? "On" : "Off");
    }

    /// <summary>Logs the text and closes the loading panel: the host had nothing new.</summary>
    [HostMessage]
    public void NothingIsChanged(string temp)
    {
        Log.Info("Nothing Is Change SettingController.instance._MyLoadingPanel.SetActive(false)");
        if (MusicSource is { } source) source.Mute = false;
        // Closing the panel hands time and the replay button back to the pause loop in slideshow
        // and video mode.
        if (Exists(_MyLoadingPanel)) _MyLoadingPanel!.SetActive(false);
    }

    // ---- slideshow music and length ----------------------------------------------------------

    /// <summary>The slideshow's length from its photos and title; restarts the seek bar when asked.</summary>
    public void SlideshowLengthUpdate(bool isSeekbarTorestart)
    {
        var state = State;
        if (state is null) return;
        // A missing photo list counts as 0 photos. Example: 5 photos at 3 each give 15, and a
        // title clip of 4 makes 19.
        state.TotalVideoLength = state.Duration * (state._SlideShowImageList?.Count ?? 0);
        var title = Exists(global::Vexa.Ombrel.TitleTransection.instance) ? global::Vexa.Ombrel.TitleTransection.instance!.currentTitleThemeObject : null;
        if (Exists(title) && title!.GetComponent<global::Vexa.Ombrel.TitleAnimation>()?.titleAnimationClip is { } clip)
            state.TotalVideoLength += clip.Length;
        if (isSeekbarTorestart) RestartSeekBar();
    }

    /// <summary>
    /// Does nothing outside slideshow mode or with the loading panel closed, so the panel has to be
    /// shown before this is called.
    /// </summary>
    public void StopMusic()
    {
        if (_IsSlideshow && LoadingPanelShown && MusicPlaying) MusicSource!.Stop();
    }

    /// <summary>
    /// Counterpart of StopMusic: the loading panel has to be closed first, and music already
    /// playing isn't started over.
    /// </summary>
    public void StartMusic()
    {
        if (_IsSlideshow && !LoadingPanelShown && !MusicPlaying) Music?.PlaySound();
    }

    /// <summary>
    /// Undoes ParticleOff by returning the layer to its parent's origin; an earlier offset isn't
    /// restored.
    /// </summary>
    public void ParticleOn()
    {
        if (Exists(_ParticleParent)) _ParticleParent!.Transform.LocalPosition = System.Numerics.Vector3.Zero;
    }

    /// <summary>Moves the particle layer out of every camera's view while it keeps running.</summary>
    public void ParticleOff()
    {
        if (Exists(_ParticleParent)) _ParticleParent!.Transform.LocalPosition = new System.Numerics.Vector3(30000, 0, 0);
    }

    /// <summary>
    /// Switches the preview to slideshow mode: OnFrame takes its slideshow branch, and
    /// OnReplayClick then needs a two-field flag unless a story theme or video is active.
    /// </summary>
    public void SlideShowControllOn()
    {
        _IsSlideshow = true;
        if (MusicSource is { } source)
        {
            source.Mute = false;
            // Looping keeps the pause loop from freezing a slideshow just because the song is
            // shorter than the slides.
            source.Loop = true;
        }
    }
}
