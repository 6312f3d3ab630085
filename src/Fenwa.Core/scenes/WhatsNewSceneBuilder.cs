/*
 * Lays out a page of banners with a theme preview and wires it to one swipe controller. Build
 * first registers generated art under the names it loads later, then makes the two carousels, the
 * frame, the buttons and the audio source, and only then the controller that receives them. The
 * click handlers come last because they call that controller. Frame draws the portrait and square
 * outlines pixel by pixel.
 */
using System.Numerics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// "WhatsNew": two banners to page through ("tex_demo_banner_00", "_01"), the preview of a story
/// theme at 70 % of the screen's height inside a rounded frame, the create-story, next, previous and
/// replay buttons, and the preview's music.
/// </summary>
public static class WhatsNewSceneBuilder
{
    /// <summary>The banners' colours (RGB), so a screenshot tells them apart.</summary>
    public static readonly (byte R, byte G, byte B)[] BannerColours = { (0x1c, 0x6e, 0xc8), (0xe0, 0x5a, 0x28) };

    public static void Build()
    {
        SessionScene.AddSessionObjects();
        // Has to run before the SpriteResources.Load calls below, which ask for names registered
        // here.
        RegisterArt();
        var canvasObject = SceneObject.CreateUI("_ControlCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        var content = Fill("contentObj", canvasObject);

        var portrait = Carousel("Carousel View", content);
        var square = Carousel("Carousel View_sqr", content);
        square.SceneObject.SetActive(false);

        var mask = SceneObject.CreateUI("RoundedMask", content);
        // The frame is laid over the carousels, so it lets drags through to them.
        mask.AddComponent<Image>(i => i.RaycastTarget = false);

        var create = Button("createStory", content, new Vector2(0.5f, 0.5f), Vector2.Zero, new Color(1, 1, 1, 0.9f));
        // This button, the previous one and the replay button hang on the canvas, not on
        // contentObj, so switching the content off leaves them as they are.
        var next = Button("nextTheme", canvasObject, new Vector2(1, 0.5f), new Vector2(-50, 0), new Color(0, 0, 0, 0.4f));
        var previous = Button("previousTheme", canvasObject, new Vector2(0, 0.5f), new Vector2(50, 0), new Color(0, 0, 0, 0.4f));
        var replay = Button("replayButton", canvasObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Color(0, 0, 0, 0.5f));
        replay.SetActive(false);
        var audio = new SceneObject("audioThemeMp3").AddComponent<AudioSource>(a => a.Loop = false);

        var controller = new SceneObject(nameof(swipe)).AddComponent<swipe>(s =>
        {
            s._carouselView = portrait;
            s._carouselViewSqr = square;
            s.RoundedMask = mask;
            s.portMask = SpriteResources.Load("portMask");
            s.sqrMask = SpriteResources.Load("sqrMask");
            // Child 1 is the "rawimagesPort" object, which Carousel creates right after "Row".
            // Another creation order there would hand over a different object without an error.
            s.rawimagesPort = portrait.SceneObject.Children[1];
            s.contentObj = content;
            s.createStory = create;
            s._ControlCanvas = canvas;
            s.replayButton = replay;
            s.audioThemeMp3 = audio;
            s.spawmChildParentNo = 1;
            s.plusBtnSprite = SpriteResources.Load("plusBtnSprite");
        });
        // Each handler checks the controller when clicked, so a click after it was destroyed does
        // nothing.
        next.GetComponent<Button>()!.OnClick.AddListener(() => { if (EngineObject.Exists(controller)) controller.GetNextTheme(); });
        previous.GetComponent<Button>()!.OnClick.AddListener(() => { if (EngineObject.Exists(controller)) controller.GetPreviousTheme(); });
        replay.GetComponent<Button>()!.OnClick.AddListener(() => { if (EngineObject.Exists(controller)) controller.replayTheme(); });
        create.GetComponent<Button>()!.OnClick.AddListener(() => { if (EngineObject.Exists(controller)) controller.BtnClicked(); });
    }

    /// <summary>A carousel filling its parent: the banner row first, then the preview's place (child 1).</summary>
    static SwipeCarouselView Carousel(string name, SceneObject parent)
    {
        var view = Fill(name, parent);
        var row = Fill("Row", view);
        var preview = SceneObject.CreateUI("rawimagesPort", view);
        preview.RectTransform!.SetSize(new Vector2(720, 1280));
        var backdrop = SceneObject.CreateUI("PreviewBack", preview);
        backdrop.RectTransform!.Fill();
        backdrop.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 1); i.RaycastTarget = false; });
        // The pattern for the view's cells, switched off so that it does not show as a banner
        // itself. Creating it after the row and the preview keeps the preview at child 1.
        var template = SceneObject.CreateUI("Banner", view);
        var image = template.AddComponent<Image>();
        template.AddComponent<SwipeCarouselCell>(c => c._image = image);
        template.SetActive(false);
        // the row catches drags anywhere on the banner behind the preview
        return view.AddComponent<SwipeCarouselView>(v =>
        {
            v.CellTemplate = template;
            v.Content = row.RectTransform;
            v.CellSize = new Vector2(720, 1280);
        });
    }

    static void RegisterArt()
    {
        // Names count from 00 in two digits, so index 1 gives "tex_demo_banner_01", and a further
        // entry in BannerColours registers a further sprite.
        for (int i = 0; i < BannerColours.Length; i++)
        {
            var (r, g, b) = BannerColours[i];
            SpriteResources.Register($"tex_demo_banner_{i:D2}", Sprite.Whole(Texture2D.Solid(8, 8, Color.FromBytes(r, g, b, 255))));
        }
        // 90 × 160 has the same 9:16 shape as the 720 × 1280 preview.
        SpriteResources.Register("portMask", Sprite.Whole(Frame("portMask", 90, 160)));
        SpriteResources.Register("sqrMask", Sprite.Whole(Frame("sqrMask", 90, 90)));
        SpriteResources.Register("plusBtnSprite", EditorArt.Plus);
    }

    /// <summary>A white rounded outline, the preview's frame.</summary>
    static Texture2D Frame(string name, int w, int h)
    {
        var t = new Texture2D(w, h) { Name = name };
        var px = t.Pixels;
        const float radius = 10, line = 2;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // dx and dy tell how far the pixel's centre lies beyond the box inset by the
                // radius, and are 0 within it. At x = 0, halfway down, dx is 9.5 and dy is 0, so
                // outside is -0.5.
                float dx = Math.Max(0, Math.Max(radius - x - 0.5f, x + 0.5f - (w - radius)));
                float dy = Math.Max(0, Math.Max(radius - y - 0.5f, y + 0.5f - (h - radius)));
                float outside = MathF.Sqrt(dx * dx + dy * dy) - radius; // ≤ 0 inside the rounded box
                // The line is centred 2 pixels inside the border and fades on both sides. Halfway
                // down the left side, x = 0 to 4 give 0.5, 1, 1, 0.5 and 0; the middle of the box,
                // where outside is -10, gives 0.
                float edge = Math.Clamp(line - MathF.Abs(outside + line), 0, 1);
                int k = (y * w + x) * 4;
                // Every pixel is white and only the alpha carries the shape. The cast below cuts
                // off the fraction, so an edge of 0.5 becomes 127.
                px[k] = px[k + 1] = px[k + 2] = 255;
                px[k + 3] = (byte)(edge * 255);
            }
        // The pixels were written in place through px, so the texture is told once, after the last
        // of them.
        t.MarkChanged();
        return t;
    }

    static SceneObject Fill(string name, SceneObject parent)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Fill();
        return o;
    }

    static SceneObject Button(string name, SceneObject parent, Vector2 anchor, Vector2 at, Color colour)
    {
        // The button is returned without a click action: the controller it will call needs some of
        // these buttons first, so Build adds the handlers afterwards.
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(80, 80);
        rt.AnchoredPosition = at;
        o.AddComponent<Image>(i => { i.Sprite = EditorArt.Disc; i.Color = colour; });
        o.AddComponent<Button>();
        return o;
    }
}
