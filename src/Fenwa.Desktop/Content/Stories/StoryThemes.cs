/*
 * Turns a short spec into a detached scene tree that the callers save as a theme bundle. Build
 * makes the root and its manager component, then goes through the portrait and the square frame in
 * turn. For each it takes positions from Layout, creates the view, its slots and its texts, and
 * stores the resulting objects in the manager's port_ or sqr_ fields. Animated specs go through
 * AnimatedView, which adds the timeline clip, while the others are wired directly in Build. The
 * sprites are made once per Build call and shared by both views. Slot and text numbers tie
 * buttons, events and lists together, so they must stay in step.
 */
using System.Numerics;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using static Fenwa.Desktop.Content.PhotoTemplates.PhotoTemplateKit;

namespace Fenwa.Desktop.Content.Stories;

/// <summary>The layout of one view of a sample story theme: its frame and where its slots sit (centres from the frame's centre, canvas units, y up).</summary>
public sealed record StoryViewLayout(float Width, float Height, Vector2 SlotSize, Vector2[] Slots, Vector2 DuplicateAt, Vector2 DuplicateSize, Vector2[] Texts);

/// <summary>
/// The sample story themes, built in code: animated themes (<see cref="ImageManager"/>, a
/// portrait and a square view, each with slots that show from 1 s, a timeline clip whose events
/// start and pause the slot videos and end the theme, two texts) and a single-view theme
/// (<see cref="SingleViewManager"/>, a background and slots).
/// </summary>
public static class StoryThemes
{
    /// <summary>
    /// Length divides the slot time in the animated branch, so it must be above zero there;
    /// single-view specs can leave it at 0. Slots must be at least 1, because the row height
    /// divides by the row count and the animated view mirrors slot 0.
    /// </summary>
    public sealed record Spec(string Bundle, string Object, bool Animated, int Slots, float Length, bool Ready, int Texts);

    /// <summary>
    /// Looked up by Bundle: StoryGenerator matches it against the names in its source file, and
    /// TestPanelContent takes story-single and story-animated from here, so renaming an entry means
    /// changing those names too.
    /// </summary>
    public static readonly Spec[] Samples =
    {
        new("story-animated", "story-animated", true, 4, 6, false, 2),
        new("story-ready", "story-ready", true, 3, 6, true, 2),
        new("story-single", "story-single", false, 3, 0, false, 1),
        new("story-speed", "story-speed", true, 6, 4, false, 2),
    };

    /// <summary>Slot images become visible this far into the timeline.</summary>
    public const float SlotsShowAt = 1f;

    /// <summary>The layout of a view: portrait 720 × 1280 or square 720 × 720, with up to six slots.</summary>
    public static StoryViewLayout Layout(bool portrait, int slots)
    {
        float w = 720, h = portrait ? 1280 : 720;
        // Two slots to a row, rounded up: 3 slots give (3 + 1) / 2 = 2 rows, with the last slot
        // alone on the left.
        int rows = (slots + 1) / 2;
        float usable = portrait ? 880 : 520;       // the slot rows' height, below the top text
        float top = portrait ? 470 : 270;          // top edge of the slot rows
        float rowH = usable / rows;
        // The 40 units taken off the row height become the gap between rows. Four portrait slots
        // give 880 / 2 = 440 per row, so each slot is 320 × 400.
        var size = new Vector2(320, rowH - 40);
        var centres = new Vector2[slots];
        // Even slots go left and odd ones right, and k / 2 is the row. In the four-slot portrait
        // view slot 2 lands at (-180, 470 - 440 - 220) = (-180, -190).
        for (int k = 0; k < slots; k++)
            centres[k] = new Vector2(k % 2 == 0 ? -180 : 180, top - rowH * (k / 2) - rowH / 2);
        // Centre of the strip under the last row: 470 - 880 - 60 = -470 in portrait and 270 - 520
        // - 30 = -280 in square, both still inside the frame.
        float dupY = top - usable - (portrait ? 60 : 30);
        var dupSize = portrait ? new Vector2(300, 90) : new Vector2(300, 40);
        // The first text sits above the rows and the second on the line where the first row ends,
        // which is y = 30 for four portrait slots. The array's length also caps how many texts
        // Texts creates.
        var texts = new[] { new Vector2(0, top + (portrait ? 80 : 45)), new Vector2(0, top - rowH) };
        return new StoryViewLayout(w, h, size, centres, new Vector2(0, dupY), dupSize, texts);
    }

