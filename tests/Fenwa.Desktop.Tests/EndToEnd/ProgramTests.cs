/*
 * Starts the desktop program as a child process and checks what its caller can see: the exit code,
 * the console text and the files left in the data folder. xUnit builds a new test object per case,
 * so the constructor makes a fresh _dir and Dispose removes it. RunScript writes its lines to a
 * script file there and runs them headless in the engine-test scene, while Fenwa and FenwaWith
 * take a bare command line. In these tests exit code 0 means the run completed, 1 that it failed
 * on the way, and 2 that the command line or script was refused before it began.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>Runs the built program as a separate process, each with its own data folder.</summary>
public class ProgramTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases apart, so prefs, logs or call logs of one run cannot satisfy the
    /// asserts of another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fenwa-e2e-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open leaves the folder behind without failing the test; exceptions
        // other than IOException still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static FenwaRun Fenwa(params string[] args) => FenwaProgram.Run(args);

    static FenwaRun FenwaWith(string[] unset, params string[] args) => FenwaProgram.Start(args, unset: unset);

    /// <summary>
    /// The fixed file name matters: asserts look for script.jsonl:N in the error text. A second
    /// call in the same test overwrites the first script.
    /// </summary>
    string Script(params string[] lines)
    {
        var path = Path.Combine(_dir, "script.jsonl");
        File.WriteAllLines(path, lines);
        return path;
    }

    FenwaRun RunScript(params string[] lines) =>
        Fenwa("run", "--headless", "--scene", "engine-test", "--data", _dir, "--script", Script(lines));

    [Fact]
    public void A_script_drives_the_core_by_messages_and_the_call_log_has_the_host_call()
    {
        // The first message has no receiver, and the run must report that and carry on to exit 0.
        // The second carries an accent and quotes to show that text passes through the program
        // unharmed.
        var r = RunScript(
            """{"send":{"to":"Nobody","method":"Ping","arg":"lost"}}""",
            """{"send":{"to":"EngineTest","method":"Ping","arg":"héllo \"1\""}}""",
            """{"waitCall":"pong","timeout":5}""",
            """{"pref":{"key":"GoToMain","int":1}}""",
            """{"quit":true}""");
        Assert.True(r.Exit == 0, r.All);
        Assert.Contains("GoToMain", File.ReadAllText(Path.Combine(_dir, "prefs.json")));
        Assert.Contains("no receiver Nobody.Ping", r.Err);

        // The call log's path is only known from stdout. First throws if the line is missing, and
        // Trim drops a carriage return left by splitting on the line feed.
        var line = r.Out.Split('\n').First(l => l.StartsWith("Call log: ", StringComparison.Ordinal));
        var callLog = line["Call log: ".Length..].Trim();
        Assert.StartsWith(_dir, callLog);
        // Assert.Single returns the one line it finds, so this also proves that exactly one host
        // call was logged.
        using var doc = JsonDocument.Parse(Assert.Single(File.ReadAllLines(callLog)));
        Assert.Equal("pong", doc.RootElement.GetProperty("method").GetString());
        // The raw text is compared, not the parsed values, so é must be written unescaped, the
        // quotes as backslash and quote, and the last argument as a number.
        Assert.Equal("""["activity","héllo \"1\"",1]""", doc.RootElement.GetProperty("args").GetRawText());
        Assert.True(Directory.GetFiles(Path.Combine(_dir, "logs"), "*.log").Length == 1);
    }

    [Fact]
    public void A_malformed_line_exits_2_naming_the_line_before_anything_runs()
    {
        // One good line, 28 waits and the bad one make 1 + 28 + 1 = 30, the number the error must
        // name. The valid lines in front show that the whole script is checked before its first
        // command runs.
        var lines = new List<string> { """{"send":{"to":"EngineTest","method":"Ping"}}""" };
        lines.AddRange(Enumerable.Repeat("""{"waitFrames":1}""", 28));
        lines.Add("""{"waitFrames":"ten"}""");
        var r = RunScript(lines.ToArray());
        Assert.Equal(2, r.Exit);
        Assert.Contains("script.jsonl:30:", r.Err);
        Assert.False(Directory.Exists(Path.Combine(_dir, "calls")), "the run started despite the bad line");
    }

    [Fact]
    public void A_point_outside_the_runs_screen_exits_2_naming_the_line()
    {
        var r = Fenwa("run", "--headless", "--scene", "engine-test", "--data", _dir, "--screen", "100x200",
            "--script", Script("""{"tap":[50,150]}""", """{"tap":[150,10]}"""));
        Assert.Equal(2, r.Exit);
        Assert.Contains("script.jsonl:2: point [150, 10] is outside the 100x200 screen", r.Err);
        Assert.False(Directory.Exists(Path.Combine(_dir, "calls")), "the run started despite the bad line");
    }

    [Fact]
    public void A_waitCall_time_out_exits_1_naming_the_line()
    {
        var r = RunScript(
            "// waits for a call that never comes",
            """{"waitCall":"createVideo","timeout":0.2}""",
            """{"quit":true}""");
        Assert.Equal(1, r.Exit);
        Assert.Contains("script.jsonl:2: waitCall 'createVideo' timed out", r.Err);
    }

    /// <summary>
    /// A row holds the arguments, the expected exit code and a piece of the expected output. The
    /// row with 7 frames is the one that must succeed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "run", "--headless", "--frames", "0" }, 2, "--frames must be 1 or more")]
    [InlineData(new[] { "run", "--headless", "--screen", "720by1280", "--frames", "1" }, 2, "--screen must be WxH")]
    [InlineData(new[] { "run", "--headless" }, 2, "needs --script FILE or --frames N")]
    [InlineData(new[] { "run", "--headless", "--frames", "3", "--scene", "NoSuchScene" }, 2, "known scenes: CardSlideSceneNew, SampleScene, ThemeTestingScene, WhatsNew, _ExportScene, animation-test, engine-test")]
    [InlineData(new[] { "run", "--headless", "--script", "/nonexistent/s.jsonl" }, 2, "Cannot read script /nonexistent/s.jsonl")]
    [InlineData(new[] { "run", "--headless", "--frames", "7" }, 0, "Run ended at frame 7: frame limit 7 reached (exit 0)")]
    [InlineData(new[] { "frobnicate" }, 2, "frobnicate")]
    public void Command_line_mistakes_and_limits_end_with_a_clear_message(string[] args, int exit, string message)
    {
        // The data folder is appended to the arguments and filtered out again unless the command
        // is run, so frobnicate reaches the program alone. The && binds tighter than the ||, which
        // is what makes the filter work without brackets.
        var r = Fenwa(args.Append("--data").Append(_dir).Where(a => args[0] == "run" || a != "--data" && a != _dir).ToArray());
        Assert.True(r.Exit == exit, r.All);
        Assert.Contains(message, r.All);
    }

    [Fact]
    public void Without_a_display_a_windowed_run_says_why_and_runs_headless()
    {
        // No --headless is given, so the program has to fall back by itself. Both variables are
        // removed so that the result is the same on a machine that has a desktop.
        var r = FenwaWith(new[] { "DISPLAY", "WAYLAND_DISPLAY" }, "run", "--frames", "5", "--data", _dir);
        Assert.True(r.Exit == 0, r.All);
        Assert.Contains("No window: No display", r.All);
        Assert.Contains("xvfb-run", r.All);
        Assert.Contains("Run ended at frame 5", r.All);
    }

    [Fact]
    public void A_screenshot_asked_of_a_headless_run_fails_the_run()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var r = Fenwa("run", "--headless", "--frames", "3", "--screenshot", shot, "--data", _dir);
        // The code is 1, not 2: the options are accepted and it is the run that fails.
        Assert.True(r.Exit == 1, r.All);
        Assert.Contains("no drawing exists", r.All);
        Assert.False(File.Exists(shot));
    }

    [DisplayFact]
    public void Windowed_run_writes_a_screenshot_of_the_last_frame()
    {
        var shot = Path.Combine(_dir, "engine.png");
        var r = Fenwa("run", "--scene", "engine-test", "--frames", "5", "--screen", "360x640", "--screenshot", shot, "--data", _dir);
        Assert.True(r.Exit == 0, r.All);
        var png = File.ReadAllBytes(shot);
        // These four bytes open a PNG file, so a file with the right name but another format fails
        // here.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // IHDR width and height, big-endian
        Assert.Equal(360, png[16] << 24 | png[17] << 16 | png[18] << 8 | png[19]);
        Assert.Equal(640, png[20] << 24 | png[21] << 16 | png[22] << 8 | png[23]);
        // No file whose name starts with .engine. may stay beside the finished picture.
        Assert.Empty(Directory.GetFiles(_dir, ".engine.*"));
    }

    [Fact]
    public void Doctor_names_ffmpeg()
    {
        // The exit code is left unchecked, so the test holds whether or not doctor reports a
        // problem.
        var r = Fenwa("doctor");
        Assert.Contains("ffmpeg", r.Out);
        Assert.Contains("ffprobe", r.Out);
    }

    [Fact]
    public void Help_lists_the_commands()
    {
        var r = Fenwa("--help");
        Assert.Equal(0, r.Exit);
        foreach (var c in new[] { "run", "demo", "doctor" }) Assert.Contains(c, r.Out);
    }
}

/// <summary>Needs a display (CI runs the suite under xvfb-run); skipped only when none is set.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // xUnit skips a test whose Skip is not null, so setting it here decides for the whole
        // test. An empty DISPLAY counts as none, and WAYLAND_DISPLAY alone does not enable the
        // test.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run the tests under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
    }
}
