using System.Numerics;

namespace Fenwa.Engine.Rendering;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds FromCenter(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>The box around these points; the first point's empty box when only one.</summary>
    public static Bounds Around(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        for (int i = 1; i < points.Length; i++) { min = Vector3.Min(min, points[i]); max = Vector3.Max(max, points[i]); }
        return new Bounds(min, max);
    }

    /// <summary>The world box of a local box placed by <paramref name="localToWorld"/>.</summary>
    public static Bounds Transform(Bounds local, in Matrix4x4 localToWorld)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? local.Min.X : local.Max.X, (i & 2) == 0 ? local.Min.Y : local.Max.Y, (i & 4) == 0 ? local.Min.Z : local.Max.Z);
            c[i] = Vector3.Transform(p, localToWorld);
        }
        return Around(c);
    }
}
