using AudioSynchronizer;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Platform;
using Fenwa.Engine.Scene;
using tessaly;
using Vexa;

namespace Fenwa.Core.Tests;

/// <summary>Records every host call; can be told to fail.</summary>
public sealed class RecordingHost : IHostEndpoint
{
    public List<HostCall> Calls { get; } = new();
    public Exception? FailWith { get; set; }

    public void Receive(HostCall call)
    {
        if (FailWith is not null) throw FailWith;
        Calls.Add(call);
    }

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);
}

/// <summary>
/// A fresh world with a recording host, fresh platform stand-ins, captured log lines and the
/// system's static instances cleared (they are process-wide).
/// </summary>
public sealed class TestSession : IDisposable
{
    public const string HostClass = "com.fenwa.host.DesktopHost";

    public World World { get; } = World.Create();
    public RecordingHost Host { get; } = new();
    public LoggingToast Toast { get; } = new();
    public MemoryClipboard Clipboard { get; } = new();
    readonly List<string> _lines = new();
    readonly List<string> _errors = new();

    // snapshots: worker threads (decoders, the recorder) log while a test reads
    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }
    public IReadOnlyList<string> Errors { get { lock (_lines) return _errors.ToArray(); } }

    /// <summary>The preference file of this test (a fresh temp file).</summary>
    public string PreferencesFile { get; } = Path.Combine(Path.GetTempPath(), $"fenwa-prefs-{Guid.NewGuid():N}.json");

    public TestSession()
    {
        Preferences.Store = new PreferenceStore(PreferencesFile);
        ShowToast.instance = null;
        ExportController.instance = null;
        spawnManager.instance = null;
        SettingController.instance = null;
        TemplateLoader.instance = null;
        SetResolution.instance = null;
        ImageManager.instance = null;
        SingleViewManager.instance = null;
        restartTheme.instance = null;
        OverlayVideoLoader.instance = null;
        swipe.instance = null;
        DragChildScript.instance = null;
        DragAnimatedChildScript.instance = null;
        BeatRig.ResetShared();
        MusicManager.instance = null;
        DatabaseManagement.instance = null;
        ApplyExportSetting.instance = null;
        CaptureController.instance = null;
        KadrinVexa.ReplayCam.instance = null;
        KadrinVexa.ReplayCam.ResetRetry();
        ThemeGenerate.instance = null;
        unloaded.instance = null;
        Vexa.Ombrel.SlideShowExportScene.instance = null;
        Vexa.Ombrel.TitleAnimation.instance = null;
        Sonvelo.SlideManager.instance = null;
        Vexa.Ombrel.LoadSlideShowAssetBundle.instance = null;
        Vexa.Ombrel.TitleTransection.instance = null;
        Vexa.Ombrel.ImageTransection.instance = null;
        Vexa.Ombrel.SlideShowList.instance = null;
        Vexa.Ombrel.ImageAnimation.instance = null;
        Vexa.Ombrel.ImageList.instance = null;
        Parlune.LoadSlideshow.instance = null;
        Parlune.VideoMakerData.instance = null;
        Parlune.VideoMakerData.moviedata = null;
        Parlune.VideoMakerData.Today = () => DateTime.Now;
        Parlune.MusicSelectFromSDCard.instance = null;
        Parlune.BWThemeImageLoop.instance = null;
        Parlune.VideoImageLoop.instance = null;
        Vexa.CustomTextManager.instance = null;
        tessaly.MoveStickers.instance = null;
        tessaly.MoveText.instance = null;
        tessaly.ThemeManager.instance = null;
        StickerManager.instance = null;
        ShowToast.totalThemeTime = ShowToast.VideoMinutes = ShowToast.VideoSeconds = 0;
        World.Host.Endpoint = Host;
        World.Host.Mode = HostMode.Device;
        PlatformServices.Toast = Toast;
        PlatformServices.Clipboard = Clipboard;
        PlatformServices.UiThread = new InlineUiThread();
        Log.Written += OnLog;
    }

    void OnLog(LogLevel level, string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
            if (level == LogLevel.Error) _errors.Add(line);
        }
    }

    /// <summary>A session object as the scene builders make it.</summary>
    public ShowToast AddSession(string hostClass = HostClass) =>
        new SceneObject("ShowToast").AddComponent<ShowToast>(s => s.callingJavaClass = hostClass);

    public ExportController AddExportState() => new SceneObject("ExportController").AddComponent<ExportController>();

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for work that finishes on other threads
    /// (file decoding); gives up after 30 s of wall time.
    /// </summary>
    public void StepUntil(Func<bool> done)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the awaited work never finished");
            World.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // a decode this test started ends here, so what it logs is this test's, and its files are still there
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (Fenwa.Engine.Media.AudioLoadOperation.Running > 0 && watch.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(5);
        // so does a recording it left running: its end is logged here, not in the next test
        Fenwa.Engine.Media.Mp4Recorder.CancelAll("the test ended", TimeSpan.FromSeconds(15));
        Log.Written -= OnLog;
        Preferences.Store.Save(); // nothing left for the exit-time save to write back
        foreach (var f in new[] { PreferencesFile, PreferencesFile + ".bad" })
            if (File.Exists(f)) File.Delete(f);
    }
}
