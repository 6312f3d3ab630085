using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Animation;

/// <summary>The running state of one layer of an animator: state, time in it, events fired so far.</summary>
internal sealed class LayerPlayback
{
    /// <summary>Slack for float time steps: an event at 1 s fires on the frame whose time reads 0.9999999 s.</summary>
    internal const double Epsilon = 1e-6;
    /// <summary>More whole passes than this in one step (a stalled frame on a tiny clip) are skipped.</summary>
    const int MaxPassesPerStep = 1000;

    public LayerPlayback(AnimatorLayer layer, int index)
    {
        Layer = layer;
        Index = index;
    }

    public AnimatorLayer Layer { get; }
    public int Index { get; }
    public AnimatorState? State;
    public AnimationClip? Clip;
    public BoundClip? Bound;
    /// <summary>Seconds of clip time since the state was entered.</summary>
    public double Time;
    public double PreviousNormalizedTime;
    /// <summary>Events at clip times up to here (in passes laid end to end) have fired.</summary>
    public double FiredThrough;
    /// <summary>Bumped on every state entry, so an event that switches state ends the step that fired it.</summary>
    public int Version;
    public bool PoseDirty;

    public bool Loop => State?.Loop ?? Clip?.Loop ?? false;
    public float Length => Clip?.Duration ?? 0;

    public double NormalizedTime
    {
        get
        {
            float len = Length;
            if (len > 0) return Time / len;
            return Time > 0 ? 1 : 0;
        }
    }

    /// <summary>The time inside the clip that the pose shows.</summary>
    public float ClipTime
    {
        get
        {
            float len = Length;
            if (len <= 0) return 0;
            if (!Loop) return (float)Math.Min(Time, len);
            return (float)(Time - Math.Floor(Time / len) * len);
        }
    }

    public void Enter(AnimatorState state, AnimationClip? clip, BoundClip? bound, double startTime)
    {
        State = state;
        Clip = clip;
        Bound = bound;
        Time = Math.Max(0, startTime);
        PreviousNormalizedTime = NormalizedTime;
        FiredThrough = Time - Epsilon;
        Version++;
        PoseDirty = true;
    }

    public void Clear()
    {
        State = null;
        Clip = null;
        Bound = null;
        Time = 0;
        Version++;
    }

    /// <summary>
    /// Moves time on and fires every event passed, once per pass, in time order. Stops early
    /// (returns false) when an event changed this layer's state.
    /// </summary>
    public bool Advance(double dt, Func<AnimationEvent, bool> fire, string owner)
    {
        PreviousNormalizedTime = NormalizedTime;
        Time += dt;
        var events = Clip?.SortedEvents;
        if (events is null || events.Length == 0) return true;
        int version = Version;
        double len = Length;
        double upTo = Time + Epsilon;
        if (!Loop || len <= 0)
        {
            foreach (var e in events)
            {
                double a = Math.Clamp(e.Time, 0, Math.Max(0, len));
                if (a > FiredThrough && a <= upTo)
                {
                    fire(e);
                    if (Version != version) return false;
                }
            }
        }
        else
        {
            long first = (long)Math.Floor(Math.Max(FiredThrough, 0) / len);
            long last = (long)Math.Floor(upTo / len);
            if (last - first > MaxPassesPerStep)
            {
                Log.Warning($"Animator on '{owner}': clip '{Clip!.Name}' looped {last - first} times in one step; only the last {MaxPassesPerStep} passes fire their events");
                first = last - MaxPassesPerStep;
            }
            for (long pass = first; pass <= last; pass++)
            {
                double start = pass * len;
                foreach (var e in events)
                {
                    double a = start + Math.Clamp(e.Time, 0, len);
                    if (a > FiredThrough && a <= upTo)
                    {
                        fire(e);
                        if (Version != version) return false;
                    }
                }
            }
        }
        FiredThrough = upTo;
        return true;
    }
}
