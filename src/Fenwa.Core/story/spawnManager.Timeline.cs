/*
 * Runs the story timeline's clock and pauses, resumes and replays what plays beside it: the theme
 * animator, the slot videos, the music and the overlay. StartSeekBaars stores the length and
 * raises startTimer; while that flag is up, OnFrame calls TickClock, which advances startTime, the
 * slider and the clock label and lowers the flag once the end is passed. themePause and
 * themeContinue come from the host and also stop or release engine time through Time.TimeScale.
 * The length lives in the session object, so without a session the timeline has length 0.
 */
using System.Globalization;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

public partial class spawnManager
{
    /// <summary>"mm:ss" for a number of seconds; minutes wrap at the hour.</summary>
    public static string ClockText(float seconds)
    {
        // For 3725 seconds, whole is 3725 and the minutes are floor(62.08) % 60 = 2, with 3725 %
        // 60 = 5 seconds left, so the text is "02:05".
        int whole = (int)MathF.Floor(seconds);
        int min = (int)MathF.Floor(seconds / 60) % 60;
        return Label(min, whole % 60);
    }

    /// <summary>
    /// Pads each part to two digits but wraps nothing, so callers reduce minutes and seconds below
    /// 60 first.
    /// </summary>
    static string Label(int min, int sec) => min.ToString("00", CultureInfo.InvariantCulture) + ":" + sec.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Read from the session on each use, so a length changed during a run moves the end from the
    /// next tick on.
    /// </summary>
    static float Total => Session?.totalVideoCreationTime ?? 0;

    /// <summary>Starts the timeline for a run of that many seconds.</summary>
    public void StartSeekBaars(float _TotalLength)
    {
        Log.Info("SEEK BAR LENGTH === " + _TotalLength.ToString(CultureInfo.InvariantCulture));
        // Must come before setSliderTime, which reads the length back through Total; without a
        // session the value is dropped.
        if (Session is { } s) s.totalVideoCreationTime = _TotalLength;
        startTime = 0;
        try
        {
            // startTimer rises only after the labels are written, so an exception here is logged
            // and does not start the clock.
            setSliderTime();
            startTimer = true;
            videoTimeSlider?.SetActive(true);
            Log.Info("SEEK BAR LENGTH ===  after");
        }
        catch (Exception ex)
        {
            Log.Error("SEEK BAR LENGTH  ex=== " + ex.Message);
        }
    }

    /// <summary>The total-length label and the clock label.</summary>
    public void setSliderTime()
    {
        if (Exists(endTimeText)) endTimeText!.Content = ClockText(Total);
        // Repeats the Min and Sec that TickClock last stored; nothing is computed from startTime
        // here.
        if (Exists(playTime)) playTime!.Content = Label(Min, Sec);
    }

    /// <summary>One frame of the timeline clock; it stops at the end.</summary>
    void TickClock(float delta)
    {
        float total = Total;
        var slider = videoTimeSlider?.GetComponentInChildren<Slider>(true);
        // The last tick may overshoot: with a total of 10, a startTime of 9.99 and a delta of
        // 0.02, it reaches 10.01 and the slider gets 1.001. The next frame then takes the end
        // branch, which sets the slider to exactly 1.
        if (startTime <= total)
        {
            startTime += delta;
            // The test on total avoids a division by zero when no length is known.
            if (slider is not null) slider.Value = total > 0 ? startTime / total : 0;
            // At a startTime of 75.4 this gives Sec 15 and Min 1.
            Sec = (int)startTime % 60;
            Min = (int)(startTime / 60) % 60;
            if (Exists(playTime)) playTime!.Content = Label(Min, Sec);
            return;
        }
        // Copies the end label so that both texts agree at the end, even if the overshooting tick
        // had already shown a second more.
        if (Exists(playTime)) playTime!.Content = Exists(endTimeText) ? endTimeText!.Content : ClockText(total);
        if (slider is not null) slider.Value = 1;
        // startTime stays past the total, so StartSeekBaars or replayTheme has to zero it before
        // the clock can run again.
        startTimer = false;
    }

    /// <summary>
    /// The argument is not read. An animated theme is paused only while neither the replay nor the
    /// continue button shows; otherwise control falls through to the single-view test.
    /// </summary>
    [HostMessage]
    public void themePause(string temp)
    {
        Log.Info("theme Pause");
        if (Animated is not null && !Showing(replayBtn) && !Showing(continueButton))
        {
            startTimer = false;
            Music?.pauseAudio("");
            PauseAllMediaPlayer();
            setAnimationSpeed(0);
            Time.TimeScale = 0;
        }
        else if (Single is not null)
        {
            pauseVideoForDialog();
            if (Session?.audioPath is not null) Music?.pauseAudio("");
            Time.TimeScale = 0;
        }
        // Outside both branches, so the overlay pauses even when no theme branch ran.
        ActiveOverlay?.PauseVideo();
    }

    /// <summary>The overlay loader while an overlay is on.</summary>
    static OverlayVideoLoader? ActiveOverlay => Exists(OverlayVideoLoader.instance) && OverlayVideoLoader.instance!.isOverlayActive ? OverlayVideoLoader.instance : null;

