using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>How a user video fills the frame.</summary>
public enum VideoScaleMode { ScaleToFit, ScaleAndCrop, StretchToFill }

/// <summary>
/// The editor's user-video layer: opens the host's video with its trim window, plays it behind
/// the particle theme with the music once its first picture is ready, fits it to the frame
/// (fit, fill, stretch) and tells the host the zoom range.
/// </summary>
public class SelectVideo : Component
{
    public static SelectVideo? instance;

    public SceneObject? VideoRenderer;
    public RawImage? _SetOriginal;
    public RawImage? _SetFitTOScale;
    public RawImage? _SetStretch;
    public RawImage? VideoRendererBack;
    public SceneObject? _VideoDisplay;
    public SceneObject? MediaPlayer;
    public SceneObject? LastMediaPlayer;
    public bool _VideoNewData;
    public bool _isSoundPlayable;
    public float _VideoWidth, _VideoHeight;
    public float _RendererWith, _RendererHeight;

    /// <summary>Cleared at each load; set by the preview's replay.</summary>
    public bool isPlayStart;

    /// <summary>A load is waiting for its first picture, with the loading panel up.</summary>
    [NonSerialized] bool _awaitingFirstFrame;

    /// <summary>The display mode the video display follows.</summary>
    public VideoScaleMode DisplayMode { get; private set; } = VideoScaleMode.ScaleToFit;

    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;
    static SettingController? Preview => Exists(SettingController.instance) ? SettingController.instance : null;
    static TemplateLoader? Loader => Exists(TemplateLoader.instance) ? TemplateLoader.instance : null;
    static MusicManager? Music => Exists(MusicManager.instance) ? MusicManager.instance : null;

    protected override void OnCreated() => instance = this;

    /// <summary>The host's video pick: path, trim start and trim end in milliseconds joined by "?".</summary>
    [HostMessage]
    public void LoadVideoToLyrics(string data) => LoadVideoProcess(data, true);

    /// <summary>A checked video pick: an existing file and a trim window whose end comes after its start.</summary>
    public readonly record struct VideoPick(string Path, string Start, string End, float StartMs, float EndMs);

