using System.Numerics;

namespace Fenwa.Engine.Scene;

/// <summary>
/// Inverts placements that a zero scale has flattened. UI content is often squashed to a zero z
/// scale (or scaled through 0 on its way up); its x and y are still well defined, so a collapsed
/// axis is stood in for by a unit axis square to the others before inverting. Only when x or y is
/// collapsed as well is there nothing to invert.
/// </summary>
public static class FlatInverse
{
    const float Collapsed = 1e-12f;

    /// <summary>The inverse of <paramref name="m"/>, with collapsed axes made whole first.</summary>
    public static bool TryInvert(Matrix4x4 m, out Matrix4x4 inverse)
    {
        if (Matrix4x4.Invert(m, out inverse)) return true;
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        if (!Mend(ref x, ref y, ref z)) return false;
        var whole = new Matrix4x4(
            x.X, x.Y, x.Z, m.M14,
            y.X, y.Y, y.Z, m.M24,
            z.X, z.Y, z.Z, m.M34,
            m.M41, m.M42, m.M43, m.M44);
        return Matrix4x4.Invert(whole, out inverse);
    }

    /// <summary>The plane's normal of a placement's x and y axes (zero when either is collapsed).</summary>
    public static Vector3 PlaneNormal(Matrix4x4 m)
    {
        var n = Vector3.Cross(new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23));
        return n.LengthSquared() < Collapsed ? Vector3.Zero : Vector3.Normalize(n);
    }

    static bool Mend(ref Vector3 x, ref Vector3 y, ref Vector3 z)
    {
        // a rectangle with no width or height has no inside
        if (x.LengthSquared() < Collapsed || y.LengthSquared() < Collapsed) return false;
        var n = Vector3.Cross(x, y);
        if (n.LengthSquared() < Collapsed) return false;
        // singular with x and y whole: z lies in their plane or is gone
        z = Vector3.Normalize(n);
        return true;
    }
}
