using System.Numerics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Rendering;

/// <summary>
/// Something drawn in world space by the cameras that see its layer. It draws with its own
/// material instance when one exists (<see cref="Material"/>, made on first use), otherwise
/// with the shared one; copies of the object get their own instance.
/// </summary>
public abstract class Renderer : Component, IQuadSource, ICopyHook
{
    Material? sharedMaterial;
    Material? instanceMaterial;
    int sortingOrder;

    /// <summary>The material shared with other renderers; changing it changes them all.</summary>
    public Material? SharedMaterial { get => sharedMaterial; set => sharedMaterial = value; }

    /// <summary>This renderer's own material: a copy of the shared one, made on first use.</summary>
    public Material Material
    {
        get => instanceMaterial ??= (sharedMaterial ?? CreateDefaultMaterial()).Copy();
        set => instanceMaterial = value;
    }

    public bool HasMaterialInstance => instanceMaterial is not null;

    /// <summary>Draw order among renderers (higher on top); ties go far-to-near, then creation order.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>The material used to draw this frame.</summary>
    public virtual Material? QuadMaterial => instanceMaterial ?? sharedMaterial;

    protected virtual Material CreateDefaultMaterial() => new("default", BlendMode.Alpha);

    public abstract void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld);

    public virtual void OnCopied()
    {
        if (instanceMaterial is not null) instanceMaterial = instanceMaterial.Copy();
    }

    /// <summary>A quad facing the camera, centred on <paramref name="center"/>, with half sizes along the camera's axes.</summary>
    protected static Quad Billboard(Vector3 center, in Matrix4x4 cameraToWorld, float halfWidth, float halfHeight, Color color, float rotationDegrees = 0)
    {
        var right = Vector3.Normalize(new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13));
        var up = Vector3.Normalize(new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23));
        if (rotationDegrees != 0)
        {
            float a = rotationDegrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
            (right, up) = (right * c + up * s, up * c - right * s);
        }
        var r = right * halfWidth;
        var u = up * halfHeight;
        return new Quad
        {
            P0 = center - r - u, P1 = center - r + u, P2 = center + r + u, P3 = center + r - u,
            U0 = 0, V0 = 0, U1 = 1, V1 = 1, Color = color,
        };
    }
}
