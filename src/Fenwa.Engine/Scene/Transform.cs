/*
 * Keeps an object's position, rotation and scale relative to its parent and works out the
 * world-space values on request. World reads walk the parent chain upwards, nearest parent first,
 * and nothing is cached, so a change to a parent shows in the next read of its children. World
 * writes go the other way: the value is taken back through the parent's world placement and stored
 * as a local one.
 */
using System.Numerics;

namespace Fenwa.Engine.Scene;

public enum Space { Self, World }

/// <summary>
/// Placement of a scene object relative to its parent. Matrices use System.Numerics'
/// row-vector convention: world = local × parent's world.
/// </summary>
public class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    /// <summary>
    /// World then leaves transforms out of the first-frame, frame and after-frame steps; the
    /// created and enabled steps still run.
    /// </summary>
    internal override bool HasFrameStep => false;

    public Transform? Parent => owner?.parent?.Transform;

    /// <summary>
    /// Virtual, so the matrix and the world setters go through this property and not the field;
    /// otherwise an override would be bypassed.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized because repeated Rotate calls build on the stored value and rounding would
        // slowly pull it off unit length.
        set => localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEuler(localRotation);
        set => localRotation = FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>
    /// Falls back to identity when the matrix cannot be inverted, so world values then pass through
    /// unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => FlatInverse.TryInvert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            var p = Parent;
            // Under a parent at (10,0,0) with scale 2, a world position of (14,0,0) is stored as
            // (2,0,0).
            LocalPosition = p is null ? value : Vector3.Transform(value, p.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = localRotation;
            for (var p = Parent; p is not null; p = p.Parent) q = Quaternion.Concatenate(q, p.localRotation);
            return q;
        }
        set
        {
            var p = Parent;
            LocalRotation = p is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(p.Rotation));
        }
    }

    /// <summary>World scale, ignoring rotation skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p.LocalScale;
            return s;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Rotates by <paramref name="degrees"/> about an axis in local or world space.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // Concatenate applies its first argument first: q before the current rotation turns about
        // the object's own axes, q after it about the world's.
        if (space == Space.Self) LocalRotation = Quaternion.Concatenate(q, localRotation);
        else Rotation = Quaternion.Concatenate(Rotation, q);
    }

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = FromEuler(eulerDegrees);
        if (space == Space.Self) LocalRotation = Quaternion.Concatenate(q, localRotation);
        else Rotation = Quaternion.Concatenate(Rotation, q);
    }

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // The delta is rotated but not scaled, so one unit stays one world unit at any scale.
        if (space == Space.Self) Position += Vector3.Transform(delta, Rotation);
        else Position += delta;
    }

    internal void SetLocalFromWorld(Matrix4x4 world)
    {
        var p = Parent;
        var local = p is null ? world : world * p.WorldToLocal;
        // If the matrix cannot be decomposed, rotation and scale keep their old values and only
        // the position follows.
        if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
        {
            localScale = s;
            localRotation = r;
            LocalPosition = t;
        }
        else LocalPosition = local.Translation;
    }

    public static Quaternion FromEuler(Vector3 deg)
    {
        const float k = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg.X * k);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg.Y * k);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg.Z * k);
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of FromEuler (z, then x, then y): read x from the rotated up/forward axes.
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sinX = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        // Within about 0.8 degrees of x = ±90, y and z turn about the same axis and cannot be told
        // apart. All the turn goes to y: (90,30,10) reads back as (90,20,0).
        if (MathF.Abs(sinX) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        const float d = 180f / MathF.PI;
        return new Vector3(Wrap(x * d), Wrap(y * d), Wrap(z * d));

        // Brings an angle into 0 to 360, so -90 becomes 270; values just under 360 become 0, which
        // hides rounding noise around zero.
        static float Wrap(float a)
        {
            a %= 360f;
            if (a < 0) a += 360f;
            if (a > 359.9995f) a = 0;
            return a;
        }
    }
}
