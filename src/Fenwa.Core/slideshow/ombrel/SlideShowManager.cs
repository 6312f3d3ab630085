using System.Globalization;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Time = Fenwa.Engine.Timing.Time;

namespace Sonvelo;

/// <summary>
/// The slide clock of an Ombrel theme: counts the run's remaining time down each frame (scaled
/// time, so it stands still at time scale 0) and moves the slide animation on one step each
/// time the remaining time crosses the next step, then ends the run at 0. A run: set
/// <see cref="TotalDuration"/>, then <see cref="ImagesManager.RestartSlideshow"/> and
/// <see cref="RestartAnimation"/>. Between runs, or while a title plays, the animator waits in
/// "Null" (<see cref="ResetTemplate"/>). A frame longer than the interval leaves the clock
/// behind: it catches up one step a frame.
/// </summary>
public class SlideShowManager : Component
{
    /// <summary>The animator state a run starts in, the idle state and the repeat section.</summary>
    public const string FirstState = "0", IdleState = "Null", RepeatState = "Repeat";

    public ImageManager[] ImageList = Array.Empty<ImageManager>();
    public Animator? _Animator;
    /// <summary>Slide steps before the animation repeats (the theme's own value).</summary>
    public int TotalNoOfImage;
    /// <summary>Seconds between slide steps.</summary>
    public float Duration;
    public float CurrentDuration;
    /// <summary>The next slide step to switch on.</summary>
    public int CurrentSlide = 1;
    /// <summary>Seconds left in the run.</summary>
    public float TotalDuration;
    public float VideoDuration;
    /// <summary>The remaining time at which the next step is due.</summary>
    public float NextTimeToChangeSlide;
    public bool repeatOnce;
    public bool resetDuration;
    public bool changeSlide;

    /// <summary>The animator bool that switches slide step <paramref name="step"/> on.</summary>
    public static string StepParameter(int step) => "Image " + step.ToString(CultureInfo.InvariantCulture);

    protected override void OnFirstFrame() => CurrentDuration = Duration;

    protected override void OnFrame()
    {
        if (!SlideManager.Require().IsSlideshowStarted) return;
        if (!(TotalDuration > 0))
        {
            SceneObject.GetComponent<ImagesManager>()?.SlideShowOver();
            return;
        }
        if (TotalDuration <= NextTimeToChangeSlide)
        {
            // one step a frame: a long frame is caught up over the next frames, never skipped
            if (!changeSlide || Duration > 0)
            {
                changeSlide = true;
                ChangeSlide();
            }
            if (!resetDuration)
            {
                resetDuration = true;
                CurrentDuration = Duration;
            }
        }
        else changeSlide = false;
        TotalDuration -= Time.DeltaTime;
    }

    void ChangeSlide()
    {
        if (CurrentSlide == TotalNoOfImage)
        {
            Play(RepeatState);
            SetStepBools();
            CurrentSlide = 1;
        }
        else
        {
            if (Exists(_Animator)) _Animator!.SetBool(StepParameter(CurrentSlide), true);
            CurrentSlide++;
        }
        NextTimeToChangeSlide -= Duration;
    }

    /// <summary>Starts a run from the top: the clock runs and the animator plays "0".</summary>
    public void RestartAnimation() => Start(true, FirstState);

    /// <summary>Prepares a run with the clock stopped and the animator idle in "Null" (the slides wait for the title).</summary>
    public void ResetTemplate() => Start(false, IdleState);

    void Start(bool running, string state)
    {
        CurrentDuration = Duration;
        SlideManager.Require().IsSlideshowStarted = running;
        VideoDuration = TotalDuration;
        NextTimeToChangeSlide = TotalDuration - Duration;
        CurrentSlide = 1;
        SetStepBools();
        Play(state);
    }

    /// <summary>The bools of steps 0 to <see cref="TotalNoOfImage"/> off.</summary>
    void SetStepBools()
    {
        if (!Exists(_Animator)) return;
        for (int i = 0; i <= TotalNoOfImage; i++) _Animator!.SetBool(StepParameter(i), false);
    }

    void Play(string state)
    {
        if (Exists(_Animator)) _Animator!.Play(state, -1, 0);
        else Log.Warning($"Slide clock on '{Name}' has no animator; '{state}' not played");
    }

    /// <summary>An animation event may copy the interval again.</summary>
    [ClipEvent]
    void ResetDuration() => CurrentDuration = Duration;
}
