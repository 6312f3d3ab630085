using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Routines;

/// <summary>A handle on a running routine: a C# iterator owned by a component.</summary>
public sealed class Routine
{
    internal readonly IEnumerator<Wait?> body;
    internal Wait? waiting;
    internal long steppedInFrame = -1; // frame of a step taken inside a frame's steps, else -1
    internal readonly long order;

    internal Routine(Component owner, IEnumerator<Wait?> body, long order)
    {
        Owner = owner;
        this.body = body;
        this.order = order;
    }

    public Component Owner { get; }
    public bool IsFinished { get; private set; }

    /// <summary>Stops the routine, and the nested routine it waits on (<see cref="Wait.For(IEnumerator{Wait?})"/>).</summary>
    public void Stop()
    {
        if (IsFinished) return;
        IsFinished = true;
        waiting?.Cancel();
        try { body.Dispose(); } catch { /* an iterator's finally must not break the stopper */ }
    }

    /// <summary>Takes one step; false when the routine ended.</summary>
    internal bool Step(World world)
    {
        if (IsFinished) return false;
        try
        {
            if (!body.MoveNext())
            {
                IsFinished = true;
                return false;
            }
            waiting = body.Current;
            steppedInFrame = world.InFrame ? world.Time.Frame : -1;
            waiting?.Begin(world, this);
            return true;
        }
        catch (Exception ex)
        {
            IsFinished = true;
            Log.Error($"Routine of {Owner.Name}/{Owner.GetType().Name} failed: {ex}");
            return false;
        }
    }
}

/// <summary>Runs every routine of a world, once a frame after the per-frame steps, in start order.</summary>
public sealed class RoutineRunner
{
    readonly World _world;
    readonly List<Routine> _routines = new();
    long _next;

    internal RoutineRunner(World world) => _world = world;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait?> body)
    {
        var r = new Routine(owner, body, _next++);
        if (!owner.Exists() || owner.owner is null || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: {owner.Name}/{owner.GetType().Name} is inactive or destroyed");
            r.Stop();
            return r;
        }
        (owner.routines ??= new()).Add(r);
        _routines.Add(r);
        r.Step(_world); // the first step runs at once
        return r;
    }

    internal void Tick()
    {
        int n = _routines.Count; // routines started during this pass wait for the next one
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsFinished) continue;
            var owner = r.Owner;
            if (!owner.Exists() || owner.owner is null || !owner.SceneObject.ActiveInHierarchy) { r.Stop(); continue; }
            // a wait for the next frame begun in this frame's steps (a routine started from a
            // per-frame step) resumes in the next frame, not in this pass
            if (r.waiting is null && r.steppedInFrame == _world.Time.Frame) continue;
            bool ready;
            try { ready = r.waiting is null || r.waiting.Ready(_world); }
            catch (Exception ex)
            {
                Log.Error($"Routine wait of {owner.Name}/{owner.GetType().Name} failed: {ex}");
                r.Stop();
                continue;
            }
            if (ready) r.Step(_world);
        }
        _routines.RemoveAll(r =>
        {
            if (!r.IsFinished) return false;
            r.Owner.routines?.Remove(r);
            return true;
        });
    }

    internal void StopOwnedBy(Component c)
    {
        if (c.routines is null) return;
        foreach (var r in c.routines) r.Stop();
        c.routines.Clear();
    }
}
