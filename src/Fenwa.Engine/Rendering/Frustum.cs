using System.Numerics;

namespace Fenwa.Engine.Rendering;

/// <summary>The six planes of a view volume, normals pointing inwards, for culling.</summary>
public readonly struct Frustum
{
    readonly Plane _left, _right, _bottom, _top, _near, _far;

    /// <summary>Planes of a world-to-clip matrix (row-vector convention, clip z in 0..1).</summary>
    public Frustum(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = Make(c4 + c1);
        _right = Make(c4 - c1);
        _bottom = Make(c4 + c2);
        _top = Make(c4 - c2);
        _near = Make(c3);
        _far = Make(c4 - c3);
    }

    static Plane Make(Vector4 v) => Plane.Normalize(new Plane(v.X, v.Y, v.Z, v.W));

    public bool Intersects(in Bounds b)
    {
        return Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

        static bool Inside(in Plane p, in Bounds b)
        {
            // the box corner furthest along the normal
            var v = new Vector3(p.Normal.X >= 0 ? b.Max.X : b.Min.X, p.Normal.Y >= 0 ? b.Max.Y : b.Min.Y, p.Normal.Z >= 0 ? b.Max.Z : b.Min.Z);
            return Vector3.Dot(p.Normal, v) + p.D >= 0;
        }
    }

    public bool Contains(Vector3 p) => Intersects(new Bounds(p, p));
}
