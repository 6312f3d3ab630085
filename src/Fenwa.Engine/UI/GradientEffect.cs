using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

public enum GradientDirection { Vertical, Horizontal, Angle }

/// <summary>
/// Multiplies a graphic's vertex colours by a two-colour gradient across its mesh: bottom to top
/// (vertical), left to right (horizontal) or along <see cref="Rotation"/> degrees (angle, 0 =
/// left to right, counter-clockwise). <see cref="Offset"/> (-1..1) shifts the midpoint along the
/// gradient; <see cref="Offset2"/> (-1..1 each) shifts it across the mesh, x right and y up, in
/// halves of the mesh's width and height.
/// </summary>
public sealed class GradientEffect : Component, IMeshModifier
{
    Color color1 = Color.White;
    Color color2 = Color.Black;
    GradientDirection direction = GradientDirection.Vertical;
    float rotation;
    float offset;
    Vector2 offset2;

    internal override bool HasFrameStep => false;

    /// <summary>Colour at the start (bottom, left, or the back of the angle).</summary>
    public Color Color1 { get => color1; set => color1 = value; }
    public Color Color2 { get => color2; set => color2 = value; }
    public GradientDirection Direction { get => direction; set => direction = value; }
    public float Rotation { get => rotation; set => rotation = value; }
    public float Offset { get => offset; set => offset = Math.Clamp(value, -1, 1); }
    public Vector2 Offset2 { get => offset2; set => offset2 = Vector2.Clamp(value, -Vector2.One, Vector2.One); }

    public void ModifyMesh(UiMesh mesh, Graphic graphic)
    {
        if (mesh.VertexCount == 0) return;
        var (min, max) = mesh.Extent();
        var size = max - min;
        if (size.X <= 0 && size.Y <= 0) return;
        var centre = (min + max) * 0.5f + offset2 * size * 0.5f;
        float deg = direction switch { GradientDirection.Vertical => 90, GradientDirection.Horizontal => 0, _ => rotation };
        float a = deg * MathF.PI / 180;
        var axis = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // half the mesh's extent along the axis
        float half = (MathF.Abs(axis.X) * size.X + MathF.Abs(axis.Y) * size.Y) * 0.5f;
        if (half <= 0) return;
        foreach (ref var v in mesh.Vertices)
        {
            float t = Vector2.Dot(new Vector2(v.Position.X, v.Position.Y) - centre, axis) / half; // -1..1
            float f = Math.Clamp((t - offset) * 0.5f + 0.5f, 0, 1);
            v.Color *= Color.LerpUnclamped(color1, color2, f);
        }
    }
}