    /// <summary>
    /// Gives a new tree on each call, kept out of the world by inWorld: false. Both callers run
    /// ContentPipeline.RegisterTypes before they build and save.
    /// </summary>
    public static SceneObject Build(Spec spec)
    {
        var root = new SceneObject(spec.Object, rect: true, inWorld: false);
        root.RectTransform!.SetSize(new Vector2(720, 1280));
        var white = Whole(Art.White());
        // Stays null unless the theme is ready, and Slots then leaves the photo sprites unset for
        // the user to fill. When present it holds one sprite per slot, indexed by slot number.
        var own = spec.Ready ? Enumerable.Range(0, spec.Slots).Select(k => Whole(OwnPicture(k))).ToArray() : null;
        if (spec.Animated)
        {
            var m = root.AddComponent<ImageManager>();
            m.isThemeReadyToUse = spec.Ready;
            m.animationLength = m.sqr_animationLength = spec.Length;
            foreach (bool portrait in new[] { true, false })
            {
                var view = AnimatedView(spec, root, portrait, white, own, m);
                // The tuple is matched by position. Buttons and texts are both lists of
                // SceneObject, so swapping those two would still compile and wire the wrong
                // objects.
                if (portrait) (m.port_viewCollection, m.port_viewAnimation, m.port_editButton, m.port_editImages, m.port_editText, m.port_BackImageCollection) = view;
                else (m.sqr_viewCollection, m.sqr_viewAnimation, m.sqr_editButton, m.sqr_editImages, m.sqr_editText, m.sqr_BackImageCollection) = view;
                // Times are stored as a fraction of the clip, one per slot: 1 s of a 6 s theme is
                // about 0.167, and of a 4 s theme 0.25.
                var times = Enumerable.Range(0, spec.Slots).Select(_ => SlotsShowAt / spec.Length).ToList();
                if (portrait) m.noOfImageCompleteTime = times; else m.sqr_noOfImageCompleteTime = times;
                // the texts are all on screen once the slots show
                var textTimes = Enumerable.Range(0, spec.Texts).Select(_ => SlotsShowAt / spec.Length).ToList();
                if (portrait) m.port_noOfTextMoveTime = textTimes; else m.sqr_noOfTextMoveTime = textTimes;
            }
            return root;
        }
        var s = root.AddComponent<SingleViewManager>();
        s.isThemeReadyToUse = spec.Ready;
        foreach (bool portrait in new[] { true, false })
        {
            var layout = Layout(portrait, spec.Slots);
            var view = ViewRoot(root, portrait ? "Portrait" : "Square", layout);
            var bg = Picture(view, "bgImage", white, Vector2.Zero, new Vector2(layout.Width, layout.Height), new Color(0.16f, 0.1f, 0.22f, 1));
            var (buttons, images) = Slots(spec, view, layout, own, single: true, manager: s);
            var texts = Texts(spec, view, layout, s);
            if (portrait) (s.port_viewCollection, s.port_bgImage, s.port_editButton, s.port_editImages, s.port_editText) = (view, bg.SceneObject, buttons, images, texts);
            else (s.sqr_viewCollection, s.sqr_bgImage, s.sqr_editButton, s.sqr_editImages, s.sqr_editText) = (view, bg.SceneObject, buttons, images, texts);
        }
        return root;
    }

