using System.Globalization;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Platform;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using tessaly;

namespace Vexa;

/// <summary>
/// The session object: lives for the whole run, survives scene loads, holds the connection to
/// the host (its class name and activity), the error reporter (clipboard and toast) and the
/// session state the editors, the export scene and the render scene hand to each other.
/// The first one created wins; a copy that wakes up in a later scene removes itself.
/// </summary>
public class ShowToast : Component
{
    /// <summary>The live session object; set once, never cleared.</summary>
    public static ShowToast? instance;

    // Parlune slideshow length in whole seconds, and its minutes and seconds for display.
    public static int totalThemeTime;
    public static int VideoMinutes;
    public static int VideoSeconds;

    /// <summary>Error reports shown to the user so far, and the last one: a driver tells a failed step by them.</summary>
    [NonSerialized] public int ReportCount;
    [NonSerialized] public string LastReport = "";

    public int viewNo;
    public string toastMsg = "";
    public string input = "";
    public object? currentActivity;
    public Type? OrvikPlayer;
    public object? context;
    public string videoDirectory = "";
    public string[] DownloadAssetbundelDetail = Array.Empty<string>();
    public SceneObject? spawnObj;
    public int androidVersion;
    public float totalVideoCreationTime;
    public string audioPath = "";
    public AudioClip? finalAudioClip;
    public bool gotoplayer;
    public float audioCutStartTime;
    public float audioCutEndTIme;
    public bool isAudioFromSdCard;
    public bool isAudioFromSdCardBelowVersion;
    public string callingJavaClass = "";
    public int videoSizeNumber;
    public List<GridThemeImage> gridImagePos = new();
    public List<GridThemeText> gridText = new();
    public List<GridThemeSticker> gridSticker = new();
    public List<bool> imageRotate = new();
    public List<string> videoPath = new();
    public bool isSaveImage;
    public float audioLength;
    public string SDCardorDefalt = "0";
    public List<string> stickerPath = new();
    public List<SceneObject> stickerTextObj = new();
    public Color colorWhite;
    /// <summary>The fitted size of a single-view theme's background at its last fit.</summary>
    public System.Numerics.Vector2 _VideoRendererHeightWight;
    public bool isThemeReadyToUse;
    public bool isThemeNormalResolution = true;
    public float orvikNormalViewResolution = 0.6f;
    public float orvikSmallViewResolution = 0.53f;
    public bool isShowOverlayVideo;
    public string overlayVideoPath = "";
    public float overlayAlpha = 255;
    public float overlaySpeed = 1;
    public bool isStoryTheme = true;
    public SceneObject? showPreview;
    public SceneObject? SpamMovieTheme;
    public bool isImageSelect;
    public AudioClip? particleDefaultAudioClip;

    /// <summary>The fixed class that receives the music player's footer call.</summary>
    public const string PluginClass = "com.root.bridge.AndroidPluginClass";

    protected override void OnCreated()
    {
        if (HostBridge.IsDevice)
        {
            // the bridge itself stands for the engine player's class on this platform
            OrvikPlayer = typeof(HostBridge);
            currentActivity = HostBridge.Activity;
            context = HostBridge.Activity;
        }
        Log.Info("MakeSingletone");
        if (Exists(instance))
        {
            Destroy(SceneObject);
            return;
        }
        instance = this;
        SceneObject.SurvivesSceneLoads = true;
    }

    // ---- host messages ---------------------------------------------------------------------

    [HostMessage]
    public void getAndroidVersion(string version)
    {
        Log.Info("getAndroidVersion" + version);
        if (!TryParseInt(version, nameof(getAndroidVersion), out int n)) return;
        androidVersion = n;
    }

    [HostMessage]
    public void selectView(string view)
    {
        if (!TryParseInt(view, nameof(selectView), out int n)) return;
        viewNo = n;
        if (Exists(spawnManager.instance)) spawnManager.instance!.speedTheme = n == 3 || n == 4;
        if (Exists(SetResolution.instance)) SetResolution.instance!.CalculateNormalPreview();
    }

    [HostMessage]
    public void setCatagory(string category)
    {
        if (!TryParseInt(category, nameof(setCatagory), out int n)) return;
        isStoryTheme = n == 0;
        Log.Info("setCatagory " + isStoryTheme.ToString());
    }

    static bool TryParseInt(string text, string message, out int value)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        Log.Error($"{message}: \"{text}\" is not a whole number; message ignored");
        return false;
    }

    // ---- error reporter --------------------------------------------------------------------

    /// <summary>Copies a report to the clipboard and shows it as a toast (on a device only).</summary>
    public void ToAndroidClipBoard(string text)
    {
        Log.Info("ToAndroidClipBoard");
        ReportCount++;
        LastReport = text;
        if (!HostBridge.IsDevice) return;
        input = text;
        // each runnable carries its own text, so reports in quick succession never share one
        PlatformServices.UiThread.Post(() =>
        {
            Log.Info("toClipBoardOnUiThread");
            PlatformServices.Clipboard.SetText(text);
            showToastOnUiThread(text);
        });
    }

    public void showToastOnUiThread(string text)
    {
        Log.Info("showToastOnUiThread");
        toastMsg = text;
        PlatformServices.UiThread.Post(() =>
        {
            Log.Info("showToast");
            PlatformServices.Toast.Show(text);
        });
    }

    // ---- audio hand-off --------------------------------------------------------------------

    public void AddAudio(string audioPath, string videopath, string fileName, string fromsdcard)
    {
        Log.Info("AddAudio");
        StartRoutine(waitForSceneLoad(audioPath, videopath, fileName, fromsdcard));
    }

    IEnumerator<Wait?> waitForSceneLoad(string audioPath, string videopath, string fileName, string fromsdcard)
    {
        yield return Wait.Seconds(3);
        FinalAddAudio(audioPath, videopath, fileName, fromsdcard);
    }

    public void FinalAddAudio(string audioPath, string videopath, string fileName, string fromsdcard)
    {
        Log.Info("FinalAddAudio");
        if (Preferences.GetString("IsLibLoaded") == "1")
        {
            if (!TryCallHost("createVideo", out var error, audioPath, videopath, fileName, fromsdcard) && error is not null)
                Log.Error("FinalAddAudio Ex : " + error);
        }
        else
        {
            Log.Info("FinalAddAudio,Oops Audio Not Added, Because Lib Not Load");
        }
    }

    // ---- host calls ------------------------------------------------------------------------

    /// <summary>
    /// Calls a static method of the host class named by the session object, with the activity
    /// first. False when skipped (not on a device) or failed; a failure is logged.
    /// </summary>
    public static bool CallHost(string method, params object?[] args) =>
        TryCallHost(method, out var error, args) || LogFailure(method, error);

    /// <summary>As <see cref="CallHost"/>, giving the failure's message to the caller instead of logging it.</summary>
    public static bool TryCallHost(string method, out string? error, params object?[] args)
    {
        error = null;
        if (!HostBridge.IsDevice) return false;
        var session = instance;
        if (!Exists(session))
        {
            error = "no session object holds the host class name";
            return false;
        }
        return HostBridge.TryCall(session!.callingJavaClass, method, args, out error);
    }

    /// <summary>The one call that goes to the fixed plug-in class instead of the host class.</summary>
    public static bool CallPluginClass(string method, params object?[] args)
    {
        if (HostBridge.TryCall(PluginClass, method, args, out var error)) return true;
        return LogFailure(method, error);
    }

    static bool LogFailure(string method, string? error)
    {
        if (error is not null) Log.Error($"Host call {method} failed: {error}");
        return false;
    }
}
