using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Raylib.Tests;

public class DrawProfileTests
{
    public static TheoryData<float[], double> Polygons => new()
    {
        // x0 y0 x1 y1 ... of a quad, the box is 0..10 × 0..10
        { new float[] { 2, 2, 2, 4, 5, 4, 5, 2 }, 6 },            // inside
        { new float[] { -5, -5, -5, 15, 15, 15, 15, -5 }, 100 },  // over all of it
        { new float[] { 5, -5, 5, 5, 15, 5, 15, -5 }, 25 },       // a corner
        { new float[] { 5, -2, -2, 5, 5, 12, 12, 5 }, 82 },       // a diamond of 98 cut by every edge: four tips of 4
        { new float[] { 20, 20, 20, 30, 30, 30, 30, 20 }, 0 },    // outside
    };

    [Theory, MemberData(nameof(Polygons))]
    public void A_quad_counts_the_pixels_it_covers_inside_the_viewport(float[] xy, double area)
    {
        var poly = Enumerable.Range(0, 4).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        Assert.Equal(area, DrawProfile.ClippedArea(poly, 0, 0, 10, 10), 3);
    }

    [GpuFact]
    public void A_profiled_frame_counts_its_passes_layers_and_read_back()
    {
        var world = Gpu.NewWorld();
        var rt = new RenderTexture(16, 16) { Name = "frame" };
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 1;
        cam.TargetTexture = rt;
        for (int i = 0; i < 2; i++)
        {
            var sr = new SceneObject("q" + i).AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(Texture2D.Solid(4, 4, Color.White), pixelsPerUnit: 1);   // covers the view
            sr.Color = new Color(1, 0, 0, 0.5f);
            sr.SortingOrder = i;
        }
        var graphics = RaylibGraphics.Instance!;
        var profile = new DrawProfile();
        graphics.Profile = profile;
        try
        {
            world.Step();
            world.Step();
            Assert.NotNull(GraphicsDevice.ReadPixels(rt));
        }
        finally { graphics.Profile = null; }

        Assert.Equal(2, profile.Frames);
        var pass = Assert.Single(profile.Passes, p => p.Name == "cam -> frame");
        Assert.Equal((2, 16, 16), (pass.Count, pass.TargetWidth, pass.TargetHeight));
        Assert.Equal(2, pass.Layers, 2);
        Assert.Equal(4, pass.FullScreenQuads);
        Assert.Equal(2 * 256, pass.ClearPixels);
        Assert.Equal(1, profile.ReadBacks);
    }
}
