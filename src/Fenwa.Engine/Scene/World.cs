using System.Reflection;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Scene;

/// <summary>
/// The running engine: scene objects, the frame loop, time, routines, scenes, the host inbox.
/// One world is current at a time (<see cref="Current"/>); tests make a fresh one each.
///
/// One frame (<see cref="Step"/>), in this order:
/// <list type="number">
/// <item>the clock advances time (scaled by <see cref="FrameTime.Scale"/>);</item>
/// <item>a requested scene load happens (the old scene's objects are destroyed, except survivors);</item>
/// <item>queued host messages are delivered;</item>
/// <item>first-frame steps of components that became live before this frame;</item>
/// <item>every-frame steps;</item>
/// <item>routines resume, in start order;</item>
/// <item>engine systems tick;</item>
/// <item>after-frame steps;</item>
/// <item>renderers draw;</item>
/// <item>deferred destroys happen;</item>
/// <item>a scene load asked for with LoadNow during the frame happens.</item>
/// </list>
/// Within a step, components run in creation order. A step that throws is logged and skipped.
/// </summary>
public sealed class World
{
    static World? _current;

    /// <summary>The current world; one is made on first use.</summary>
    public static World Current
    {
        get => _current ??= new World(new FixedClock());
        private set => _current = value;
    }

    /// <summary>Makes a new world and makes it current.</summary>
    public static World Create(IClock? clock = null)
    {
        var w = new World(clock ?? new FixedClock());
        Current = w;
        return w;
    }

    readonly List<SceneObject> _roots = new();
    readonly List<Component> _components = new(); // creation order
    readonly List<Component> _starting = new();
    readonly HashSet<EngineObject> _destroyQueue = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineObject> _destroyOrder = new();
    readonly List<IFrameSystem> _systems = new();
    readonly List<IFrameRenderer> _renderers = new();
    int _batchDepth;
    readonly List<Component> _batch = new();
    long _order;
    bool _componentsDirty;
    bool _startPassBegun;

    World(IClock clock)
    {
        Clock = clock;
        Routines = new RoutineRunner(this);
        Scenes = new SceneRegistry(this);
        Inbox = new HostInbox(this);
        Host = new HostBridgeState();
    }

