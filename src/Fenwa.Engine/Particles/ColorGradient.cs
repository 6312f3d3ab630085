/*
 * Turns a position into a colour by blending between keys held in ascending time order. Evaluate
 * gets its keys through Sorted, which puts them in order when needed and remembers the array it
 * checked, so later calls skip that work.
 */
using System.Text.Json.Serialization;
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Particles;

/// <summary>Colours along 0..1, blended linearly between keys; white when it has none.</summary>
[Serializable]
public sealed class ColorGradient
{
    public GradientKey[] Keys;
    [NonSerialized] GradientKey[]? _sortedFor;

    public ColorGradient() => Keys = Array.Empty<GradientKey>();
    public ColorGradient(params GradientKey[] keys) => Keys = keys;

    /// <summary>From one colour to another.</summary>
    public static ColorGradient Between(Color from, Color to) => new(new GradientKey(0, from), new GradientKey(1, to));

    [JsonIgnore] public bool IsEmpty => Keys is null || Keys.Length == 0;

    /// <summary>
    /// Positions outside the keys take the nearest end colour. With keys at 0, 0.5, 0.5 and 1, t =
    /// 0.5 gives the first 0.5 key, while t = 0.6 blends 0.2 of the way from the second to the
    /// last.
    /// </summary>
    public Color Evaluate(float t)
    {
        var k = Sorted();
        int n = k.Length;
        if (n == 0) return Color.White;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < n; i++)
        {
            if (t <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                return span <= 0 ? k[i].Color : Color.LerpUnclamped(k[i - 1].Color, k[i].Color, (t - k[i - 1].Time) / span);
            }
        }
        return k[n - 1].Color;
    }

    GradientKey[] Sorted()
    {
        var keys = Keys ??= Array.Empty<GradientKey>();
        // Order is checked once per array reference, so assign a new array after changing key
        // times.
        if (!ReferenceEquals(_sortedFor, keys))
        {
            for (int i = 1; i < keys.Length; i++)
                if (keys[i].Time < keys[i - 1].Time) { Keys = keys = keys.OrderBy(x => x.Time).ToArray(); break; }
            _sortedFor = keys;
        }
        return keys;
    }
}
