/*
 * Checks the geometry, texture coordinates and colours that images and mesh effects write into a
 * UiMesh. Most tests place one image on a fresh overlay canvas, build its mesh and read the
 * vertices by index, so they depend on the corner order lower-left, upper-left, upper-right,
 * lower-right. Effects sit on the same scene object as the image and take part when its mesh is
 * built, while the offset and tone formula tests call the effect directly.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Tests.UI;

public class MeshTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case begins with a new world and a
    /// reset screen.
    /// </summary>
    public MeshTests() { World.Create(); Screen.Reset(); }

    /// <summary>
    /// Sums the triangle areas, each being half the cross product of two edges. The absolute value
    /// makes winding irrelevant, which matters because fills are built both clockwise and
    /// counter-clockwise. Overlapping triangles would count twice, so a fill that draws over itself
    /// shows up as too large a share.
    /// </summary>
    static float Area(UiMesh m)
    {
        float a = 0;
        var v = m.Vertices;
        var ix = m.Indices;
        for (int i = 0; i < ix.Length; i += 3)
        {
            var p0 = v[ix[i]].Position; var p1 = v[ix[i + 1]].Position; var p2 = v[ix[i + 2]].Position;
            a += MathF.Abs((p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// The box is 200 by 100 on purpose: with unequal sides, a radial sweep and its covered area
    /// generally differ.
    /// </summary>
    static Image Filled(FillMethod method, float amount, int origin = 0, bool clockwise = true)
    {
        var img = UiFixture.ImageBox(UiFixture.OverlayCanvas().SceneObject, "img", 0, 0, 200, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillAmount = amount;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        return img;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.3f, 0)]
    [InlineData(FillMethod.Vertical, 0.7f, 1)]
    [InlineData(FillMethod.Radial360, 0.25f, 0)]
    [InlineData(FillMethod.Radial360, 0.6f, 3)]
    [InlineData(FillMethod.Radial360, 1f, 2)]
    [InlineData(FillMethod.Radial180, 0.5f, 0)]
    [InlineData(FillMethod.Radial180, 1f, 1)]
    [InlineData(FillMethod.Radial90, 0.5f, 2)]
    [InlineData(FillMethod.Radial90, 1f, 3)]
    public void Filled_images_cover_the_asked_share_of_the_rect(FillMethod method, float amount, int origin)
    {
        // Both directions must cover the same share, since turning the other way only mirrors the
        // shape.
        foreach (bool cw in new[] { true, false })
        {
            var mesh = new UiMesh();
            Filled(method, amount, origin, cw).BuildMesh(mesh);
            float share = Area(mesh) / (200 * 100);
            // radial fills sweep angles, not areas, except where symmetry makes them equal
            if (method is FillMethod.Horizontal or FillMethod.Vertical || amount is 0.5f or 1f or 0.25f)
                Assert.Equal(amount, share, 3);
            else Assert.InRange(share, amount - 0.15f, amount + 0.15f);
        }
    }

    /// <summary>
    /// NaN needs its own row because every ordered comparison with it is false, so a check such as
    /// amount &lt;= 0 alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Empty_fill_draws_nothing(float amount)
    {
        var mesh = new UiMesh();
        Filled(FillMethod.Radial360, amount).BuildMesh(mesh);
        Assert.Equal(0, mesh.IndexCount);
    }

    [Fact]
    public void Horizontal_fill_from_the_right_keeps_the_texture_in_place()
    {
        // Origin 1 fills from the right, so a quarter of 200 pixels spans x from 150 to 200. U
        // must run from 0.75 to 1 over that span; running from 0 to 1 would squeeze the whole
        // picture into the strip.
        var mesh = new UiMesh();
        Filled(FillMethod.Horizontal, 0.25f, origin: 1).BuildMesh(mesh);
        var v = mesh.Vertices;
        Assert.Equal(150, v[0].Position.X, 3);
        Assert.Equal(0.75f, v[0].Uv.X, 3);
        Assert.Equal(1f, v[2].Uv.X, 3);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_and_native_size_uses_its_pixels()
    {
        var img = UiFixture.ImageBox(UiFixture.OverlayCanvas().SceneObject, "img", 0, 0, 200, 100);
        img.Sprite = new Sprite(Texture2D.Solid(40, 80, Color.White));
        img.PreserveAspect = true;
        // The 40 by 80 sprite can grow 5 times in width but only 1.25 times in height, and the
        // smaller factor wins. That gives 50 by 100, centred with (200 - 50) / 2 = 75 pixels on
        // each side.
        Assert.Equal(new Rect(75, 0, 50, 100), img.DrawRect);
        img.SetNativeSize();
        Assert.Equal(new Vector2(40, 80), img.RectTransform.Rect.Size);
    }

    /// <summary>
    /// The visible part follows from the scale that covers the rectangle. The 100 by 400 picture
    /// doubles to 200 by 800, of which 100 pixels show: one eighth, from 0.4375 to 0.5625.
    /// </summary>
    [Theory]
    [InlineData(400, 100, 0.25f, 0f, 0.75f, 1f)]   // wide picture: the middle half of its width
    [InlineData(100, 400, 0f, 0.4375f, 1f, 0.5625f)] // tall picture: the middle eighth of its height
    [InlineData(200, 100, 0f, 0f, 1f, 1f)]          // same aspect: the whole picture
    public void Crop_to_fill_covers_the_rect_with_the_middle_of_the_picture(int w, int h, float u0, float v0, float u1, float v1)
    {
        var img = UiFixture.ImageBox(UiFixture.OverlayCanvas().SceneObject, "img", 0, 0, 200, 100);
        img.Sprite = new Sprite(Texture2D.Solid(w, h, Color.White));
        img.CropToFill = true;
        var mesh = new UiMesh();
        img.BuildMesh(mesh);
        var v = mesh.Vertices;   // lower-left, upper-left, upper-right, lower-right
        Assert.Equal(new Rect(0, 0, 200, 100), img.DrawRect);
        // Vertices 1 and 3 are opposite corners, upper-left and lower-right, so together they pin
        // down all four texture edges. V is smaller at the top.
        Assert.Equal(u0, v[1].Uv.X, 4);
        Assert.Equal(v0, v[1].Uv.Y, 4);
        Assert.Equal(u1, v[3].Uv.X, 4);
        Assert.Equal(v1, v[3].Uv.Y, 4);
    }

    [Fact]
    public void Raw_image_uv_rect_counts_from_the_lower_left_of_the_picture()
    {
        var o = UiFixture.Box(UiFixture.OverlayCanvas().SceneObject, "raw", 0, 0, 100, 100);
        var raw = o.AddComponent<RawImage>();
        raw.UvRect = new Rect(0.5f, 0, 0.5f, 0.25f);   // the right half of the bottom quarter
        var mesh = new UiMesh();
        raw.BuildMesh(mesh);
        var v = mesh.Vertices;   // lower-left, upper-left, upper-right, lower-right
        // UvRect counts upwards while vertex V counts downwards, so V is flipped: the bottom edge
        // 0 becomes 1 and the top edge 0.25 becomes 0.75.
        Assert.Equal(new Vector2(0.5f, 1f), v[0].Uv);
        Assert.Equal(new Vector2(1f, 0.75f), v[2].Uv);
    }

    /// <summary>
    /// Compares the summed difference of all four channels, which leaves room for rounding in the
    /// interpolation. A NaN channel fails too, because the comparison is then false.
    /// </summary>
    static void Near(Color e, Color a) =>
        Assert.True(MathF.Abs(e.R - a.R) + MathF.Abs(e.G - a.G) + MathF.Abs(e.B - a.B) + MathF.Abs(e.A - a.A) < 1e-4f, $"expected {e}, got {a}");

    [Theory]
    [InlineData(GradientDirection.Vertical, 0f, 0, 2)]      // bottom vertex gets colour 1, top colour 2
    [InlineData(GradientDirection.Horizontal, 0f, 0, 3)]    // left / right
    [InlineData(GradientDirection.Angle, 180f, 3, 0)]       // right to left
    public void Gradient_runs_from_the_first_colour_to_the_second(GradientDirection dir, float rotation, int firstVertex, int secondVertex)
    {
        var img = UiFixture.ImageBox(UiFixture.OverlayCanvas().SceneObject, "img", 0, 0, 100, 100);
        var g = img.SceneObject.AddComponent<GradientEffect>();
        g.Color1 = Color.Red;
        g.Color2 = Color.Blue;
        g.Direction = dir;
        g.Rotation = rotation;
        var mesh = new UiMesh();
        img.BuildMesh(mesh);
        var v = mesh.Vertices;
        Near(Color.Red, v[firstVertex].Color);
        Near(Color.Blue, v[secondVertex].Color);
        // A disabled effect must leave the image's own white. Rebuilding into the same mesh also
        // shows that the earlier gradient vertices do not linger at the front.
        g.Enabled = false;
        img.BuildMesh(mesh);
        Assert.Equal(Color.White, mesh.Vertices[0].Color);
    }

    /// <summary>
    /// Half the offset is taken from the blue share at the centre row: 0.5 - 0.5 / 2 = 0.25. An
    /// offset of 2 would give -0.5, which ends at 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.5f)]     // centre: half way
    [InlineData(0f, 0.5f, 0.25f)]  // midpoint moved up a quarter of the height
    [InlineData(0.5f, 0f, 0.5f)]   // sideways does not move a vertical gradient
    [InlineData(0f, 2f, 0f)]       // clamped to the top edge
    public void Offset_pair_moves_the_gradient_midpoint_across_the_mesh(float x, float y, float blueAtCentreRow)
    {
        var img = UiFixture.ImageBox(UiFixture.OverlayCanvas().SceneObject, "img", 0, 0, 100, 100);
        var g = img.SceneObject.AddComponent<GradientEffect>();
        g.Color1 = Color.Black;
        g.Color2 = Color.Blue;
        g.Offset2 = new Vector2(x, y);
        var mesh = new UiMesh();
        mesh.AddRect(0, 50, 100, 50, Color.White); // a flat strip across the middle
        // The gradient is spread over the bounds of the whole mesh, so this rectangle has to be
        // added before ModifyMesh runs. Vertex 0, from the strip, then lies at y 50, half way up.
        mesh.AddRect(0, 0, 100, 100, Color.White); // gives the mesh its full extent
        g.ModifyMesh(mesh, img);
        Assert.Equal(blueAtCentreRow, mesh.Vertices[0].Color.B, 3);
    }

    /// <summary>
    /// The input is pure red, so each full-strength result shows only the red weights of its
    /// formula. Level blends from the original to the toned colour: at 0.5, red is (1 + 0.299) / 2
    /// = 0.6495 and green 0.299 / 2 = 0.1495. Alpha stays at 0.5.
    /// </summary>
    [Theory]
    [InlineData(ToneMode.Grayscale, 1f, 0.299f, 0.299f, 0.299f)]
    [InlineData(ToneMode.Grayscale, 0.5f, 0.6495f, 0.1495f, 0.1495f)]
    [InlineData(ToneMode.Negative, 1f, 0f, 1f, 1f)]
    [InlineData(ToneMode.Sepia, 1f, 0.393f, 0.349f, 0.272f)]
    public void Tone_formulas(ToneMode mode, float level, float r, float g, float b)
    {
        var c = ToneEffect.Apply(new Color(1, 0, 0, 0.5f), mode, level);
        Assert.Equal(r, c.R, 3); Assert.Equal(g, c.G, 3); Assert.Equal(b, c.B, 3); Assert.Equal(0.5f, c.A);
    }

    [Fact]
    public void Tone_uses_the_tone_shader_on_default_materials_and_vertex_colours_on_others()
    {
        var img = UiFixture.ImageBox(UiFixture.OverlayCanvas().SceneObject, "img", 0, 0, 100, 100);
        img.Color = Color.Red;
        var tone = img.SceneObject.AddComponent<ToneEffect>();
        tone.Level = 1;
        Assert.Equal("tone", img.MaterialForRendering.Shader);
        // The tone shader must come from a separate material, as changing the shared default would
        // tone every graphic that uses it.
        Assert.Equal("default", Graphic.DefaultMaterial.Shader);
        var mesh = new UiMesh();
        img.BuildMesh(mesh);
        // The vertices stay pure red here because the shader does the toning; doing it in both
        // places would apply it twice.
        Assert.Equal(Color.Red, mesh.Vertices[0].Color);

        img.Material = new Material("sdf");
        Assert.Equal("sdf", img.MaterialForRendering.Shader);
        img.BuildMesh(mesh);
        // With another shader the toning has to be in the vertex colours, so green rises from 0 to
        // 0.299, the grey value of red.
        Assert.Equal(0.299f, mesh.Vertices[0].Color.G, 3);
    }

    [Fact]
    public void Mesh_refuses_triangles_past_its_vertices()
    {
        var m = new UiMesh();
        // With a single vertex, index 0 is valid while 1 and 2 are not, so one bad corner is
        // enough to reject a triangle.
        m.AddVertex(new UiVertex(0, 0, Color.White, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.AddTriangle(0, 1, 2));
    }
}
