using System.Globalization;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using KadrinVexa;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace tessaly;

/// <summary>
/// What the recorder and the still capture read from a story render controller: the cameras, the
/// targets and masks they switch per view, and the progress they reset on a failed start; and the
/// steps both controllers take alike: the loader art, the slot players, the timer, the still.
/// </summary>
public abstract class StoryRenderBase : Component
{
    public Camera? MainCam;
    public RenderTexture? _Square_720;
    public Camera? _FinalOutPutCamera;
    public RawImage? _Preview_PortraitFinalOutPut;
    public RawImage? _Preview_SquareFinalOutPut;
    public RawImage? _720Rawimage;
    public SceneObject? previewPortMask;
    public SceneObject? previewSqrMask;
    public Canvas? _720C;
    public bool isStartTimer;
    public Image? fillImage;

    public Image? grayBorderImage;
    public Text? timerText;
    public SceneObject? PleaseWaitPanel;
    public SceneObject? mediaplayerPrefeb;
    public string[] MediaPlayerDetail = Array.Empty<string>();
    public List<MediaPlayer?> mediaPlayers = new();
    public float time, timeAmount;
    public int PercentageVal;

    /// <summary>The live story render controller: the render scene's, else the carried-over theme's.</summary>
    public static StoryRenderBase? Current =>
        Exists(ThemeGenerate.instance) ? ThemeGenerate.instance
        : Exists(global::unloaded.instance) ? global::unloaded.instance
        : null;

    protected static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    protected static int View => Session?.viewNo ?? 0;

    /// <summary>A slot or background player's event.</summary>
    public abstract void OnVideoEvent(MediaPlayer mp, VideoEventType et, string errorCode);

    protected void LoaderArt(Sprite? fill, Sprite? border)
    {
        SetSprite(fillImage, fill);
        SetSprite(grayBorderImage, border);
    }

    static void SetSprite(Image? image, Sprite? sprite)
    {
        if (!Exists(image) || sprite is null) return;
        image!.Sprite = sprite;
        image.SetNativeSize();
    }

    /// <summary>"path{sep}start{sep}end": the last two fields are the trim times (ms), the path keeps any separator.</summary>
    protected static string[] TrimmedVideo(string text, char separator)
    {
        var f = Fields.FromRight(text, separator, 3);
        if (f is null || !float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                      || !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            return new[] { text, "0", "0" };
        return f;
    }

    protected static float Ms(string[] detail, int i) =>
        i < detail.Length && float.TryParse(detail[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Opens <see cref="MediaPlayerDetail"/> muted and looping over its trim, its events to <see cref="OnVideoEvent"/>.</summary>
    protected void OpenTrimmed(MediaPlayer player)
    {
        player.Mute = true;
        player.Loop = true;
        player.videoStartTime = Ms(MediaPlayerDetail, 1);
        player.videoEndTime = Ms(MediaPlayerDetail, 2);
        player.FirstFrameReady += v => OnVideoEvent((MediaPlayer)v, VideoEventType.FirstFrameReady, "");
        player.Error += (v, e) => OnVideoEvent((MediaPlayer)v, VideoEventType.Error, e);
        player.Open(MediaPlayerDetail[0], playOnOpen: true);
    }

    /// <summary>The animated theme plays from where it stands, in the portrait (views 0, 3) or the square layout.</summary>
    protected static void PlayTheme(ImageManager a)
    {
        bool portrait = View is 0 or 3;
        var animator = portrait ? a.port_viewAnimation : a.sqr_viewAnimation;
        if (Exists(animator))
        {
            animator!.GetComponent<restartTheme>()?.continueAnimation();
            animator.Enabled = true;
        }
        (portrait ? a.port_viewCollection : a.sqr_viewCollection)?.SetActive(true);
    }

    /// <summary>The recording starts and the timer with it; <paramref name="noRecorder"/> is logged when the scene has none.</summary>
    protected void StartRecorder(string noRecorder)
    {
        PleaseWaitPanel?.SetActive(false);
        if (Exists(ReplayCam.instance)) ReplayCam.instance!.StartRecording();
        else Log.Error(noRecorder);
        isStartTimer = true;
    }

    /// <summary>One frame of the progress timer: true while it runs, false once the time is full.</summary>
    protected bool TickTimer()
    {
        if (time >= timeAmount) return false;
        time += Time.DeltaTime;
        float part = timeAmount > 0 ? time / timeAmount : 1;
        if (Exists(fillImage)) fillImage!.FillAmount = part;
        PercentageVal = (int)(part * 100);
        if (PercentageVal <= 100 && Exists(timerText)) timerText!.Content = PercentageVal.ToString(CultureInfo.InvariantCulture) + "%";
        return true;
    }

    protected static void StopRecording()
    {
        var cam = ReplayCam.instance;
        if (Exists(cam) && cam!.IsRecording) cam.StopRecording();
    }

    /// <summary>Takes the still of the view and fills the progress; false when the scene cannot take pictures.</summary>
    protected bool TakeStill()
    {
        var still = SaveImageData.instance;
        if (!Exists(still)) return false;
        if (View == 0) still!.TakeScreenShot_Static(1080, 1920);
        else still!.TakeScreenShot_Static(1280, 1280);
        if (Exists(fillImage)) fillImage!.FillAmount = 1;
        if (Exists(timerText)) timerText!.Content = "100 %";
        return true;
    }

    // ---- slot videos during the recording -----------------------------------------------------------

    public void StartMediaPlayer(int no)
    {
        var editor = spawnManager.instance;
        int slot = no;
        if (editor?.singleVideoMultipleSet == true)
        {
            if (editor.setImages.Count == 0) return;
            slot = editor.setImages[0];
        }
        if (slot < 0 || slot >= mediaPlayers.Count || mediaPlayers[slot] is not { } p || !Exists(p)) return;
        p.SceneObject.SetActive(true);
        p.Play();
    }

    public void PauseMediaPlayer(int no)
    {
        if (spawnManager.instance?.singleVideoMultipleSet == true) return;
        if (no < 0 || no >= mediaPlayers.Count || mediaPlayers[no] is not { } p || !Exists(p)) return;
        p.Pause();
    }
}
