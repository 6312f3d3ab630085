/*
 * Checks how a text component turns its wording, font, style and colours into a mesh, a font size
 * and a material. Tests change a property and then read the result again, with no explicit
 * refresh, so stale layouts or meshes would show up as failures. Every glyph is a quad of four
 * vertices in the order lower-left, upper-left, upper-right, lower-right, and vertex counts and
 * indices rely on that. The font's material is shared between texts until one of them asks for its
 * own.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Tests.Text;
using Fenwa.Engine.Text;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Tests.UI;

public class SdfTextTests
{
    readonly World _world = World.Create(new FixedClock());

    /// <summary>
    /// The default 400 by 100 rectangle matters mostly to auto-sizing, which fits the wording into
    /// it.
    /// </summary>
    static SdfText MakeText(string text, float w = 400, float h = 100)
    {
        var o = SceneObject.CreateUI("text");
        o.RectTransform!.SizeDelta = new Vector2(w, h);
        var t = o.AddComponent<SdfText>();
        t.Font = TestFonts.Sans;
        t.Text = text;
        return t;
    }

    static UiMesh Mesh(SdfText t)
    {
        var mesh = new UiMesh();
        t.BuildMesh(mesh);
        return mesh;
    }

    /// <summary>
    /// Values are clamped, not rescaled, so 255 becomes 1 and not a fraction of 255. Infinities go
    /// to the nearer end, and NaN must become 0, which Math.Clamp alone would not do because it
    /// returns NaN.
    /// </summary>
    public static TheoryData<Color, Color> Colours => new()
    {
        { new Color(255, 255, 255, 0.5f), new Color(1, 1, 1, 0.5f) },
        { new Color(-1, 2, 0.25f, 3), new Color(0, 1, 0.25f, 1) },
        { new Color(float.NaN, 0.5f, float.PositiveInfinity, float.NegativeInfinity), new Color(0, 0.5f, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Base_colour_is_clamped_to_0_1_and_reaches_the_vertices(Color set, Color expected)
    {
        var t = MakeText("Hi");
        t.Color = set;
        Assert.Equal(expected, t.Color);
        Assert.All(Mesh(t).Vertices.ToArray(), v => Assert.Equal(expected, v.Color));
    }

    [Fact]
    public void Each_text_gets_its_own_material_copy_on_first_use()
    {
        var a = MakeText("one");
        var b = MakeText("two");
        var shared = TestFonts.Sans.Material;
        // Reading MaterialForRendering must not create a copy, so both texts still return the
        // font's own instance. Reading Material does create one, which is why these checks come
        // first.
        Assert.Same(shared, a.MaterialForRendering);
        Assert.Same(shared, b.MaterialForRendering);

        a.Material.SetFloat("_OutlineWidth", 0.3f);
        a.Material.SetColor("_OutlineColor", Color.Red);

        Assert.Equal(0.3f, a.MaterialForRendering.GetFloat("_OutlineWidth"));
        // Text b has not read its Material yet, so this still looks at the shared one; the read
        // two lines further down gives b its copy.
        Assert.Equal(0f, b.MaterialForRendering.GetFloat("_OutlineWidth"));
        Assert.Equal(0f, shared.GetFloat("_OutlineWidth"));
        Assert.Equal(Color.Black, b.Material.GetColor("_OutlineColor"));
        Assert.NotSame(a.Material, b.Material);
        Assert.Same(TestFonts.Sans.Atlas, a.Material.MainTexture);
    }

    [Fact]
    public void A_copied_text_does_not_share_its_material_and_a_new_font_brings_its_own()
    {
        var a = MakeText("one");
        a.Material.SetFloat("_FaceDilate", 0.2f);
        var copy = Instantiator.Instantiate(a.SceneObject).GetComponent<SdfText>()!;
        // Writes a different value through the clone; if the two shared a material, the original
        // would read -0.4 in the next check.
        copy.Material.SetFloat("_FaceDilate", -0.4f);
        Assert.Equal(0.2f, a.Material.GetFloat("_FaceDilate"));
        Assert.Equal("one", copy.Text);

        // A new font discards the text's own material, since that one points at the old atlas.
        // Rendering returns to the bold font's shared material, and the next read of Material
        // copies it afresh, so the dilation is 0 again.
        a.Font = TestFonts.SansBold;
        Assert.Same(TestFonts.SansBold.Material, a.MaterialForRendering);
        Assert.Equal(0f, a.Material.GetFloat("_FaceDilate"));
        Assert.Same(TestFonts.SansBold.Atlas, a.MainTexture);
    }

    [Fact]
    public void Auto_size_follows_the_rectangle_and_the_maximum()
    {
        var t = MakeText("Some words to fit", 400, 100);
        t.EnableAutoSizing = true;
        t.FontSizeMin = 8;
        t.FontSizeMax = 60;
        float roomy = t.CurrentFontSize;
        Assert.InRange(roomy, 8, 60);
        Assert.True(t.Layout.Fits);

        t.RectTransform.SizeDelta = new Vector2(120, 100);
        float narrow = t.CurrentFontSize;
        Assert.True(narrow < roomy, $"{narrow} after shrinking, {roomy} before");

        // Lowering the maximum caps the fitted size at exactly 10.
        t.FontSizeMax = 10;
        Assert.Equal(10, t.CurrentFontSize);

        t.EnableAutoSizing = false;
        // With auto-sizing off, FontSize applies as it is, even though 44 is above the maximum of
        // 10 still set.
        t.FontSize = 44;
        Assert.Equal(44, t.CurrentFontSize);
    }

    [Fact]
    public void The_mesh_follows_changes_of_wording_and_style()
    {
        var t = MakeText("abc");
        Assert.Equal(12, Mesh(t).VertexCount);
        t.Text = "abcde";
        Assert.Equal(20, Mesh(t).VertexCount);
        t.FontStyle = FontStyles.Underline;
        // Five letters give 20 vertices, and the underline adds three more quads, 12 vertices, for
        // 32. Those quads belong to no letter, so QuadLetters marks them with -1.
        Assert.Equal(32, Mesh(t).VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, -1, -1, -1 }, t.QuadLetters);
        // Null wording counts as empty and yields an empty mesh instead of throwing.
        t.Text = null!;
        Assert.Equal(0, Mesh(t).VertexCount);
    }

    [Fact]
    public void A_missing_glyph_draws_the_box_between_its_neighbours()
    {
        var t = MakeText("a\u4E00b");
        var mesh = Mesh(t);
        Assert.Equal(12, mesh.VertexCount);
        Assert.True(t.Layout.Quads[1].Glyph.IsFallback);
        var box = TestFonts.Sans.FallbackGlyph;
        var atlas = TestFonts.Sans.Atlas;
        // The letter a owns vertices 0 to 3, so vertex 4 is the lower-left corner of the fallback
        // box and its U is that box's left edge in the atlas.
        Assert.Equal((box.AtlasX) / (float)atlas.Width, mesh.Vertices[4].Uv.X, 4);
    }

    [Fact]
    public void The_vertex_gradient_colours_the_letters_top_to_bottom_on_top_of_the_base_colour()
    {
        var t = MakeText("H");
        t.Color = new Color(1, 1, 1, 0.5f);
        // The first two colours go to the top corners and the last two to the bottom ones. They
        // have no effect until EnableVertexGradient is set.
        t.ColorGradient = new VertexGradient(Color.Red, Color.Red, Color.Blue, Color.Blue);
        var plain = Mesh(t).Vertices.ToArray();
        Assert.All(plain, v => Assert.Equal(new Color(1, 1, 1, 0.5f), v.Color));

        t.EnableVertexGradient = true;
        var v = Mesh(t).Vertices.ToArray();
        var bottom = v[0].Color;
        var top = v[1].Color;
        Assert.True(top.R > 0.9f && top.B < 0.1f, $"top {top}");
        Assert.True(bottom.B > 0.9f && bottom.R < 0.1f, $"bottom {bottom}");
        // The gradient multiplies the base colour, so the base alpha of 0.5 survives the opaque
        // gradient colours.
        Assert.All(v, x => Assert.Equal(0.5f, x.Color.A, 4));
        Assert.Equal(v[1].Color, v[2].Color);
    }

    [Fact]
    public void Texture_coordinates_point_at_the_glyph_cells()
    {
        var t = MakeText("W");
        var mesh = Mesh(t);
        var g = TestFonts.Sans.GetGlyph('W');
        var atlas = TestFonts.Sans.Atlas;
        var ul = mesh.Vertices[1].Uv;
        var lr = mesh.Vertices[3].Uv;
        // Atlas pixels divided by atlas size give the coordinates, with V growing downwards: the
        // upper-left vertex gets the cell's origin and the lower-right one the origin plus the
        // cell size.
        Assert.Equal(new Vector2(g.AtlasX / (float)atlas.Width, g.AtlasY / (float)atlas.Height), ul);
        Assert.Equal(new Vector2((g.AtlasX + g.CellWidth) / (float)atlas.Width, (g.AtlasY + g.CellHeight) / (float)atlas.Height), lr);
    }
}