    /// <summary>
    /// Returns its parts in the order Build unpacks them into the manager. Background, slot holder
    /// and texts are added in that order beneath the view.
    /// </summary>
    static (SceneObject, Animator, List<SceneObject>, List<Image>, List<SceneObject>, List<imageDuplicateCollection>) AnimatedView(
        Spec spec, SceneObject root, bool portrait, Sprite white, Sprite[]? own, ImageManager m)
    {
        var layout = Layout(portrait, spec.Slots);
        var view = ViewRoot(root, portrait ? "Portrait" : "Square", layout);
        Picture(view, "Background", white, Vector2.Zero, new Vector2(layout.Width, layout.Height), new Color(0.08f, 0.09f, 0.16f, 1));
        var slotsHolder = Fill("Slots", view);
        var (buttons, images) = Slots(spec, slotsHolder, layout, own, single: false, manager: m);
        // One collection per slot keeps the list indexable by slot number, though just slot 0
        // receives a duplicate below.
        var duplicates = Enumerable.Range(0, spec.Slots).Select(_ => new imageDuplicateCollection()).ToList();
        // slot 0 repeats in a strip below the slots
        var strip = new SceneObject("Slot0Duplicate", rect: true, parent: slotsHolder, inWorld: false);
        strip.RectTransform!.SetSize(layout.DuplicateSize);
        strip.RectTransform.AnchoredPosition = layout.DuplicateAt;
        strip.AddComponent<RectMask>();
        var mirror = new SceneObject("Mirror", rect: true, parent: strip, inWorld: false);
        mirror.RectTransform!.SetSize(layout.DuplicateSize);
        var mirrorImage = mirror.AddComponent<Image>(i => i.RaycastTarget = false);
        // Ties the mirror to slot 0's photo, so Slots has to run before this line.
        mirror.AddComponent<VideoImageFlip>(f => { f.imgDuplicate = images[0]; f.isSameSize = false; });
        duplicates[0].imageColl.Add(mirrorImage);
        var texts = Texts(spec, view, layout, m);

        var clip = new AnimationClip("Timeline", spec.Length, loop: false);
        // The path must equal the name given to the holder above. The curve switches the slots and
        // the duplicate strip together; the background and the texts are siblings of the holder,
        // so it leaves them alone.
        clip.Curves.Add(Step("Slots", "SceneObject", "Active", (0, 0), (SlotsShowAt, 1)));
        for (int k = 0; k < spec.Slots; k++)
        {
            // Events carry the slot number in Int and name their handler as a string, which the
            // compiler can't check. In a 6 s theme the videos start at 1 s and pause at 5.8 s,
            // shortly before the end event.
            clip.AddEvent(new AnimationEvent(SlotsShowAt, "startMediaPlayer") { Int = k });
            clip.AddEvent(new AnimationEvent(spec.Length - 0.2f, "pausemediaPlayer") { Int = k });
        }
        // at the clip end: the render scene records exactly the theme's length
        clip.AddEvent(new AnimationEvent(spec.Length, "restartAnimation"));
        var controller = new AnimatorController(spec.Object + (portrait ? "-portrait" : "-square"));
        controller.Clips.Add(clip);
        controller.Layers.Add(new AnimatorLayer("Base", "Timeline").AddState(new AnimatorState("Timeline", "Timeline")));
        var animator = view.AddComponent<Animator>(a => a.Controller = controller);
        view.AddComponent<restartTheme>();
        return (view, animator, buttons, images, texts, duplicates);
    }

    static SceneObject ViewRoot(SceneObject root, string name, StoryViewLayout layout)
    {
        var view = new SceneObject(name, rect: true, parent: root, inWorld: false);
        view.RectTransform!.SetSize(new Vector2(layout.Width, layout.Height));
        // Both views leave Build inactive, so a freshly loaded theme shows neither frame until one
        // is switched on.
        view.SetActive(false);
        return view;
    }

