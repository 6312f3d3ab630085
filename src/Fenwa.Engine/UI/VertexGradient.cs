/*
 * Blends four corner colours bilinearly to give the colour at a point in a box, and compares
 * gradients by value, corner by corner.
 */
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.UI;

/// <summary>Four corner colours laid over each letter of a text, from its line's top to its bottom.</summary>
[Serializable]
public struct VertexGradient : IEquatable<VertexGradient>
{
    public Color TopLeft, TopRight, BottomLeft, BottomRight;

    public VertexGradient(Color all) { TopLeft = TopRight = BottomLeft = BottomRight = all; }

    public VertexGradient(Color topLeft, Color topRight, Color bottomLeft, Color bottomRight)
    {
        TopLeft = topLeft;
        TopRight = topRight;
        BottomLeft = bottomLeft;
        BottomRight = bottomRight;
    }

    /// <summary>The colour at (x, y) in 0..1 across the box (0, 0 = bottom-left).</summary>
    public readonly Color At(float x, float y)
    {
        // LerpUnclamped extrapolates outside 0..1, so without the two clamps a point beyond the
        // box would get a colour past its corners; with them it takes the nearest edge's colour.
        x = Math.Clamp(x, 0, 1);
        y = Math.Clamp(y, 0, 1);
        // Blends along both horizontal edges, then between them: x = 0.25, y = 1 gives top alone,
        // a quarter of the way from TopLeft to TopRight.
        var bottom = Color.LerpUnclamped(BottomLeft, BottomRight, x);
        var top = Color.LerpUnclamped(TopLeft, TopRight, x);
        return Color.LerpUnclamped(bottom, top, y);
    }

    public readonly bool Equals(VertexGradient o) =>
        TopLeft == o.TopLeft && TopRight == o.TopRight && BottomLeft == o.BottomLeft && BottomRight == o.BottomRight;
    public override readonly bool Equals(object? obj) => obj is VertexGradient g && Equals(g);
    public override readonly int GetHashCode() => HashCode.Combine(TopLeft, TopRight, BottomLeft, BottomRight);
    public static bool operator ==(VertexGradient a, VertexGradient b) => a.Equals(b);
    public static bool operator !=(VertexGradient a, VertexGradient b) => !a.Equals(b);
}
