/*
 * Tests how an Animator moves through the states of its controller, using a fixed clock that steps
 * 30 frames a second so that times and poses can be worked out by hand. Most tests take the
 * controller from TwoStates, put it on a new object with Make, change parameters or call Play,
 * then step the world and read the state and the x position. A state entered by Play advances on
 * the next step, while one entered by a transition shows time 0 on the step that takes it.
 * Warnings are collected from the shared log for the tests on missing names.
 */
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    readonly World _w = World.Create(new FixedClock());
    readonly List<string> _warnings = new();

    /// <summary>
    /// Log.Written is static and outlives the test object, so the handler added here has to be
    /// removed in Dispose. Otherwise later tests would keep feeding this list.
    /// </summary>
    public AnimatorTests() => Log.Written += OnLog;
    public void Dispose() => Log.Written -= OnLog;
    void OnLog(LogLevel level, string message) { if (level >= LogLevel.Warning) _warnings.Add(message); }

    /// <summary>
    /// Builds a controller whose x position tells which clip plays: 0 in Idle, 5 in Jump, and 10
    /// times the clip time in Walk, which repeats after one second. Clips have lower-case names and
    /// states capitalised ones, so a mix-up between the two shows. Many expected numbers in this
    /// class rest on these values.
    /// </summary>
    static AnimatorController TwoStates()
    {
        var c = new AnimatorController("walker");
        c.Clips.Add(Clips.Hold("idle", 0));
        c.Clips.Add(Clips.Move("walk", 1, 10, loop: true));
        c.Clips.Add(Clips.Hold("jump", 5));
        c.AddParameter("walking", AnimatorParameterType.Bool)
         .AddParameter("jump", AnimatorParameterType.Trigger)
         .AddParameter("speed", AnimatorParameterType.Float)
         .AddParameter("count", AnimatorParameterType.Int);
        var layer = new AnimatorLayer("Base", "Idle");
        layer.AddState(new AnimatorState("Idle", "idle", loop: true)
                .AddTransition(new AnimatorTransition("Walk", new AnimatorCondition("walking", AnimatorConditionMode.If)))
                .AddTransition(new AnimatorTransition("Jump", new AnimatorCondition("jump", AnimatorConditionMode.If))))
             .AddState(new AnimatorState("Walk", "walk")
                .AddTransition(new AnimatorTransition("Idle", new AnimatorCondition("walking", AnimatorConditionMode.IfNot))))
             .AddState(new AnimatorState("Jump", "jump")
                .AddTransition(AnimatorTransition.AfterExitTime("Idle", 1)));
        c.Layers.Add(layer);
        return c;
    }

    /// <summary>
    /// The bool is needed as well as Play: with "walking" false, the transition from Walk back to
    /// Idle would fire on the next step.
    /// </summary>
    static void Walk(Animator a)
    {
        a.SetBool("walking", true);
        a.Play("Walk");
    }

    /// <summary>
    /// The controller is assigned in the callback of AddComponent, so it belongs to the component's
    /// setup and not to a later change.
    /// </summary>
    Animator Make(AnimatorController c, string name = "hero")
    {
        var o = new SceneObject(name);
        return o.AddComponent<Animator>(a => a.Controller = c);
    }

    [Fact]
    public void A_bool_transition_changes_state_on_the_next_update_and_back()
    {
        var a = Make(TwoStates());
        _w.Run(3);
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetBool("walking", true);
        // Setting a parameter only records the value; transitions are judged when the world steps.
        Assert.Equal("Idle", a.CurrentStateName);
        _w.Step();
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.Equal(0, a.GetCurrentState().NormalizedTime);
        _w.Run(15);
        // The step that entered Walk left it at time 0, so these 15 frames are 0.5 s and x is 5.
        Assert.Equal(5f, a.Transform.LocalPosition.X, 3);
        a.SetBool("walking", false);
        _w.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0f, a.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_trigger_is_used_up_by_its_transition_and_an_exit_time_leads_back()
    {
        var a = Make(TwoStates());
        a.SetTrigger("jump");
        _w.Step();
        Assert.Equal("Jump", a.CurrentStateName);
        Assert.False(a.IsTriggerSet("jump"));
        // The new state's pose is written on the same step as the transition, without a frame of
        // the old pose in between.
        Assert.Equal(5f, a.Transform.LocalPosition.X);
        _w.Run(29);
        // Jump was entered at time 0, so after 29 frames it stands at 29/30, just short of its
        // exit time.
        Assert.Equal("Jump", a.CurrentStateName);
        _w.Step(); // one second: normalised time 1
        Assert.Equal("Idle", a.CurrentStateName);
        _w.Run(5);
        Assert.Equal("Idle", a.CurrentStateName); // the trigger did not fire twice
    }

    [Fact]
    public void Time_scale_zero_freezes_pose_state_and_transitions()
    {
        var a = Make(TwoStates());
        Walk(a);
        _w.Run(6);
        float x = a.Transform.LocalPosition.X;
        Assert.Equal(2f, x, 3);
        Time.TimeScale = 0;
        // The transition's condition is met from here on, yet it must wait until time moves again:
        // 30 frozen steps change nothing, and the first running step takes it.
        a.SetBool("walking", false);
        _w.Run(30);
        Assert.Equal(x, a.Transform.LocalPosition.X);
        Assert.Equal("Walk", a.CurrentStateName);
        Assert.Equal(0.2f, a.GetCurrentState().NormalizedTime, 4);
        Time.TimeScale = 1;
        _w.Step();
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Disabling_then_enabling_restarts_in_the_default_state_keeping_parameters()
    {
        var a = Make(TwoStates());
        Walk(a);
        a.SetFloat("speed", 3);
        _w.Run(10);
        a.Enabled = false;
        _w.Run(3);
        Assert.Equal(10f / 3, a.Transform.LocalPosition.X, 3); // nothing animates while disabled
        a.Enabled = true;
        // The restart happens on enabling, before any step.
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0, a.GetCurrentState().NormalizedTime);
        Assert.Equal(3f, a.GetFloat("speed"));
        _w.Step();
        // The parameter "walking" is still true, so this step may leave Idle again. The check is
        // on x, which is 0 both in Idle and at the start of Walk.
        Assert.Equal(0f, a.Transform.LocalPosition.X);

        // the same through the object's active flag
        Walk(a);
        _w.Run(3);
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Play_before_the_first_enable_is_kept_and_playing_the_current_state_again_goes_on()
    {
        var o = new SceneObject("late");
        // The object is inactive before the component is added, so the animator has not been
        // enabled when Play is called. The request must win over the default state once it is.
        o.SetActive(false);
        var a = o.AddComponent<Animator>(x => x.Controller = TwoStates());
        Walk(a);
        o.SetActive(true);
        _w.Run(15);
        Assert.Equal("Walk", a.CurrentStateName);
        Walk(a);
        // Without a start time, Play on the running state does not rewind it: 15 frames still read
        // as 0.5. With a start time it jumps at once, as the next lines show.
        Assert.Equal(0.5f, a.GetCurrentState().NormalizedTime, 4);
        a.Play("Walk", 0, 0.25f);
        Assert.Equal(0.25f, a.GetCurrentState().NormalizedTime, 4);
        _w.Step();
        // One frame on from 0.25 is 0.25 + 1/30, which times 10 gives this x.
        Assert.Equal(2.5f + 10f / 30, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_looping_state_keeps_counting_normalised_time_and_wraps_its_pose()
    {
        var a = Make(TwoStates());
        Walk(a);
        _w.Run(45);
        var info = a.GetCurrentState();
        // 45 frames are 1.5 passes. The count keeps the whole pass, while the pose uses only the
        // remaining half, so x is 5. The state sets no loop of its own, so Loop here comes from
        // the clip.
        Assert.Equal(1.5f, info.NormalizedTime, 4);
        Assert.True(info.Loop);
        Assert.Equal(1f, info.Length);
        Assert.Equal(5f, a.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Speed_scales_the_state_and_layers_play_separately()
    {
        var c = TwoStates();
        var upper = new AnimatorLayer("Upper");
        // Alpha falls from 1 to 0 over one second, so it reads as 1 minus the normalised time of
        // the upper layer.
        c.Clips.Add(new AnimationClip("fade", 1).AddCurve("", "Tinted", "Color.a", AnimationCurve.Linear(0, 1, 1, 0)));
        upper.AddState(new AnimatorState("Rest", ""));
        upper.AddState(new AnimatorState("Walk", "fade", speed: 2));
        c.Layers.Add(upper);
        var a = Make(c);
        var tint = a.SceneObject.AddComponent<Tinted>();
        // Both layers have a state called Walk; naming the layer must leave layer 0 in Idle.
        a.Play("Walk", layer: 1);
        _w.Run(6);
        Assert.Equal("Idle", a.GetCurrentState(0).Name);
        Assert.Equal("Walk", a.GetCurrentState(1).Name);
        // 6 frames are 0.2 s, doubled by the state's speed to 0.4, which leaves an alpha of 0.6.
        Assert.Equal(0.6f, tint.Color.A, 3);
        a.Speed = 0.5f;
        Walk(a); // every layer that has it; layer 1 goes on
        _w.Run(6);
        // Animator speed and state speed multiply: 0.2 s × 0.5 × 2 adds 0.2 to the earlier 0.4.
        // Layer 0 has only the animator's factor and reaches 0.1.
        Assert.Equal(0.4f, tint.Color.A, 3);
        Assert.Equal(0.1f, a.GetCurrentState(0).NormalizedTime, 4);
        Assert.Equal(2, a.LayerCount);
    }

    [Fact]
    public void A_float_parameter_multiplies_the_state_speed_at_once_and_a_missing_one_counts_as_one()
    {
        var c = new AnimatorController("text");
        c.Clips.Add(Clips.Move("pop", 2, 10, loop: true));
        c.AddParameter("animspeed", AnimatorParameterType.Float);
        c.Parameters[0].DefaultFloat = 1;
        c.Layers.Add(new AnimatorLayer("Base", "pop").AddState(new AnimatorState("pop", "pop", speedParameter: "animspeed")));
        var a = Make(c);
        a.SetFloat("animspeed", 3);
        _w.Run(15); // 0.5 s
        // 0.5 s at three times the speed is 1.5 s of a two-second clip. Going back to 1 afterwards
        // adds 0.25 without rescaling the time already played.
        Assert.Equal(0.75f, a.GetCurrentState().NormalizedTime, 3);
        Assert.Equal(3f, a.GetCurrentState().Speed);
        a.SetFloat("animspeed", 1);
        _w.Run(15);
        Assert.Equal(1f, a.GetCurrentState().NormalizedTime, 3);

        // A second animator on the same controller starts from the parameter's default, so it
        // covers 0.5 s of the two seconds.
        var plain = Make(c, "other"); // default 1
        _w.Run(15);
        Assert.Equal(0.25f, plain.GetCurrentState().NormalizedTime, 3);

        // This controller never declares "animspeed". The state must run at normal speed and log a
        // warning, not stand still as a factor of zero would make it.
        var noParam = new AnimatorController("bare");
        noParam.Clips.Add(Clips.Move("pop", 2, 10, loop: true));
        noParam.Layers.Add(new AnimatorLayer("Base", "pop").AddState(new AnimatorState("pop", "pop", speedParameter: "animspeed")));
        var bare = Make(noParam, "bare");
        _w.Run(15);
        Assert.Equal(0.25f, bare.GetCurrentState().NormalizedTime, 3);
        Assert.Contains(_warnings, w => w.Contains("takes its speed from 'animspeed'"));
    }

    [Fact]
    public void Missing_states_parameters_and_layers_warn_and_change_nothing()
    {
        var a = Make(TwoStates());
        _w.Step();
        a.Play("Fly");
        a.Play("Walk", layer: 3);
        a.SetBool("flying", true);
        a.SetInteger("walking", 2); // a bool, not an int
        Assert.False(a.GetBool("nothing"));
        _w.Step();
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Contains(_warnings, w => w.Contains("no state 'Fly'"));
        Assert.Contains(_warnings, w => w.Contains("no layer 3"));
        Assert.Contains(_warnings, w => w.Contains("no parameter 'flying'"));
        Assert.Contains(_warnings, w => w.Contains("'walking' is a bool, not a int"));
        // The rejected SetInteger must not have been converted into a bool, or the animator would
        // have left for Walk.
        Assert.False(a.GetBool("walking"));

        // An animator without a controller accepts Play and steps, and reports an empty state
        // name, not null.
        var none = new SceneObject("empty").AddComponent<Animator>();
        none.Play("Idle");
        _w.Step();
        Assert.Equal("", none.CurrentStateName);
    }

    [Theory]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 3f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 3f, 3f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 3f, 4f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    public void Conditions_compare_parameters(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool moves)
    {
        var c = new AnimatorController("c");
        // DefaultBool is true so that the IfNot row passes only if SetBool really stored false.
        c.Parameters.Add(new AnimatorParameter("p", type) { DefaultBool = true });
        var layer = new AnimatorLayer("Base");
        // States with an empty clip name have nothing to play but still take transitions. The
        // threshold is passed for the bool row too, where IfNot looks only at the flag.
        layer.AddState(new AnimatorState("A", "").AddTransition(new AnimatorTransition("B", new AnimatorCondition("p", mode, threshold))));
        layer.AddState(new AnimatorState("B", ""));
        c.Layers.Add(layer);
        var a = Make(c);
        switch (type)
        {
            case AnimatorParameterType.Float: a.SetFloat("p", value); break;
            case AnimatorParameterType.Int: a.SetInteger("p", (int)value); break;
            default: a.SetBool("p", value != 0); break;
        }
        _w.Step();
        Assert.Equal(moves ? "B" : "A", a.CurrentStateName);
    }

    /// <summary>
    /// A pass of Walk is 30 frames. An exit time up to 1 comes round again in each pass, so a
    /// trigger set late waits for the next one. The row with 2.5 is not reduced to 0.5: set at
    /// frame 10, it is taken only at frame 75.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 36, 45)]  // set at 1.2, taken as the state passes 1.5
    [InlineData(1f, 45, 60)]    // exit time 1 waits for the end of the pass
    [InlineData(2.5f, 10, 75)]
    [InlineData(0.5f, 14, 15)]  // set just before the first exit point
    public void A_looping_state_passes_its_exit_time_once_a_pass(float exitTime, int triggerFrame, int takenFrame)
    {
        var c = TwoStates();
        var walk = c.Layers[0].FindState("Walk")!;
        // The usual way back to Idle is removed, so the exit-time transition is the only one that
        // can end Walk.
        walk.Transitions.Clear();
        walk.AddTransition(AnimatorTransition.AfterExitTime("Jump", exitTime, new AnimatorCondition("jump", AnimatorConditionMode.If)));
        var a = Make(c);
        Walk(a);
        _w.Run(triggerFrame);
        a.SetTrigger("jump");
        // Stops one frame before the expected change, so the two checks pin the transition to a
        // single frame. For the row 14, 15 this runs no frames at all.
        _w.Run(takenFrame - triggerFrame - 1);
        Assert.Equal("Walk", a.CurrentStateName);
        _w.Step();
        Assert.Equal("Jump", a.CurrentStateName);
    }

    [Fact]
    public void An_override_set_replaces_one_clip_by_name_and_keeps_the_others()
    {
        var source = Make(TwoStates(), "from bundle");
        var overrides = new AnimatorOverrideController(source.Controller!);
        var run = Clips.Move("run", 1, 100, loop: true);
        overrides["walk"] = run;
        // Only names that the base controller has can be overridden; an unknown one is refused by
        // returning false.
        Assert.False(overrides.Override("swim", run));

        var a = Make(overrides, "copy");
        // The replacement takes the slot of the clip it stands for, so the order stays the same.
        // States still ask for "walk" and get "run".
        Assert.Equal(new[] { "idle", "run", "jump" }, a.Clips.Select(c => c.Name));
        Walk(a);
        _w.Run(3);
        // 3 frames of a clip covering 100 in one second give 10, against 1 for the base clip
        // further down.
        Assert.Equal(10f, a.Transform.LocalPosition.X, 3);
        a.Play("Jump");
        _w.Step();
        Assert.Equal(5f, a.Transform.LocalPosition.X);

        Walk(source);
        _w.Run(3);
        Assert.Equal(1f, source.Transform.LocalPosition.X, 3); // the base controller is untouched
        Assert.Equal(new[] { "idle", "walk", "jump" }, source.Clips.Select(c => c.Name));

        // Assigning null removes the override, so the name leads to the base clip object itself
        // again.
        overrides["walk"] = null;
        Assert.Same(source.Controller!.Clips[1], overrides.FindClip("walk"));
    }

    [Fact]
    public void A_copied_animator_shares_the_controller_and_plays_on_its_own_tree()
    {
        var a = Make(TwoStates());
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<Animator>()!;
        // The controller is shared by reference, while the current state, the parameters and the
        // animated objects belong to each animator. Both are stepped together below, and only the
        // copy moves.
        Assert.Same(a.Controller, copy.Controller);
        Walk(copy);
        _w.Run(3);
        Assert.Equal(1f, copy.Transform.LocalPosition.X, 3);
        Assert.Equal(0f, a.Transform.LocalPosition.X);
    }
}