    /// <summary>
    /// Mirrors themePause with the same button test, so a resume from the host does not restart an
    /// animated theme that waits behind its replay or continue button.
    /// </summary>
    [HostMessage]
    public void themeContinue(string temp)
    {
        Log.Info("theme continue");
        if (Animated is not null && !Showing(replayBtn) && !Showing(continueButton))
        {
            Log.Info("theme continue if 4236");
            startTimer = true;
            Music?.continueAudio("");
            setAnimationSpeed(1);
            continueVideoForDialog();
            Time.TimeScale = 1;
        }
        else if (Single is not null)
        {
            Log.Info("theme continue if 4244");
            continueVideoForDialog();
            if (Session?.audioPath is not null) Music?.continueAudio("");
            Time.TimeScale = 1;
        }
        ActiveOverlay?.ResumeVideo();
    }

    /// <summary>The continue button: the theme paused for an edit plays on.</summary>
    public void continueAnimation()
    {
        textSpawnTimeAndroidFontViewManage = false;
        deselectAllImages();
        if (Animated is { } a)
        {
            a.isDuplicateImageSet = false;
            a.isDuplicateImageRemove = false;
        }
        showHideEditTextView();
        // Has to be hidden before themeContinue, whose animated branch is skipped while this
        // button shows.
        continueButton?.SetActive(false);
        ResumeAllMediaPlayer();
        themeContinue("");
        if (!Showing(previewPanelParent) && Exists(SetResolution.instance)) SetResolution.instance!.CalculateNormalPreview();
    }

    /// <summary>The replay button: the theme from its start (in template mode, the template preview).</summary>
    public void replayTheme()
    {
        // Without a session the code assumes a story theme and goes on below.
        if (!(Session?.isStoryTheme ?? true))
        {
            if (Exists(SettingController.instance)) SettingController.instance!.OnReplayClick("1?1");
            return;
        }
        Log.Info("replay theme ... ");
        if (!Exists(restartTheme.instance)) return;
        // enablereplayButton set the time scale to 0, so it must return to 1 for the replay to
        // move.
        Time.TimeScale = 1;
        startTime = 0;
        startTimer = true;
        videoStartFromFirstFrame();
        restartTheme.instance!.continueAnimation();
        replayBtn?.SetActive(false);
        setAnimationSpeed(1);
        ActiveOverlay?.RestartOverlay();
        var music = Music;
        // Music that is still playing is left alone and not started a second time.
        if (music is not null && Exists(music._AudioSource) && !music._AudioSource!.IsPlaying && music.audioClips is not null)
        {
            Log.Info("in music condition...");
            if (!(Session?.isAudioFromSdCard ?? false)) music._AudioSource.Play();
            else
            {
                music.isSoundPlaying = true;
                music.CurrentSoundTime = 0;
                music.PlayAudio();
            }
        }
    }

    /// <summary>The end of the timeline (the theme's last animation event).</summary>
    public void enablereplayButton()
    {
        // In any other scene only the music stops. The time scale set to 0 here stays so until a
        // replay or a resume raises it.
        if (World.Current.Scenes.ActiveSceneName is "SampleScene" or "ThemeTestingScene")
        {
            replayBtn?.SetActive(true);
            ActiveOverlay?.PauseVideo();
            Time.TimeScale = 0;
            dissableAllMediaPlayerObject();
        }
        Music?.stopAudio();
    }

    public void enableResumeButton() => continueButton?.SetActive(true);
    public void dissableResumeButton() => continueButton?.SetActive(false);

    /// <summary>Speed of the current view's theme animator: 0 stops, 1 plays.</summary>
    public void setAnimationSpeed(int value)
    {
        Log.Info("set animation speed ");
        Log.Info("set animation speed " + value.ToString(CultureInfo.InvariantCulture));
        // ViewAnimator is null for a single-view theme, so the call then changes nothing.
        if (ViewAnimator() is { } animator) animator.Speed = value;
    }

    /// <summary>Every slot video back to the start of its trim window.</summary>
    public void videoStartFromFirstFrame()
    {
        foreach (var p in mediaPlayers)
            if (Exists(p)) p!.OnVideoSeekSlider();
        Log.Info("restart theme video...");
    }

    /// <summary>Single-view themes: the background video and every slot video pause.</summary>
    public void pauseVideoForDialog()
    {
        if (Single is not { } s) return;
        // View 0 takes the portrait background, any other view the square one.
        var bg = View == 0 ? s.port_bgImage : s.sqr_bgImage;
        bg?.GetComponent<MediaPlayer>()?.Pause();
        foreach (var p in mediaPlayers)
            if (Exists(p)) p!.Pause();
    }

    /// <summary>Plays a single-view theme's background and slot videos, or an animated theme's active slot videos.</summary>
    public void continueVideoForDialog()
    {
        if (Single is { } s)
        {
            var bg = View == 0 ? s.port_bgImage : s.sqr_bgImage;
            bg?.GetComponent<MediaPlayer>()?.Play();
            foreach (var p in mediaPlayers)
                if (Exists(p)) p!.Play();
        }
        else if (Animated is not null)
        {
            // In an animated theme a slot's object is switched on by StartMediaPlayer when the
            // animation reaches it, so inactive ones are skipped here and do not start early.
            foreach (var p in mediaPlayers)
                if (Exists(p) && p!.SceneObject.ActiveSelf) p.Play();
        }
    }
}
