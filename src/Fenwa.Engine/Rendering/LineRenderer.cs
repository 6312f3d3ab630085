using System.Numerics;

namespace Fenwa.Engine.Rendering;

/// <summary>
/// A polyline of camera-facing strips through <see cref="Positions"/>, its width and colour
/// running from the start values to the end values.
/// </summary>
public sealed class LineRenderer : Renderer
{
    List<Vector3> positions = new();
    float startWidth = 0.1f, endWidth = 0.1f;
    Color startColor = Color.White, endColor = Color.White;
    bool useWorldSpace = true;
    bool loop;

    /// <summary>The points, in world space or the object's local space (<see cref="UseWorldSpace"/>).</summary>
    public List<Vector3> Positions { get => positions; set => positions = value ?? new(); }
    public float StartWidth { get => startWidth; set => startWidth = value; }
    public float EndWidth { get => endWidth; set => endWidth = value; }
    /// <summary>Sets both widths.</summary>
    public float Width { get => startWidth; set { startWidth = value; endWidth = value; } }
    public Color StartColor { get => startColor; set => startColor = value; }
    public Color EndColor { get => endColor; set => endColor = value; }
    /// <summary>Sets both colours.</summary>
    public Color Color { get => startColor; set { startColor = value; endColor = value; } }
    public bool UseWorldSpace { get => useWorldSpace; set => useWorldSpace = value; }
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get => loop; set => loop = value; }

    public void SetPositions(IEnumerable<Vector3> points) { positions.Clear(); positions.AddRange(points); }

    public override void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld)
    {
        int n = positions.Count;
        if (n < 2) return;
        var m = useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;
        var forward = new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33);
        var camPos = cameraToWorld.Translation;
        int segments = loop ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            var a = Vector3.Transform(positions[i], m);
            var b = Vector3.Transform(positions[(i + 1) % n], m);
            var dir = b - a;
            if (dir.LengthSquared() < 1e-12f) continue;
            // the strip lies across the view: perpendicular to the segment and to the line of sight
            var view = Vector3.Normalize((a + b) * 0.5f - camPos);
            if (float.IsNaN(view.X)) view = forward;
            var side = Vector3.Cross(dir, view);
            if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(dir, forward);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            float t0 = (float)i / segments, t1 = (float)(i + 1) / segments;
            float w0 = (startWidth + (endWidth - startWidth) * t0) * 0.5f;
            float w1 = (startWidth + (endWidth - startWidth) * t1) * 0.5f;
            var c = Color.LerpUnclamped(startColor, endColor, (t0 + t1) * 0.5f);
            into.Add(new Quad
            {
                P0 = a - side * w0, P1 = a + side * w0, P2 = b + side * w1, P3 = b - side * w1,
                U0 = t0, V0 = 0, U1 = t1, V1 = 1, Color = c,
            });
        }
    }
}
