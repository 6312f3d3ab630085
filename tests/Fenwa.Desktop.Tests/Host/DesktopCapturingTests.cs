/*
 * Checks that the Capture component works with the DesktopCapturing class registered on the host,
 * and that a DesktopCapturing.Session refuses malformed calls and ignores stray ones. The
 * constructor registers the class and collects error lines from the log. One test goes through the
 * component, while the others call a Session directly by name, signature and arguments.
 * Capture.instance is static, so it is cleared before and after each test.
 */
using Fenwa.Desktop.Host;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Desktop.Tests.Host;

public class DesktopCapturingTests : IDisposable
{
    readonly World _world = World.Create();
    readonly List<string> _errors = new();

    public DesktopCapturingTests()
    {
        Capture.instance = null;
        _world.Host.Mode = HostMode.Device;
        _world.Host.Classes.Register(DesktopCapturing.ClassName, new DesktopCapturing());
        Log.Written += OnLog;
    }

    void OnLog(LogLevel level, string line)
    {
        if (level == LogLevel.Error) lock (_errors) _errors.Add(line);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        Capture.instance = null;
    }

    [Fact]
    public void The_recorder_finds_every_member_it_needs_on_the_desktop_class()
    {
        var c = new SceneObject("Recorder").AddComponent<Capture>();
        Assert.Empty(_errors);
        Assert.IsType<DesktopCapturing.Session>(c.capturingObject);
        Assert.Equal(DesktopCapturing.VideoFolder, c.videoDir);
        Assert.True(Directory.Exists(c.videoDir));
    }

    /// <summary>
    /// The first two rows break the four-integer signature, one with three arguments and one with a
    /// string among the integers. A null Recorder afterwards shows that the failed call left
    /// nothing half started.
    /// </summary>
    [Theory]
    [InlineData("initCapturing", "(IIII)V", new object[] { 720, 1280, 30 })]
    [InlineData("initCapturing", "(IIII)V", new object[] { 720, "1280", 30, 3000 })]
    [InlineData("startCapturing", "(Ljava/lang/String;)V", new object[] { "" })]
    [InlineData("record", "()V", new object[0])]
    public void Malformed_calls_fail_loudly_and_start_nothing(string name, string signature, object[] args)
    {
        var session = new DesktopCapturing.Session();
        Assert.ThrowsAny<Exception>(() => session.Call(name, signature, args));
        Assert.Null(session.Recorder);
    }

    [Fact]
    public void Frames_before_a_start_or_of_unknown_handles_are_dropped()
    {
        var session = new DesktopCapturing.Session();
        session.Call("captureFrame", "(I)V", new object?[] { 12345 });
        session.Call("stopCapturing", "()V", Array.Empty<object?>());
        Assert.Null(session.Recorder);
    }
}
