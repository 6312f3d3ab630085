using System.Numerics;

namespace Fenwa.Engine.Rendering;

/// <summary>One textured, coloured quad in world space, corners in order lower-left, upper-left, upper-right, lower-right.</summary>
public struct Quad
{
    public Vector3 P0, P1, P2, P3;
    /// <summary>Texture rectangle in 0..1 (u0, v0 at the top-left of the picture).</summary>
    public float U0, V0, U1, V1;
    public Color Color;
}

/// <summary>
/// A renderer that hands the drawing layer a batch of quads sharing one texture and material
/// (particle systems, line renderers). The drawing layer draws them in world space with the
/// camera that sees the owner's layer.
/// </summary>
public interface IQuadSource
{
    /// <summary>Material to draw with (its main texture, blend and "_TintColor"); null draws untextured.</summary>
    Material? QuadMaterial { get; }

    /// <summary>Draw order among renderers on the same layer (higher on top).</summary>
    int SortingOrder { get; }

    /// <summary>Writes this frame's quads into <paramref name="into"/> (cleared by the caller).</summary>
    /// <param name="cameraToWorld">the drawing camera's placement, for billboards that face it</param>
    void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld);
}
