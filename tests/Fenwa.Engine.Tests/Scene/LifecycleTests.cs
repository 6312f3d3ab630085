/*
 * Checks when components get their lifecycle steps and when objects and scenes really go away.
 * Probes write their label and the step's name into a list, a test drives the world with Step or
 * Run, and the list then shows the exact order. Creation steps normally run at once for active
 * objects in the world, the others run frame by frame, and destruction or a scene change asked for
 * during a frame waits for its end. The constructor must replace both the world and the static
 * list, or steps from one test would show up in the next.
 */
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Tests.Scene;

/// <summary>Records every lifecycle step into a shared journal.</summary>
public class Probe : Component
{
    public string Label = "";
    [NonSerialized] public List<string>? Journal;
    public static List<string> Shared = new();

    /// <summary>
    /// Journal is not copied by Instantiate, so probes made from a template write to Shared.
    /// </summary>
    List<string> J => Journal ?? Shared;
    protected internal override void OnCreated() => J.Add($"{Label}:created");
    protected internal override void OnEnabled() => J.Add($"{Label}:enabled");
    protected internal override void OnDisabled() => J.Add($"{Label}:disabled");
    protected internal override void OnFirstFrame() => J.Add($"{Label}:first");
    protected internal override void OnFrame() => J.Add($"{Label}:frame");
    protected internal override void OnAfterFrame() => J.Add($"{Label}:after");
    protected internal override void OnDestroyed() => J.Add($"{Label}:destroyed");
}

public class Thrower : Component
{
    public int Frames;
    protected internal override void OnFrame()
    {
        // Counts before throwing, so Frames shows how often the step was called even though it
        // fails.
        Frames++;
        throw new InvalidOperationException("boom");
    }
}

public class LifecycleTests
{
    public LifecycleTests()
    {
        World.Create();
        Probe.Shared = new();
    }

    static SceneObject Template()
    {
        var root = new SceneObject("root", inWorld: false);
        // Setting the label after AddComponent is early enough here: outside the world OnCreated
        // has not run yet.
        root.AddComponent<Probe>().Label = "a";
        var child = new SceneObject("child", inWorld: false);
        child.SetParent(root, false);
        child.AddComponent<Probe>().Label = "b";
        return root;
    }

    [Fact]
    public void One_instantiation_runs_every_created_step_before_any_first_frame_step()
    {
        var w = World.Current;
        SceneObject.Instantiate(Template());
        // Created and enabled run as a pair per component, parent before child, and are done
        // before Instantiate returns. In a frame the order turns: one step goes through both
        // components before the next step begins.
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled" }, Probe.Shared);

        Probe.Shared.Clear();
        w.Step();
        Assert.Equal(new[] { "a:first", "b:first", "a:frame", "b:frame", "a:after", "b:after" }, Probe.Shared);
    }

    [Fact]
    public void A_template_object_outside_the_world_gets_no_steps()
    {
        Template();
        World.Current.Run(2);
        Assert.Empty(Probe.Shared);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_a_later_frame()
    {
        var w = World.Current;
        var host = new SceneObject("host");
        var adder = host.AddComponent<AddOnFrame>();
        w.Step(); // adds the probe during OnFrame
        // The list holds nothing beyond these two: a component added in the middle of a frame gets
        // neither its first-frame nor its after-frame step in that frame.
        Assert.Equal(new[] { "late:created", "late:enabled" }, Probe.Shared);
        Probe.Shared.Clear();
        w.Step();
        Assert.Equal("late:first", Probe.Shared[0]);
        Assert.Contains("late:frame", Probe.Shared);
    }

    sealed class AddOnFrame : Component
    {
        bool _done;
        protected internal override void OnFrame()
        {
            // Without this guard another probe would be added in each frame.
            if (_done) return;
            _done = true;
            // The callback runs before OnCreated, which for an active object in the world runs
            // inside AddComponent; a label set afterwards would miss the created and enabled
            // entries.
            SceneObject.AddComponent<Probe>(p => p.Label = "late");
        }
    }

    [Fact]
    public void Deactivating_runs_disabled_and_reactivating_does_not_repeat_created_or_first()
    {
        var w = World.Current;
        var o = new SceneObject("o");
        o.AddComponent<Probe>(p => p.Label = "p");
        w.Step();
        o.SetActive(false);
        // This frame leaves no entry between disabled and the second enabled, since an inactive
        // object is passed over.
        w.Step();
        o.SetActive(true);
        w.Step();
        Assert.Equal(new[]
        {
            "p:created", "p:enabled", "p:first", "p:frame", "p:after",
            "p:disabled",
            "p:enabled", "p:frame", "p:after",
        }, Probe.Shared);
    }

    [Fact]
    public void Components_under_an_inactive_parent_wake_when_the_parent_is_activated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent: parent);
        // Added under an inactive parent, so even the created step is held back until
        // SetActive(true) on the parent reaches the child.
        child.AddComponent<Probe>(p => p.Label = "c");
        Assert.Empty(Probe.Shared);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:created", "c:enabled" }, Probe.Shared);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_tests_as_absent()
    {
        var w = World.Current;
        var o = new SceneObject("victim");
        var probe = o.AddComponent<Probe>(p => { p.Label = "v"; });
        var killer = new SceneObject("killer").AddComponent<KillOnFrame>();
        // The target is set after AddComponent, which is early enough because OnFrame first runs
        // in the Step below.
        killer.Target = o;
        w.Step();
        // it still ran its after-frame step in the frame it was destroyed in
        Assert.Contains("v:after", Probe.Shared);
        Assert.Equal("v:destroyed", Probe.Shared[^1]);
        // The C# reference is still usable; Exists tells whether the engine counts the object as
        // alive.
        Assert.False(EngineObject.Exists(o));
        Assert.False(probe.Exists());
        Assert.Equal("v", probe.Label); // plain fields stay readable
        Assert.Null(w.Find("victim"));
    }

