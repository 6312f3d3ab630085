/*
 * Draws simple scenes and checks single pixels against positions worked out by hand. CameraAt and
 * Sprite build the scene, one world step draws it, and the pixels are read from the screen or from
 * a render target with row 0 at the top. The screen is 72 x 128 px and the usual view 12.8 units
 * high, so one unit is 10 px and the world's origin lies at pixel (36, 64).
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Raylib.Tests;

public class DrawingTests
{
    static readonly (int, int, int, int) Red = (255, 0, 0, 255), Blue = (0, 0, 255, 255), Black = (0, 0, 0, 255);

    static Camera CameraAt(Vector3 p, Color background, RenderTexture? target = null)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = p;
        // Half the view's height: 2 * 6.4 units over 128 px gives 10 px a unit. A test with a
        // target of another height has to set its own size to keep that scale.
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = background;
        cam.TargetTexture = target;
        return cam;
    }

    static SpriteRenderer Sprite(Vector3 p, Color c, float size = 1)
    {
        var o = new SceneObject("sprite");
        o.Transform.Position = p;
        var sr = o.AddComponent<SpriteRenderer>();
        // The texture is 4 px wide, so 4 / size pixels per unit makes the sprite exactly size
        // units wide.
        sr.Sprite = new Sprite(Texture2D.Solid(4, 4, Color.White), pixelsPerUnit: 4 / size);
        sr.Color = c;
        return sr;
    }

    [GpuFact]
    public void Sprite_of_a_known_colour_lands_at_its_place_top_down()
    {
        var world = Gpu.NewWorld();
        CameraAt(new Vector3(0, 0, -10), Color.Blue);
        Sprite(new Vector3(0, 3, 0), Color.Red, size: 2);   // 2 units = 20 px, centred 30 px above the middle
        world.Step();
        var px = Gpu.Screen();
        Gpu.Near(Red, Gpu.Px(px, 72, 36, 64 - 30), what: "sprite centre");
        // Would be red if the picture were read upside down.
        Gpu.Near(Blue, Gpu.Px(px, 72, 36, 64 + 30), what: "mirror place below the middle");
        Gpu.Near(Blue, Gpu.Px(px, 72, 36 + 15, 64 - 30), what: "right of the sprite");
        // The sprite reaches 10 px from its centre, so 9 px up and to the left is still just
        // inside, while 15 px to the right is outside.
        Gpu.Near(Red, Gpu.Px(px, 72, 36 - 9, 64 - 39), what: "inside the upper-left corner");
    }

    [GpuFact]
    public void Render_target_reads_back_top_down_with_alpha_255_over_opaque()
    {
        var world = Gpu.NewWorld();
        var rt = new RenderTexture(32, 64);
        var cam = CameraAt(new Vector3(0, 0, -10), Color.Black, rt);
        cam.OrthographicSize = 3.2f;   // 10 px a unit
        // 1.6 units are 16 px above the middle row 32, so the centre lands on row 16. Half of 255
        // over black rounds to 128.
        Sprite(new Vector3(0, 1.6f, 0), new Color(1, 0, 0, 0.5f), size: 1);
        world.Step();
        var px = GraphicsDevice.ReadPixels(rt)!;
        Assert.NotNull(px);
        Gpu.Near((128, 0, 0, 255), Gpu.Px(px, 32, 16, 16), what: "half-transparent red over black, upper quarter");
        Gpu.Near(Black, Gpu.Px(px, 32, 16, 48), what: "lower part");
        // Blending must not let the sprite's alpha of 0.5 into the target: over an opaque
        // background each pixel stays at 255.
        Assert.All(Enumerable.Range(0, 32 * 64), i => Assert.Equal(255, px[i * 4 + 3]));
    }

    [GpuFact]
    public void Objects_outside_the_view_or_on_other_layers_are_absent()
    {
        var world = Gpu.NewWorld();
        var cam = CameraAt(new Vector3(0, 0, -10), Color.Black);
        // Only layer 0 is drawn. The red sprite is absent because of its distance alone, and the
        // blue one, 40 px wide in the middle of the view, because of its layer 3 alone.
        cam.CullingMask = 1 << 0;
        Sprite(new Vector3(1000, 0, 0), Color.Red, size: 20);   // the next rig, 1000 units away
        var other = Sprite(new Vector3(0, 0, 0), Color.Blue, size: 4);
        other.SceneObject.Layer = 3;
        world.Step();
        var px = Gpu.Screen();
        for (int y = 0; y < 128; y += 8)
            for (int x = 0; x < 72; x += 8)
                Gpu.Near(Black, Gpu.Px(px, 72, x, y), what: $"pixel {x},{y}");
    }

    [GpuFact]
    public void Light_glows_additively_around_its_centre_and_fades_out_by_its_radius()
    {
        var world = Gpu.NewWorld();
        CameraAt(new Vector3(0, 0, -10), Color.Black).OrthographicSize = 6.4f;
        var light = new SceneObject("light").AddComponent<Light2D>();
        light.Color = new Color(1, 0.5f, 0);
        light.Radius = 2;   // 20 px
        world.Step();
        var px = Gpu.Screen();
        var centre = Gpu.Px(px, 72, 36, 64);
        Assert.True(centre.R > 200 && centre.G is > 80 and < 160 && centre.B < 20, $"centre {centre}");
        // Sampled at half the 20 px radius, where the glow must be weaker than at the centre but
        // still visible. At 22 px it must be gone.
        var half = Gpu.Px(px, 72, 36 + 10, 64);
        Assert.True(half.R < centre.R && half.R > 10, $"halfway {half}");
        Gpu.Near(Black, Gpu.Px(px, 72, 36 + 22, 64), what: "past the radius");
    }

    sealed class TintedQuads : Component, IQuadSource
    {
        public Material? QuadMaterial { get; } = new Material { MainTexture = Texture2D.Solid(2, 2, Color.White) };
        public int SortingOrder => 0;
        public void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld)
        {
            for (int i = 0; i < 3; i++)
            {
                // Left edges at -3, -0.5 and 2 with a width of 1 put the centres at -2.5, 0 and
                // 2.5 units, which are pixels 11, 36 and 61.
                float x = -3 + i * 2.5f;
                into.Add(new Quad
                {
                    P0 = new(x, -1, 0), P1 = new(x, 1, 0), P2 = new(x + 1, 1, 0), P3 = new(x + 1, -1, 0),
                    U0 = 0, V0 = 0, U1 = 1, V1 = 1, Color = Color.White,
                });
            }
        }
    }

    [GpuFact]
    public void Quad_sources_draw_their_batch_with_the_materials_tint()
    {
        var world = Gpu.NewWorld();
        CameraAt(new Vector3(0, 0, -10), Color.Black);
        var q = new SceneObject("quads").AddComponent<TintedQuads>();
        // Texture and quad colours are both white, so green on the screen can only come from the
        // material's tint.
        q.QuadMaterial!.SetColor("_TintColor", new Color(0, 1, 0, 1));
        world.Step();
        var px = Gpu.Screen();
        foreach (int x in new[] { 36 - 25, 36, 36 + 25 })
            Gpu.Near((0, 255, 0, 255), Gpu.Px(px, 72, x, 64), what: $"quad at {x}");
        // Pixel 26 is at -1 unit, in the gap between the first quad's right edge at -2 and the
        // second's left edge at -0.5.
        Gpu.Near(Black, Gpu.Px(px, 72, 36 - 10, 64), what: "between quads");
    }
}
