/*
 * Pins down when a routine's steps run and what ends it: frame ordering, the kinds of wait,
 * nesting, stopping and exceptions. Each test starts iterator bodies on a component, advances the
 * world by whole frames and checks the shared log, captured variables or the returned handles. The
 * first step runs inside StartRoutine, so entries exist before any frame has run. World and log
 * are instance fields, and xUnit builds a new instance per test, so each test begins with a new
 * world and an empty log.
 */
using Fenwa.Engine.Async;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.Scene;

public class RoutineTests
{
    readonly World _w = World.Create(new FixedClock());
    readonly List<string> _log = new();

    sealed class Owner : Component
    {
        [NonSerialized] public List<string>? Log;
        protected internal override void OnFrame() => Log!.Add("frame");
        protected internal override void OnAfterFrame() => Log!.Add("after");
    }

    Owner MakeOwner()
    {
        var o = new SceneObject("owner").AddComponent<Owner>();
        o.Log = _log;
        return o;
    }

    /// <summary>
    /// Logs one entry per resumption. Finishing takes one resumption more than the last entry,
    /// since the body must run on past its final yield: n = 3 logs on start and in two frames, and
    /// ends in the third.
    /// </summary>
    IEnumerator<Wait?> Steps(string name, int n)
    {
        for (int i = 0; i < n; i++)
        {
            _log.Add($"{name}{i}");
            yield return null;
        }
    }

    [Fact]
    public void First_step_runs_at_once_and_later_steps_resume_after_the_frame_steps_in_start_order()
    {
        var owner = MakeOwner();
        owner.StartRoutine(Steps("a", 3));
        owner.StartRoutine(Steps("b", 3));
        Assert.Equal(new[] { "a0", "b0" }, _log);
        _log.Clear();
        _w.Step();
        Assert.Equal(new[] { "frame", "a1", "b1", "after" }, _log);
    }

    /// <summary>
    /// Starts its body in one frame step only: Body is cleared after the start, so later frames
    /// return at the null check.
    /// </summary>
    sealed class StartsInFrame : Component
    {
        [NonSerialized] public Func<IEnumerator<Wait?>>? Body;
        protected internal override void OnFrame()
        {
            if (Body is null) return;
            StartRoutine(Body());
            Body = null;
        }
    }

