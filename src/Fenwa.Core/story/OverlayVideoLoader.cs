using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

/// <summary>
/// A video the host lays over the story theme (or under its slots), with an opacity and a speed
/// the session keeps for the recording. Each load counts: only the newest load's routine acts,
/// a remove ends it, and a file the player cannot open takes the overlay away again.
/// </summary>
public class OverlayVideoLoader : Component
{
    public static OverlayVideoLoader? instance;

    public VideoPlayer? videoPlayer;
    public RawImage? videoRawImage;
    public bool isOverlayActive;
    public Color currColor = Color.White;
    /// <summary>The front placement's parent while the preview tree has no theme spawner.</summary>
    public SceneObject? frontParent;

    [NonSerialized] int _load;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    SceneObject? Element => Exists(videoPlayer) ? videoPlayer!.SceneObject : null;

    protected override void OnFirstFrame()
    {
        if (!Exists(instance)) instance = this;
        if (Exists(videoRawImage)) currColor = videoRawImage!.Color;
        if (Exists(videoPlayer)) videoPlayer!.Error += (_, error) => Failed(error);
    }

    protected override void OnFrame()
    {
        // the player's frames land in its own texture, made once it has opened
        if (isOverlayActive && Exists(videoRawImage) && Exists(videoPlayer) && videoRawImage!.Texture != videoPlayer!.TargetTexture)
            videoRawImage.Texture = videoPlayer.TargetTexture;
    }

    [HostMessage]
    public void OverlayVideoLoad(string path)
    {
        if (!Exists(videoPlayer) || Element is not { } element)
        {
            Log.Error("OverlayVideoLoad: the editor has no overlay player");
            return;
        }
        isOverlayActive = true;
        if (Session is { } s)
        {
            s.isShowOverlayVideo = true;
            s.overlayVideoPath = path;
        }
        int load = ++_load;
        videoPlayer!.Open(path, playOnOpen: false);
        element.SetActive(true);
        StartRoutine(WaitForSetVideo(load));
    }

    IEnumerator<Wait?> WaitForSetVideo(int load)
    {
        while (load == _load && Exists(videoPlayer))
        {
            if (videoPlayer!.IsPrepared)
            {
                Log.Info("waitForSetVideo OverlayVideoLoad");
                videoPlayer.Play();
                int view = Session?.viewNo ?? 0;
                Element?.RectTransform?.SetSize(view is 0 or 3 ? new Vector2(720, 1280) : new Vector2(720, 720));
                yield break;
            }
            Log.Info("Preparing Video");
            yield return null;
        }
    }

    /// <summary>The player could not open or play the overlay: it is taken away and the session says so.</summary>
    void Failed(string error)
    {
        if (!isOverlayActive) return;
        Log.Error("Overlay video cannot be played: " + (Session?.overlayVideoPath ?? "") + " (" + error + ")");
        _load++;
        isOverlayActive = false;
        if (Session is { } s) s.isShowOverlayVideo = false;
        Hide();
    }

    [HostMessage]
    public void AlphaOverlay(string alpha)
    {
        if (!Num.TryParseFloat(alpha, out float x) || !float.IsFinite(x))
        {
            Log.Warning($"AlphaOverlay \"{alpha}\" is not a number; the opacity stays");
            return;
        }
        if (Session is { } s) s.overlayAlpha = x;
        Log.Info("AlphaOverlay 2" + Num.Text(x));
        // 1 and more draw opaque, as the recording does
        currColor.A = Math.Clamp(x, 0, 1);
        if (Exists(videoRawImage)) videoRawImage!.Color = currColor;
    }

    [HostMessage]
    public void SpeedOverlay(string speed)
    {
        if (!Num.TryParseFloat(speed, out float x) || !float.IsFinite(x) || x <= 0)
        {
            Log.Warning($"SpeedOverlay \"{speed}\" is not a positive number; the speed stays");
            return;
        }
        if (Session is { } s) s.overlaySpeed = x;
        Log.Info("SpeedOverlay " + Num.Text(x));
        if (Exists(videoPlayer)) videoPlayer!.PlaybackSpeed = x;
    }

    [HostMessage]
    public void RemoveOverlay(string temp)
    {
        _load++;
        isOverlayActive = false;
        if (Session is { } s) s.isShowOverlayVideo = false;
        Hide();
    }

    void Hide()
    {
        if (Element is not { } element) return;
        element.SetActive(false);
        videoPlayer!.Stop();
        element.RectTransform?.SetSize(Vector2.Zero);
    }

    public void PauseVideo() { if (Exists(videoPlayer)) videoPlayer!.Pause(); }
    public void ResumeVideo() { if (Exists(videoPlayer)) videoPlayer!.Play(); }

    public void RestartOverlay()
    {
        if (!Exists(videoPlayer)) return;
        videoPlayer!.Frame = 0;
        videoPlayer.Play();
    }

    /// <summary>Under the theme's animation, after its background: only the background is mixed.</summary>
    [HostMessage]
    public void OverlayGoToBack(string temp)
    {
        if (Element is not { } element) return;
        int view = Session?.viewNo ?? 0;
        var editor = spawnManager.instance;
        var manager = Exists(editor) && Exists(editor!.newSpawn) ? editor.newSpawn!.GetComponent<ImageManager>() : null;
        if (manager is null || view is not (0 or 1)) return;
        var animation = view == 1 ? manager.sqr_viewAnimation : manager.port_viewAnimation;
        if (!Exists(animation)) return;
        element.SetParent(animation!.SceneObject, false);
        if (element.GetComponent<Canvas>() is { } c) c.OverrideSorting = false;
        element.SiblingIndex = 1;
    }

    /// <summary>Over the whole theme.</summary>
    [HostMessage]
    public void OverlayGoToFront(string temp)
    {
        if (Element is not { } element || !Exists(frontParent)) return;
        element.SetParent(frontParent, false);
        if (element.GetComponent<Canvas>() is { } c) c.OverrideSorting = true;
        // right after the theme's own parent
        int theme = frontParent!.Children.ToList().FindIndex(o => o.Name == "ThemeSpawnParent");
        element.SiblingIndex = theme >= 0 ? theme + 1 : 1;
    }
}
