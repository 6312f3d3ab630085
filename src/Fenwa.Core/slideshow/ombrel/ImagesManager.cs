using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using tessaly;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Sonvelo;

/// <summary>
/// Puts the user's photos (<see cref="ExportController._SlideShowImageList"/>) into the slides of
/// its slide clock as the theme's animation events ask for them, one photo per slide in order,
/// and ends the run once. The events a theme's clips may call: <see cref="SetNextImage"/>,
/// <see cref="RepeatAnimation"/>, <see cref="SlideShowOver"/>, <see cref="StartCapture"/>.
/// </summary>
public class ImagesManager : Component
{
    public SlideShowManager? _MySlideShowManager;
    /// <summary>The number of photos.</summary>
    public int TotalNoOfImage;
    /// <summary>The next photo.</summary>
    public int CurrentImage;
    public bool IsSlideShowCompleted;
    /// <summary>The next slide of <see cref="SlideShowManager.ImageList"/>.</summary>
    public int CurrentSlide;
    public bool CalledSlideshowOver;

    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;

    /// <summary>A run starts from the first photo and the first slide; the shared run flag goes on.</summary>
    public void RestartSlideshow()
    {
        CalledSlideshowOver = false;
        SlideManager.Require().IsSlideshowStarted = true;
        CurrentImage = 0;
        CurrentSlide = 0;
    }

    /// <summary>The same as <see cref="RestartSlideshow"/>: the order of the two resets decides whether the clock runs.</summary>
    public void ResetTemplate() => RestartSlideshow();

    /// <summary>Fills the next slide with the next photo; past the last photo it marks the slideshow completed.</summary>
    [ClipEvent]
    public void SetNextImage(int AnimationValue)
    {
        if (CurrentImage >= TotalNoOfImage)
        {
            IsSlideShowCompleted = true;
            return;
        }
        var slides = _MySlideShowManager?.ImageList;
        var photos = State?._SlideShowImageList;
        if (slides is null || CurrentSlide < 0 || CurrentSlide >= slides.Length || slides[CurrentSlide] is null)
        {
            Log.Error($"SetNextImage: the theme has no slide {CurrentSlide} (it has {slides?.Length ?? 0}); the slide is not filled");
            return;
        }
        if (photos is null || CurrentImage >= photos.Count)
        {
            Log.Error($"SetNextImage: there is no photo {CurrentImage} (there are {photos?.Count ?? 0}); the slide is not filled");
            return;
        }
        foreach (var image in slides[CurrentSlide].ImageList)
            if (Exists(image)) image.Sprite = photos[CurrentImage];
        CurrentSlide++;
        CurrentImage++;
    }

    /// <summary>The slide sequence starts again at the first slide.</summary>
    [ClipEvent]
    public void RepeatAnimation() => CurrentSlide = 0;

    /// <summary>
    /// Ends the run, once: in an export the slide animation holds its last picture; in the
    /// editor the preview freezes. The editor's music stops either way.
    /// </summary>
    [ClipEvent]
    public void SlideShowOver()
    {
        if (CalledSlideshowOver) return;
        CalledSlideshowOver = true;
        try
        {
            if (State?.IsExport == true)
            {
                if (Exists(_MySlideShowManager?._Animator)) _MySlideShowManager!._Animator!.Enabled = false;
            }
            else Time.TimeScale = 0;
            if (Exists(MusicManager.instance) && Exists(MusicManager.instance!._AudioSource)) MusicManager.instance._AudioSource!.Stop();
        }
        catch (Exception)
        {
            // in the export scene the editor's music player is gone
        }
    }

    /// <summary>The theme says recording may start (in an export).</summary>
    [ClipEvent]
    public void StartCapture()
    {
        Log.Info("Start Captured Call From Theme");
        try
        {
            if (State?.IsExport == true && Exists(CaptureController.instance) && !CaptureController.instance!.IsCapturing)
                CaptureController.instance.IsCapturing = true;
        }
        catch (Exception ex)
        {
            Log.Error("StartCapture: " + ex.Message);
        }
    }
}
