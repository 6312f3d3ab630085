using System.Numerics;
using System.Runtime.InteropServices;
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.UI;

/// <summary>One UI vertex: position in the graphic's rectangle space, colour, texture coordinate (v = 0 at the top of the picture).</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color Color;
    public Vector2 Uv;

    public UiVertex(Vector3 position, Color color, Vector2 uv) { Position = position; Color = color; Uv = uv; }
    public UiVertex(float x, float y, Color color, float u, float v) { Position = new Vector3(x, y, 0); Color = color; Uv = new Vector2(u, v); }
}

/// <summary>
/// Triangles a graphic produces in its mesh step; reused frame after frame, so building one
/// allocates nothing once its lists have grown.
/// </summary>
public sealed class UiMesh
{
    readonly List<UiVertex> _vertices = new();
    readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;
    public int IndexCount => _indices.Count;

    /// <summary>Vertices, writable in place (effects change colours and positions here).</summary>
    public Span<UiVertex> Vertices => CollectionsMarshal.AsSpan(_vertices);
    public ReadOnlySpan<int> Indices => CollectionsMarshal.AsSpan(_indices);

    public void Clear() { _vertices.Clear(); _indices.Clear(); }

    public int AddVertex(in UiVertex v) { _vertices.Add(v); return _vertices.Count - 1; }

    public void AddTriangle(int a, int b, int c)
    {
        int n = _vertices.Count;
        if ((uint)a >= n || (uint)b >= n || (uint)c >= n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) refers past the {n} vertices");
        _indices.Add(a); _indices.Add(b); _indices.Add(c);
    }

    /// <summary>A quad from corners lower-left, upper-left, upper-right, lower-right.</summary>
    public void AddQuad(in UiVertex ll, in UiVertex ul, in UiVertex ur, in UiVertex lr)
    {
        int i = _vertices.Count;
        _vertices.Add(ll); _vertices.Add(ul); _vertices.Add(ur); _vertices.Add(lr);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
        _indices.Add(i + 2); _indices.Add(i + 3); _indices.Add(i);
    }

    /// <summary>An axis-aligned quad with texture rectangle (u0, v0) top-left to (u1, v1) bottom-right.</summary>
    public void AddRect(float x0, float y0, float x1, float y1, Color color, float u0 = 0, float v0 = 0, float u1 = 1, float v1 = 1) =>
        AddQuad(new UiVertex(x0, y0, color, u0, v1), new UiVertex(x0, y1, color, u0, v0), new UiVertex(x1, y1, color, u1, v0), new UiVertex(x1, y0, color, u1, v1));

    /// <summary>The box around every vertex (zero when empty).</summary>
    public (Vector2 Min, Vector2 Max) Extent()
    {
        if (_vertices.Count == 0) return (Vector2.Zero, Vector2.Zero);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in _vertices)
        {
            var p = new Vector2(v.Position.X, v.Position.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}

/// <summary>A component that changes the mesh of a graphic on the same object after its mesh step (gradients, tones).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh, Graphic graphic);
}

/// <summary>A component that swaps the material a graphic on the same object draws with.</summary>
public interface IMaterialModifier
{
    Material ModifyMaterial(Material baseMaterial, Graphic graphic);
}
