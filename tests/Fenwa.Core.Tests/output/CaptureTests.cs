/*
 * Tests Capture against a fake host class instead of a real one. The constructor registers a
 * FakeCapturing under the class name Capture looks up; each test then creates the component with
 * Make, drives it through start, rendered frames and stop, and reads the fake's record of calls or
 * the session's log. Capture.instance is static and TestSession does not reset it, so it is
 * cleared before and after each test.
 */
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Vexa;

namespace Fenwa.Core.Tests.output;

/// <summary>A host Capturing class that records every call; members can be left out.</summary>
sealed class FakeCapturing : IHostClass, IHostObject
{
    /// <summary>
    /// Names that HasMember denies, whatever the signature; they must be added before Make, because
    /// Capture checks for its members on creation.
    /// </summary>
    public HashSet<string> Missing { get; } = new();
    public bool RefuseConstruct { get; set; }
    /// <summary>
    /// Thrown by instance calls only, so the static lookup and the constructor still succeed while
    /// it is set.
    /// </summary>
    public Exception? FailCalls { get; set; }
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Runs parallel to Calls: each recorded call adds one entry to both, so an index found in one
    /// is valid in the other.
    /// </summary>
    public List<object?[]> Args { get; } = new();

    public bool HasMember(string name, string signature, bool isStatic) => !Missing.Contains(name);

    public object? CallStatic(string name, string signature, object?[] args)
    {
        Calls.Add("static " + name);
        Args.Add(args);
        return "/sdcard/DCIM";
    }

    public IHostObject? Construct(string signature, object?[] args)
    {
        Calls.Add("new " + signature);
        Args.Add(args);
        // The fake serves as its own instance, which puts static, constructor and instance calls
        // into one ordered list.
        return RefuseConstruct ? null : this;
    }

    public object? Call(string name, string signature, object?[] args)
    {
        // Throws before recording, so a failed call leaves no entry in Calls or Args.
        if (FailCalls is not null) throw FailCalls;
        Calls.Add(name);
        Args.Add(args);
        return null;
    }
}

public class CaptureTests : IDisposable
{
    readonly TestSession _s = new();
    readonly FakeCapturing _host = new();

    public CaptureTests()
    {
        Capture.instance = null;
        // Has to precede Make, as creating the component already looks the class up.
        _s.World.Host.Classes.Register(Capture.CapturingClass, _host);
    }

    public void Dispose()
    {
        Capture.instance = null;
        _s.Dispose();
    }

    Capture Make() => new SceneObject("Recorder").AddComponent<Capture>();

    [Fact]
    public void Creation_looks_up_the_host_class_keeps_the_folder_and_makes_the_object_with_the_screen_size()
    {
        var c = Make();
        Assert.Same(c, Capture.instance);
        Assert.Equal("/sdcard/DCIM", c.videoDir);
        Assert.NotNull(c.capturingObject);
        Assert.Equal(new[] { "static getDirectoryDCIM", "new (Landroid/content/Context;II)V" }, _host.Calls);
        // Index 1 is the constructor call; index 0 belongs to getDirectoryDCIM, made before it.
        Assert.Equal(new object?[] { _s.World.Host.Activity, Screen.Width, Screen.Height }, _host.Args[1]);
        Assert.Empty(_s.Errors);
    }

    /// <summary>
    /// One case per member, with "&lt;init&gt;" standing for the constructor as in JNI.
    /// </summary>
    [Theory]
    [InlineData("<init>", "Can't find Capturing constructor.")]
    [InlineData("initCapturing", "Can't find initCapturing() method.")]
    [InlineData("startCapturing", "Can't find startCapturing() method.")]
    [InlineData("captureFrame", "Can't find captureFrame() method.")]
    [InlineData("stopCapturing", "Can't find stopCapturingMethodID() method.")]
    public void A_missing_member_stops_the_set_up_and_every_later_call_does_nothing(string member, string error)
    {
        _host.Missing.Add(member);
        var c = Make();
        Assert.Contains(error, _s.Errors);
        Assert.Null(c.capturingObject);

        c.StartCapturing(720, 1280, "a.mp4", "/out");
        c.AfterRender(new RenderTexture(8, 8));
        c.StopCapturing();
        Assert.False(c.isRunning);
        // The size is kept even though nothing starts.
        Assert.Equal((720, 1280), (c.videoWidth, c.videoHeight));
        Assert.DoesNotContain(_host.Calls, n => n is "initCapturing" or "startCapturing" or "captureFrame" or "stopCapturing");
    }

