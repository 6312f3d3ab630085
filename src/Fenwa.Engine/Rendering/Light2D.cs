using System.Numerics;

namespace Fenwa.Engine.Rendering;

/// <summary>
/// A point light drawn as an additive glow facing the camera: <see cref="Radius"/> in world
/// units, brightness by <see cref="Intensity"/> (above 1 the glow is laid on again, up to 8 times).
/// </summary>
public sealed class Light2D : Renderer
{
    Color color = Color.White;
    float intensity = 1;
    float radius = 1;

    public Color Color { get => color; set => color = value; }
    public float Intensity { get => intensity; set => intensity = Math.Max(0, value); }
    public float Radius { get => radius; set => radius = Math.Max(0, value); }

    protected override Material CreateDefaultMaterial() => new("default", BlendMode.Additive) { MainTexture = GlowTexture.Radial, Name = "light" };

    public override Material? QuadMaterial => base.QuadMaterial ?? Material;

    public override void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld)
    {
        if (radius <= 0 || intensity <= 0) return;
        AddLayers(into, Billboard(Transform.Position, cameraToWorld, radius, radius, color), intensity);
    }

    internal static void AddLayers(List<Quad> into, Quad q, float intensity)
    {
        float left = Math.Min(intensity, 8);
        var baseColor = q.Color;
        while (left > 0)
        {
            q.Color = baseColor.WithAlpha(baseColor.A * Math.Min(1, left));
            into.Add(q);
            left -= 1;
        }
    }
}
