/*
 * Checks the drawing statistics: first the pure area clipping, then counters gathered from real
 * frames. The frame test attaches a DrawProfile to the shared graphics instance, steps the world
 * and detaches it in a finally block, since a profile left attached would go on counting in later
 * tests.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Raylib.Tests;

public class DrawProfileTests
{
    /// <summary>
    /// In the diamond row each tip sticks out 2 units beyond an edge, where it is 4 wide, so it
    /// loses 2 * 4 / 2 = 4 there: 98 - 4 * 4 = 82.
    /// </summary>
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
        // Compared to three decimals, since clipping works with fractional corner points.
        Assert.Equal(area, DrawProfile.ClippedArea(poly, 0, 0, 10, 10), 3);
    }

    [GpuFact]
    public void A_profiled_frame_counts_its_passes_layers_and_read_back()
    {
        var world = Gpu.NewWorld();
        var rt = new RenderTexture(16, 16) { Name = "frame" };
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // Half the view's height, so the view is 2 units high. A 4 px sprite at 1 pixel per unit
        // is 4 units wide and covers it fully.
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
            // The read-back has to happen while the profile is still attached, or ReadBacks would
            // stay 0.
            Assert.NotNull(GraphicsDevice.ReadPixels(rt));
        }
        finally { graphics.Profile = null; }

        Assert.Equal(2, profile.Frames);
        var pass = Assert.Single(profile.Passes, p => p.Name == "cam -> frame");
        Assert.Equal((2, 16, 16), (pass.Count, pass.TargetWidth, pass.TargetHeight));
        // Layers is a mean per pass, not a sum: two covering quads in each of two frames give 2
        // here, while FullScreenQuads adds up to 4. ClearPixels is a sum too, 16 * 16 = 256 for
        // each frame.
        Assert.Equal(2, pass.Layers, 2);
        Assert.Equal(4, pass.FullScreenQuads);
        Assert.Equal(2 * 256, pass.ClearPixels);
        Assert.Equal(1, profile.ReadBacks);
    }
}

/// <summary>
/// Draws one scene that can use both shortcuts, leaving out invisible runs and drawing opaque ones
/// without blending, with a PictureCheck attached that compares the pictures. The counters prove
/// the shortcuts were taken, the check that they changed no pixel.
/// </summary>
public class DrawingShortcutTests
{
    [GpuFact]
    public void Shortcuts_leave_out_what_cannot_show_and_skip_blending_under_opaque_runs_with_the_same_picture()
    {
        var world = Gpu.NewWorld();
        var rt = new RenderTexture(72, 128) { Name = "frame" };
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 1;
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.9f);
        cam.TargetTexture = rt;
        var half = new byte[4 * 4 * 4];
        // Four bytes a pixel, so the first 32 bytes are 8 opaque pixels and the other 8 have alpha
        // 100. One texture thus holds both kinds, and the run has to be blended.
        for (int i = 0; i < half.Length; i += 4) (half[i], half[i + 1], half[i + 2], half[i + 3]) = (200, 40, 90, (byte)(i < 32 ? 255 : 100));
        var sprites = new (Texture2D Texture, Color Color, BlendMode Blend)[]
        {
            (Texture2D.Solid(4, 4, new Color(0.9f, 0.5f, 0.1f)), Color.White, BlendMode.Alpha),        // opaque: drawn without blending
            (new Texture2D(4, 4, half), Color.White, BlendMode.Alpha),                                    // part transparent: blended
            (Texture2D.Solid(4, 4, Color.White), new Color(1, 1, 1, 0), BlendMode.Additive),             // invisible: left out
            (Texture2D.Solid(4, 4, new Color(0.3f, 0.9f, 0.3f)), new Color(1, 1, 1, 0.5f), BlendMode.Multiply),
        };
        for (int i = 0; i < sprites.Length; i++)
        {
            var sr = new SceneObject("q" + i).AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(sprites[i].Texture, pixelsPerUnit: 3);
            // Offsets run from -0.15 to 0.15 and each sprite is 4/3 units wide, so all four
            // overlap and a wrong blend would show in the result.
            sr.Transform.Position = new Vector3(i * 0.1f - 0.15f, i * 0.1f - 0.15f, 0);
            sr.Color = sprites[i].Color;
            sr.SortingOrder = i;
            sr.Material.Blend = sprites[i].Blend;
        }
        // the screen shows the target (opaque once its camera cleared it) with an overlay image over it
        var canvas = SceneObject.CreateUI("canvas");
        canvas.AddComponent<Canvas>();
        var shown = SceneObject.CreateUI("shown", canvas);
        shown.RectTransform!.Fill();
        shown.AddComponent<RawImage>().Texture = rt;

        var graphics = RaylibGraphics.Instance!;
        var check = new PictureCheck();
        var profile = new DrawProfile();
        graphics.Check = check;
        graphics.Profile = profile;
        try { world.Step(); world.Step(); }
        finally { graphics.Check = null; graphics.Profile = null; }

        // Two frames with two pictures each give 4 comparisons. The one invisible sprite is
        // skipped once a frame, giving 2 skipped runs.
        Assert.Equal(2, check.Frames);
        Assert.Equal(4, check.Compared);   // the target and the screen, twice
        Assert.True(check.Different == 0, $"worst channel {check.WorstChannel}, {check.WorstPsnr:0.0} dB");
        Assert.Equal(2, profile.SkippedRuns);
        Assert.Equal(4, profile.OpaqueRuns);  // the opaque sprite and the target on the screen, each frame
    }
}
