using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>
/// A single-view theme's background: a picture, a solid colour or a muted looping video cut
/// replaces the theme's own (captured once per shown theme so it can come back), and the backdrop
/// <see cref="VideoRendererBack"/> shows the same picture or video enlarged behind it.
/// </summary>
public partial class spawnManager
{
    public float _VideoWidth, _VideoHeight, _RendererWith, _RendererHeight;

    // a later background change ends a player attachment still waiting
    int _bgChange;

    SceneObject? BackgroundObject => Single is { } s ? (View == 0 ? s.port_bgImage : s.sqr_bgImage) : null;
    Image? BackgroundImage => BackgroundObject?.GetComponent<Image>();

    void CaptureDefaultBackground()
    {
        if (isSetDefaultBgTextureForSingleView || BackgroundImage is not { } bg) return;
        defaultBgTextureForSingleView = bg.Sprite?.Texture;
        defaultBgColorForSingleView = bg.Color;
        isSetDefaultBgTextureForSingleView = true;
    }

    /// <summary>A picture file as the background.</summary>
    [HostMessage]
    public void setBgImageOrColor(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        if (BackgroundImage is not { } bg)
        {
            Log.Warning("setBgImageOrColor: no single-view theme is open");
            return;
        }
        // decoded before anything changes: an unreadable file leaves the background as it was
        Texture2D picture;
        try { picture = ImageCodec.DecodeFile(path, PhotoMaxSize); }
        catch (Exception ex)
        {
            Log.Error("Background picture cannot be read: " + path + " (" + ex.Message + ")");
            return;
        }
        CaptureDefaultBackground();
        _bgChange++;
        isBgVideoSet = false;
        try { RemoveBackgroundPlayer(now: false); }
        catch (Exception ex) { Log.Error("1377 ex - " + ex.Message); }
        VideoRendererBack?.SceneObject.SetActive(true);
        var sprite = Sprite.Whole(picture);
        bg.Sprite = sprite;
        if (Exists(VideoRendererBack)) VideoRendererBack!.Sprite = sprite;
        Centre(bg.RectTransform, new Vector2(picture.Width, picture.Height));
        bg.Color = Session?.colorWhite ?? Color.White;
        FitToScreen();
    }

    /// <summary>An HTML colour as the background; one that does not parse is transparent black.</summary>
    [HostMessage]
    public void setBgColor(string color)
    {
        if (BackgroundImage is not { } bg)
        {
            Log.Warning("setBgColor: no single-view theme is open");
            return;
        }
        CaptureDefaultBackground();
        _bgChange++;
        isBgVideoSet = false;
        Color.TryParseHtml(color, out var c);
        try { RemoveBackgroundPlayer(now: false); }
        catch (Exception ex) { Log.Error("color not set ex " + ex.Message); }
        VideoRendererBack?.SceneObject.SetActive(false);
        Stretch(bg.RectTransform);
        bg.Sprite = null;
        bg.Color = c;
    }

    /// <summary>A cut of a video file as the background: "path?start?end" (milliseconds, read from the right).</summary>
    [HostMessage]
    public void setBgVideo(string path)
    {
        var fields = Fields.FromRight(path, '?', 3);
        if (fields is null || fields[0].Length == 0
            || !Num.TryParseFloat(fields[1], out float start) || !Num.TryParseFloat(fields[2], out float end)
            || !float.IsFinite(start) || !float.IsFinite(end) || start < 0 || end <= start)
        {
            Log.Error($"setBgVideo \"{path}\": expected path?start?end in milliseconds with the end after the start; the background stays as it is");
            isBgVideoSet = false;
            return;
        }
        if (BackgroundObject is null)
        {
            Log.Warning("setBgVideo: no single-view theme is open");
            return;
        }
        CaptureDefaultBackground();
        isBgVideoSet = true;
        bgVideoDetail.Clear();
        bgVideoDetail.AddRange(fields);
        // every view: a second player on one element would leave two videos decoding
        try { RemoveBackgroundPlayer(now: true); }
        catch (Exception ex) { Log.Error("media player not found 1446..." + ex.Message); }
        StartRoutine(WaitForAddMediaPlayer(fields[0], fields[1], fields[2]));
    }

    /// <summary>Attaches the background player after a short wait; a later change in the meantime wins.</summary>
    public IEnumerator<Wait?> WaitForAddMediaPlayer(string path, string start, string end) => AttachBackgroundPlayer(path, start, end, ++_bgChange);