    /// <summary>
    /// Returns the clickable areas and the photos inside them as two lists with matching indexes.
    /// The single flag must agree with the manager's type, since it picks both the method name and
    /// the drag component.
    /// </summary>
    static (List<SceneObject>, List<Image>) Slots(Spec spec, SceneObject parent, StoryViewLayout layout, Sprite[]? own, bool single, Component manager)
    {
        var buttons = new List<SceneObject>();
        var images = new List<Image>();
        for (int k = 0; k < spec.Slots; k++)
        {
            var area = new SceneObject("Slot" + k, rect: true, parent: parent, inWorld: false);
            area.RectTransform!.SetSize(layout.SlotSize);
            area.RectTransform.AnchoredPosition = layout.Slots[k];
            area.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0.08f));
            area.AddComponent<RectMask>();
            var click = area.AddComponent<Button>();
            // The handler is found by name and gets the slot number as text, formatted with the
            // invariant culture so that it doesn't depend on the machine's settings.
            click.OnClick.Calls.Add(new UiCall { target = manager, method = single ? "setImageOrVideo" : "setImageTexture", argument = k.ToString(System.Globalization.CultureInfo.InvariantCulture), hasArgument = true });
            DragChildScript drag = single ? area.AddComponent<DragChildScript>() : area.AddComponent<DragAnimatedChildScript>();
            drag.dragScriptNo = k;
            // Dragging starts switched off; the component is only prepared here with its slot
            // number.
            drag.Enabled = false;
            var photo = new SceneObject("Photo", rect: true, parent: area, inWorld: false);
            photo.RectTransform!.SetSize(layout.SlotSize);
            // The photo lets clicks through to the area behind it, which holds the button and
            // whose mask clips the photo to the slot.
            var image = photo.AddComponent<Image>(i => { i.RaycastTarget = false; if (own is not null) i.Sprite = own[k]; });
            buttons.Add(area);
            images.Add(image);
        }
        return (buttons, images);
    }

    static List<SceneObject> Texts(Spec spec, SceneObject parent, StoryViewLayout layout, Component manager)
    {
        var list = new List<SceneObject>();
        // Stops at the shorter of the two counts, so a spec asking for three texts gets the
        // layout's two. Keep Spec.Texts within that, as Build sizes its text times from the spec.
        for (int t = 0; t < spec.Texts && t < layout.Texts.Length; t++)
        {
            var o = new SceneObject("Text" + t, rect: true, parent: parent, inWorld: false);
            o.RectTransform!.SetSize(new Vector2(460, 56));
            o.RectTransform.AnchoredPosition = layout.Texts[t];
            o.AddComponent<SdfText>(x =>
            {
                x.Text = t == 0 ? "Our story" : "Best days";
                x.FontSize = 40;
                x.Alignment = Fenwa.Engine.Text.TextAlignment.MiddleCenter;
                x.Color = new Color(1, 0.95f, 0.85f, 1);
            });
            o.AddComponent<TextEffectHolder>();
            var c = new AnimatorController("text-" + t);
            c.AddParameter("animspeed", AnimatorParameterType.Float);
            // Refers to the parameter added just above, so nothing may be added between the two
            // lines. The default of 1 is the normal speed until something sets another.
            c.Parameters[^1].DefaultFloat = 1;
            // An empty looping clip: it moves nothing, but gives the state something to play and
            // the speed parameter a state to act on.
            var still = new AnimationClip("Still", 1, loop: true);
            c.Clips.Add(still);
            // the style panel's speed reaches the text's animation through "animspeed"
            c.Layers.Add(new AnimatorLayer("Base", "Still").AddState(new AnimatorState("Still", "Still") { SpeedParameter = "animspeed" }));
            o.AddComponent<Animator>(a => a.Controller = c);
            var click = o.AddComponent<Button>();
            click.OnClick.Calls.Add(new UiCall { target = manager, method = "changeText", argument = t.ToString(System.Globalization.CultureInfo.InvariantCulture), hasArgument = true });
            list.Add(o);
        }
        return list;
    }

    static Image Picture(SceneObject parent, string name, Sprite sprite, Vector2 at, Vector2 size, Color color)
    {
        var o = new SceneObject(name, rect: true, parent: parent, inWorld: false);
        o.RectTransform!.SetSize(size);
        o.RectTransform.AnchoredPosition = at;
        return o.AddComponent<Image>(i => { i.Sprite = sprite; i.Color = color; i.RaycastTarget = false; });
    }

    static Sprite Whole(Texture2D t) => Sprite.Whole(t);

    /// <summary>A ready theme's own picture for slot <paramref name="k"/>: a soft two-tone gradient.</summary>
    static Texture2D OwnPicture(int k)
    {
        var t = new Texture2D(64, 96) { Name = "own-" + k };
        var px = t.Pixels;
        for (int j = 0; j < 96; j++)
            for (int i = 0; i < 64; i++)
            {
                // Four bytes per pixel, row by row. Red depends on the slot (80, 120 and 160 for
                // slots 0 to 2) and green climbs from 60 to 155 down the rows. The red cast holds
                // up to slot 4 (240); slot 5 would wrap to 24.
                int p = (j * 64 + i) * 4;
                px[p] = (byte)(80 + 40 * k);
                px[p + 1] = (byte)(60 + j);
                px[p + 2] = 150;
                px[p + 3] = 255;
            }
        // Comes after the last write, because the loop edits the pixel array in place and the
        // texture has to be told.
        t.MarkChanged();
        return t;
    }
}
