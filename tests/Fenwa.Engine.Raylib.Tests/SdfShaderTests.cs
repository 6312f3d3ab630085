/*
 * Renders the letters "HI" with SdfText and checks how material settings change the pixels:
 * outline, underlay, glow, dilation and face texture. Scene builds the world, camera, canvas and
 * text; a test then sets material values, steps World.Current and reads the screen. Where gathers
 * the pixels that pass a colour test, and the assertions work on their counts, averages and
 * positions instead of comparing whole pictures.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Raylib.Tests;

public class SdfShaderTests
{
    const int W = 256, H = 128;

    /// <summary>
    /// Loaded on first use and then shared by the tests, so skipped tests never touch the font
    /// file.
    /// </summary>
    static readonly Lazy<FontAsset> Font = new(() => FontAsset.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf")!);

    /// <summary>"HI" in white, centred on a black screen.</summary>
    static SdfText Scene()
    {
        Gpu.NewWorld(W, H);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.BackgroundColor = Color.Black;
        var root = SceneObject.CreateUI("canvas");
        root.AddComponent<Canvas>();
        var o = SceneObject.CreateUI("text", root);
        // The text area covers the whole canvas, so MiddleCenter puts the letters at the screen
        // centre that the pixel checks rely on.
        o.RectTransform!.Fill();
        var t = o.AddComponent<SdfText>();
        t.Font = Font.Value;
        t.Text = "HI";
        t.FontSize = 80;
        t.Alignment = TextAlignment.MiddleCenter;
        return t;
    }

    /// <summary>
    /// The three colour tests leave gaps between them: a blended edge pixel such as (128, 0, 0) is
    /// neither red nor black, so the counts cover only clearly coloured pixels.
    /// </summary>
    static bool IsRed((int R, int G, int B, int A) p) => p.R > 170 && p.G < 70 && p.B < 70;
    static bool IsWhite((int R, int G, int B, int A) p) => p.R > 230 && p.G > 230 && p.B > 230;
    static bool IsBlack((int R, int G, int B, int A) p) => p.R < 20 && p.G < 20 && p.B < 20;

    static List<(int X, int Y)> Where(byte[] px, Func<(int R, int G, int B, int A), bool> test)
    {
        var list = new List<(int, int)>();
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
                if (test(Gpu.Px(px, W, x, y))) list.Add((x, y));
        return list;
    }

    [GpuFact]
    public void The_outline_colour_rings_the_glyphs_and_is_absent_without_an_outline()
    {
        var text = Scene();
        World.Current.Step();
        var plain = Gpu.Screen();
        Assert.NotEmpty(Where(plain, IsWhite));
        // With no red before the outline is set, the red found later must come from the outline.
        Assert.Empty(Where(plain, IsRed));

        text.Material.SetColor("_OutlineColor", Color.Red);
        text.Material.SetFloat("_OutlineWidth", 0.5f);
        World.Current.Step();
        var px = Gpu.Screen();
        var red = Where(px, IsRed);
        var white = Where(px, IsWhite);
        Assert.True(red.Count > 300, $"{red.Count} red pixels");
        Assert.True(white.Count > 300, $"{white.Count} white pixels");

        // every red pixel lies within a few pixels of the face, none far out
        var face = white.ToHashSet();
        // Searches the 13 × 13 square around a pixel for a white face pixel.
        bool NearFace((int X, int Y) p)
        {
            for (int dy = -6; dy <= 6; dy++)
                for (int dx = -6; dx <= 6; dx++)
                    if (face.Contains((p.X + dx, p.Y + dy))) return true;
            return false;
        }
        Assert.All(red, p => Assert.True(NearFace(p), $"red at {p} far from the letters"));

        // across the middle of the H's left stem: black, red, white, red, black
        var stem = white.Where(p => p.Y == H / 2).Min(p => p.X);
        // The stem is the leftmost white pixel of the middle row. Ten columns to its left must be
        // black again, and at least one of the five columns just before it must be red, which
        // bounds the outline's width.
        Assert.True(IsBlack(Gpu.Px(px, W, stem - 10, H / 2)), "left of the outline");
        Assert.Contains(Enumerable.Range(stem - 5, 5), x => IsRed(Gpu.Px(px, W, x, H / 2)));
    }

    [GpuFact]
    public void The_underlay_shadow_falls_down_and_right_of_the_letters()
    {
        var text = Scene();
        var m = text.Material;
        m.SetColor("_FaceColor", Color.White);
        m.EnableKeyword("UNDERLAY_ON");
        m.SetColor("_UnderlayColor", Color.Blue);
        m.SetFloat("_UnderlayOffsetX", 1);
        // A negative offset moves the shadow down, while screen rows grow downwards, so the blue
        // pixels must have the larger average row.
        m.SetFloat("_UnderlayOffsetY", -1);
        World.Current.Step();
        var px = Gpu.Screen();
        var blue = Where(px, p => p.B > 170 && p.R < 70 && p.G < 70);
        var white = Where(px, IsWhite);
        Assert.True(blue.Count > 100, $"{blue.Count} shadow pixels");
        // The letters hide part of the shadow, so average positions are compared; the margin asks
        // for a shift of more than one pixel.
        Assert.True(blue.Average(p => p.X) > white.Average(p => p.X) + 1, "shadow to the right");
        Assert.True(blue.Average(p => p.Y) > white.Average(p => p.Y) + 1, "shadow below (rows grow downwards)");
    }

    [GpuFact]
    public void Effects_at_full_strength_fade_out_inside_the_glyph_quads_instead_of_filling_them()
    {
        var text = Scene();
        var m = text.Material;
        // With the effects this strong, a missing fade would show as colour cut off straight at
        // the quad edges, which the corner checks below would catch.
        m.SetFloat("_FaceDilate", 1);
        m.SetColor("_OutlineColor", Color.Red);
        m.SetFloat("_OutlineWidth", 1);
        m.EnableKeyword("GLOW_ON");
        m.SetColor("_GlowColor", Color.Green);
        m.SetFloat("_GlowOuter", 1);
        m.SetFloat("_GlowPower", 1);
        m.EnableKeyword("UNDERLAY_ON");
        m.SetColor("_UnderlayColor", Color.Blue);
        m.SetFloat("_UnderlayDilate", 1);
        m.SetFloat("_UnderlaySoftness", 1);
        World.Current.Step();
        var px = Gpu.Screen();

        Assert.NotEmpty(Where(px, IsRed));
        foreach (var q in text.Layout.Quads)
        {
            // local space has its origin at the screen centre, y up
            foreach (var c in new[] { q.BottomLeft, q.TopLeft, q.TopRight, q.BottomRight })
            {
                // Moves 2.5 pixels from the corner towards the centre, so the sampled pixel lies
                // inside the quad; just outside it, black would prove nothing.
                var inward = Vector2.Normalize(q.Center - c) * 2.5f;
                // Turns y-up local units into a top-down pixel: a point at (-40, 30) becomes
                // column 128 - 40 = 88 and row 64 - 30 = 34.
                int x = (int)(W / 2 + c.X + inward.X), y = (int)(H / 2 - (c.Y + inward.Y));
                Assert.True(IsBlack(Gpu.Px(px, W, x, y)), $"quad corner {x},{y} is {Gpu.Px(px, W, x, y)}");
            }
        }
    }

    [GpuFact]
    public void A_face_picture_colours_the_letters()
    {
        var text = Scene();
        text.Material.SetTexture("_FaceTex", Texture2D.Solid(8, 8, Color.Green));
        World.Current.Step();
        var px = Gpu.Screen();
        // No white left means the green texture covers the whole face, not just part of it.
        Assert.Empty(Where(px, IsWhite));
        Assert.True(Where(px, p => p.G > 230 && p.R < 30 && p.B < 30).Count > 300);
    }
}
