using System.Globalization;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Vexa;

namespace tessaly;

/// <summary>
/// Saves one still picture of a story theme: the render scene's final output camera draws into a
/// temporary target of the asked size, which is read back after the frame is drawn, written as
/// JPEG ("Tessaly_ddMMyy_hhmmss.png", numbered when the name is taken) in the persistent data
/// folder and handed to the host ("moveImage") half a second later. One capture at a time; a
/// capture that fails is reported and the editor comes back.
/// </summary>
public class SaveImageData : Component
{
    public static SaveImageData? instance;

    public bool TakeScreenShotOnFrame;
    public string fullFileNameFinal = "";
    [NonSerialized] public RenderTexture? rt;
    public SceneObject? SaveImageLoading_panel;

    /// <summary>The local time the names are stamped with.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    [NonSerialized] RenderTexture? _cameraTarget;
    [NonSerialized] bool _busy;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
    }

    /// <summary>"Tessaly_ddMMyy_hhmmss.png": local time, hour on the 12-hour clock; JPEG inside, as the host expects.</summary>
    public static string FileNameFor(DateTime localTime) =>
        "Tessaly_" + localTime.ToString("ddMMyy_hhmmss", CultureInfo.InvariantCulture) + ".png";

    public void TakeScreenShot_Static(int width, int height)
    {
        Log.Info($"TakeScreenShot_Static {width} x {height}");
        if (_busy)
        {
            Log.Warning("A picture is already being saved; the second request is ignored");
            return;
        }
        _busy = true;
        SaveImageLoading_panel?.SetActive(true);
        StartRoutine(Capture(width, height));
    }

    IEnumerator<Wait?> Capture(int width, int height)
    {
        yield return Wait.Seconds(0.1);
        var camera = StoryRenderBase.Current?._FinalOutPutCamera;
        if (!Exists(camera) || !GraphicsDevice.IsAvailable)
        {
            Failed(Exists(camera) ? "nothing is drawn in this run" : "the render scene has no output camera");
            yield break;
        }
        TakeScreenShotOnFrame = true;
        _cameraTarget = camera!.TargetTexture;
        rt = new RenderTexture(width, height, 16) { Name = "still picture" };
        camera.TargetTexture = rt;
        GraphicsDevice.FrameDrawn += OnFrameDrawn;
    }

    void OnFrameDrawn(World world)
    {
        if (!TakeScreenShotOnFrame || !ReferenceEquals(world, World.Current)) return;
        TakeScreenShotOnFrame = false;
        GraphicsDevice.FrameDrawn -= OnFrameDrawn;
        Log.Info("Call Onpost Render in ");
        var target = rt!;
        var camera = StoryRenderBase.Current?._FinalOutPutCamera;
        if (Exists(camera)) camera!.TargetTexture = _cameraTarget;
        var name = FileNameFor(Now());
        bool saved = StillEncoder.Save(target, Path.Combine(AppPaths.PersistentDir, name), StillFormat.Jpeg, StillEncoder.DefaultQuality, out var path, out var error);
        target.Release();
        rt = null;
        if (!saved || path is null)
        {
            Failed(error ?? "it could not be written");
            return;
        }
        fullFileNameFinal = Path.GetFileName(path);
        if (Session is { } s) s.videoDirectory = AppPaths.PersistentDir + "/" + fullFileNameFinal;
        Log.Info("Image Saved Successfully.");
        StartRoutine(HandOver(fullFileNameFinal));
    }

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;

    IEnumerator<Wait?> HandOver(string name)
    {
        yield return Wait.Seconds(0.5);
        string view = (Session?.viewNo ?? 0) is 0 or 3 ? "port" : "sqr";
        ShowToast.CallHost("moveImage", AppPaths.PersistentDir, name, view);
        _busy = false;
    }

    void Failed(string reason)
    {
        _busy = false;
        SaveImageLoading_panel?.SetActive(false);
        var message = "The picture could not be saved: " + reason;
        Log.Error(message);
        Session?.ToAndroidClipBoard(message);
        ShowToast.CallHost("EnableFooter", "");
        World.Current.Scenes.Load("SampleScene");
    }

    /// <summary>Nothing calls it.</summary>
    public void backToMainScene() { }

    protected override void OnDestroyed()
    {
        if (TakeScreenShotOnFrame) GraphicsDevice.FrameDrawn -= OnFrameDrawn;
        TakeScreenShotOnFrame = false;
        rt?.Release();
        rt = null;
    }
}
