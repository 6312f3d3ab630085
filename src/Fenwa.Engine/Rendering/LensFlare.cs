using System.Numerics;

namespace Fenwa.Engine.Rendering;

/// <summary>
/// A lens flare drawn additively: a glow with a horizontal streak at the object and two faint
/// rings mirrored through the centre of the view. <see cref="Brightness"/> scales size and strength.
/// </summary>
public sealed class LensFlare : Renderer
{
    float brightness = 1;
    Color color = Color.White;
    float size = 1;

    public float Brightness { get => brightness; set => brightness = Math.Max(0, value); }
    public Color Color { get => color; set => color = value; }
    /// <summary>Glow radius in world units at brightness 1.</summary>
    public float Size { get => size; set => size = Math.Max(0, value); }

    protected override Material CreateDefaultMaterial() => new("default", BlendMode.Additive) { MainTexture = GlowTexture.Flare, Name = "flare" };

    public override Material? QuadMaterial => base.QuadMaterial ?? Material;

    public override void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld)
    {
        if (brightness <= 0 || size <= 0) return;
        var p = Transform.Position;
        float r = size * MathF.Sqrt(brightness);
        float strength = Math.Min(1, brightness);

        var glow = Billboard(p, cameraToWorld, r, r, color);
        SetU(ref glow, 0, 0.25f);
        Light2D.AddLayers(into, glow, brightness);

        var streak = Billboard(p, cameraToWorld, r * 3, r * 0.75f, color.WithAlpha(color.A * strength));
        SetU(ref streak, 0.5f, 1);
        into.Add(streak);

        var forward = Vector3.Normalize(new Vector3(cameraToWorld.M31, cameraToWorld.M32, cameraToWorld.M33));
        var cam = cameraToWorld.Translation;
        var centre = cam + forward * Vector3.Dot(p - cam, forward);
        var faint = color.WithAlpha(color.A * strength * 0.5f);
        foreach (var (k, s) in Rings)
        {
            var ring = Billboard(p + (centre - p) * k, cameraToWorld, r * s, r * s, faint);
            SetU(ref ring, 0.25f, 0.5f);
            into.Add(ring);
        }
    }

    static readonly (float along, float size)[] Rings = { (1.5f, 0.6f), (2.2f, 0.35f) };

    static void SetU(ref Quad q, float u0, float u1) { q.U0 = u0; q.U1 = u1; }
}
