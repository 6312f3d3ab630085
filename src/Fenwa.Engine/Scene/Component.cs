using Fenwa.Engine.Routines;

namespace Fenwa.Engine.Scene;

/// <summary>
/// A piece of behaviour on a scene object.
///
/// Execution order, per component, in creation order across the world:
/// <list type="number">
/// <item><see cref="OnCreated"/>: once, when the component first is in an active object in the world
///   (during instantiation; for one instantiation every created step runs before any first-frame step).</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/>: each time it becomes active-and-enabled, or stops being so.</item>
/// <item><see cref="OnFirstFrame"/>: once, on the first frame that starts after it became active and enabled.</item>
/// <item><see cref="OnFrame"/>: every frame while active and enabled.</item>
/// <item>routines resume, then engine systems tick, then <see cref="OnAfterFrame"/>.</item>
/// <item><see cref="OnDestroyed"/>: once, when destroyed (after <see cref="OnDisabled"/>).</item>
/// </list>
/// The whole frame is written out in <see cref="World.Step"/>.
/// </summary>
public abstract class Component : EngineObject
{
    [NonSerialized] internal SceneObject? owner;
    [NonSerialized] internal bool created;
    [NonSerialized] internal bool started;
    [NonSerialized] internal bool live; // OnEnabled ran and OnDisabled has not
    [NonSerialized] internal long order;
    [NonSerialized] internal long enabledFrame = -1;
    [NonSerialized] internal List<Routine>? routines;
    bool enabled = true;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("component has no scene object");
    public Transform Transform => SceneObject.Transform;
    public string Name => owner?.Name ?? GetType().Name;

    /// <summary>A disabled component gets no per-frame steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.World?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnAfterFrame() { }
    protected internal virtual void OnDestroyed() { }

    internal virtual bool HasFrameStep => true;

    public T? GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner?.GetComponentInParent<T>();

    /// <summary>Starts a resumable routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator<Wait?> body) => World.Current.Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (routines is null) return;
        foreach (var r in routines.ToArray()) r.Stop();
        routines.Clear();
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