    public IClock Clock { get; set; }
    public FrameTime Time { get; } = new();
    public RoutineRunner Routines { get; }
    public SceneRegistry Scenes { get; }
    public HostInbox Inbox { get; }
    public HostBridgeState Host { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame { get; private set; }

    public void AddSystem(IFrameSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    public void RemoveSystem(IFrameSystem system) => _systems.Remove(system);
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        // a loop, not LINQ: samplers look their system up every frame
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The system of that type, made and added on first use.</summary>
    public T System<T>() where T : class, IFrameSystem, new()
    {
        var s = GetSystem<T>();
        if (s is null) { s = new T(); _systems.Add(s); }
        return s;
    }

    public void AddRenderer(IFrameRenderer renderer) { if (!_renderers.Contains(renderer)) _renderers.Add(renderer); }
    public void RemoveRenderer(IFrameRenderer renderer) => _renderers.Remove(renderer);

    // ---- objects -------------------------------------------------------------------------

    internal void Adopt(SceneObject o)
    {
        AdoptTree(o);
        if (o.parent is null) _roots.Add(o);
    }

    internal void AdoptTree(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (o.world is not null) continue;
            o.world = this;
            o.order = _order++;
            foreach (var c in o.components) Register(c);
        }
    }

    internal void Register(Component c)
    {
        c.order = _order++;
        _components.Add(c);
        if (_batchDepth > 0) { _batch.Add(c); return; }
        RefreshLive(c);
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>
    /// Runs <paramref name="build"/> with lifecycle steps held back, then runs every created and
    /// enabled step of what it made, in creation order (scene builders, instantiation).
    /// </summary>
    public void Batch(Action build)
    {
        _batchDepth++;
        try { build(); }
        finally
        {
            if (--_batchDepth == 0)
            {
                var list = _batch.ToArray();
                _batch.Clear();
                foreach (var c in list) RefreshLive(c);
            }
        }
    }

    /// <summary>Brings a component's created/enabled/disabled steps in line with its state.</summary>
    internal void RefreshLive(Component c)
    {
        if (c.destroyed || c.owner is null || c.owner.world != this || _batchDepth > 0) return;
        bool active = c.owner.ActiveInHierarchy;
        if (active && !c.created)
        {
            c.created = true;
            Run(c, "created", static x => x.OnCreated());
            if (c.destroyed) return;
        }
        bool shouldLive = active && c.Enabled && c.created;
        if (shouldLive && !c.live)
        {
            c.live = true;
            // live before this frame's first-frame pass: start in this frame; later: the next one
            c.enabledFrame = InFrame && _startPassBegun ? Time.Frame : Time.Frame - 1;
            if (!c.started && c.HasFrameStep) _starting.Add(c);
            Run(c, "enabled", static x => x.OnEnabled());
        }
        else if (!shouldLive && c.live)
        {
            c.live = false;
            Run(c, "disabled", static x => x.OnDisabled());
            if (!active) Routines.StopOwnedBy(c);
        }
        else if (!active) Routines.StopOwnedBy(c);
    }

    internal void RefreshLiveTree(SceneObject root)
    {
        foreach (var o in root.SelfAndDescendants())
            foreach (var c in o.components.ToArray())
                RefreshLive(c);
    }

    /// <summary>First active object in the world with this name (roots first, then depth first).</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots.ToArray())
        {
            if (r.destroyed || !r.ActiveSelf) continue;
            if (r.Name == name) return r;
            var d = FindActive(r, name);
            if (d is not null) return d;
        }
        return null;

        static SceneObject? FindActive(SceneObject o, string name)
        {
            foreach (var c in o.children)
            {
                if (c.destroyed || !c.ActiveSelf) continue;
                if (c.Name == name) return c;
                var d = FindActive(c, name);
                if (d is not null) return d;
            }
            return null;
        }
    }

    /// <summary>Every live object of a component type, in creation order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.destroyed && c.owner?.world == this && (includeInactive || c.owner.ActiveInHierarchy))
                list.Add(t);
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.destroyed && c.owner?.world == this && (includeInactive || c.owner.ActiveInHierarchy))
                return t;
        return null;
    }

    // ---- destroy ---------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        if (_destroyQueue.Add(obj)) _destroyOrder.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject o: DestroyObject(o); break;
            case Transform t: Log.Warning($"A transform cannot be destroyed on its own ({t.Name}); destroy the object"); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyObject(SceneObject o)
    {
        if (o.destroyed) return;
        foreach (var child in o.children.ToArray()) DestroyObject(child);
        foreach (var c in o.components.ToArray()) DestroyComponent(c, detach: false);
        o.destroyed = true;
        if (o.parent is not null) o.parent.children.Remove(o);
        else _roots.Remove(o);
    }

    void DestroyComponent(Component c, bool detach = true)
    {
        if (c.destroyed) return;
        if (c.live)
        {
            c.live = false;
            Run(c, "disabled", static x => x.OnDisabled());
        }
        Routines.StopOwnedBy(c);
        if (c.created) Run(c, "destroyed", static x => x.OnDestroyed());
        c.destroyed = true;
        _componentsDirty = true;
        if (detach) c.owner?.components.Remove(c);
    }

    void FlushDestroys()
    {
        while (_destroyOrder.Count > 0)
        {
            var list = _destroyOrder.ToArray();
            _destroyOrder.Clear();
            _destroyQueue.Clear();
            foreach (var obj in list) DestroyNow(obj);
        }
    }

    /// <summary>Destroys every root not marked to survive scene loads.</summary>
    internal void ClearScene()
    {
        foreach (var r in _roots.ToArray())
            if (!r.SurvivesSceneLoads) DestroyObject(r);
        Compact();
    }

    void Compact()
    {
        if (!_componentsDirty) return;
        _components.RemoveAll(c => c.destroyed);
        _starting.RemoveAll(c => c.destroyed);
        _componentsDirty = false;
    }

    // ---- frame -----------------------------------------------------------------------------

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        if (InFrame) throw new InvalidOperationException("a frame is already running");
        InFrame = true;
        try
        {
            Time.Advance(Clock.NextDelta());
            Scenes.ApplyPendingLoad();
            Inbox.Deliver();

            _startPassBegun = true;
            if (_starting.Count > 0)
            {
                var starting = _starting.ToArray();
                _starting.Clear();
                foreach (var c in starting)
                {
                    if (c.started || c.destroyed) continue;
                    // one that went live during this frame starts on the next one
                    if (!c.live || c.enabledFrame >= Time.Frame) { if (c.live) _starting.Add(c); continue; }
                    c.started = true;
                    Run(c, "first frame", static x => x.OnFirstFrame());
                }
            }

            int n = _components.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _components[i];
                if (c.live && c.started && c.HasFrameStep) Run(c, "frame", static x => x.OnFrame());
            }

            Routines.Tick();

            foreach (var s in _systems.ToArray())
            {
                try { s.Tick(this); }
                catch (Exception ex) { Log.Error($"System {s.GetType().Name} failed: {ex}"); }
            }

            n = _components.Count;
            for (int i = 0; i < n; i++)
            {
                var c = _components[i];
                if (c.live && c.started && c.HasFrameStep) Run(c, "after frame", static x => x.OnAfterFrame());
            }

            foreach (var r in _renderers.ToArray())
            {
                try { r.Render(this); }
                catch (Exception ex) { Log.Error($"Renderer {r.GetType().Name} failed: {ex}"); }
            }

            FlushDestroys();
            Compact();
            Scenes.ApplyFrameEndLoad();
        }
        finally
        {
            Time.EndFrame();
            InFrame = false;
            _startPassBegun = false;
        }
    }

    /// <summary>Runs frames until <paramref name="frames"/> have passed.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    static void Run(Component c, string step, Action<Component> action)
    {
        try { action(c); }
        catch (Exception ex)
        {
            var e = ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
            Log.Error($"{c.Name}/{c.GetType().Name} {step} step failed: {e}");
        }
    }
}
