/*
 * Opens the user's video and connects the player's events to the scene that waits for it.
 * getvideopath drops old handlers, attaches the current players and opens the file; their events
 * then all arrive at OnVideoEvent. The first picture leads to FirstFrame, which passes the texture
 * to the export or the editor and restarts playback at the trim start. From then on OnFrame sends
 * the player back whenever it reaches the trim end. _loadingPlayer is the player that opens files,
 * while _mediaPlayer is the one that is muted, looped, played and paused.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>The player events the controller handles.</summary>
public enum VideoEvent { ReadyToPlay, Started, FirstFrameReady, FinishedPlaying, Error }

/// <summary>
/// The user-video player controller of the editor and export scenes: opens the file, loops the
/// trim window and, on the first picture, hands over to the editor's video layer or to the
/// export scene's load chain.
/// </summary>
public class VCR : Component
{
    public static VCR? instance;

    public VideoPlayer? _mediaPlayer;
    public RawImage? _mediaDisplay;
    public Toggle? _AutoStartToggle;
    public string _location = "AbsolutePath";
    public string path = "";
    public VideoPlayer? _loadingPlayer;
    /// <summary>
    /// Trim window in the unit of the player's TimeMs. The end must lie past the start before
    /// looping begins: at the default of 0 the loop test in OnFrame already holds at time 0.
    /// </summary>
    public float videoEndTime;
    public float videoStartTime;

    /// <summary>The players whose events this controller handles; each is attached once.</summary>
    readonly List<(VideoPlayer Player, Action<VideoPlayer> Prepared, Action<VideoPlayer> Started, Action<VideoPlayer> First, Action<VideoPlayer> Finished, Action<VideoPlayer, string> Error)> _attached = new();

    /// <summary>
    /// Null when no live ExportController exists, so callers compare with == true or != true and a
    /// missing controller counts as false.
    /// </summary>
    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        if (State?.IsSelectedVideo == true && Exists(_mediaPlayer))
        {
            // With a video already selected, the scene's own player also becomes the loading
            // player, which OnFrame requires before it loops.
            _loadingPlayer = _mediaPlayer;
            Attach(_mediaPlayer!);
        }
    }

    /// <summary>Opens a file on the loading player; an empty path closes it.</summary>
    public void getvideopath(string vidPath)
    {
        // Handlers go first, so a player that has been swapped out since the last call no longer
        // reports here.
        DetachAll();
        path = vidPath ?? "";
        // a scene that wired only its player loads on it
        if (!Exists(_loadingPlayer) && Exists(_mediaPlayer)) _loadingPlayer = _mediaPlayer;
        if (Exists(_mediaPlayer)) Attach(_mediaPlayer!);
        // Often the same player as the line before; Attach then returns without subscribing again.
        if (Exists(_loadingPlayer)) Attach(_loadingPlayer!);
        if (!Exists(_loadingPlayer))
        {
            Log.Error("VCR: there is no video player to open " + path);
            return;
        }
        // Without a main player to supply the setting, the file starts as soon as it opens.
        bool autoStart = Exists(_mediaPlayer) ? _mediaPlayer!.PlayOnOpen : true;
        if (Exists(_AutoStartToggle)) _AutoStartToggle!.IsOn = autoStart;
        if (string.IsNullOrEmpty(path))
        {
            _loadingPlayer!.Close();
            return;
        }
        _loadingPlayer!.Open(Path.GetFullPath(MediaPath.FromAddress(path)), autoStart);
    }

    void Attach(VideoPlayer player)
    {
        // A second subscription would run each event twice, for example starting the export's load
        // chain twice for one first frame.
        if (_attached.Any(a => a.Player == player)) return;
        // The delegates are kept in variables because -= removes only an equal delegate; an
        // identical lambda written again in DetachAll would not match.
        Action<VideoPlayer> prepared = p => OnVideoEvent(p, VideoEvent.ReadyToPlay, "");
        Action<VideoPlayer> started = p => OnVideoEvent(p, VideoEvent.Started, "");
        Action<VideoPlayer> first = p => OnVideoEvent(p, VideoEvent.FirstFrameReady, "");
        Action<VideoPlayer> finished = p => OnVideoEvent(p, VideoEvent.FinishedPlaying, "");
        Action<VideoPlayer, string> error = (p, e) => OnVideoEvent(p, VideoEvent.Error, e);
        player.Prepared += prepared;
        player.Started += started;
        player.FirstFrameReady += first;
        player.Finished += finished;
        player.Error += error;
        _attached.Add((player, prepared, started, first, finished, error));
    }

    /// <summary>Removes this controller's handlers from every player it was attached to.</summary>
    public void DetachAll()
    {
        foreach (var a in _attached)
        {
            a.Player.Prepared -= a.Prepared;
            a.Player.Started -= a.Started;
            a.Player.FirstFrameReady -= a.First;
            a.Player.Finished -= a.Finished;
            a.Player.Error -= a.Error;
        }
        // Attach skips players still listed here, so leaving the entries would keep them from
        // being subscribed again.
        _attached.Clear();
    }

    public void OnVideoEvent(VideoPlayer mp, VideoEvent et, string errorCode)
    {
        Log.Info("Event: " + et);
        // ReadyToPlay and FinishedPlaying are only logged; looping comes from the time check in
        // OnFrame, not from the finished event.
        switch (et)
        {
            case VideoEvent.Started:
                // Mutes the main player, whichever player raised the event.
                if (Exists(_mediaPlayer)) _mediaPlayer!.Mute = true;
                break;
            case VideoEvent.FirstFrameReady:
                FirstFrame(mp);
                break;
            case VideoEvent.Error:
                Log.Error($"The video {path} cannot be played: {errorCode}");
                if (Exists(ShowToast.instance)) ShowToast.instance!.ToAndroidClipBoard("Video : " + errorCode);
                // an export waiting for this video's first frame would wait for ever
                if (State?.IsExport == true && Exists(ApplyExportSetting.instance))
                    ApplyExportSetting.instance!.FailExport($"The user video {path} cannot be played: {errorCode}");
                // and so would the editor's loading panel
                else if (Exists(SelectVideo.instance)) SelectVideo.instance!.VideoLoadFailed();
                break;
        }
    }

    void FirstFrame(VideoPlayer mp)
    {
        var texture = mp.TargetTexture;
        var export = Exists(ApplyExportSetting.instance) ? ApplyExportSetting.instance : null;
        // the export branch only while the export scene runs: the flag stays set after an export
        if (State?.IsExport == true && export is not null)
        {
            SetTexture(export._VideoRendererBack, texture);
            SetTexture(export._SetFitTOScale, texture);
            SetTexture(export._SetOriginal, texture);
            SetTexture(export._SetStretch, texture);
            // Called after the four images have the texture, so the load chain starts with the
            // video already in place.
            export.LoadVexaMusic();
        }
        else if (Exists(SelectVideo.instance))
        {
            var video = SelectVideo.instance!;
            SetTexture(video.VideoRendererBack, texture);
            SetTexture(video._SetOriginal, texture);
            SetTexture(video._SetFitTOScale, texture);
            SetTexture(video._SetStretch, texture);
            video._VideoWidth = mp.Width;
            video._VideoHeight = mp.Height;
            // Sizes that bring one side to 720 with the aspect ratio kept. A 1920 x 1080 video
            // gives a width of 1280 and a height of 405; a 1080 x 1920 one gives 405 and 1280.
            // Math.Max keeps a reported size of 0 from dividing by zero, and 720f keeps the
            // division in floating point.
            video._RendererWith = mp.Width * 720f / Math.Max(1, mp.Height);
            video._RendererHeight = mp.Height * 720f / Math.Max(1, mp.Width);
            video.WaitForPrepareVideo();
        }
        OnVideoSeekSlider();
        // Later opens go to the main player again unless another one is assigned first.
        _loadingPlayer = _mediaPlayer;
        if (Exists(_mediaDisplay)) SetTexture(_mediaDisplay, texture);
    }

    static void SetTexture(RawImage? image, Fenwa.Engine.Rendering.Texture? texture)
    {
        if (Exists(image)) image!.Texture = texture;
    }

    /// <summary>Back to the trim start, playing.</summary>
    public void OnVideoSeekSlider()
    {
        if (!Exists(_mediaPlayer)) return;
        _mediaPlayer!.TimeMs = videoStartTime;
        _mediaPlayer.Play();
    }

    public void OnPlayButton()
    {
        if (Exists(_mediaPlayer)) _mediaPlayer!.Play();
    }

    public void OnPauseButton()
    {
        if (Exists(_mediaPlayer)) _mediaPlayer!.Pause();
    }

    protected override void OnFrame()
    {
        // Runs every frame, so it leaves early until a video is selected and both players exist.
        if (State?.IsSelectedVideo != true || !Exists(_mediaPlayer) || !Exists(_loadingPlayer)) return;
        try
        {
            // With a window of 2000 to 5000, a frame that finds the time at 5010 jumps back to
            // 2000 and plays on. An exception is logged, and the check runs again next frame.
            if (_mediaPlayer!.IsPrepared && _mediaPlayer.TimeMs >= videoEndTime) OnVideoSeekSlider();
        }
        catch (Exception ex) { Log.Error("Time Exception" + ex); }
    }
}
