using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Text;

/// <summary>
/// The video player with a trim window: while <see cref="isVideoPlay"/> is set, the player goes
/// back to <see cref="videoStartTime"/> on the first frame its time is past
/// <see cref="videoEndTime"/> (milliseconds), so a playing video loops over the window and a
/// paused one stays paused at its start. A window whose end is not after its start is no window.
/// </summary>
public class MediaPlayer : VideoPlayer
{
    public bool isVideoPlay;
    public float videoStartTime;
    public float videoEndTime;

    [NonSerialized] (float Start, float End)? _reportedEmptyWindow;

    /// <summary>Seeks to the window's start, keeping the play or pause state.</summary>
    public void OnVideoSeekSlider() => TimeMs = videoStartTime;

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!isVideoPlay || !IsPrepared) return;
        if (videoEndTime <= videoStartTime)
        {
            if (_reportedEmptyWindow != (videoStartTime, videoEndTime))
            {
                _reportedEmptyWindow = (videoStartTime, videoEndTime);
                Log.Error($"{Name}: video trim window {Num.Text(videoStartTime)}-{Num.Text(videoEndTime)} ms ends before it starts; the whole video plays");
            }
            return;
        }
        // the player's clock sums frame steps: a microsecond of rounding is still "at" the end
        if (TimeMs > videoEndTime + 0.001) OnVideoSeekSlider();
    }
}
