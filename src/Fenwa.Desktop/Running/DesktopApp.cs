/*
 * Takes one scene from its options to a process exit code. Run starts logging, loads and checks
 * the script, chooses a frame-loop driver, builds and configures a world, hands a session to the
 * driver, then tears everything down. Problems it detects before the session starts return
 * ExitUsage, while later ones turn ExitOk into ExitFailed. The log sinks, the answer table and
 * several scene settings are static and outlive a run, so a second run in the same process has to
 * replace or reset them.
 */
using Fenwa.Core.scenes;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Scripting;
using Fenwa.Desktop.TestScenes;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Desktop.Running;

/// <summary>Start-up of the program and one <c>fenwa run</c>.</summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    /// <summary>
    /// Returned when a run cannot start as asked: an unusable data folder, a bad script, an unknown
    /// scene, no display for a recording or an output folder that cannot be written.
    /// </summary>
    public const int ExitUsage = 2;

    /// <summary>Sets the data folder and attaches the console and file log; returns the log file path.</summary>
    public static string StartLogging(string? dataDir, bool quiet = false)
    {
        // Null leaves the folder as it stands, so a later run in the same process keeps the one an
        // earlier run set.
        if (dataDir is not null) AppPaths.DataDir = dataDir;
        // a second run in the same process (a benchmark) logs once, into its own file
        if (_console is not null) Log.RemoveSink(_console);
        if (_file is not null) Log.RemoveSink(_file);
        (_file as IDisposable)?.Dispose();
        // Quiet limits the console to errors; the file sink below is created without that limit.
        Log.AddSink(_console = new ConsoleLogSink { MinimumLevel = quiet ? LogLevel.Error : LogLevel.Info });
        var path = Path.Combine(AppPaths.Ensure(AppPaths.LogDir), $"fenwa-{Stamp()}.log");
        Log.AddSink(_file = new FileLogSink(path));
        return path;
    }

    /// <summary>
    /// Kept so that the next StartLogging can detach them and FlushLog can ask the file sink about
    /// lost lines; null until the first start.
    /// </summary>
    static ILogSink? _console, _file;

    /// <summary>Registers every scene and host answer the program knows.</summary>
    public static void Configure(World world)
    {
        SceneCatalog.RegisterAll(world);
        // The world is new for each run but this table is shared: SessionAnswers,
        // SlideshowAnswers, VideoHandOff and StoryAnswers remember it and return early the second
        // time, so their answers are not added twice.
        SessionAnswers.Register(HostAnswers.Default);
        EditorAnswers.Register(HostAnswers.Default);
        SlideshowAnswers.Register(HostAnswers.Default);
        VideoHandOff.Register(HostAnswers.Default);
        StoryAnswers.Register(HostAnswers.Default);
        // VideoHandOff.FindSong falls back to this file when a song is not an existing path but
        // has the same name without extension.
        SessionScene.DefaultSongPath = SampleSongs.SongFile(ContentPaths.OutDir(), SampleSongs.Default);
        ThemeTestingSceneBuilder.TestFiles = Fenwa.Desktop.Content.Stories.TestPanelContent.Dir(ContentPaths.OutDir());
        EngineTestScene.Register(world);
        AnimationTestScene.Register(world);
    }

    /// <summary>One run; <paramref name="started"/> sees the session once the first scene is loaded, before the first frame.</summary>
    public static int Run(RunOptions options, Action<RunSession>? started = null)
    {
        // in a quiet run the program's own output (a result path) stays alone on stdout
        var say = options.Quiet ? Console.Error : Console.Out;
        string logPath;
        try { logPath = StartLogging(options.DataDir, options.Quiet); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Goes straight to stderr because the log may not have started.
            Console.Error.WriteLine($"Cannot use data folder {options.DataDir ?? AppPaths.DataDir}: {ex.Message}");
            return ExitUsage;
        }
        say.WriteLine($"Log: {logPath}");

        HostScript? script = options.Script;
        // A script object given in the options wins over a path; with neither, script stays null.
        if (script is null && options.ScriptPath is { } scriptPath)
        {
            try { script = HostScript.Load(scriptPath); }
            catch (ScriptFormatException ex)
            {
                Log.Error($"Bad script line: {ex.Message}");
                return ExitUsage;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Error($"Cannot read script {scriptPath}: {ex.Message}");
                return ExitUsage;
            }
        }

        // Kept apart from loading so that a script passed in ready-made is checked against the
        // screen size too.
        try { script?.CheckScreen(options.ScreenWidth, options.ScreenHeight); }
        catch (ScriptFormatException ex)
        {
            Log.Error($"Bad script line: {ex.Message}");
            return ExitUsage;
        }

        var driver = FrameLoopDrivers.Choose(options, Log.Warning);
        if (driver is HeadlessDriver && options.NeedsDrawing)
        {
            Log.Error($"This run records video and needs a display to draw on; {Fenwa.Engine.Raylib.RaylibWindow.XvfbHint}");
            return ExitUsage;
        }
        if (driver is HeadlessDriver && script is null && options.Frames is null)
        {
            Log.Error("A headless run needs --script FILE or --frames N; nothing else would end it");
            return ExitUsage;
        }

        // The driver supplies the clock, so it has to be chosen before the world exists.
        var world = World.Create(driver.CreateClock());
        Configure(world);
        // Assigned even when null, so that a folder from an earlier run in this process does not
        // carry over.
        EditorAnswers.ContentDir = options.ContentDir;
        ThemeTestingSceneBuilder.Seed = options.Seed;
        // Must follow Configure, which points TestFiles at the default content and would overwrite
        // this choice.
        if (options.ContentDir is { } contentDir) ThemeTestingSceneBuilder.TestFiles = Fenwa.Desktop.Content.Stories.TestPanelContent.Dir(contentDir);
        world.Host.Classes.Register(DesktopCapturing.ClassName, new DesktopCapturing());
        if (!world.Scenes.IsRegistered(options.Scene))
        {
            Log.Error($"No scene '{options.Scene}'; known scenes: {string.Join(", ", world.Scenes.Names.Order(StringComparer.Ordinal))}");
            return ExitUsage;
        }

        var callLog = Path.Combine(AppPaths.Ensure(Path.Combine(AppPaths.DataDir, "calls")), $"calls-{Stamp()}.jsonl");
        var host = new DesktopHost(world, HostAnswers.Default, callLog) { ApiLevel = options.ApiLevel };
        host.Videos.OutputDir = options.OutputDir ?? VideoHandOff.DefaultOutputDir();
        host.Videos.OutputFile = options.OutputFile;
        // a video the run cannot save is known before anything is recorded
        if ((options.NeedsDrawing || options.OutputDir is not null || options.OutputFile is not null) && host.Videos.CheckOutput() is { } unsaveable)
        {
            Log.Error($"Finished videos cannot be saved: {unsaveable}");
            // This return lies before the try block, whose finally would otherwise clean up, so
            // host and driver are closed by hand.
            CloseHost(host);
            (driver as IDisposable)?.Dispose();
            return ExitUsage;
        }
        say.WriteLine($"Call log: {host.CallLogPath}");

        var runner = script is null ? null : new ScriptRunner(script, host);
        var session = new RunSession(world, host, runner, options.Frames);
        var signals = new StopSignals(session);
        int exit = ExitOk;
        try
        {
            Screen.SetResolution(options.ScreenWidth, options.ScreenHeight);
            host.Attach();
            driver.Prepare(session);
            world.Scenes.LoadNow(options.Scene);
            // A script drives the run by itself; without one, only SampleScene gets the default
            // request, and its keyboard controls are added only when the driver is not headless.
            if (runner is not null) world.AddSystem(runner);
            else if (options.Scene == SceneCatalog.SampleScene) TemplateKeys.StartDefault(world, driver is not HeadlessDriver, options.ContentDir);
            started?.Invoke(session);
            Log.Info($"Running {driver.Name}, screen {Screen.Width}x{Screen.Height}, scene {options.Scene}{(script is null ? "" : ", script " + script.Source)}");
            driver.Run(session);
            // Taken before the finally block disposes the driver.
            if (options.ScreenshotPath is { } shot && !GraphicsDevice.SaveScreenshot(shot) && exit == ExitOk) exit = ExitFailed;
        }
        finally
        {
            // a recording the run did not finish has no file to give: its partial files go now
            int cancelled = Mp4Recorder.CancelAll("the run ended before the recording was finished", TimeSpan.FromSeconds(20));
            if (cancelled > 0) Log.Warning($"The run ended while recording: {cancelled} recording(s) cancelled and their partial files removed");
            (driver as IDisposable)?.Dispose();
            // after the window: it may end the display the window was on
            signals.Dispose();
        }

        // The session's code counts only while nothing has failed: after a failed screenshot the
        // result stays 1 whatever the session reports.
        if (exit == ExitOk) exit = session.ExitCode;
        if (exit is ExitHangUp or ExitInterrupt or ExitTerminate)
        {
            // Abort comes before the removal: it kills a running muxer and makes a delivery that
            // has not reached its move give up.
            host.Videos.Abort();
            int removed = OutputFiles.RemoveLeftovers();
            if (removed > 0) Log.Info($"Removed {removed} partial file(s) of the stopped run");
        }
        EditorAnswers.WarnOfOpenDialogs(host);
        // Closing comes before the summary so that a loss noticed only while closing still changes
        // the exit code it reports.
        if (CloseHost(host) is { } lost)
        {
            Log.Error($"The call log {host.CallLogPath} is incomplete: {lost}");
            if (exit == ExitOk) exit = ExitFailed;
        }
        var summary = $"Run ended at frame {world.Time.Frame}: {session.StopReason} (exit {exit})";
        if (exit == ExitOk) Log.Info(summary); else Log.Error(summary);
        // Flushed after the summary so that losing that last line is noticed too; the report goes
        // to stderr because the log itself failed.
        if (FlushLog() is { } logLost)
        {
            TrySay(Console.Error, $"The log {logLost}");
            if (exit == ExitOk) exit = ExitFailed;
        }
        TrySay(say, $"Call log: {host.CallLogPath}");
        return exit;
    }

    /// <summary>
    /// Stops by signal follow the shell convention of 128 plus the signal number: hang-up is 1,
    /// interrupt 2 and terminate 15, which gives 143.
    /// </summary>
    public const int ExitHangUp = 129;
    public const int ExitInterrupt = 130;
    public const int ExitTerminate = 143;

    /// <summary>Closes the host and its call log; the reason when lines of the call log were lost.</summary>
    static string? CloseHost(DesktopHost host)
    {
        // A failure thrown while closing becomes the reason itself; otherwise the host's own
        // record of lost lines is returned, null when there is none.
        try { host.Dispose(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException) { return ex.Message; }
        return host.CallLogFailure;
    }

    /// <summary>The log file's path and what went wrong, when lines of it were lost.</summary>
    static string? FlushLog() =>
        _file is FileLogSink f && f.Flush() is { } failure ? $"{f.Path} is incomplete: {failure}" : null;

    /// <summary>
    /// Drops an IOException, such as from a closed pipe, so that a finished run still returns its
    /// exit code.
    /// </summary>
    static void TrySay(TextWriter to, string line)
    {
        try { to.WriteLine(line); }
        catch (IOException) { }
    }

    /// <summary>
    /// Milliseconds and the process id keep apart the files of runs started close together. The log
    /// and the call log each ask for a stamp, so their times can differ within one run.
    /// </summary>
    static string Stamp() =>
        DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture) + "-" + Environment.ProcessId;
}
