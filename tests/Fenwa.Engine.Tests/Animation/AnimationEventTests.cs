/*
 * Checks when animation events fire, which methods they may call and what is logged when a call is
 * refused or fails. Each test builds a world with a fixed time step, puts an Animator beside a
 * recording component, runs a set number of frames and compares the recorded calls. The expected
 * values follow from frames × step, so changing an event time or a frame count means working them
 * out again. Log messages are collected in _log for the whole test.
 */
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.Animation;

public class AnimationEventTests : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _log = new();

    /// <summary>
    /// The test framework makes a new instance for each test, so _log starts empty; Dispose removes
    /// the handler, as the static event would otherwise keep this instance alive and still
    /// receiving messages.
    /// </summary>
    public AnimationEventTests() => Log.Written += OnLog;
    public void Dispose() => Log.Written -= OnLog;
    void OnLog(LogLevel level, string message) => _log.Add((level, message));

    /// <summary>
    /// Returns the same step each time, which lets the theory choose frames longer than a pass of
    /// the clip.
    /// </summary>
    sealed class StepClock(double step) : IClock
    {
        public double NextDelta() => step;
        public bool IsFixed => true;
    }

    static (Animator, Receiver) Make(AnimationClip clip)
    {
        var o = new SceneObject("dancer");
        var r = o.AddComponent<Receiver>();
        var a = o.AddComponent<Animator>(x => x.Controller = AnimatorController.ForClip(clip, "Dance"));
        return (a, r);
    }

    public static TheoryData<double, int> Steps => new()
    {
        { 1.0 / 30, 105 },  // 3.5 s
        { 1.0 / 24, 84 },
        { 1.0 / 7, 25 },    // 3.57 s
        { 0.25, 14 },
        { 0.7, 5 },         // steps longer than half a pass
        { 1.5, 3 },         // steps jumping over whole passes: 4.5 s
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Events_fire_once_per_pass_even_when_a_frame_jumps_over_them(double step, int frames)
    {
        var w = World.Create(new StepClock(step));
        // The events are added out of time order on purpose; the alternation check at the end
        // fails if they fire in the order they were added.
        var clip = new AnimationClip("loop", 1, loop: true).AddEvent(1f, "End").AddEvent(0.35f, "Hit");
        var (_, r) = Make(clip);
        w.Run(frames);
        double t = step * frames;
        // Hits fall at 0.35, 1.35 and so on, ends at 1, 2 and so on. For 3.5 s that is floor(3.15)
        // + 1 = 4 hits and 3 ends. The tiny addition keeps rounding from dropping an event that
        // lands exactly on the final time.
        int hits = (int)Math.Floor(t - 0.35 + 1e-9) + 1;
        int ends = (int)Math.Floor(t + 1e-9);
        Assert.Equal(hits, r.Calls.Count(c => c.StartsWith("Hit")));
        Assert.Equal(ends, r.Calls.Count(c => c.StartsWith("End")));
        // within a step the calls come in time order: a Hit is never followed by a Hit without an End when a pass ended
        var order = r.Calls.Select(c => c[0]).ToArray();
        // Compares first letters, so H and E must alternate even inside one frame: a first step of
        // 1.5 s has to give Hit, End, Hit.
        for (int i = 1; i < order.Length; i++) Assert.NotEqual(order[i - 1], order[i]);
    }

    [Fact]
    public void The_end_event_of_a_one_shot_clip_fires_once_on_the_frame_that_reaches_the_end_and_again_after_a_replay()
    {
        var w = World.Create(new FixedClock());
        var (a, r) = Make(new AnimationClip("once", 1).AddEvent(1f, "End").AddEvent(0f, "Hit"));
        // Frames 0 to 28 bring the time to 29/30 s, just short of the end event; the event at time
        // zero fires on the very first frame.
        w.Run(29);
        Assert.Equal(new[] { "Hit@0" }, r.Calls);
        w.Step(); // frame 29 brings the time to 1 s (30 × 1/30, within rounding)
        // Sixty more frames past the end show that a clip without looping does not repeat its end
        // event.
        w.Run(60);
        Assert.Equal(new[] { "Hit@0", "End@29" }, r.Calls);
        // 90 frames have run by now, so the replay starts on frame 90 and reaches its end on the
        // 30th step, frame 119.
        a.Play("Dance", 0, 0);
        w.Run(31);
        Assert.Equal(new[] { "Hit@0", "End@29", "Hit@90", "End@119" }, r.Calls);
    }

    [Fact]
    public void Events_pass_their_argument_to_private_methods_on_every_component_of_the_object()
    {
        var w = World.Create(new FixedClock());
        var clip = new AnimationClip("args", 1)
            .AddEvent(new AnimationEvent(0.1f, "TakesInt") { Int = 7 })
            .AddEvent(new AnimationEvent(0.2f, "TakesFloat") { Float = 2.5f })
            .AddEvent(new AnimationEvent(0.3f, "TakesString") { String = "hi" })
            .AddEvent(new AnimationEvent(0.4f, "TakesObject") { Object = "thing" });
        var (a, r) = Make(clip);
        // Added after the animator, yet it must get the same calls as the first receiver.
        var second = a.SceneObject.AddComponent<Receiver>();
        // Fifteen steps of 1/30 s reach 0.5 s, past the last event at 0.4 s.
        w.Run(15);
        var expected = new[] { "int 7", "float 2.5", "string hi", "object thing" };
        Assert.Equal(expected, r.Calls);
        Assert.Equal(expected, second.Calls);
    }

    [Fact]
    public void A_missing_or_failing_receiver_is_logged_and_later_events_still_fire()
    {
        var w = World.Create(new FixedClock());
        var clip = new AnimationClip("bad", 1, loop: true).AddEvent(0.1f, "Nobody").AddEvent(0.2f, "Throws").AddEvent(0.3f, "Hit");
        var (_, r) = Make(clip);
        // 45 frames are 1.5 s, so the three event times are each passed twice. That gives two hits
        // and two errors, as a throwing method is logged on each pass, but one warning for the
        // missing name.
        w.Run(45);
        Assert.Equal(2, r.Calls.Count);
        Assert.Single(_log, l => l.Level == LogLevel.Warning && l.Text.Contains("'Nobody'")); // once, not per pass
        Assert.Equal(2, _log.Count(l => l.Level == LogLevel.Error && l.Text.Contains("boom")));
    }

    /// <summary>
    /// Calls Play from inside the event, so the state changes while the animator is still working
    /// through that step's events.
    /// </summary>
    sealed class Switcher : Component
    {
        [NonSerialized] public int Switched;
        [ClipEvent]
        void GoOn()
        {
            Switched++;
            GetComponent<Animator>()!.Play("Other");
        }
    }

    [Fact]
    public void An_event_that_switches_state_ends_the_old_states_events()
    {
        var w = World.Create(new FixedClock());
        var c = new AnimatorController("c");
        c.Clips.Add(new AnimationClip("first", 1).AddEvent(0.5f, "GoOn").AddEvent(0.51f, "Hit"));
        c.Clips.Add(Clips.Hold("second", 3));
        var layer = new AnimatorLayer("Base");
        layer.AddState(new AnimatorState("First", "first")).AddState(new AnimatorState("Other", "second"));
        c.Layers.Add(layer);
        var o = new SceneObject("o");
        var s = o.AddComponent<Switcher>();
        var r = o.AddComponent<Receiver>();
        var a = o.AddComponent<Animator>(x => x.Controller = c);
        w.Run(1);
        // The first frame left the time at 1/30 s; the next step adds 20/30 s and ends at 0.7 s,
        // crossing both events at once.
        a.Speed = 20; // one step covers 0.5 and 0.51
        w.Step();
        Assert.Equal(1, s.Switched);
        // Hit was due in the same step but belongs to the state that was left, so it must be
        // dropped.
        Assert.Empty(r.Calls);
        Assert.Equal("Other", a.CurrentStateName);
        // The x of 3 comes from the second clip, so the new state is already applied in the step
        // that switched to it.
        Assert.Equal(3f, a.Transform.LocalPosition.X);
    }

    /// <summary>Methods a clip from a bundle must not reach, next to one it may.</summary>
    sealed class Guarded : Component
    {
        [NonSerialized] public List<string> Calls = new();
        void Unmarked() => Calls.Add("unmarked");
        [ClipEvent] void Marked() => Calls.Add("marked");
        /// <summary>
        /// Carries both marks, and the host mark wins: a clip must not reach it although ClipEvent
        /// is present.
        /// </summary>
        [ClipEvent, HostMessage] void Both(string s) => Calls.Add("host " + s);
        [HostMessage] void OnlyHost(string s) => Calls.Add("host-only " + s);
        /// <summary>
        /// The mark does not open a lifecycle method to clips, so this must not be called while the
        /// object lives.
        /// </summary>
        [ClipEvent] protected internal override void OnDestroyed() => Calls.Add("destroyed");
        protected internal override void OnFirstFrame() => Calls.Add("first");
    }

    [Fact]
    public void Events_reach_only_marked_methods_never_lifecycle_steps_or_host_handlers_and_each_refusal_is_logged_once()
    {
        var w = World.Create(new FixedClock());
        var clip = new AnimationClip("hostile", 1, loop: true)
            .AddEvent(0.1f, "Unmarked").AddEvent(0.2f, "Marked")
            .AddEvent(new AnimationEvent(0.3f, "Both") { String = "x" })
            .AddEvent(new AnimationEvent(0.4f, "OnlyHost") { String = "x" })
            .AddEvent(0.5f, "OnDestroyed").AddEvent(0.6f, "OnFirstFrame").AddEvent(0.7f, "StopAllRoutines");
        var o = new SceneObject("o");
        var g = o.AddComponent<Guarded>();
        o.AddComponent<Animator>(x => x.Controller = AnimatorController.ForClip(clip, "Play"));
        w.Run(75); // two and a half passes
        // In 2.5 s the event at 0.2 s is passed three times. The single "first" comes from the
        // object's normal start; a call from the event at 0.6 s would add more.
        Assert.Equal(new[] { "first", "marked", "marked", "marked" }, g.Calls);
        // Each refused event is passed two or three times in this run, so a single warning per
        // name shows that repeats are suppressed.
        foreach (var name in new[] { "Unmarked", "Both", "OnlyHost", "OnDestroyed", "OnFirstFrame", "StopAllRoutines" })
            Assert.Single(_log, l => l.Level == LogLevel.Warning && l.Text.Contains($"'{name}'"));
        Assert.All(_log.Where(l => l.Text.Contains("'Unmarked'")), l => Assert.Contains("refused", l.Text));
    }
}
