/*
 * Fills the test scene with sprites, lights, a line, a second camera's rig and a UI canvas, all
 * made from two textures generated in memory. Build runs once, top to bottom, and the small
 * helpers below it create each object, place it and return the component or object that still
 * needs tuning. Two links cross the sections: the rig camera's render target is shown by a raw
 * image in the UI, and the photo texture is reused by sprites and images alike. After Build, only
 * the Spinner and FillPulse components and the control listeners change anything here.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Desktop.TestScenes;

/// <summary>
/// Every drawing element at once: sprites with colour, sorting, flips and additive material, a
/// line, glows and a lens flare in the world; a second, perspective camera 1000 units away
/// drawing a rig into a render target shown by a raw image; an overlay UI with images in each
/// fill mode, a mask, a canvas group, gradient and tone effects, a button, a slider, a toggle
/// and labels.
/// </summary>
public static class EngineTestVisuals
{
    public const string UiName = "EngineTestUI";

    public static void Build(World world)
    {
        var photo = MakePhoto(256, 256);
        var ring = MakeRing(128);

        // ---- the world, seen by the main camera --------------------------------------------
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainTag };
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        cam.BackgroundColor = new Color(0.08f, 0.10f, 0.18f);
        // Only layer 0 is drawn, which is what keeps the layer 8 sprite below out of the picture.
        cam.CullingMask = 1 << 0;

        // the world band sits below the text lines, between y -1.6 and 0.1
        Sprite("Photo sprite", new Vector3(-2.7f, -0.75f, 0), photo, Color.White, 1.4f, order: 0);
        Sprite("Tinted flipped", new Vector3(-1.1f, -0.75f, 0), photo, new Color(1f, 0.6f, 0.6f), 1.4f, order: 0).FlipX = true;
        // The ring is centred midway between the two photos and 1.2 wide, so it spans x -2.5 to
        // -1.3 and overlaps the inner edge of both. Order 5 puts it over their 0.
        var over = Sprite("On top", new Vector3(-1.9f, -0.75f, 0), ring, new Color(0.3f, 1f, 0.5f), 1.2f, order: 5);
        over.Material.Blend = BlendMode.Additive;
        // At size 3 and order 10 this red sprite would cover both photos and the ring, so any red
        // square here means layer culling has failed.
        Sprite("Hidden layer", new Vector3(-1.9f, -0.75f, 0), photo, Color.Red, 3, order: 10).SceneObject.Layer = 8;

        var line = new SceneObject("Wave").AddComponent<LineRenderer>();
        var pts = new List<Vector3>();
        // 33 points make 32 segments from x 0 to 3.4. The sine's argument reaches 9.52 radians,
        // about one and a half waves, and y stays between -1.3 and -0.5.
        for (int i = 0; i <= 32; i++) { float x = 0 + i * 3.4f / 32; pts.Add(new Vector3(x, -0.9f + 0.4f * MathF.Sin(x * 2.8f), 0)); }
        line.SetPositions(pts);
        line.StartWidth = 0.06f;
        line.EndWidth = 0.18f;
        line.StartColor = new Color(0.2f, 0.8f, 1f);
        line.EndColor = new Color(1f, 0.4f, 0.9f);

        Glow("Light warm", new Vector3(0.55f, -0.5f, 0), new Color(1f, 0.6f, 0.2f), 0.6f, 1.5f);
        Glow("Light cool", new Vector3(2.8f, -1.3f, 0), new Color(0.3f, 0.6f, 1f), 0.6f, 2.5f);
        var flareObj = new SceneObject("Flare");
        flareObj.Transform.Position = new Vector3(1.7f, -0.3f, 0);
        var flare = flareObj.AddComponent<LensFlare>();
        flare.Color = new Color(1f, 0.9f, 0.7f);
        flare.Size = 0.35f;
        flare.Brightness = 1.2f;

        // ---- a rig far away, drawn by its own camera into a render target -------------------
        var target = new RenderTexture(256, 256) { Name = "rig target" };
        var rigCamObj = new SceneObject("Rig Camera");
        // An offset of 1000 on x keeps the rig out of the main camera's view, so no layer is
        // needed to separate them. The camera stands 6 units in front of the photo, where a 50
        // degree view is about 5.6 units across and holds the 3.2 unit photo even as it turns.
        rigCamObj.Transform.Position = new Vector3(1000, 0, -6);
        var rigCam = rigCamObj.AddComponent<Camera>();
        rigCam.Orthographic = false;
        rigCam.FieldOfView = 50;
        rigCam.BackgroundColor = new Color(0.15f, 0.05f, 0.2f);
        rigCam.TargetTexture = target;
        rigCam.Depth = -1;
        var spin = Sprite("Rig photo", new Vector3(1000, 0, 0), photo, Color.White, 3.2f, order: 0);
        spin.AddComponent<Spinner>().DegreesPerSecond = 40;
        Glow("Rig glow", new Vector3(1000.9f, 0.9f, -0.5f), new Color(1f, 0.3f, 0.6f), 1.2f, 1.5f);

        // ---- the UI overlay -----------------------------------------------------------------
        var canvasObj = SceneObject.CreateUI(UiName);
        canvasObj.AddComponent<Canvas>();
        // The positions and sizes below are laid out for this 720 by 1280 space.
        canvasObj.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        var ui = canvasObj;

        // fill modes, animated
        var fills = new (string, FillMethod, int)[]
        {
            ("Horizontal", FillMethod.Horizontal, 0), ("Vertical", FillMethod.Vertical, 0),
            ("Radial 90", FillMethod.Radial90, 0), ("Radial 180", FillMethod.Radial180, 0), ("Radial 360", FillMethod.Radial360, 0),
        };
        for (int i = 0; i < fills.Length; i++)
        {
            var (name, method, origin) = fills[i];
            // Five cells 140 apart start at 20, 160, 300, 440 and 580, so the last 120 wide label
            // ends at 700, inside the 720 width. The 90 wide image is inset by 15 to centre it
            // over its label.
            float x = 20 + i * 140;
            var img = Image(ui, name, x + 15, 380, 90, 90, photo, Color.White);
            img.Type = ImageType.Filled;
            img.FillMethod = method;
            img.FillOrigin = origin;
            // Holds only until FillPulse first runs, which overwrites the amount each frame.
            img.FillAmount = 0.7f;
            // Phase counts in whole cycles, so steps of 0.2 spread the five images evenly over one
            // swing.
            img.SceneObject.AddComponent<FillPulse>().Phase = i * 0.2f;
            Label(ui, name + " label", name, x, 352, 120, 26, 18, TextAnchor.MiddleCenter, new Color(0.85f, 0.9f, 1f));
        }

        // the render target of the far rig
        var rawObj = Box(ui, "Rig view", 50, 150, 180, 180);
        // Shares the texture object the rig camera draws into, so the image follows the rig
        // without any copying here.
        rawObj.AddComponent<RawImage>().Texture = target;
        Label(ui, "Rig label", "render target", 20, 122, 240, 26, 18, TextAnchor.MiddleCenter, new Color(0.85f, 0.9f, 1f));

        // a mask clipping a wide image, in a half-transparent group
        var group = Box(ui, "Group", 290, 150, 180, 180);
        group.AddComponent<CanvasGroup>().Alpha = 0.6f;
        var mask = Panel(group, "Mask", 0, 0, 180, 180, new Color(1, 1, 1, 0.15f));
        mask.AddComponent<RectMask>();
        // The image runs from x -110 to 290 inside a mask 180 wide, so 110 is cut off on each
        // side. Its height, 30 to 150, fits and is not clipped.
        Image(mask, "Wide", -110, 30, 400, 120, photo, Color.White);
        Label(ui, "Mask label", "mask + group 0.6", 280, 122, 200, 26, 18, TextAnchor.MiddleCenter, new Color(0.85f, 0.9f, 1f));

        // effects
        var grad = Panel(ui, "Gradient", 510, 270, 190, 60, Color.White);
        var ge = grad.AddComponent<GradientEffect>();
        ge.Color1 = new Color(1f, 0.3f, 0.2f);
        ge.Color2 = new Color(0.2f, 0.4f, 1f);
        ge.Direction = GradientDirection.Horizontal;
        var grey = Image(ui, "Grey", 510, 150, 90, 110, photo, Color.White);
        grey.SceneObject.AddComponent<ToneEffect>().Mode = ToneMode.Grayscale;
        var sepia = Image(ui, "Sepia", 610, 150, 90, 110, photo, Color.White);
        sepia.SceneObject.AddComponent<ToneEffect>().Mode = ToneMode.Sepia;
        Label(ui, "Effects label", "gradient / grey / sepia", 480, 122, 240, 26, 18, TextAnchor.MiddleCenter, new Color(0.85f, 0.9f, 1f));

        // controls
        var btn = Panel(ui, "Button", 20, 24, 220, 70, new Color(0.2f, 0.55f, 0.95f));
        var button = btn.AddComponent<Button>();
        var btnLabel = Label(btn, "Button label", "Tap me", 0, 0, 220, 70, 30, TextAnchor.MiddleCenter, Color.White);
        btnLabel.RaycastTarget = false;
        int taps = 0;
        // The count lives in a local captured by the listener, so it starts from zero whenever the
        // scene is built anew.
        button.OnClick.AddListener(() => { taps++; btnLabel.Content = $"Tapped {taps}"; });

        var sliderObj = Panel(ui, "Slider", 270, 50, 260, 20, new Color(1, 1, 1, 0.25f));
        var fill = Panel(sliderObj, "Fill", 0, 0, 0, 0, new Color(0.3f, 0.9f, 0.5f));
        // With a zero size delta the fill is exactly its anchor span: 0 to 0.5 of the 260 wide
        // track is 130. This replaces the corner anchors that Panel gave it.
        fill.RectTransform!.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0.5f, 1);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        // Lets a press on the filled part reach the slider's own panel behind it.
        fill.GetComponent<Graphic>()!.RaycastTarget = false;
        var slider = sliderObj.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.Value = 0.4f;

        var toggleObj = Panel(ui, "Toggle", 580, 30, 60, 60, new Color(1, 1, 1, 0.3f));
        var check = Panel(toggleObj, "Check", 12, 12, 36, 36, new Color(1f, 0.85f, 0.2f)).GetComponent<Graphic>()!;
        // The check mark covers the middle of the toggle, so it must not take the press meant for
        // the panel below.
        check.RaycastTarget = false;
        var toggle = toggleObj.AddComponent<Toggle>();
        toggle.CheckGraphic = check;
        Label(ui, "Controls label", "slider / toggle", 270, 80, 260, 26, 18, TextAnchor.MiddleCenter, new Color(0.85f, 0.9f, 1f));
    }

    /// <summary>
    /// Makes the sprite size world units wide whatever the texture's resolution, by deriving pixels
    /// per unit: 256 pixels at size 1.4 gives about 183. The size must not be zero.
    /// </summary>
    static SpriteRenderer Sprite(string name, Vector3 p, Texture2D tex, Color c, float size, int order)
    {
        var o = new SceneObject(name);
        o.Transform.Position = p;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(tex, pixelsPerUnit: tex.Width / size);
        sr.Color = c;
        sr.SortingOrder = order;
        return sr;
    }

    static void Glow(string name, Vector3 p, Color c, float radius, float intensity)
    {
        var o = new SceneObject(name);
        o.Transform.Position = p;
        var l = o.AddComponent<Light2D>();
        l.Color = c;
        l.Radius = radius;
        l.Intensity = intensity;
    }

    /// <summary>
    /// Anchors and pivot all sit at the parent's lower left corner, so x and y place the box's own
    /// lower left corner, with y growing upwards. The other UI helpers build on this.
    /// </summary>
    static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h, Color c)
    {
        var o = Box(parent, name, x, y, w, h);
        o.AddComponent<Image>().Color = c;
        return o;
    }

    static Image Image(SceneObject parent, string name, float x, float y, float w, float h, Texture2D tex, Color c)
    {
        var img = Box(parent, name, x, y, w, h).AddComponent<Image>();
        img.Sprite = new Sprite(tex);
        img.Color = c;
        return img;
    }

    /// <summary>
    /// Labels ignore raycasts, so one lying over a control, such as the button's, does not swallow
    /// the tap.
    /// </summary>
    static Text Label(SceneObject parent, string name, string text, float x, float y, float w, float h, float size, TextAnchor anchor, Color c)
    {
        var t = Box(parent, name, x, y, w, h).AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Alignment = anchor;
        t.Color = c;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A colourful test picture: a diagonal gradient with circles and an arrow pointing up.</summary>
    static Texture2D MakePhoto(int w, int h)
    {
        var t = new Texture2D(w, h) { Name = "test photo" };
        var px = t.Pixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Coordinates are scaled to 0..1, so the picture keeps its layout at other sizes;
                // only the checker squares below are fixed in pixels.
                float u = (float)x / w, v = (float)y / h;
                float r = u, g = 0.4f + 0.6f * v * (1 - u), b = 1 - v;
                float dx = u - 0.5f, dy = v - 0.55f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Later steps win: a white circle of radius 0.3 and band width 0.06 goes over the
                // gradient, then the yellow arrow over the circle. The arrow's tip is at v 0.15
                // and it widens to 0.21 either side at v 0.45.
                if (MathF.Abs(d - 0.3f) < 0.03f) { r = g = b = 1; }
                // an upward arrow shows which way is up in the picture (y runs down here)
                if (v > 0.15f && v < 0.45f && MathF.Abs(u - 0.5f) < (v - 0.15f) * 0.7f) { r = 1; g = 1; b = 0.2f; }
                // Darkens every other 32 pixel square, starting with the one at the origin. It
                // comes last so that the circle and arrow are checkered too.
                if (((x / 32) + (y / 32)) % 2 == 0) { r *= 0.85f; g *= 0.85f; b *= 0.85f; }
                // Four bytes a pixel in red, green, blue, alpha order, row by row: x 1, y 2 at
                // width 256 starts at byte 2052.
                int i = (y * w + x) * 4;
                px[i] = (byte)(Math.Clamp(r, 0, 1) * 255);
                px[i + 1] = (byte)(Math.Clamp(g, 0, 1) * 255);
                px[i + 2] = (byte)(Math.Clamp(b, 0, 1) * 255);
                px[i + 3] = 255;
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>
    /// Draws the ring in alpha alone over pure white, so the sprite's colour decides its tint.
    /// </summary>
    static Texture2D MakeRing(int n)
    {
        var t = new Texture2D(n, n) { Name = "ring" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres map to -1..1, which keeps the ring symmetrical for even and odd
                // sizes.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Alpha is full at distance 0.8 and fades to zero 0.12 to either side, so 0.86
                // gives a half. The outer edge at 0.92 stays inside the texture.
                float a = Math.Clamp(1 - MathF.Abs(d - 0.8f) / 0.12f, 0, 1);
                int i = (y * n + x) * 4;
                t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
                t.Pixels[i + 3] = (byte)(a * 255);
            }
        return t;
    }

    /// <summary>Turns its object about z.</summary>
    sealed class Spinner : Component
    {
        public float DegreesPerSecond;
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of the frame rate; at 40 degrees a
        /// second a turn takes nine seconds.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(Vector3.UnitZ, DegreesPerSecond * Time.DeltaTime);
    }

    /// <summary>Swings an image's fill amount between 0.15 and 1.</summary>
    sealed class FillPulse : Component
    {
        public float Phase;
        protected override void OnFrame()
        {
            // Does nothing on an object without an image. Half a cycle a second makes a swing last
            // two seconds, and a Phase of 0.2 puts it 0.4 seconds ahead.
            if (GetComponent<Image>() is { } img)
                img.FillAmount = 0.575f + 0.425f * MathF.Sin((Time.TimeSinceStart * 0.5f + Phase) * MathF.Tau);
        }
    }
}
