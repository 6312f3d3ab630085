using System.Text.Json.Serialization;

namespace Fenwa.Engine.Animation;

/// <summary>
/// Keyframes of one float over time. Before the first key the curve holds the first value,
/// after the last key the last value. Keys are sorted by time on first use.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public Keyframe[] Keys;
    [NonSerialized] Keyframe[]? _sortedFor;

    public AnimationCurve() => Keys = Array.Empty<Keyframe>();
    public AnimationCurve(params Keyframe[] keys) => Keys = keys;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value, KeyInterpolation.Constant));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>Keys at the given (time, value) pairs, all with one interpolation.</summary>
    public static AnimationCurve Of(KeyInterpolation interpolation, params (float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) keys[i] = new Keyframe(points[i].Time, points[i].Value, interpolation);
        return new AnimationCurve(keys);
    }

    [JsonIgnore] public int Length => Keys?.Length ?? 0;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    [JsonIgnore]
    public float Duration
    {
        get
        {
            var k = SortedKeys();
            return k.Length == 0 ? 0 : k[^1].Time;
        }
    }

    public float Evaluate(float time)
    {
        var k = SortedKeys();
        int n = k.Length;
        if (n == 0) return 0;
        if (n == 1 || time <= k[0].Time) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;

        // the last key at or before time
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[lo + 1];
        float span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        float u = (time - a.Time) / span;
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant:
                return a.Value;
            case KeyInterpolation.Smooth:
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
                return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
            default:
                return a.Value + (b.Value - a.Value) * u;
        }
    }

    Keyframe[] SortedKeys()
    {
        var keys = Keys ??= Array.Empty<Keyframe>();
        if (!ReferenceEquals(_sortedFor, keys))
        {
            for (int i = 1; i < keys.Length; i++)
            {
                if (keys[i].Time < keys[i - 1].Time)
                {
                    // stable, so keys sharing a time keep their order (a step)
                    Keys = keys = keys.OrderBy(x => x.Time).ToArray();
                    break;
                }
            }
            _sortedFor = keys;
        }
        return keys;
    }

    /// <summary>Adds problems (non-finite times or values) to <paramref name="problems"/>.</summary>
    public void Check(string where, List<string> problems)
    {
        foreach (var key in Keys ?? Array.Empty<Keyframe>())
        {
            if (!float.IsFinite(key.Time) || !float.IsFinite(key.Value) || !float.IsFinite(key.InTangent) || !float.IsFinite(key.OutTangent))
            {
                problems.Add($"{where}: a key is not a finite number");
                return;
            }
        }
    }
}
