using System.Numerics;

namespace Fenwa.Engine.Scene;

/// <summary>A rectangle in its parent's local space: x, y of the lower-left corner, width, height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= X + Width && p.Y <= Y + Height;
}

/// <summary>
/// UI layout: the rectangle follows its parent's rectangle through anchors (fractions of the
/// parent), a pivot (fraction of itself), the anchored position and the size delta.
/// Local x/y come from the layout; local z stays free.
/// </summary>
public sealed class RectTransform : Transform
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100, 100);
    float z;

    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 SizeDelta { get => sizeDelta; set => sizeDelta = value; }

    /// <summary>The parent's rectangle, or an empty one at the origin for a root.</summary>
    public Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    public Rect Rect
    {
        get
        {
            var ps = ParentRect.Size;
            float w = ps.X * (anchorMax.X - anchorMin.X) + sizeDelta.X;
            float h = ps.Y * (anchorMax.Y - anchorMin.Y) + sizeDelta.Y;
            return new Rect(-pivot.X * w, -pivot.Y * h, w, h);
        }
    }

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var a = anchorMin + (anchorMax - anchorMin) * pivot;
            return pr.Min + pr.Size * a;
        }
    }

    public override Vector3 LocalPosition
    {
        get { var p = AnchorReference + anchoredPosition; return new Vector3(p.X, p.Y, z); }
        set { anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference; z = value.Z; }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size)
    {
        var ps = ParentRect.Size;
        sizeDelta = size - ps * (anchorMax - anchorMin);
    }

    /// <summary>Stretches to fill the parent: anchors 0..1, both offsets zero.</summary>
    public void Fill()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        OffsetMin = Vector2.Zero;
        OffsetMax = Vector2.Zero;
    }

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public Vector3[] WorldCorners()
    {
        var r = Rect;
        var m = LocalToWorld;
        return new[]
        {
            Vector3.Transform(new Vector3(r.X, r.Y, 0), m),
            Vector3.Transform(new Vector3(r.X, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y + r.Height, 0), m),
            Vector3.Transform(new Vector3(r.X + r.Width, r.Y, 0), m),
        };
    }
}
