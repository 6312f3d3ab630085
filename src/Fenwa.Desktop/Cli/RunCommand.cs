/*
 * Defines the run command and the set of options it shares with demo. Create builds one
 * CommonRunOptions, adds its options to the command, and keeps that same object for the action,
 * because values are looked up by option object and not by name. Bad input is turned away by
 * validators while parsing, so Read can turn the parse result into RunOptions without checking
 * again. DesktopApp.Run then receives the finished RunOptions.
 */
using System.CommandLine;
using Fenwa.Desktop.Running;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa run</c>: the core with the desktop host, in a window or headless.</summary>
public static class RunCommand
{
    public static Command Create()
    {
        var cmd = new Command("run", "Run the core with the desktop host (headless, or in a window when available).");
        var o = new CommonRunOptions();
        o.AddTo(cmd);
        // Read runs inside the action, so it sees the parse result of the actual invocation, after
        // validation.
        cmd.SetAction(r => DesktopApp.Run(o.Read(r)));
        return cmd;
    }
}

/// <summary>The options <c>run</c> and <c>demo</c> share.</summary>
sealed class CommonRunOptions
{
    public readonly Option<FileInfo?> Script = new("--script") { Description = "Host script to play (JSON lines)." };
    public readonly Option<bool> Headless = new("--headless") { Description = "No window: fixed 1/30 s frames, as fast as possible." };
    public readonly Option<long?> Frames = new("--frames") { Description = "Stop after N frames." };
    public readonly Option<string?> Data = new("--data") { Description = "Data folder (preferences, logs, outputs)." };
    /// <summary>
    /// The default is text built from the RunOptions constants, so a run without --screen goes
    /// through the same size parsing as a typed value.
    /// </summary>
    public readonly Option<string> Screen = new("--screen")
    {
        Description = "Virtual screen size WxH.",
        DefaultValueFactory = _ => $"{RunOptions.DefaultScreenWidth}x{RunOptions.DefaultScreenHeight}",
    };
    public readonly Option<string> Scene = new("--scene") { Description = "Scene to start in.", DefaultValueFactory = _ => "SampleScene" };
    public readonly Option<string?> Screenshot = new("--screenshot") { Description = "Write a PNG of the last frame when the run ends (needs the window)." };
    public readonly Option<string?> Content = new("--content") { Description = "Built sample content the host offers (default build/content)." };
    public readonly Option<int> ApiLevel = new("--api-level") { Description = "Android API level the host reports.", DefaultValueFactory = _ => 24 };
    public readonly Option<int?> Seed = new("--seed") { Description = "Seed of the developer test panel's draws (scene ThemeTestingScene), so a run repeats." };
    public readonly Option<string?> Out = new("--out") { Description = "Folder the host puts finished videos in (default: the videos folder under Fenwa)." };

    public CommonRunOptions()
    {
        Frames.Validators.Add(r =>
        {
            // A null does not match "is < 1", so leaving the option out means no frame limit,
            // while 0 and -5 are rejected and 1 passes.
            if (r.GetValueOrDefault<long?>() is < 1) r.AddError("--frames must be 1 or more");
        });
        Screen.Validators.Add(r =>
        {
            // The full name is needed because the Screen field hides the engine's Screen class
            // here.
            if (!Fenwa.Engine.Rendering.Screen.TryParseSize(r.GetValueOrDefault<string>(), out _, out _))
                r.AddError("--screen must be WxH with sides 1..8192, e.g. 720x1280");
        });
        ApiLevel.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() < 1) r.AddError("--api-level must be 1 or more");
        });
        Screenshot.Validators.Add(r =>
        {
            var v = r.GetValueOrDefault<string?>();
            // The extension test ignores case, so shot.PNG passes, while shot.jpg and a blank
            // value do not.
            if (string.IsNullOrWhiteSpace(v) || !v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) r.AddError("--screenshot needs a .png file name");
        });
        Data.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--data needs a folder");
        });
        Out.Validators.Add(r =>
        {
            if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string?>())) r.AddError("--out needs a folder");
        });
    }

    /// <summary>
    /// The flags let a command leave out the script option, or the scene option together with the
    /// seed that belongs to it.
    /// </summary>
    public void AddTo(Command cmd, bool withScript = true, bool withScene = true)
    {
        if (withScript) cmd.Options.Add(Script);
        cmd.Options.Add(Headless);
        cmd.Options.Add(Frames);
        cmd.Options.Add(Screenshot);
        cmd.Options.Add(Data);
        cmd.Options.Add(Screen);
        if (withScene) cmd.Options.Add(Scene);
        cmd.Options.Add(ApiLevel);
        cmd.Options.Add(Out);
        cmd.Options.Add(Content);
        if (withScene) cmd.Options.Add(Seed);
    }

    public RunOptions Read(ParseResult r)
    {
        // The returned success flag can be ignored because the validator on Screen used the same
        // parser; 720x1280 gives w = 720 and h = 1280.
        Fenwa.Engine.Rendering.Screen.TryParseSize(r.GetValue(Screen), out int w, out int h);
        // Script, output and content paths are made absolute here, while the data folder and
        // screenshot path go on as typed. An empty --content becomes null, as if not given, since
        // Path.GetFullPath throws on an empty string. The fallback for Scene repeats the option's
        // own default, for a null value.
        return new RunOptions
        {
            ScriptPath = r.GetValue(Script)?.FullName,
            Headless = r.GetValue(Headless),
            Frames = r.GetValue(Frames),
            DataDir = r.GetValue(Data),
            ScreenWidth = w,
            ScreenHeight = h,
            Scene = r.GetValue(Scene) ?? "SampleScene",
            ApiLevel = r.GetValue(ApiLevel),
            ScreenshotPath = r.GetValue(Screenshot),
            OutputDir = r.GetValue(Out) is { } dir ? Path.GetFullPath(dir) : null,
            ContentDir = r.GetValue(Content) is { Length: > 0 } c ? Path.GetFullPath(c) : null,
            Seed = r.GetValue(Seed),
        };
    }
}
