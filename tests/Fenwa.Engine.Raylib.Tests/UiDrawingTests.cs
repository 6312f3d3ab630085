/*
 * Draws overlay UI and reads the screen to check placement, masks, group alpha, render targets
 * shown in the UI and the grey tone effect. Canvas supplies a black camera and the root object,
 * Box and Img place children by their lower-left corner, and At reads pixels from the same corner,
 * so drawing and checking use the same coordinates. At relies on the default 72 × 128 size of
 * Gpu.NewWorld.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Raylib.Tests;

/// <summary>Overlay UI on a 72 × 128 screen over a black camera.</summary>
public class UiDrawingTests
{
    static SceneObject Canvas()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.BackgroundColor = Color.Black;
        var c = SceneObject.CreateUI("canvas");
        c.AddComponent<Canvas>();
        return c;
    }

    static SceneObject Box(SceneObject parent, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUI("box", parent);
        var rt = o.RectTransform!;
        // With both anchors and the pivot at zero, the position is the distance between the
        // lower-left corners of box and parent, and SizeDelta is the full size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    static Image Img(SceneObject parent, float x, float y, float w, float h, Color c)
    {
        var i = Box(parent, x, y, w, h).AddComponent<Image>();
        i.Color = c;
        return i;
    }

    /// <summary>Pixel at (x, y) counted from the lower left, as the UI places things.</summary>
    static (int, int, int, int) At(byte[] px, int x, int y) => Gpu.Px(px, 72, x, 127 - y);

    [GpuFact]
    public void Images_masks_and_group_alpha_draw_where_and_how_they_should()
    {
        var world = Gpu.NewWorld();
        var c = Canvas();
        Img(c, 0, 0, 36, 64, Color.Red);                       // lower-left quarter
        var group = Box(c, 36, 64, 36, 64);
        // The alpha is set on the parent, not the image, so the check proves that it is passed
        // down: 255 × 0.5 over black is about 128.
        group.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Img(group, 0, 0, 36, 64, Color.White);                  // upper-right, half transparent
        // Covers x 0 to 20 and y 64 to 84. Its blue child would reach x 60 and y 124, so the
        // samples at (30, 74) and (10, 90) would turn blue without clipping.
        var mask = Box(c, 0, 64, 20, 20);
        mask.AddComponent<RectMask>();
        Img(mask, 0, 0, 60, 60, Color.Blue);                    // clipped to 20 × 20
        world.Step();
        var px = Gpu.Screen();
        Gpu.Near((255, 0, 0, 255), At(px, 10, 10), what: "red image");
        Gpu.Near((0, 0, 0, 255), At(px, 50, 10), what: "nothing drawn");
        Gpu.Near((128, 128, 128, 255), At(px, 50, 100), what: "white at group alpha 0.5 over black");
        Gpu.Near((0, 0, 255, 255), At(px, 10, 74), what: "inside the mask");
        Gpu.Near((0, 0, 0, 255), At(px, 30, 74), what: "right of the mask");
        Gpu.Near((0, 0, 0, 255), At(px, 10, 90), what: "above the mask");
    }

    [GpuFact]
    public void Raw_image_shows_a_cameras_render_target_upright()
    {
        var world = Gpu.NewWorld();
        var rt = new RenderTexture(16, 16);
        var rigCam = new SceneObject("rig cam").AddComponent<Camera>();
        // Far along x, so the screen camera at x = 0 does not see the rig directly and its colours
        // can reach the screen only through the raw image.
        rigCam.Transform.Position = new Vector3(1000, 0, -10);
        rigCam.OrthographicSize = 1;
        rigCam.BackgroundColor = Color.Blue;
        rigCam.TargetTexture = rt;
        var top = new SceneObject("top").AddComponent<SpriteRenderer>();
        top.Sprite = new Sprite(Texture2D.Solid(4, 4, Color.White), pixelsPerUnit: 2);   // 2 × 2 units
        top.Color = Color.Red;
        // The sprite spans y 0 to 2 and the camera sees -1 to 1, so red fills the top half over
        // blue; an upside-down texture would swap the two samples.
        top.Transform.Position = new Vector3(1000, 1, 0);                                 // the upper half of the view
        var c = Canvas();
        var raw = Box(c, 0, 0, 72, 128).AddComponent<RawImage>();
        raw.Texture = rt;
        world.Step();
        var px = Gpu.Screen();
        Gpu.Near((255, 0, 0, 255), At(px, 36, 100), what: "upper part of the raw image");
        Gpu.Near((0, 0, 255, 255), At(px, 36, 20), what: "lower part of the raw image");
    }

    [GpuFact]
    public void Tone_effect_turns_a_picture_grey()
    {
        var world = Gpu.NewWorld();
        var c = Canvas();
        var img = Img(c, 0, 0, 72, 128, Color.White);
        img.Sprite = new Sprite(Texture2D.Solid(2, 2, Color.Red));
        img.SceneObject.AddComponent<ToneEffect>().Mode = ToneMode.Grayscale;
        world.Step();
        // Red becomes 76, about 0.3 of 255; a plain average of the three channels would give 85,
        // so the effect must weight them.
        Gpu.Near((76, 76, 76, 255), At(Gpu.Screen(), 36, 64), what: "red in grey");
    }
}
