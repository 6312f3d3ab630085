/*
 * Steps the registered particle systems in turn on each tick. Remove leaves a null so that
 * positions hold if it is called during the loop, and Tick closes the gaps afterwards.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Particles;

/// <summary>Moves every enabled particle system on by the frame's scaled time × its simulation speed, in the order they were enabled.</summary>
public sealed class ParticleUpdater : IFrameSystem
{
    readonly List<ParticleSystem?> _systems = new();
    bool _holes;

    internal void Add(ParticleSystem s)
    {
        if (!_systems.Contains(s)) _systems.Add(s);
    }

    internal void Remove(ParticleSystem s)
    {
        int i = _systems.IndexOf(s);
        if (i < 0) return;
        _systems[i] = null;
        _holes = true;
    }

    public int Count => _systems.Count(s => s is not null);

    public void Tick(World world)
    {
        double dt = world.Time.Delta;
        // Read once, so a system added during the loop waits for the next tick.
        int n = _systems.Count;
        for (int i = 0; i < n; i++)
        {
            var s = _systems[i];
            if (s is null || s.IsDestroyed || !s.IsActiveAndEnabled) continue;
            // One system's failure is logged and the others still get their step.
            try { s.Simulate((float)dt); }
            catch (Exception ex) { Log.Error($"Particle system on '{s.Name}' failed: {ex}"); }
        }
        if (_holes)
        {
            _systems.RemoveAll(s => s is null);
            _holes = false;
        }
    }
}
