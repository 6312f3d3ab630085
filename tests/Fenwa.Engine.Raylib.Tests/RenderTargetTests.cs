/*
 * Draws tiny scenes into render textures and reads single pixels back to check blending, target
 * switching, viewports, PNG saving, shader fallback and drawing with the screen turned off. Each
 * test takes a world from Gpu.NewWorld before it builds cameras and quads, since Cam and Quad add
 * their objects to the current world. Nothing reaches a target until the world steps, so each
 * pixel read follows a Step. Shaders and the graphics instance are reached through static members,
 * so changes to them can outlast a test.
 */
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Raylib.Tests;

public class RenderTargetTests
{
    /// <summary>
    /// Looks at the origin from z = -10 with a half height of 1, so a square target shows 2 × 2
    /// units. A null target draws to the screen.
    /// </summary>
    static Camera Cam(Color bg, RenderTexture? target)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.OrthographicSize = 1;
        cam.BackgroundColor = bg;
        cam.TargetTexture = target;
        return cam;
    }

    /// <summary>
    /// Sits at the origin, where Cam looks. The texture is white, so the tint alone decides the
    /// source colour that gets blended.
    /// </summary>
    static SpriteRenderer Quad(Color c, BlendMode blend, int order)
    {
        var sr = new SceneObject("q").AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(Texture2D.Solid(4, 4, Color.White), pixelsPerUnit: 1);   // 4 units: covers the view
        sr.Color = c;
        sr.SortingOrder = order;
        sr.Material.Blend = blend;
        return sr;
    }

    [GpuTheory]
    [InlineData(BlendMode.Additive, 255, 0, 255)]   // blue + red
    [InlineData(BlendMode.Alpha, 255, 0, 0)]        // red over blue
    [InlineData(BlendMode.Multiply, 0, 0, 0)]       // red × blue
    public void Blend_modes_combine_colours(BlendMode blend, int r, int g, int b)
    {
        var world = Gpu.NewWorld();
        var rt = new RenderTexture(8, 8);
        // The camera clears to blue, which is the destination colour; the red quad is the source.
        // Additive then gives (0 + 255, 0, 255 + 0), while Multiply leaves black because the two
        // share no channel.
        Cam(Color.Blue, rt);
        Quad(Color.Red, blend, 1);
        world.Step();
        Gpu.Near((r, g, b, 255), Gpu.Px(GraphicsDevice.ReadPixels(rt)!, 8, 4, 4), what: blend.ToString());
    }

    [GpuFact]
    public void Target_can_be_switched_released_and_drawn_again()
    {
        var world = Gpu.NewWorld();
        var a = new RenderTexture(8, 8);
        var b = new RenderTexture(8, 8);
        var cam = Cam(Color.Red, a);
        world.Step();
        // From here the camera draws only into b. The new background colour makes a stray draw
        // into a visible, as a would turn green instead of staying red.
        cam.TargetTexture = b;
        cam.BackgroundColor = Color.Green;
        world.Step();
        Gpu.Near((255, 0, 0, 255), Gpu.Px(GraphicsDevice.ReadPixels(a)!, 8, 1, 1), what: "first target keeps its picture");
        Gpu.Near((0, 255, 0, 255), Gpu.Px(GraphicsDevice.ReadPixels(b)!, 8, 1, 1), what: "second target");

        // The camera still targets b after the release, so the next step has to create it again;
        // blue proves a fresh picture rather than the old green one.
        b.Release();
        Assert.True(b.IsReleased);
        Assert.Null(GraphicsDevice.ReadPixels(b));   // gone until drawn again
        cam.BackgroundColor = Color.Blue;
        world.Step();
        Assert.False(b.IsReleased);
        Gpu.Near((0, 0, 255, 255), Gpu.Px(GraphicsDevice.ReadPixels(b)!, 8, 1, 1), what: "made again");
    }

    [GpuFact]
    public void Viewport_rect_draws_into_part_of_the_target()
    {
        var world = Gpu.NewWorld();
        var rt = new RenderTexture(8, 8);
        var under = Cam(Color.Black, rt);
        var right = Cam(Color.Red, rt);
        // The higher depth draws this camera second; drawn first, its red would be covered by the
        // black camera, which fills the whole target.
        right.Depth = 1;
        // The rectangle is in fractions of the target: x from 0.5 to 1 of 8 pixels is columns 4 to
        // 7, so column 1 stays black and column 6 turns red.
        right.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        world.Step();
        var px = GraphicsDevice.ReadPixels(rt)!;
        Gpu.Near((0, 0, 0, 255), Gpu.Px(px, 8, 1, 4), what: "left half");
        Gpu.Near((255, 0, 0, 255), Gpu.Px(px, 8, 6, 4), what: "right half");
    }

    [GpuFact]
    public void Pictures_are_written_as_png_and_bad_paths_fail_cleanly()
    {
        var world = Gpu.NewWorld();
        var rt = new RenderTexture(8, 4);
        Cam(Color.Green, rt);
        world.Step();
        // A folder of its own lets the test compare the full list of files and delete everything
        // afterwards.
        var dir = Path.Combine(Path.GetTempPath(), "fenwa-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "rt.png");
            Assert.True(GraphicsDevice.SaveRenderTexture(rt, file));
            var png = File.ReadAllBytes(file);
            Assert.Equal(0x89, png[0]);
            // A PNG header stores width and height as big-endian 32-bit numbers at bytes 16 and
            // 20, so the low bytes at 19 and 23 hold 8 and 4.
            Assert.Equal(8, png[19]);
            Assert.Equal(4, png[23]);
            Assert.True(GraphicsDevice.SaveScreenshot(Path.Combine(dir, "screen.png")));
            Assert.Equal(new[] { "rt.png", "screen.png" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());

            Assert.False(GraphicsDevice.SaveScreenshot(Path.Combine(dir, "no-such-folder", "x.png")));
            Assert.False(GraphicsDevice.SaveScreenshot(Path.Combine(dir, "x.jpg")));
            // This target has not been drawn by a camera, so there is no picture to save.
            Assert.False(GraphicsDevice.SaveRenderTexture(new RenderTexture(4, 4), Path.Combine(dir, "never.png")));
            // Still only the two good files: the refused saves left nothing behind, not even an
            // empty file.
            Assert.Equal(2, Directory.GetFiles(dir).Length);
        }
        finally { Directory.Delete(dir, true); }
    }

    [GpuFact]
    public void Registered_shader_gets_its_uniforms_and_a_broken_one_falls_back_to_default()
    {
        // Ignores both texture and vertex colour, so a green result on a red quad can only come
        // from the tint uniform.
        const string solid = """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform vec4 tint;
            out vec4 finalColor;
            void main() { finalColor = tint; }
            """;
        ShaderLibrary.Register("test-solid", solid, (s, m) => ShaderLibrary.SetColor(s, "tint", m.GetColor("_Tint")));
        ShaderLibrary.Register("test-broken", "#version 330\nthis is not glsl");
        var world = Gpu.NewWorld();
        var rt = new RenderTexture(8, 8);
        Cam(Color.Black, rt);
        var q = Quad(Color.Red, BlendMode.Alpha, 0);
        q.Material.Shader = "test-solid";
        q.Material.SetColor("_Tint", Color.Green);
        world.Step();
        Gpu.Near((0, 255, 0, 255), Gpu.Px(GraphicsDevice.ReadPixels(rt)!, 8, 4, 4), what: "uniform colour");

        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Subscribed after registration, so the compile error found below was logged while drawing
        // with the shader, not by Register.
        Log.Written += OnLog;
        try
        {
            q.Material.Shader = "test-broken";
            world.Step();
            q.Material.Shader = "no-such-shader";
            world.Step();
        }
        finally { Log.Written -= OnLog; }
        // Red is the quad's own colour. The read follows the second step, so it shows the picture
        // for the unregistered name; the broken shader is checked through the log.
        Gpu.Near((255, 0, 0, 255), Gpu.Px(GraphicsDevice.ReadPixels(rt)!, 8, 4, 4), what: "default shader");
        Assert.Contains(errors, e => e.Contains("'test-broken' failed to compile"));
        Assert.Contains(errors, e => e.Contains("'no-such-shader' is not registered"));
    }

    [GpuFact]
    public void A_window_that_draws_no_screen_still_draws_every_target()
    {
        var world = Gpu.NewWorld(8, 8);
        var rt = new RenderTexture(8, 8);
        Cam(Color.Green, rt);
        var screen = Cam(Color.Red, null);
        var graphics = RaylibGraphics.Instance!;
        try
        {
            world.Step();
            Gpu.Near((255, 0, 0, 255), Gpu.Px(Gpu.Screen(), 8, 4, 4), what: "the screen, drawn");
            graphics.DrawScreen = false;
            // Releasing the target and changing the screen colour make both results telling: green
            // can only come from a new draw, and blue would appear if the screen were still drawn.
            rt.Release();
            screen.BackgroundColor = Color.Blue;
            world.Step();
            Gpu.Near((0, 255, 0, 255), Gpu.Px(GraphicsDevice.ReadPixels(rt)!, 8, 4, 4), what: "the target, drawn again");
            Gpu.Near((255, 0, 0, 255), Gpu.Px(Gpu.Screen(), 8, 4, 4), what: "the screen, left as it was");
        }
        finally
        {
            // Restored even when an assertion throws, so later screen tests do not read a picture
            // that is no longer updated.
            graphics.DrawScreen = true;
        }
    }
}
