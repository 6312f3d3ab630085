/*
 * Builds the thumbnail strip of the editor and hands back the component that drives it, with its
 * object references filled in. Add makes the strip, its two groups and six rows, then the card and
 * rig templates, the loader and the border sprites, and wires them into
 * LivePreviewForFilterAndTransition. Groups, templates, rig and loader all start inactive, so
 * nothing shows until other code activates a group or a copy. Border sprites are kept in a static
 * cache that cards and controller share, so they outlive a single call to Add.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// The editor's thumbnail panel: a strip along the bottom of the screen with the filter group
/// and the transition group, each holding one row of cards per frame size, and the card and rig
/// templates the catalogue copies.
/// </summary>
public static class LivePreviewPanel
{
    /// <summary>Layer of the rigs' canvases: only their own cameras draw them.</summary>
    public const int RigLayer = 10;

    static readonly Color Strip = new(0.05f, 0.05f, 0.09f, 0.92f);
    /// <summary>
    /// Used for both the selected border and the loader ring, so a change here recolours the two
    /// together.
    /// </summary>
    static readonly Color Accent = new(1f, 0.72f, 0.25f, 1f);
    static readonly Color Quiet = new(1f, 1f, 1f, 0.28f);

    /// <summary>
    /// Adds the strip under the given canvas; the rig and the returned component's object are
    /// created without a parent, so neither is a child of that canvas.
    /// </summary>
    public static LivePreviewForFilterAndTransition Add(SceneObject editorCanvas)
    {
        var root = SceneObject.CreateUI("LivePreviewPanel", editorCanvas);
        var rt = root.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        // The anchors span the parent's bottom edge, so a SizeDelta width of 0 means full width,
        // while 360 is the real height. The tallest card, portrait at 285 + 34 = 319, fits inside
        // it.
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, 360);
        rt.AnchoredPosition = Vector2.Zero;

        var filters = Group("FilterMainObject", root);
        var transitions = Group("TransitionmainObject", root);
        var rows = new SceneObject[6];
        // Order matters: indexes 0 to 2 go under the filter group and 3 to 5 under the transition
        // group, and the wiring below reads rows by the same indexes.
        string[] names = { "PortraitFilterParent", "InstaPortraitFilterParent", "SquareFilterParent", "PortraitTransitionParent", "InstaPortraitTransitionParent", "SquareTransitionParent" };
        for (int i = 0; i < 6; i++) rows[i] = Row(names[i], i < 3 ? filters : transitions);

        var templates = SceneObject.CreateUI("LivePreviewTemplates", root);
        // The cards stay active themselves and are hidden only by this parent, so a copy placed
        // under an active parent needs no activation of its own.
        templates.SetActive(false);
        var portrait = Card("PortraitContainer", templates, PortraitSize);
        var insta = Card("InstaPortraitContainer", templates, InstaSize);
        var square = Card("SquareContainer", templates, SquareSize);

        var rig = new SceneObject("LivePreviewContainer");
        var holder = SceneObject.CreateUI("Holder", rig);
        holder.Layer = RigLayer;
        var camera = new SceneObject("Camera", parent: rig).AddComponent<Camera>(c =>
        {
            c.CullingMask = 1 << RigLayer;
            c.BackgroundColor = SampleSceneBuilder.Backdrop;
            c.OrthographicSize = 6.4f;
        });
        // A local position, so the camera keeps its place relative to the holder when the rig is
        // moved.
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        holder.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = camera;
            c.PlaneDistance = 5;
        });
        // Kept inactive so that the template's own camera does not draw; a copy has to be
        // activated before it renders.
        rig.SetActive(false);

        var loader = SceneObject.CreateUI("LivePreviewLoader", root);
        loader.RectTransform!.SetSize(new Vector2(72, 72));
        loader.AddComponent<Image>(i => { i.Sprite = EditorArt.Ring; i.Color = Accent; i.RaycastTarget = false; });
        loader.AddComponent<Spinner>();
        loader.SetActive(false);

        return new SceneObject(nameof(LivePreviewForFilterAndTransition)).AddComponent<LivePreviewForFilterAndTransition>(l =>
        {
            l.FilterMainObject = filters;
            l.TransitionmainObject = transitions;
            l.PortraitFilterParent = rows[0];
            l.InstaPortraitFilterParent = rows[1];
            l.SquareFilterParent = rows[2];
            l.PortraitTransitionParent = rows[3];
            l.InstaPortraitTransitionParent = rows[4];
            l.SquareTransitionParent = rows[5];
            l.PortraitContainer = portrait;
            l.InstaPortraitContainer = insta;
            l.SquareContainer = square;
            l.LivePreviewContainer = rig;
            l.LivePreviewLoader = loader;
            l.NextPositionToGenerateLiveContainer = 10000;
            // The unselected sprites are the same cached instances the card templates already
            // carry, since both ask Border for the same size and state.
            l._PortraitUnSelectedBorder = Border(PortraitSize, false);
            l._PortraitSelectedBorder = Border(PortraitSize, true);
            l._InstaPortraitUnSelectedBorder = Border(InstaSize, false);
            l._InstaPortraitSelectedBorder = Border(InstaSize, true);
            l._SquareUnSelectedBorder = Border(SquareSize, false);
            l._SquareSelectedBorder = Border(SquareSize, true);
        });
    }

    static SceneObject Group(string name, SceneObject parent)
    {
        var g = SceneObject.CreateUI(name, parent);
        g.RectTransform!.Fill();
        g.AddComponent<Image>(i => { i.Color = Strip; });
        g.AddComponent<SizeRows>();
        g.SetActive(false);
        return g;
    }

    static SceneObject Row(string name, SceneObject group)
    {
        var r = SceneObject.CreateUI(name, group);
        r.RectTransform!.Fill();
        r.AddComponent<CardRow>();
        return r;
    }

    /// <summary>A card: label, thumbnail surface, border, tap area (children 0 to 3).</summary>
    static SceneObject Card(string name, SceneObject parent, (int W, int H) size)
    {
        float w = size.W, h = size.H;
        var card = SceneObject.CreateUI(name, parent);
        // The extra 34 units make room for the label: a portrait card is 319 tall, with the 285
        // thumbnail hung from the top, the 30 label standing on the bottom and 4 between them.
        card.RectTransform!.SetSize(new Vector2(w, h + 34));

        var label = SceneObject.CreateUI("Label", card);
        label.RectTransform!.AnchorMin = new Vector2(0, 0);
        label.RectTransform.AnchorMax = new Vector2(1, 0);
        label.RectTransform.Pivot = new Vector2(0.5f, 0);
        label.RectTransform.SizeDelta = new Vector2(0, 30);
        label.AddComponent<Text>(t => { t.FontSize = 20; t.Alignment = TextAnchor.MiddleCenter; t.Color = new Color(1, 1, 1, 0.9f); t.RaycastTarget = false; });

        var frame = Thumb("Thumbnail", card, w, h);
        var surface = SceneObject.CreateUI("Surface", frame);
        surface.RectTransform!.Fill();
        surface.AddComponent<RawImage>(r => r.RaycastTarget = false);

        var border = Thumb("Border", card, w + 8, h + 8);
        border.AddComponent<Image>(i => { i.Sprite = Border(size, false); i.RaycastTarget = false; });

        var tap = Thumb("Tap", card, w, h);
        // Fully transparent, yet it is the card's one graphic that does not turn RaycastTarget
        // off, which leaves it to receive taps for the button.
        tap.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        tap.AddComponent<Button>();
        return card;
    }

    /// <summary>
    /// Width to height is close to 9:16 for portrait, 4:5 for insta and 1:1 for square. The same
    /// tuples size the cards and key the border cache, so both follow a change made here.
    /// </summary>
    static readonly (int W, int H) PortraitSize = (160, 285), InstaSize = (180, 225), SquareSize = (200, 200);
    static readonly Dictionary<((int, int), bool), Sprite> Borders = new();

    /// <summary>A hollow frame 8 units larger than a thumbnail: thin and quiet, or thick in the accent colour.</summary>
    static Sprite Border((int W, int H) size, bool selected)
    {
        // Held through lookup, drawing and storing, so two threads asking for the same border
        // cannot both build it.
        lock (Borders)
        {
            if (Borders.TryGetValue((size, selected), out var s)) return s;
            // A selected portrait border is 168 by 293 pixels with sides 5 thick; an unselected
            // one has the same size with sides 2 thick.
            int w = size.W + 8, h = size.H + 8, t = selected ? 5 : 2;
            var c = selected ? Accent : Quiet;
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Interior pixels are skipped and keep the new array's zeros, alpha included,
                    // which makes the middle see-through.
                    if (x >= t && y >= t && x < w - t && y < h - t) continue;
                    int k = (y * w + x) * 4;
                    px[k] = (byte)(c.R * 255); px[k + 1] = (byte)(c.G * 255); px[k + 2] = (byte)(c.B * 255); px[k + 3] = (byte)(c.A * 255);
                }
            s = Sprite.Whole(new Texture2D(w, h, px) { Name = selected ? "border-selected" : "border" });
            Borders[(size, selected)] = s;
            return s;
        }
    }

    /// <summary>
    /// Hangs a child from the card's top centre: extra width spreads equally to both sides, extra
    /// height only goes down.
    /// </summary>
    static SceneObject Thumb(string name, SceneObject card, float w, float h)
    {
        var o = SceneObject.CreateUI(name, card);
        var r = o.RectTransform!;
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = new Vector2(w, h);
        r.AnchoredPosition = new Vector2(0, 0);
        return o;
    }
}
