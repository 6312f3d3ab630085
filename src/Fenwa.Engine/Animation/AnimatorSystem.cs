using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Animation;

/// <summary>Moves every enabled animator on by the frame's scaled time, in the order they were enabled.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    readonly List<Animator?> _animators = new();
    bool _holes;

    internal void Add(Animator a)
    {
        if (!_animators.Contains(a)) _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        int i = _animators.IndexOf(a);
        if (i < 0) return;
        _animators[i] = null;
        _holes = true;
    }

    public int Count => _animators.Count(a => a is not null);

    public void Tick(World world)
    {
        double dt = world.Time.Delta;
        int n = _animators.Count; // ones enabled during this tick start next frame
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a is null || a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try { a.Tick(dt); }
            catch (Exception ex) { Diagnostics.Log.Error($"Animator on '{a.Name}' failed: {ex}"); }
        }
        if (_holes)
        {
            _animators.RemoveAll(a => a is null);
            _holes = false;
        }
    }
}