    IEnumerator<Wait?> AttachBackgroundPlayer(string path, string start, string end, int change)
    {
        yield return Wait.Seconds(0.1);
        if (change != _bgChange || Single is null || BackgroundObject is not { } bg) yield break;
        var player = bg.AddComponent<MediaPlayer>(p =>
        {
            p.Mute = true;
            p.Loop = true;
            p.PlayOnOpen = true;
            p.videoStartTime = Num.ParseFloat(start);
            p.videoEndTime = Num.ParseFloat(end);
        });
        player.FirstFrameReady += p => OnVideoEvent((MediaPlayer)p, VideoEventType.FirstFrameReady, "");
        player.Error += (p, error) => OnVideoEvent((MediaPlayer)p, VideoEventType.Error, error);
        player.Source = path;
    }

    /// <summary>The background player's first frame: the video becomes the background.</summary>
    void ShowBackgroundVideo(MediaPlayer mp)
    {
        if (!isBgVideoSet) return;
        if (BackgroundImage is not { } bg || bg.SceneObject != mp.SceneObject || mp.TargetTexture is not { } frame) return;
        bg.Color = Session?.colorWhite ?? Color.White;
        var sprite = Sprite.Whole(frame);
        bg.Sprite = sprite;
        Centre(bg.RectTransform, new Vector2(frame.Width, frame.Height));
        if (Exists(VideoRendererBack)) VideoRendererBack!.Sprite = sprite;
        mp.isVideoPlay = true;
        mp.OnVideoSeekSlider();
        VideoRendererBack?.SceneObject.SetActive(true);
        FitToScreen();
        isBgVideoSet = false;
    }

    /// <summary>The theme's own background again.</summary>
    [HostMessage]
    public void setDefaultTexture(string temp)
    {
        if (!isSetDefaultBgTextureForSingleView || BackgroundImage is not { } bg) return;
        _bgChange++;
        isBgVideoSet = false;
        RemoveBackgroundPlayer(now: true);
        bg.Color = defaultBgColorForSingleView;
        bg.Sprite = defaultBgTextureForSingleView is { } t ? Sprite.Whole(t) : null;
        Stretch(bg.RectTransform);
        if (Exists(VideoRendererBack))
        {
            VideoRendererBack!.Sprite = null;
            VideoRendererBack.SceneObject.SetActive(false);
        }
    }

    /// <summary>Fits the background element and the backdrop to the background's texture for the current view.</summary>
    public void FitToScreen()
    {
        if (BackgroundImage is not { } bg || bg.Sprite?.Texture is not { } tex || tex.Width <= 0 || tex.Height <= 0) return;
        float w = tex.Width, h = tex.Height;
        var fit = BackgroundFit(w, h, View);
        _VideoWidth = w;
        _VideoHeight = h;
        _RendererWith = fit.RW;
        _RendererHeight = fit.RH;
        bg.RectTransform.SetSize(fit.Size);
        if (Exists(VideoRendererBack))
        {
            VideoRendererBack!.RectTransform.SetSize(new Vector2(w, h));
            if (fit.BackScale is { } s) VideoRendererBack.Transform.LocalScale = new Vector3(s);
        }
        if (View is 0 or 1 or 2 && Session is { } session) session._VideoRendererHeightWight = fit.Size;
    }

    /// <summary>
    /// The background's size and the backdrop's scale for a w × h texture: the width fits 720 in
    /// view 0, the whole inside 720 × 720 in view 1, the height 720 in view 2; views 3 and 4
    /// keep the pixel size and the backdrop its scale (null).
    /// </summary>
    public static (Vector2 Size, float? BackScale, float RW, float RH) BackgroundFit(float w, float h, int view)
    {
        float rw = w * 720f / h;
        float rh = h * 720f / w + 1f;
        if (view is not (0 or 1 or 2)) return (new Vector2(w, h), null, rw, rh);
        if (h > w)
            return view switch
            {
                0 => (new Vector2(720, rh), 2f * 720f / w, rw, rh),
                1 => (new Vector2(rw, 720), 720f / w, rw, rh),
                _ => (new Vector2(rw, rw * h / w), 2f * 720f / w, rw, rh),
            };
        if (w > h)
            return view switch
            {
                0 => (new Vector2(720, rh), 2f * 720f / h, rw, rh),
                1 => (new Vector2(720, rh), 720f / h, rw, rh),
                _ => (new Vector2(rw, rw * h / w), 2f * 720f / h, rw, rh),
            };
        return (new Vector2(rw, rw), (view == 1 ? 1f : 2.5f) * 720f / w, rw, rh);
    }

    void RemoveBackgroundPlayer(bool now)
    {
        if (BackgroundObject?.GetComponent<MediaPlayer>() is not { } player) return;
        player.Stop();
        if (now) DestroyNow(player); else Destroy(player);
        if (Exists(VideoRendererBack)) VideoRendererBack!.Sprite = null;
    }

    static void Centre(RectTransform rt, Vector2 size)
    {
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SetSize(size);
    }

    static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = Vector2.Zero;
    }
}
