/*
 * Runs whole scripts without a window and checks how a RunSession ends: its exit code, its reason
 * and the frame it stopped on. Headless connects world, host, script runner and session, and
 * returns only when HeadlessDriver has run the session to its end. The probe object must exist
 * before that, as scripts send messages to it.
 */
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Running;
using Fenwa.Desktop.Scripting;
using Fenwa.Desktop.TestScenes;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.Tests.Running;

public class RunSessionTests
{
    static (RunSession Session, EngineTestProbe Probe) Headless(string script, long? frames = null)
    {
        var world = World.Create();
        var host = new DesktopHost(world, new HostAnswerTable(), null);
        host.Attach();
        var probe = new SceneObject(EngineTestScene.ProbeObject).AddComponent<EngineTestProbe>();
        // The script's clock follows world time, so timeouts depend on frames and not on the
        // machine's speed. At 30 frames a second a 0.5 second timeout spans 15 frames, and the run
        // ends at frame 16.
        var runner = new ScriptRunner(HostScript.Parse(script, "s"), host) { WallClock = () => world.Time.Unscaled };
        world.AddSystem(runner);
        var session = new RunSession(world, host, runner, frames);
        new HeadlessDriver().Run(session);
        return (session, probe);
    }

    [Fact]
    public void A_script_that_ends_with_a_send_still_gets_it_delivered()
    {
        var (s, probe) = Headless("""{"send":{"to":"EngineTest","method":"Ping"}}""");
        Assert.Equal((0, "script finished"), (s.ExitCode, s.StopReason));
        // The send is the last step, so the session must not stop before the message has been
        // delivered.
        Assert.Equal(1, probe.Pings);
        Assert.Single(s.Host.Calls);
    }

    [Theory]
    [InlineData("""{"waitCall":"nope","timeout":0.5}""", null, 1, "s:1: waitCall 'nope' timed out", 16)]
    [InlineData("""{"waitFrames":3}""" + "\n" + """{"quit":true}""", 100L, 0, "script quit at line 2", 4)]
    [InlineData("""{"waitFrames":1000}""", 7L, 0, "frame limit 7 reached (script still at line 1)", 7)]
    public void The_run_ends_at_a_failure_a_quit_or_the_frame_limit(string script, long? frames, int exit, string reason, long endFrame)
    {
        var (s, _) = Headless(script, frames);
        Assert.Equal(exit, s.ExitCode);
        Assert.StartsWith(reason, s.StopReason);
        Assert.Equal(endFrame, s.World.Time.Frame);
    }

    [Fact]
    public void The_first_stop_request_wins()
    {
        var (s, _) = Headless("""{"quit":true}""");
        // Comes after the script has quit, so code 130 must not replace the 0 already set.
        s.RequestStop(130, "interrupted");
        Assert.Equal((0, "script quit at line 1"), (s.ExitCode, s.StopReason));
    }
}