    [Fact]
    public void A_refused_object_is_logged_and_leaves_no_host_object()
    {
        _host.RefuseConstruct = true;
        var c = Make();
        Assert.Contains("--- Can't create Capturing object.", _s.Errors);
        Assert.Null(c.capturingObject);
    }

    [Fact]
    public void Off_a_device_nothing_is_looked_up_and_starting_only_keeps_the_size()
    {
        // TestSession sets Device mode, so this has to change before the component is created.
        _s.World.Host.Mode = HostMode.DevelopmentRun;
        var c = Make();
        Assert.Empty(_host.Calls);
        Assert.Null(Capture.instance);
        c.StartCapturing(640, 480, "a.mp4", "/out");
        Assert.False(c.isRunning);
        Assert.Equal((640, 480), (c.videoWidth, c.videoHeight));
    }

    [Fact]
    public void At_sixty_frames_a_second_every_second_frame_is_handed_over_with_its_texture_handle()
    {
        _s.World.Clock = new FixedClock(60);
        var c = Make();
        _s.World.Step();
        c.StartCapturing(720, 1280, "clip.mp4", "/videos");
        // Starting makes two host calls, initCapturing and then startCapturing, hence the last two
        // entries; the second takes folder and file name joined into one path.
        Assert.Equal(new object?[] { 720, 1280, 30, 3000 }, _host.Args[^2]);
        Assert.Equal(new object?[] { "/videos/clip.mp4" }, _host.Args[^1]);
        Assert.True(c.isRunning);

        var target = new RenderTexture(16, 16);
        var handed = new List<bool>();
        for (int frame = 0; frame < 120; frame++)
        {
            // Comparing the count before and after AfterRender tells whether this very frame was
            // handed over. The world steps afterwards, so each frame is rendered at a new time.
            int before = _host.Calls.Count(n => n == "captureFrame");
            c.AfterRender(target);
            handed.Add(_host.Calls.Count(n => n == "captureFrame") > before);
            _s.World.Step();
        }
        // Frames 0, 2, 4 and so on are handed over, 60 of the 120, beginning with the first one
        // after the start.
        Assert.Equal(Enumerable.Range(0, 120).Select(i => i % 2 == 0), handed);
        // Takes the arguments of the first captureFrame call and resolves the integer handle back
        // to the texture that was rendered.
        Assert.Same(target, TextureHandles.Find((int)_host.Args[_host.Calls.IndexOf("captureFrame")][0]!));
    }

    [Fact]
    public void Stopping_stops_the_host_and_a_second_later_logs_the_recorder_file()
    {
        _s.World.Clock = new FixedClock(10);
        new SceneObject("Recorder").AddComponent<KadrinVexa.ReplayCam>(r => r.CurrentFileName = "Fenwa_1.mp4");
        var c = Make();
        c.StartCapturing(720, 1280, "clip.mp4", "/videos");
        c.StopCapturing();
        Assert.False(c.isRunning);
        Assert.Equal("stopCapturing", _host.Calls[^1]);
        // Twelve steps at 10 frames a second make 1.2 s, enough to pass the one-second delay
        // before the log line.
        for (int i = 0; i < 12; i++) _s.World.Step();
        Assert.Contains(_s.Lines, l => l.Contains("Current file name : Fenwa_1.mp4"));

        c.AfterRender(new RenderTexture(8, 8));
        Assert.DoesNotContain("captureFrame", _host.Calls);
    }

    [Fact]
    public void Failing_host_calls_are_logged_and_the_recorder_stays_idle()
    {
        var c = Make();
        // Set after Make, so the set-up succeeds and only the later calls fail.
        _host.FailCalls = new InvalidOperationException("encoder busy");
        c.StartCapturing(720, 1280, "clip.mp4", "/videos");
        Assert.False(c.isRunning);
        Assert.Contains("START RECORDING FROM OLD PLUGIN EXCEPTION : -encoder busy", _s.Errors);
        // Stop still reaches the host although no recording is running, which is why its failure
        // gets logged too.
        c.StopCapturing();
        Assert.Contains("StopCapturing Exception === encoder busy", _s.Errors);
    }
}
