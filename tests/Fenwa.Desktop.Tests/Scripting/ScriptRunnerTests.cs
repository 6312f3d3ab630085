/*
 * Runs small JSON-lines scripts through ScriptRunner against a headless world and checks the
 * frame, the calls and the final state each step leads to. Start parses the text under the name
 * t.jsonl and adds the runner to the world as a system, so a script advances only when the world
 * is stepped. RunToEnd does that stepping and moves a fake wall clock along with it. Scripts talk
 * to a probe object whose Ping makes a "pong" host call, and the tests read both ends: the probe's
 * count and the host's list of calls. Pointer tests record UI events or gestures instead.
 */
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Scripting;
using Fenwa.Desktop.TestScenes;
using Fenwa.Engine.Data;
using Fenwa.Engine.Host;
using Fenwa.Engine.Input;
using Fenwa.Engine.IO;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.Tests.Scripting;

public class ScriptRunnerTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the host
    /// and the probe object are made. xUnit builds a new instance for each test case, so worlds,
    /// call lists and clocks do not carry over.
    /// </summary>
    readonly World _world = World.Create();
    readonly DesktopHost _host;
    readonly EngineTestProbe _probe;
    /// <summary>
    /// Seconds shown to the runner as wall time. The WallClock lambda reads the field on each call,
    /// so a test can assign it between steps and the runner sees the new value at once.
    /// </summary>
    double _wall;
    double _wallPerFrame = 1; // wall time runs ahead unless a test holds it

    public ScriptRunnerTests()
    {
        // With no call log path the calls are checked through the host's in-memory Calls list.
        _host = new DesktopHost(_world, new HostAnswerTable(), callLogPath: null);
        _host.Attach();
        // Scripts address this object as "EngineTest", and its Pings count shows whether a message
        // has really been delivered.
        _probe = new SceneObject(EngineTestScene.ProbeObject).AddComponent<EngineTestProbe>();
    }

    public void Dispose() => _host.Dispose();

    ScriptRunner Start(string script)
    {
        var r = new ScriptRunner(HostScript.Parse(script, "t.jsonl"), _host) { WallClock = () => _wall };
        _world.AddSystem(r);
        return r;
    }

    /// <summary>Steps until the script is done; returns the frames stepped.</summary>
    int RunToEnd(ScriptRunner r, int maxFrames = 10_000)
    {
        // Counts the step in which the script finishes too, which is why the expected frame counts
        // below are one above the wait itself. The cap turns a stalled script into a failure that
        // names its current line. At the default rate wall time gains 1 s a frame against 1/30 s
        // of engine time, so engine time is what decides a timeout here.
        int n = 0;
        while (!r.IsDone && n < maxFrames) { _world.Step(); _wall += _wallPerFrame; n++; }
        Assert.True(r.IsDone, $"script still at line {r.CurrentLine} after {maxFrames} frames");
        return n;
    }

    [Fact]
    public void A_script_answer_replaces_the_hosts_once_or_for_the_rest_of_the_run_filling_in_the_calls_arguments()
    {
        // Placeholders take the call's arguments by zero-based index: pong arrives as ("activity",
        // "a", 1), so {1} gives "a", {2} gives "1" and the absent {9} gives nothing, making
        // "a-1-". "once" is accepted both inside the answer object and beside it.
        var r = Start("""
            {"answer":{"call":"pong","to":"EngineTest","method":"Ping","arg":"{1}-{2}-{9}","once":true}}
            {"answer":{"call":"pong","arg":null},"once":true}
            {"answer":{"call":"pong","to":"EngineTest","method":"Ping","arg":"again"}}
            {"send":{"to":"EngineTest","method":"Ping","arg":"a"}}
            {"waitFrames":4}
            {"send":{"to":"EngineTest","method":"Ping","arg":"b"}}
            {"waitFrames":4}
            """);
        // Traced: "a" is answered with a Ping of "a-1-", whose own pong uses up the second
        // once-answer and gets no reply, so the chain stops. Then "b" meets the standing answer,
        // and each "again" causes another pong that is answered again. The length of that tail
        // depends on the frames left, hence a lower bound instead of an exact count.
        RunToEnd(r);
        var args = _host.Calls.Where(c => c.Method == "pong").Select(c => (string)c.Args[1]!).ToArray();
        // once-answers in their order, then the call got none, then the standing one answers every call
        Assert.Equal(new[] { "a", "a-1-", "b" }, args[..3]);
        Assert.True(args.Length >= 5, string.Join(",", args));
        Assert.All(args[3..], a => Assert.Equal("again", a));
    }

    [Fact]
    public void Sent_messages_reach_the_core_at_the_start_of_the_next_frame_and_waitCall_sees_the_answer()
    {
        var r = Start("""
            {"send":{"to":"EngineTest","method":"Ping","arg":"a"}}
            {"waitCall":"pong","timeout":1}
            """);
        // The first step only queues the message. The second delivers it, so the count goes from 0
        // to 1 exactly one frame later.
        _world.Step();
        Assert.Equal(0, _probe.Pings);
        _world.Step();
        Assert.Equal(1, _probe.Pings);
        RunToEnd(r);
        Assert.Equal(ScriptState.Finished, r.State);
        var call = Assert.Single(_host.Calls);
        Assert.Equal(new object?[] { "activity", "a", 1 }, call.Args);
    }

    /// <summary>
    /// A frame lasts 1/30 s, so 1.5 s is 45 frames plus the one that starts the wait, 46 in all. A
    /// wait of 0.01 s still costs a whole extra frame, while a zero wait ends in the frame it
    /// starts.
    /// </summary>
    [Theory]
    [InlineData("""{"waitFrames":10}""", 11)]
    [InlineData("""{"waitFrames":0}""", 1)]
    [InlineData("""{"wait":1.5}""", 46)]
    [InlineData("""{"wait":0.01}""", 2)]
    [InlineData("""{"wait":0}""", 1)]
    public void Waits_last_the_frames_or_engine_seconds_they_name(string step, int framesToEnd) =>
        Assert.Equal(framesToEnd, RunToEnd(Start(step)));

    [Fact]
    public void Wait_counts_unscaled_time_so_a_paused_core_does_not_stall_the_script()
    {
        // With the scale at 0 scaled time stands still, yet one second must still take 30 frames
        // plus the starting one.
        _world.Time.Scale = 0;
        Assert.Equal(31, RunToEnd(Start("""{"wait":1}""")));
    }

    [Theory]
    // two calls in one frame: two waitCalls in a row take one each, a third has none left
    [InlineData("""
        {"send":{"to":"EngineTest","method":"Ping","arg":"1"}}
        {"send":{"to":"EngineTest","method":"Ping","arg":"2"}}
        {"waitCall":"pong","timeout":1}
        {"waitCall":"pong","timeout":1}
        {"waitCall":"pong","timeout":1}
        """, 5)]
    // answers that came during an earlier wait do not satisfy a later waitCall
    [InlineData("""
        {"send":{"to":"EngineTest","method":"Ping","arg":"1"}}
        {"waitFrames":5}
        {"waitCall":"pong","timeout":1}
        """, 3)]
    public void A_waitCall_is_met_only_by_a_call_made_after_the_previous_step(string script, int failingLine)
    {
        var r = Start(script);
        RunToEnd(r);
        Assert.Equal(ScriptState.Failed, r.State);
        Assert.StartsWith($"t.jsonl:{failingLine}: waitCall 'pong' timed out", r.Failure);
    }

    [Fact]
    public void A_call_timeout_needs_both_engine_time_and_wall_time_to_pass()
    {
        _wallPerFrame = 0;
        var r = Start("""{"waitCall":"never","timeout":2}""");
        _world.Run(200); // far past 2 s of engine time, no wall time
        Assert.Equal(ScriptState.Running, r.State);
        // Engine time passed its limit long ago, so only the wall clock holds the timeout back:
        // 1.9 s is too early, and exactly 2 s is enough.
        _wall = 1.9;
        _world.Step();
        Assert.Equal(ScriptState.Running, r.State);
        _wall = 2;
        _world.Step();
        Assert.Equal(ScriptState.Failed, r.State);
        Assert.Contains("t.jsonl:1:", r.Failure);
    }

    [Fact]
    public void Wall_time_alone_does_not_time_out_a_call()
    {
        var r = Start("""{"waitCall":"never","timeout":2}""");
        _world.Step();
        _wall = 1000;
        // The first step starts the wait while the wall clock reads 0. After 58 more frames less
        // than 2 s (60 frames) of engine time has gone by, so the script must still run. Two more
        // frames carry it past the limit.
        _world.Run(58);
        Assert.Equal(ScriptState.Running, r.State);
        _world.Run(2);
        Assert.Equal(ScriptState.Failed, r.State);
    }

    [Fact]
    public void Quit_stops_before_the_following_steps()
    {
        var r = Start("""
            {"quit":true}
            {"send":{"to":"EngineTest","method":"Ping"}}
            """);
        RunToEnd(r);
        // A message is delivered a frame after it is sent, so a wrongly sent Ping would only show
        // up in these extra steps.
        _world.Run(3);
        Assert.Equal(ScriptState.Quit, r.State);
        Assert.Equal(0, _probe.Pings);
    }

    [Fact]
    public void Messages_to_unknown_targets_are_dropped_and_the_script_goes_on()
    {
        // The waited frames let the message come up for delivery while the script is still
        // running, so a failure caused by the missing target would show in its state.
        var r = Start("""
            {"send":{"to":"Nobody","method":"Ping"}}
            {"waitFrames":2}
            {"log":"after"}
            """);
        RunToEnd(r);
        Assert.Equal(ScriptState.Finished, r.State);
    }

    /// <summary>
    /// Notes the path before it reports the outcome, so failed attempts are listed as well. The
    /// error text ends up in the script's failure message.
    /// </summary>
    sealed class FakeScreen(bool ok) : IScreenCapture
    {
        public List<string> Paths { get; } = new();
        public bool TryCapture(string path, out string error)
        {
            Paths.Add(path);
            error = ok ? "" : "no frame yet";
            return ok;
        }
    }

    [Fact]
    public void Screenshots_are_skipped_headless_and_go_to_the_screen_when_there_is_one()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fenwa-shot-" + Guid.NewGuid().ToString("N"));
        // Relative screenshot names are joined to this folder, so "b.png" becomes dir/b.png.
        AppPaths.DataDir = dir;
        var headless = Start("""{"screenshot":"a.png"}""");
        RunToEnd(headless);
        Assert.Equal(ScriptState.Finished, headless.State);
        // Finished runners are taken out of the world so that only the runner under test is
        // stepped in the next part.
        _world.RemoveSystem(headless);

        var screen = new FakeScreen(ok: true);
        var r = Start("""{"screenshot":"b.png"}""");
        r.Screen = screen;
        RunToEnd(r);
        Assert.Equal(new[] { Path.Combine(dir, "b.png") }, screen.Paths);
        _world.RemoveSystem(r);

        var failing = Start("""

            {"screenshot":"/tmp/c.png"}
            """);
        failing.Screen = new FakeScreen(ok: false);
        RunToEnd(failing);
        Assert.Equal(ScriptState.Failed, failing.State);
        Assert.Contains("t.jsonl:2: screenshot /tmp/c.png failed: no frame yet", failing.Failure);
    }

    [Fact]
    public void Prefs_are_written_and_saved_so_a_fresh_store_over_the_file_reads_them()
    {
        var file = Path.Combine(Path.GetTempPath(), "fenwa-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            _host.Preferences = new PreferenceStore(file);
            // GoToMain is written twice to show that the later value wins. Reading through a
            // second store proves the values reached the file and were not just held in the first
            // store's memory.
            var r = Start("""
                {"pref":{"key":"GoToMain","int":1}}
                {"pref":{"key":"Vol","float":0.75}}
                {"pref":{"key":"Song","string":"a b.mp3"}}
                {"pref":{"key":"GoToMain","int":2}}
                """);
            RunToEnd(r);
            Assert.Equal(ScriptState.Finished, r.State);
            var fresh = new PreferenceStore(file);
            Assert.Equal((2, 0.75f, "a b.mp3"), (fresh.GetInt("GoToMain"), fresh.GetFloat("Vol"), fresh.GetString("Song")));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_pref_that_cannot_be_saved_fails_the_script_at_its_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fenwa-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A directory at the file's path makes the write fail. The script has to end as Failed
            // with its line and key, without an exception escaping from the world's step.
            _host.Preferences = new PreferenceStore(dir); // a folder where the file should be
            var r = Start("""
                {"log":"x"}
                {"pref":{"key":"K","int":1}}
                """);
            RunToEnd(r);
            Assert.Equal(ScriptState.Failed, r.State);
            Assert.StartsWith("t.jsonl:2: pref 'K' not written", r.Failure);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>Logs the pointer events it gets, with the frame and position.</summary>
    sealed class Touched : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        [NonSerialized] public List<string> Events = new();
        void Add(string what, PointerEventData e) =>
            Events.Add(FormattableString.Invariant($"{what}{e.PointerId} {e.Position.X:0.#},{e.Position.Y:0.#} @{Fenwa.Engine.Timing.Time.FrameCount}"));
        public void OnPointerDown(PointerEventData e) => Add("down", e);
        public void OnPointerUp(PointerEventData e) => Add("up", e);
        public void OnPointerClick(PointerEventData e) => Add("click", e);
        public void OnBeginDrag(PointerEventData e) => Add("begin", e);
        public void OnDrag(PointerEventData e) => Add("drag", e);
        public void OnEndDrag(PointerEventData e) => Add("end", e);
    }

    /// <summary>
    /// Builds a canvas with one pad filling it, so a press anywhere on the screen lands on the
    /// returned recorder. The screen is reset first because the expected positions depend on its
    /// size.
    /// </summary>
    Touched Pad()
    {
        Fenwa.Engine.Rendering.Screen.Reset();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Fenwa.Engine.UI.Canvas>();
        var pad = SceneObject.CreateUI("pad", canvas);
        pad.RectTransform!.Fill();
        pad.AddComponent<Fenwa.Engine.UI.Image>();
        return pad.AddComponent<Touched>();
    }

    [Fact]
    public void Taps_and_drags_press_pointer_0_at_screenshot_pixels_a_frame_each()
    {
        var pad = Pad();
        // Script positions count y down from the top as in a screenshot, events count it up from
        // the bottom of a 1280 px high screen: 200 becomes 1280 - 200 = 1080. The drag covers
        // (200, 100) px in 4 frames, so each move adds (50, 25).
        var r = Start("""
            {"tap":[100,200]}
            {"log":"between"}
            {"drag":{"from":[100,1000],"to":[300,900],"frames":4}}
            """);
        RunToEnd(r);
        Assert.Equal(ScriptState.Finished, r.State);
        var e = pad.Events;
        // Expected frames are relative to the first press, so the test does not depend on how many
        // frames pass before it.
        int f0 = int.Parse(e[0].Split('@')[1]);
        string At(int frame) => "@" + (f0 + frame);
        Assert.Equal(new[]
        {
            "down0 100,1080 " + At(0), "up0 100,1080 " + At(1), "click0 100,1080 " + At(1),
            // a frame after the tap's last event, in which the drag begins
            "down0 100,280 " + At(3),
            "begin0 150,305 " + At(4), "drag0 150,305 " + At(4),
            "drag0 200,330 " + At(5), "drag0 250,355 " + At(6), "drag0 300,380 " + At(7),
            "up0 300,380 " + At(8), "end0 300,380 " + At(8),
        }, e);
    }

    [Fact]
    public void Pointer_steps_hold_two_fingers_move_one_in_steps_and_wheel_a_frame_each()
    {
        Pad();
        var es = _world.System<EventSystem>();
        var got = new List<string>();
        // The reported value is the growth of the finger distance over its previous value: 25 to
        // 50 px gives 1, 50 to 75 gives 0.5, 75 to 100 gives 0.333. A plain wheel of 3 gives 1.1^3
        // - 1 = 0.331, and a wheel of 2 with shift turns by 30.
        es.GestureHandlers.AddPinch(s => got.Add(FormattableString.Invariant($"pinch {s:0.###} @{_world.Time.Frame}")));
        es.GestureHandlers.AddRotation(d => got.Add(FormattableString.Invariant($"turn {d:0.#} @{_world.Time.Frame}")));
        int touches = 0;
        var r = Start("""
            {"pointer":{"down":[300,600]}}
            {"pointer":{"down":[300,600],"id":1}}
            {"pointer":{"move":[400,600],"steps":4,"id":1}}
            {"pointer":{"wheel":2,"shift":true}}
            {"pointer":{"wheel":3}}
            {"pointer":{"up":[400,600],"id":1}}
            {"pointer":{"up":[300,600]}}
            """);
        // Stepped by hand because the touch count has to be sampled after each frame: its peak
        // shows that both fingers were down together, and it must be back at 0 once both are up.
        while (!r.IsDone) { _world.Step(); touches = Math.Max(touches, es.TouchCount); }
        Assert.Equal(ScriptState.Finished, r.State);
        Assert.Equal(2, touches);
        Assert.Equal(0, es.TouchCount);
        // 25 px steps from the shared point: the first reaches 16 px and starts the pair
        Assert.Equal(new[] { "pinch 1", "pinch 0.5", "pinch 0.333", "turn 30", "pinch 0.331" }, got.Select(g => g.Split(" @")[0]));
        // Gaps between neighbouring events: the three pinches come one frame apart, and each wheel
        // step follows two frames after the event before it.
        var frames = got.Select(g => int.Parse(g.Split('@')[1])).ToArray();
        Assert.Equal(new[] { 1, 1, 2, 2 }, frames.Zip(frames.Skip(1), (a, b) => b - a));
    }

    [Fact]
    public void A_pointer_tap_presses_the_centre_of_the_named_active_object_and_the_back_key_is_sent()
    {
        Fenwa.Engine.Rendering.Screen.Reset();
        var canvas = SceneObject.CreateUI("Canvas");
        canvas.AddComponent<Fenwa.Engine.UI.Canvas>();
        var btn = SceneObject.CreateUI("previewBtn", canvas);
        var rt = btn.RectTransform!;
        // With anchors and pivot at the lower-left corner the button spans 600 to 700 across and
        // 20 to 60 up, so its centre is (650, 40).
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = System.Numerics.Vector2.Zero;
        rt.SizeDelta = new(100, 40);
        rt.AnchoredPosition = new(600, 20);
        btn.AddComponent<Fenwa.Engine.UI.Image>();
        var touched = btn.AddComponent<Touched>();
        int backs = 0;
        _world.System<EventSystem>().Back += () => backs++;
        var r = Start("""
            {"pointer":{"tap":"previewBtn"}}
            {"key":"back"}
            {"waitFrames":2}
            """);
        RunToEnd(r);
        Assert.True(r.State == ScriptState.Finished, r.Failure);
        Assert.Equal(new[] { "down0 650,40", "up0 650,40", "click0 650,40" }, touched.Events.Select(e => e.Split(" @")[0]));
        Assert.Equal(1, backs);

        btn.SetActive(false);
        var gone = Start("""

            {"pointer":{"tap":"previewBtn"}}
            """);
        RunToEnd(gone);
        Assert.Equal(ScriptState.Failed, gone.State);
        Assert.Contains("t.jsonl:2: pointer tap: no active object 'previewBtn'", gone.Failure);
    }
}