    [Fact]
    public void A_routine_started_from_a_frame_step_takes_its_next_step_in_the_next_frame()
    {
        var starter = new SceneObject("starter").AddComponent<StartsInFrame>();
        starter.Body = () => Steps("s", 3);
        // Routines resume after the frame steps of the same frame, so without the rule tested here
        // s1 would already follow s0 in this first frame.
        _w.Step();
        Assert.Equal(new[] { "s0" }, _log);
        _w.Step();
        Assert.Equal(new[] { "s0", "s1" }, _log);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_while_real_time_waits_finish()
    {
        var owner = MakeOwner();
        bool scaled = false, real = false;
        owner.StartRoutine(Flag(Wait.Seconds(1), () => scaled = true));
        owner.StartRoutine(Flag(Wait.RealSeconds(1), () => real = true));
        // At scale zero, 60 frames pass as two real seconds but no scaled time, so the scaled wait
        // still has its whole second, thirty frames, ahead of it afterwards.
        Time.TimeScale = 0;
        _w.Run(60);
        Assert.True(real);
        Assert.False(scaled);
        Time.TimeScale = 1;
        _w.Run(29);
        Assert.False(scaled);
        _w.Run(1);
        Assert.True(scaled);
    }

    [Fact]
    public void A_one_second_wait_on_the_fixed_clock_takes_thirty_frames()
    {
        var owner = MakeOwner();
        bool done = false;
        owner.StartRoutine(Flag(Wait.Seconds(1), () => done = true));
        // One frame of the fixed clock is 1/30 s: 29 frames make about 0.967 s, and the thirtieth
        // completes the second.
        _w.Run(29);
        Assert.False(done);
        _w.Step();
        Assert.True(done);
    }

    /// <summary>
    /// The callback runs in the frame in which the wait ends, which lets a test date that end to
    /// the exact frame.
    /// </summary>
    static IEnumerator<Wait?> Flag(Wait wait, Action then)
    {
        yield return wait;
        then();
    }

    [Fact]
    public void Until_condition_async_operation_and_nested_routine_waits()
    {
        var owner = MakeOwner();
        bool gate = false;
        var tcs = new TaskCompletionSource<int>();
        var op = new AsyncOperation<int>(tcs.Task);
        var order = new List<string>();
        owner.StartRoutine(Chain());
        _w.Run(3);
        Assert.Empty(order);
        gate = true;
        _w.Step();
        Assert.Equal(new[] { "gate" }, order);
        tcs.SetResult(7);
        // One frame carries the chain through two waits: the completed operation lets it go on,
        // and the nested routine then takes its first step at once, so "inner" is logged before
        // the frame is over.
        _w.Step();
        Assert.Equal(new[] { "gate", "op 7", "inner" }, order);
        // Inner ends in the first of these frames; the test leaves open whether the outer routine
        // goes on in that frame or in the next.
        _w.Run(2);
        Assert.Equal(new[] { "gate", "op 7", "inner", "inner done", "outer done" }, order);

        IEnumerator<Wait?> Chain()
        {
            yield return Wait.Until(() => gate);
            order.Add("gate");
            yield return Wait.For(op);
            order.Add($"op {op.Result}");
            yield return Wait.For(Inner());
            order.Add("outer done");
        }

        IEnumerator<Wait?> Inner()
        {
            order.Add("inner");
            yield return null;
            order.Add("inner done");
        }
    }

    [Fact]
    public void Routines_stop_by_handle_with_their_owner_and_when_the_object_is_deactivated()
    {
        var a = MakeOwner();
        var b = MakeOwner();
        var c = MakeOwner();
        var ra = a.StartRoutine(Steps("a", 100));
        var rb = b.StartRoutine(Steps("b", 100));
        var rc = c.StartRoutine(Steps("c", 100));
        // Each routine logged its step 0 on starting, so after these three kinds of ending no
        // further entry may appear in the two frames that follow.
        ra.Stop();
        EngineObject.DestroyNow(b.SceneObject);
        c.SceneObject.SetActive(false);
        _w.Run(2);
        Assert.True(ra.IsFinished && rb.IsFinished && rc.IsFinished);
        Assert.Equal(new[] { "a0", "b0", "c0" }, _log.Where(s => s != "frame" && s != "after"));
        c.SceneObject.SetActive(true);
        _w.Step();
        Assert.DoesNotContain("c1", _log); // deactivation ended it for good
    }

    [Fact]
    public void Stopping_a_routine_stops_the_nested_routines_it_waits_on()
    {
        var owner = MakeOwner();
        var outer = owner.StartRoutine(Outer());
        // inner0 is logged on start and one entry follows per frame, so stopping after two frames
        // leaves exactly three.
        _w.Run(2);
        outer.Stop();
        _w.Run(3);
        Assert.Equal(new[] { "inner0", "inner1", "inner2" }, _log.Where(s => s.StartsWith("inner")));
        // A count of zero shows that the middle and inner routines were removed too, not only the
        // one whose handle was stopped.
        Assert.Equal(0, _w.Routines.Count);

        IEnumerator<Wait?> Outer()
        {
            yield return Wait.For(Middle());
            _log.Add("outer went on");
        }

        IEnumerator<Wait?> Middle()
        {
            yield return Wait.For(Steps("inner", 100));
        }
    }

    [Fact]
    public void A_throwing_routine_ends_alone()
    {
        var owner = MakeOwner();
        var bad = owner.StartRoutine(Throws());
        var good = owner.StartRoutine(Steps("g", 5));
        // g0 is logged on start and g1 to g3 in these frames, so the good routine still has g4
        // ahead of it and is unfinished.
        _w.Run(3);
        Assert.True(bad.IsFinished);
        Assert.False(good.IsFinished);

        static IEnumerator<Wait?> Throws()
        {
            // Yielding first moves the throw out of StartRoutine and into a frame, where the world
            // has to contain it: Run must still return normally.
            yield return null;
            throw new InvalidOperationException("routine boom");
        }
    }
}
