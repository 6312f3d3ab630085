using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Sonvelo;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>The slide clock and the photo filler of a theme, on a clock whose frames the test sets.</summary>
public sealed class SlideScriptTests : IDisposable
{
    sealed class StepClock : IClock
    {
        public double Next = 0.1;
        public double NextDelta() => Next;
        public bool IsFixed => true;
    }

    readonly TestSession _s = new();
    readonly StepClock _clock = new();
    readonly ExportController _state;
    readonly SlideShowManager _slides;
    readonly Sonvelo.ImagesManager _images;
    readonly Animator _animator;

    public SlideScriptTests()
    {
        _s.World.Clock = _clock;
        _state = _s.AddExportState();
        _state._SlideShowImageList = OmbrelFixtures.Photos(5);
        new SceneObject("SlideManager").AddComponent<SlideManager>();
        var theme = Instantiator.Instantiate(OmbrelFixtures.Theme(slides: 3, interval: 1));
        var portrait = theme.GetComponent<Sonvelo.SlideShowData>()!.PortraitTemplate!;
        _slides = portrait.GetComponent<SlideShowManager>()!;
        _images = portrait.GetComponent<Sonvelo.ImagesManager>()!;
        _animator = portrait.GetComponent<Animator>()!;
        _s.World.Step();
    }

    public void Dispose()
    {
        Time.TimeScale = 1;
        _s.Dispose();
    }

    void Start(int photos, float duration = 1)
    {
        _slides.Duration = duration;
        _slides.TotalDuration = duration * photos;
        _images.TotalNoOfImage = photos;
        _images.RestartSlideshow();
        _slides.RestartAnimation();
    }

    /// <summary>Steps frames of <paramref name="seconds"/> each and records after each the state and the step bools 0..3.</summary>
    List<string> Run(int frames, double seconds = 0.1)
    {
        _clock.Next = seconds;
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            _s.World.Step();
            seen.Add(_animator.CurrentStateName + ":" + string.Concat(Enumerable.Range(0, 4).Select(k => _animator.GetBool(SlideShowManager.StepParameter(k)) ? '1' : '0')));
        }
        return seen;
    }

    [Fact]
    public void The_clock_steps_at_each_interval_repeats_after_the_last_slide_and_ends_the_run_at_photos_times_duration()
    {
        Start(photos: 5);
        // frames of 0.1 s: a step falls due in the first frame at or after 1, 2, 3, 4 s; the run ends at 5 s
        var seen = Run(60);
        string At(double t) => seen[(int)Math.Round(t * 10) - 1];
        Assert.Equal("0:0000", At(0.5));
        Assert.Equal("Image 1:0100", At(1.5));
        Assert.Equal("Image 2:0110", At(2.5));
        // the third step of a three-slide theme repeats: every bool off, slide 0 again
        Assert.Equal("Repeat:0000", At(3.5));
        Assert.Equal("Image 1:0100", At(4.5));
        // photos go to the slides in order: 0, 1, 2, then slide 0 again with photo 3, slide 1 with photo 4
        Assert.Equal(5, _images.CurrentImage);
        Assert.Same(_state._SlideShowImageList![3], _slides.ImageList[0].ImageList[0].Sprite);
        Assert.Same(_state._SlideShowImageList[4], _slides.ImageList[1].ImageList[0].Sprite);
        Assert.True(_images.CalledSlideshowOver);
        Assert.Equal(0, Time.TimeScale);
    }

    [Fact]
    public void A_frame_longer_than_the_interval_is_caught_up_one_step_a_frame()
    {
        Start(photos: 5);
        Run(1);
        Run(1, 2.5);
        var after = Run(3, 0.05);
        // two steps fell due in the long frame (1 s and 2 s): one comes in each of the next two frames, and the run goes on
        Assert.Equal(new[] { "Image 1:0100", "Image 2:0110", "Image 2:0110" }, after);
        Run(12, 0.1);
        Assert.Equal("Repeat", _animator.CurrentStateName);
    }

    [Theory]
    [InlineData("run of 0 s")]
    [InlineData("frozen time")]
    [InlineData("photos run out")]
    [InlineData("reset, images first")]
    [InlineData("reset, clock first")]
    public void Edge_cases_of_a_run(string edge)
    {
        switch (edge)
        {
            case "run of 0 s":
                Start(photos: 0);
                Run(2);
                Assert.True(_images.CalledSlideshowOver);
                break;
            case "frozen time":
                Start(photos: 5);
                Time.TimeScale = 0;
                Run(30);
                Assert.Equal(5f, _slides.TotalDuration);
                Assert.Equal("0", _animator.CurrentStateName);
                Assert.False(_images.CalledSlideshowOver);
                break;
            case "photos run out":
                // five photos but events asking for more: the slides keep their last photos
                Start(photos: 5);
                _images.TotalNoOfImage = 2;
                Run(25);
                Assert.True(_images.IsSlideShowCompleted);
                Assert.Equal(2, _images.CurrentImage);
                break;
            case "reset, images first":
                Start(photos: 5);
                _images.ResetTemplate();
                _slides.ResetTemplate();
                Run(20);
                Assert.False(SlideManager.instance!.IsSlideshowStarted);
                Assert.Equal("Null", _animator.CurrentStateName);
                Assert.Equal(5f, _slides.TotalDuration);
                break;
            case "reset, clock first":
                Start(photos: 5);
                _slides.ResetTemplate();
                _images.ResetTemplate();
                Run(20);
                Assert.True(SlideManager.instance!.IsSlideshowStarted);
                Assert.Equal("Null", _animator.CurrentStateName);
                Assert.Equal(3f, _slides.TotalDuration, 3);
                break;
        }
    }

    [Fact]
    public void The_end_of_a_run_acts_once_and_in_an_export_holds_the_last_picture_instead_of_freezing_time()
    {
        _state.IsExport = true;
        Start(photos: 1);
        Run(12);
        Assert.True(_images.CalledSlideshowOver);
        Assert.False(_animator.Enabled);
        Assert.Equal(1, Time.TimeScale);
        _animator.Enabled = true;
        _images.SlideShowOver();
        Assert.True(_animator.Enabled);
    }
}