    /// <summary>Reads "path?start?end"; null with a reason when any field is wrong.</summary>
    public static VideoPick? ParsePick(string? data, out string? problem)
    {
        problem = null;
        // the trim times are the last two fields: a path may hold '?' itself
        var f = Fields.FromRight(data, '?', 3);
        if (f is null) problem = "it needs a path, a start and an end joined by '?'";
        else if (string.IsNullOrWhiteSpace(f[0])) problem = "the path is empty";
        else if (!float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float start) || !float.IsFinite(start) || start < 0)
            problem = $"the start \"{f[1]}\" is not a number of milliseconds";
        else if (!float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float end) || !float.IsFinite(end))
            problem = $"the end \"{f[2]}\" is not a number of milliseconds";
        else if (end <= start) problem = $"the end {f[2]} does not come after the start {f[1]}";
        else if (!File.Exists(MediaPath.FromAddress(f[0]))) problem = $"there is no video file {f[0]}";
        else return new VideoPick(f[0], f[1], f[2], start, end);
        return null;
    }

    /// <summary>Opens a user video: path, trim start and trim end in milliseconds joined by "?".</summary>
    public void LoadVideoProcess(string data, bool isSoundPlayable)
    {
        if (ParsePick(data, out var problem) is not { } pick)
        {
            if (isSoundPlayable)
            {
                Log.Error($"LoadVideoToLyrics: \"{data}\" ignored: {problem}; the preview stays as it was");
                if (Exists(ShowToast.instance)) ShowToast.instance!.ToAndroidClipBoard("Video : " + problem);
                return;
            }
            // a request's video: the request ends here, with the theme and the music on screen
            Log.Error($"The request's video \"{data}\" cannot be used: {problem}; the preview goes on without it");
            if (Exists(ShowToast.instance)) ShowToast.instance!.ToAndroidClipBoard("Video : " + problem);
            Loader?.EndVideoRequest();
            return;
        }
        isPlayStart = false;
        _isSoundPlayable = isSoundPlayable;
        if (Time.TimeScale == 0) Time.TimeScale = 1;
        if (!ShowToast.TryCallHost("DisableFooter", out var error, " ") && error is not null) Log.Error("Load Video : " + error);

        var loader = Loader;
        if (loader is not null)
        {
            Show(loader._VideoContainer, true);
            Show(loader._SingleImageContainer, false);
            Show(loader._MultipleImageContainer, false);
        }
        Show(Preview?._MyLoadingPanel, true);
        if (Music is { } music && Exists(music._AudioSource))
        {
            music._AudioSource!.Stop();
            music._AudioSource.Mute = true;
        }

        if (Exists(LastMediaPlayer)) DestroyNow(LastMediaPlayer);
        LastMediaPlayer = Exists(MediaPlayer)
            ? Instantiator.Instantiate(MediaPlayer!, SceneObject)
            : new SceneObject("MediaPlayer", parent: SceneObject);
        var player = LastMediaPlayer.GetComponent<VideoPlayer>() ?? LastMediaPlayer.AddComponent<VideoPlayer>();
        var vcr = Exists(VCR.instance) ? VCR.instance : null;
        if (vcr is not null)
        {
            vcr.DetachAll();
            vcr._mediaPlayer = player;
            vcr._loadingPlayer = player;
        }
        try { MemoryOptimize.CleanMomory(); }
        catch (Exception ex) { Log.Error("GC :" + ex); }

        _VideoNewData = true;
        _awaitingFirstFrame = true;
        if (loader is not null) loader.IsDataLoading = true;
        Show(VideoRenderer, true);
        if (Exists(VideoRendererBack)) VideoRendererBack!.SceneObject.SetActive(true);

        if (State is { } state)
        {
            state.OriginalVidePath = pick.Path;
            state.IsSelectedVideo = true;
            state.videoStartTime = pick.StartMs;
            state.videoEndTime = pick.EndMs;
        }
        if (loader is not null)
        {
            var request = loader._UserData.Copy();
            request.VideoPath = pick.Path;
            request.videoStartPosition = pick.Start;
            request.videoEndPosition = pick.End;
            request.IsVideo = "1";
            loader._UserData = request;
        }
        if (vcr is not null)
        {
            vcr.videoStartTime = pick.StartMs;
            vcr.videoEndTime = pick.EndMs;
        }
        LoadVideo(pick.Path, false);
    }

    public void LoadVideo(string path, bool isSoundPlayable)
    {
        Log.Info("Video Path :" + path);
        if (Exists(VCR.instance)) VCR.instance!.getvideopath(path);
        else Log.Error("LoadVideo: the scene has no video player controller");
        _VideoNewData = false;
    }

    /// <summary>
    /// The player cannot play the video being loaded (reported by the player controller): the
    /// load ends as a missing photo ends a photo request, so the panel and footer do not wait for ever.
    /// </summary>
    public void VideoLoadFailed()
    {
        if (!_awaitingFirstFrame) return;
        _awaitingFirstFrame = false;
        Loader?.EndVideoRequest();
    }

    /// <summary>The first picture is ready: playback starts with the music.</summary>
    public void WaitForPrepareVideo() => StartRoutine(PlayVideoNow());

    IEnumerator<Wait?> PlayVideoNow()
    {
        if (!isPlayStart) yield return null;
        _awaitingFirstFrame = false;
        if (Music is { } music)
        {
            music.PlaySound();
            if (Exists(music._AudioSource)) music._AudioSource!.Mute = music.TemplateSongPending;
        }
        switch (State?._ScaleMode)
        {
            case "ScaleAndCrop": Fill(""); break;
            case "StretchToFill": Stretch(""); break;
            default: FitToScreen(""); break;
        }
        Show(Preview?._MyLoadingPanel, false);
        if (Loader is { } loader) loader.IsDataLoading = false;
        if (Exists(spawnManager.instance) && State is { } state)
            spawnManager.instance!.StartSeekBaars(state.endTime - state.startTime);
        SendZoomRange();
        // the load is over and the editor can save; a song still decoding gives the footer back when it is in
        if (Music?.TemplateSongPending != true) ShowToast.TryCallHost("EnableFooter", out _, "");
    }

    // ---- fit, fill, stretch ------------------------------------------------------------------

    Vector2 VideoSize()
    {
        var t = Exists(VideoRendererBack) ? VideoRendererBack!.Texture : null;
        return t is null ? new Vector2(_VideoWidth, _VideoHeight) : new Vector2(t.Width, t.Height);
    }

    static string Code => State?.CurrentSize ?? "0";

    /// <summary>The size of the story layout's main parent; the frame size when there is none.</summary>
    static Vector2 MainSize()
    {
        var parent = Exists(SetResolution.instance) ? SetResolution.instance!.MainParent : null;
        if (parent is not null && Exists(parent)) return new Vector2(parent.Rect.Width, parent.Rect.Height);
        return FrameSize(Code);
    }

    static Vector2 ThemeCanvasSize()
    {
        var canvas = Exists(SetResolution.instance) ? SetResolution.instance!._ThemeCanvas : null;
        if (canvas is not null && Exists(canvas)) return new Vector2(canvas.Rect.Width, canvas.Rect.Height);
        return FrameSize(Code);
    }

    /// <summary>The picture size of a frame-size code.</summary>
    public static Vector2 FrameSize(string? code) => code switch
    {
        "1" => new Vector2(720, 900),
        "2" => new Vector2(720, 720),
        _ => new Vector2(720, 1280),
    };

    [HostMessage]
    public void FitToScreen(string temp)
    {
        var (w, h) = Split(VideoSize());
        ShowOnly(_SetOriginal);
        SetSize(VideoRendererBack, new Vector2(w, h));
        DisplayMode = VideoScaleMode.ScaleToFit;
        var fit = FitLayout(w, h, Code, MainSize());
        SetSize(_SetOriginal, fit.Image);
        var state = State;
        if (state is not null)
        {
            state._ScaleMode = "ScaleToFit";
            state._VideoRendererBackHeightWight = new Vector2(w, h);
        }
        if (fit.Stored is { } stored && fit.BackScale is { } s)
        {
            if (Exists(VideoRendererBack)) VideoRendererBack!.Transform.LocalScale = new Vector3(s);
            if (state is not null)
            {
                state._VideoRendererHeightWight = stored;
                state._VideoRendererBackScale = new Vector3(s);
            }
        }
    }

    /// <summary>The fit image's size, the stored size and the back image's scale; other codes give only the image size.</summary>
    public static (Vector2 Image, Vector2? Stored, float? BackScale) FitLayout(float w, float h, string? code, Vector2 main)
    {
        float rw = w * 720 / h, rh = h * 720 / w;
        float mw = main.X, mh = main.Y;
        if (w < h)
            return code switch
            {
                "0" => (new(mh * 720 / 1280, mh), new(720, rh), 720 / w * 2),
                "1" => (new(w * 900 / h, 900), new(720, rh), 720 / w * 2),
                "2" => (new(rw, 720), new(rw, 720), 720 / w),
                _ => (new(mh * 720 / 1280, mh), null, null),
            };
        if (w > h)
            return code switch
            {
                "0" or "1" => (new(mw, mw * 720 / 1280), new(720, rh), 720 / h * 2),
                "2" => (new(mw, mw * 720 / 1280), new(720, rh), 720 / h),
                _ => (new(mw, mw * 720 / 1280), null, null),
            };
        return code switch
        {
            "0" or "1" => (new(mw, mw), new(rw, rw), 720 / w * 2.5f),
            "2" => (new(mw, mw), new(rw, rw), 720 / w),
            _ => (new(mw, mw), null, null),
        };
    }

    [HostMessage]
    public void Fill(string temp)
    {
        var (w, h) = Split(VideoSize());
        ShowOnly(_SetFitTOScale);
        _RendererHeight = 720;
        DisplayMode = VideoScaleMode.ScaleAndCrop;
        var size = FillSize(w, h, Code);
        var state = State;
        if (state is not null)
        {
            state._ScaleMode = "ScaleAndCrop";
            state._VideoRendererBackHeightWight = new Vector2(w, h);
            state._VideoRendererBackScale = Vector3.One;
        }
        if (size is { } s)
        {
            SetSize(_SetFitTOScale, s);
            if (state is not null) state._VideoRendererHeightWight = s;
        }
    }

    /// <summary>The fill image's size by the video's shape and the frame-size code; null for other codes.</summary>
    public static Vector2? FillSize(float w, float h, string? code)
    {
        float g = w * 1280 / h;
        if (w < h)
            return code switch
            {
                "0" => new(g, g * h / w),
                "1" or "2" => new(720, h * 720 / w),
                _ => null,
            };
        if (w > h)
            return code switch
            {
                "0" or "1" => new(g, 1280),
                "2" => new(w * 720 / h, 720),
                _ => null,
            };
        // a square video covers the tall frames as it covers the portrait one
        return code switch
        {
            "0" or "1" => new(1280, 1280),
            "2" => new(720, 720),
            _ => null,
        };
    }

    [HostMessage]
    public void Stretch(string temp)
    {
        var (w, h) = Split(VideoSize());
        ShowOnly(_SetStretch);
        DisplayMode = VideoScaleMode.StretchToFill;
        var size = Code == "2" ? new Vector2(720, 720) : new Vector2(720, 1280);
        SetSize(_SetStretch, size);
        if (State is { } state)
        {
            state._ScaleMode = "StretchToFill";
            state._VideoRendererBackHeightWight = new Vector2(w, h);
            state._VideoRendererBackScale = Vector3.One;
            state._VideoRendererHeightWight = size;
        }
    }

    // ---- zoom range --------------------------------------------------------------------------

    /// <summary>The zoom range of the fit image against the theme canvas; null when no rule applies.</summary>
    public static (float Min, float Max, bool OnWidth)? ZoomRange(Vector2 original, Vector2 canvas)
    {
        float ow = original.X, oh = original.Y, tw = canvas.X, th = canvas.Y;
        int iow = (int)ow, ioh = (int)oh, itw = (int)tw, ith = (int)th;
        static float OneAndHalf(float x) => x + x * 50 / 100;
        (float, float, bool)? r = null;
        if (ioh == ith && iow != itw)
        {
            bool band = iow >= 621 && iow <= 819;
            if (band) r = (ow, OneAndHalf(tw), true);
            else if (iow < itw) r = (ow, tw, true);
            else r = (ow, OneAndHalf(tw), false);
        }
        if (iow == itw && oh != th)
        {
            bool band = ioh >= 1101 && ioh <= 1399;
            if (band) r = (oh, OneAndHalf(oh), false);
            else if (ioh < ith) r = (oh, th, false);
            else r = (ow, OneAndHalf(ow), true);
        }
        if (iow == itw && ioh == ith)
        {
            float max = th, min = oh;
            if (max == min) max = OneAndHalf(min);
            r = (min, max, false);
        }
        return r;
    }

    void SendZoomRange()
    {
        var original = Exists(_SetOriginal) ? _SetOriginal!.RectTransform!.SizeDelta : Vector2.Zero;
        var preview = Preview;
        if (preview is not null)
        {
            preview.RawImageWidth = original.X;
            preview.RawImageHeight = original.Y;
            if (ZoomRange(original, ThemeCanvasSize()) is { } z)
            {
                preview.MinZoom = z.Min;
                preview.MaxZoom = z.Max;
                preview.ZoomDependencyOnWidth = z.OnWidth;
            }
        }
        if (State is { } state)
        {
            state.RawImageWidth = original.X;
            state.RawImageHeight = original.Y;
        }
        if (!ShowToast.TryCallHost("VideoZoomSliderValue", out var error, preview?.MinZoom ?? 0f, preview?.MaxZoom ?? 0f) && error is not null)
            Log.Error("ERROR VideoZoomSliderValue === " + error);
        Log.Info("Called SelectVideo");
        MemoryOptimize.CleanMomory();
    }

    // ---- clear -------------------------------------------------------------------------------

    /// <summary>Forgets the user video; the held request no longer names it, so a reload brings it not back.</summary>
    [HostMessage]
    public void ClearVideo(string temp)
    {
        if (State is { } state)
        {
            state.OriginalVidePath = "";
            state.IsSelectedVideo = false;
            state._ScaleMode = "ScaleToFit";
        }
        if (Loader is { } loader && loader._UserData.IsVideo == "1")
        {
            var request = loader._UserData.Copy();
            request.IsVideo = "0";
            request.VideoPath = "";
            request.videoStartPosition = "";
            request.videoEndPosition = "";
            loader._UserData = request;
        }
        if (Exists(VCR.instance) && Exists(VCR.instance!._mediaPlayer)) VCR.instance._mediaPlayer!.Pause();
        Show(VideoRenderer, false);
        if (Exists(VideoRendererBack)) VideoRendererBack!.SceneObject.SetActive(false);
        if (Preview is { } p)
        {
            Show(p._VideoPositionBtnParent, false);
            Show(p._FitToScreenbtn, false);
            Show(p._Fillbtn, false);
            Show(p._Stretchbtn, false);
        }
    }

    // ---- helpers -----------------------------------------------------------------------------

    static (float, float) Split(Vector2 v) => (v.X, v.Y);

    void ShowOnly(RawImage? image)
    {
        foreach (var i in new[] { _SetOriginal, _SetFitTOScale, _SetStretch })
            if (Exists(i)) i!.SceneObject.SetActive(i == image);
    }

    static void SetSize(RawImage? image, Vector2 size)
    {
        if (Exists(image)) image!.RectTransform!.SetSize(size);
    }

    static void Show(SceneObject? o, bool show)
    {
        if (Exists(o)) o!.SetActive(show);
    }
}
