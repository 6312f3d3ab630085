/*
 * Stores the curves, object keys and events of a clip and derives its playing length and a
 * time-ordered event array from them. The Add methods append and return the clip, so calls can be
 * chained. Check repairs null lists and strings, sorts object keys, reports what it cannot repair
 * and fixes a missing Length. Duration and SortedEvents skip null entries, because Check reports
 * those but leaves them in the lists.
 */
using System.Text.Json.Serialization;

namespace Fenwa.Engine.Animation;

/// <summary>
/// Keyframed curves on members of objects in an animated tree, plus timed events.
/// An asset: copies of an object share their clips.
/// </summary>
public sealed class AnimationClip : IO.ICheckedRecord, Scene.IAsset
{
    public string Name = "";
    /// <summary>Seconds; 0 or less means up to the last key or event.</summary>
    public float Length;
    public bool Loop;
    public List<CurveBinding> Curves = new();
    public List<ObjectCurveBinding> ObjectCurves = new();
    public List<AnimationEvent> Events = new();

    [JsonIgnore, NonSerialized] AnimationEvent[]? _sortedEvents;
    /// <summary>
    /// Size of Events at the last sort, counting entries the sort left out; comparing with the
    /// filtered array instead would sort again on every read whenever one was dropped.
    /// </summary>
    [JsonIgnore, NonSerialized] int _eventsVersion = -1;

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>The playing length in seconds.</summary>
    [JsonIgnore]
    public float Duration
    {
        get
        {
            // A positive Length wins even if keys lie beyond it. Otherwise the latest time counts:
            // curves ending at 1.2 and an event at 1.5 give 1.5, and an empty clip gives 0.
            if (Length > 0) return Length;
            float d = 0;
            foreach (var c in Curves) if (c?.Curve is not null) d = Math.Max(d, c.Curve.Duration);
            foreach (var c in ObjectCurves)
                if (c?.Keys is not null)
                    foreach (var k in c.Keys) if (k is not null) d = Math.Max(d, k.Time);
            foreach (var e in Events) if (e is not null) d = Math.Max(d, e.Time);
            return d;
        }
    }

    public AnimationClip AddCurve(string path, string component, string property, AnimationCurve curve)
    {
        Curves.Add(new CurveBinding(path, component, property, curve));
        return this;
    }

    /// <summary>
    /// Keys are stored in the order given; Check is what sorts them by time.
    /// </summary>
    public AnimationClip AddSprites(string path, string component, string property, params ObjectKeyframe[] keys)
    {
        ObjectCurves.Add(new ObjectCurveBinding(path, component, property, keys));
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        Events.Add(e);
        return this;
    }

    public AnimationClip AddEvent(float time, string function) => AddEvent(new AnimationEvent(time, function));

    /// <summary>Events sorted by time (stable), refreshed when the list changes size.</summary>
    internal AnimationEvent[] SortedEvents
    {
        get
        {
            var list = Events ??= new List<AnimationEvent>();
            // Only a changed count is noticed here. After changing an event's time or swapping one
            // for another, call Check, which drops the cached array.
            if (_sortedEvents is null || _eventsVersion != list.Count)
            {
                // Events without a function name are left out; those sharing a time keep their
                // list order.
                _sortedEvents = list.Where(e => e is not null && !string.IsNullOrEmpty(e.Function)).OrderBy(e => e.Time).ToArray();
                _eventsVersion = list.Count;
            }
            return _sortedEvents;
        }
    }

    /// <summary>
    /// Fills in missing lists and a missing length (from the last key or event), sorts object keys
    /// and lists what makes the clip unusable.
    /// </summary>
    public void Check(List<string> problems)
    {
        // Nulls are replaced first, because the loops and messages below use these members
        // directly.
        Name ??= "";
        Curves ??= new();
        ObjectCurves ??= new();
        Events ??= new();
        string where = $"clip '{Name}'";
        if (!float.IsFinite(Length)) problems.Add($"{where}: length is not a finite number");
        foreach (var c in Curves)
        {
            // Reported but not removed, so readers of the list must still expect null.
            if (c is null) { problems.Add($"{where}: an empty curve entry"); continue; }
            // Filled in before the curve is formatted into any message or its property length is
            // read.
            c.Path ??= ""; c.Component ??= ""; c.Property ??= "";
            if (c.Property.Length == 0) problems.Add($"{where}: curve {c} names no property");
            if (c.Curve is null) { problems.Add($"{where}: curve {c} has no keys"); continue; }
            c.Curve.Check($"{where}, curve {c}", problems);
        }
        foreach (var c in ObjectCurves)
        {
            if (c is null) { problems.Add($"{where}: an empty object curve entry"); continue; }
            c.Path ??= ""; c.Component ??= ""; c.Property ??= "";
            // Null keys are dropped here, which lets the time check below read each key directly.
            // The stable sort keeps keys with equal times in their given order.
            c.Keys = (c.Keys ?? Array.Empty<ObjectKeyframe>()).Where(k => k is not null).OrderBy(k => k.Time).ToArray();
            if (c.Property.Length == 0) problems.Add($"{where}: object curve {c} names no property");
            if (c.Keys.Any(k => !float.IsFinite(k.Time))) problems.Add($"{where}: object curve {c} has a key time that is not a finite number");
        }
        foreach (var e in Events)
        {
            if (e is null) { problems.Add($"{where}: an empty event entry"); continue; }
            e.Function ??= ""; e.String ??= ""; e.ObjectAsset ??= "";
            if (e.Function.Length == 0) problems.Add($"{where}: an event at {e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)} s names no function");
            if (!float.IsFinite(e.Time) || !float.IsFinite(e.Float)) problems.Add($"{where}: event {e} has a value that is not a finite number");
        }
        // Runs after the lists are repaired, since Duration loops over them. A clip with Length 0
        // and a last key at 2 gets Length 2, and keys added later beyond that no longer extend it.
        // A non-finite Length, already reported above, is left as it is.
        if (Length <= 0 && float.IsFinite(Length) && Duration is var d && float.IsFinite(d)) Length = d;
        // Events may have been edited without a change in count, so the next read must sort again.
        _sortedEvents = null;
    }

    /// <summary>
    /// Shows Duration rather than Length, so a clip without a set length prints its derived one;
    /// invariant formatting keeps the decimal point in every culture.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"AnimationClip '{Name}' ({Duration:0.###} s{(Loop ? ", loop" : "")})");
}