    sealed class KillOnFrame : Component
    {
        public SceneObject? Target;
        protected internal override void OnFrame()
        {
            EngineObject.Destroy(Target);
            Assert.True(Target.Exists()); // not yet
        }
    }

    [Fact]
    public void DestroyNow_removes_the_object_and_its_children_at_once()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent: parent);
        child.AddComponent<Probe>(p => p.Label = "c");
        EngineObject.DestroyNow(parent);
        Assert.False(child.Exists());
        // The child is disabled before it is destroyed, and both steps are over when DestroyNow
        // returns.
        Assert.Equal(new[] { "c:created", "c:enabled", "c:disabled", "c:destroyed" }, Probe.Shared);
        Assert.DoesNotContain(parent, World.Current.Roots);
    }

    [Fact]
    public void A_throwing_step_is_logged_with_names_and_the_loop_goes_on()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += OnLog;
        try
        {
            var w = World.Current;
            var bad = new SceneObject("bad").AddComponent<Thrower>();
            new SceneObject("good").AddComponent<Probe>(p => p.Label = "g");
            w.Run(3);
            // A component that throws is not switched off: three frames give three calls.
            Assert.Equal(3, bad.Frames);
            Assert.Equal(3, Probe.Shared.Count(s => s == "g:frame"));
            Assert.Contains(errors, e => e.Contains("bad/Thrower") && e.Contains("boom"));
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void A_scene_load_destroys_old_objects_except_survivors_at_the_next_frame()
    {
        var w = World.Current;
        w.Scenes.Register("one", _ => new SceneObject("fromOne"));
        w.Scenes.Register("two", _ => new SceneObject("fromTwo"));
        w.Scenes.LoadNow("one");
        // Without the flag this object would be destroyed along with fromOne when scene two is
        // loaded.
        var keeper = new SceneObject("keeper") { SurvivesSceneLoads = true };
        var old = w.Find("fromOne");
        w.Scenes.Load("two");
        Assert.Equal("one", w.Scenes.ActiveSceneName); // not before the next frame
        w.Step();
        Assert.Equal("two", w.Scenes.ActiveSceneName);
        Assert.False(old.Exists());
        Assert.True(keeper.Exists());
        Assert.NotNull(w.Find("fromTwo"));
    }

    [Fact]
    public void Scene_builders_set_fields_before_created_steps_run()
    {
        var w = World.Current;
        string? seen = null;
        w.Scenes.Register("s", _ =>
        {
            var o = new SceneObject("o");
            // Inside a builder the created step waits until the builder has finished. If it ran
            // within AddComponent, OnSeen would still be null and seen would stay null.
            var r = o.AddComponent<ReadsOnCreate>();
            r.OnSeen = v => seen = v;
            r.Value = "scene value";
        });
        w.Scenes.LoadNow("s");
        Assert.Equal("scene value", seen);
    }

    sealed class ReadsOnCreate : Component
    {
        public string Value = "";
        [NonSerialized] public Action<string>? OnSeen;
        protected internal override void OnCreated() => OnSeen?.Invoke(Value);
    }

    /// <summary>Asks for a scene at once from its every-frame step.</summary>
    sealed class LoadsFromFrame : Component
    {
        [NonSerialized] public string Scene = "";
        /// <summary>
        /// Called in the middle of a frame, LoadNow does not switch scenes here but at the frame's
        /// end; outside a frame it acts before returning.
        /// </summary>
        protected internal override void OnFrame() => World.Current.Scenes.LoadNow(Scene);
    }

    sealed class CountsFrames : Component
    {
        [NonSerialized] public int Frames, AfterFrames;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnAfterFrame() => AfterFrames++;
    }

    [Fact]
    public void LoadNow_during_a_frame_loads_at_its_end_and_a_throwing_scene_listener_ends_only_itself()
    {
        var w = World.Current;
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += OnLog;
        try
        {
            w.Scenes.Register("next", _ => new SceneObject("fromNext"));
            var heard = new List<string>();
            // The failing listener is subscribed first, so the second one hears the name just if
            // the exception is caught per listener.
            w.Scenes.Loaded += _ => throw new InvalidOperationException("listener boom");
            w.Scenes.Loaded += name => heard.Add(name);
            new SceneObject("loader").AddComponent<LoadsFromFrame>(c => c.Scene = "next");
            var later = new SceneObject("later").AddComponent<CountsFrames>();
            w.Step(); // the loader asks during its frame step; the later component still runs its steps
            // later belongs to the old scene, yet it finishes both steps of this frame before it
            // is destroyed.
            Assert.Equal((1, 1), (later.Frames, later.AfterFrames));
            Assert.False(later.Exists());
            Assert.Equal("next", w.Scenes.ActiveSceneName);
            Assert.NotNull(w.Find("fromNext"));
            Assert.Equal(new[] { "next" }, heard);
            Assert.Contains(errors, e => e.Contains("listener boom"));
            w.Step();
        }
        finally { Log.Written -= OnLog; }
    }
}
