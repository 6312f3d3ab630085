/*
 * Builds the object trees, components and animation clips of the templates that OmbrelGenerator
 * saves into bundles. Build picks a builder by name. SlideTheme lays out the slides and leaves
 * their motion to a Transition function, Crossfade or SlideIn, which it hands to SlideGraph.Build.
 * Ribbon and OlderGrid each make one clip whose last moment raises an event handled by a component
 * beside the animator. Curves find their targets by object path, starting below the object that
 * holds the animator, so renaming or moving an object means changing its curve paths too.
 */
using System.Numerics;
using Fenwa.Desktop.Content.PhotoTemplates;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Sonvelo;
using Vexa.Ombrel;
using static Fenwa.Desktop.Content.PhotoTemplates.PhotoTemplateKit;

namespace Fenwa.Desktop.Content.Slideshows;

/// <summary>
/// The sample Ombrel templates. Slideshow themes: a portrait variant whose slides (a dimmed
/// full-bleed copy of the photo behind a framed one at the centre) come in on the slide graph,
/// with a 0.5 s transition and then a still picture; a title: a ribbon panel with one text and
/// the first photo, 2 s; an older theme: a 2 × 2 grid whose loop counts its steps.
/// </summary>
public static class OmbrelTemplates
{
    public const float SlideSeconds = 3, TransitionSeconds = 0.5f, TitleSeconds = 2;

    public static readonly string[] Themes = { "ombrel-crossfade", "ombrel-slide", "ombrel-older-grid" };
    public static readonly string[] Titles = { "ombrel-title-ribbon" };

    /// <summary>The panel colour of the sample title (what a frame of it shows).</summary>
    public static readonly Color RibbonColor = new(0.96f, 0.96f, 0.94f, 1);

    /// <summary>
    /// Needs a case for each entry of Themes and Titles: OmbrelGenerator checks requested names
    /// against those arrays and then calls this, so an entry without a case passes that check and
    /// throws here.
    /// </summary>
    public static SceneObject Build(string name) => name switch
    {
        "ombrel-crossfade" => SlideTheme("OmbrelCrossfade", 3, Crossfade),
        "ombrel-slide" => SlideTheme("OmbrelSlide", 4, SlideIn),
        "ombrel-older-grid" => OlderGrid("OmbrelOlderGrid"),
        "ombrel-title-ribbon" => Ribbon("OmbrelTitleRibbon"),
        _ => throw new InvalidDataException($"no sample Ombrel template is called '{name}'"),
    };

    // ---- slideshow themes -------------------------------------------------------------------------

    delegate IEnumerable<CurveBinding> Transition(int slides, int incoming, int outgoing);

    /// <summary>
    /// The path starts below the portrait template, where the animator sits, and must match the
    /// names SlideTheme gives its objects: slide 2 is "Slides/Slide2".
    /// </summary>
    static string Slide(int k) => "Slides/Slide" + k;

    static SceneObject SlideTheme(string name, int slides, Transition transition)
    {
        var a = new PhotoTemplateAssets();
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.Fill();
        var portrait = Fill("PortraitTemplate", root);
        var landscape = Fill("LandscapeTemplate", root);
        var square = Fill("SquareTemplate", root);
        // Only the portrait variant gets content. The other two stay empty and inactive, but exist
        // so that SlideShowData can refer to all three.
        landscape.SetActive(false);
        square.SetActive(false);
        Picture(Fill("Backdrop", portrait), a.White, new Color(0.06f, 0.05f, 0.09f, 1));
        var holder = Fill("Slides", portrait);
        var managers = new List<ImageManager>();
        for (int k = 0; k < slides; k++)
        {
            var slide = Fill("Slide" + k, holder);
            // Slides start invisible; the transition curves raise the alpha of the one coming in.
            slide.AddComponent<CanvasGroup>(g => g.Alpha = 0);
            var blur = PhotoElement(Fill("Behind", slide), a, new Color(0.35f, 0.35f, 0.38f, 1));
            // The last two numbers are the parent's size: a 620 × 860 card in a 720 × 1280 frame.
            // The photo below is 580 × 820 in that card, which leaves a 20-unit border on each
            // side.
            var card = Place("Card", slide, 0, 0, 620, 860, 720, 1280);
            Picture(card, a.White, new Color(0.98f, 0.97f, 0.95f, 1));
            var photo = PhotoElement(Place("Photo", card, 0, 0, 580, 820, 620, 860), a);
            // Each slide has one manager holding both of its pictures, the backdrop copy first.
            // The list order is the slide order, so entry k belongs to the object "Slide" + k.
            managers.Add(new ImageManager { ImageList = new[] { blur, photo } });
        }
        Picture(Fill("Vignette", portrait), a.Vignette, new Color(0, 0, 0, 0.45f));
        // The lambda fixes the slide count, so the graph only has to supply the incoming and
        // outgoing indices.
        var controller = SlideGraph.Build(name + "-slides", slides, (incoming, outgoing) => transition(slides, incoming, outgoing));
        var animator = portrait.AddComponent<Animator>(x => x.Controller = controller);
        var clock = portrait.AddComponent<SlideShowManager>(m =>
        {
            m.ImageList = managers.ToArray();
            m._Animator = animator;
            m.TotalNoOfImage = slides;
            m.Duration = SlideSeconds;
        });
        portrait.AddComponent<Sonvelo.ImagesManager>(m => m._MySlideShowManager = clock);
        root.AddComponent<Sonvelo.SlideShowData>(d =>
        {
            (d.PortraitTemplate, d.LandscapeTemplate, d.SquareTemplate) = (portrait, landscape, square);
            d.PortraitAnimator = animator;
        });
        return root;
    }

    /// <summary>The slides not taking part are hidden, so a restart never shows an old one.</summary>
    static IEnumerable<CurveBinding> Others(int slides, int incoming, int outgoing)
    {
        // With 4 slides, incoming 2 and outgoing 1, slides 0 and 3 are set to alpha 0. A negative
        // outgoing index matches no slide, so all but the incoming one are hidden.
        for (int j = 0; j < slides; j++)
            if (j != incoming && j != outgoing) yield return Step(Slide(j), "CanvasGroup", "Alpha", (0, 0));
    }

    /// <summary>
    /// The incoming slide fades in while shrinking from 1.06 to its normal size, and the outgoing
    /// one fades out over the same 0.5 s. A negative outgoing index means there is no slide to fade
    /// out.
    /// </summary>
    static IEnumerable<CurveBinding> Crossfade(int slides, int incoming, int outgoing)
    {
        yield return Smooth(Slide(incoming), "CanvasGroup", "Alpha", (0, 0), (TransitionSeconds, 1));
        foreach (var c in Scale(Slide(incoming), (0, 1.06f), (TransitionSeconds, 1))) yield return c;
        if (outgoing >= 0) yield return Smooth(Slide(outgoing), "CanvasGroup", "Alpha", (0, 1), (TransitionSeconds, 0));
        foreach (var c in Others(slides, incoming, outgoing)) yield return c;
    }

    /// <summary>
    /// Moves slides by their horizontal anchors, where 0 to 1 is the full width of the parent. The
    /// incoming slide goes from 1..2, just past the right edge, to 0..1, while the outgoing one
    /// goes from 0..1 to -1..0. Both anchors shift by the same amount over the same time, so a
    /// slide keeps its width and the two stay edge to edge.
    /// </summary>
    static IEnumerable<CurveBinding> SlideIn(int slides, int incoming, int outgoing)
    {
        // Full alpha from the first moment, since the slide starts outside the frame and needs no
        // fade.
        yield return Step(Slide(incoming), "CanvasGroup", "Alpha", (0, 1));
        yield return Smooth(Slide(incoming), "RectTransform", "AnchorMin.x", (0, 1), (TransitionSeconds, 0));
        yield return Smooth(Slide(incoming), "RectTransform", "AnchorMax.x", (0, 2), (TransitionSeconds, 1));
        if (outgoing >= 0)
        {
            // Stays visible while it moves and is hidden only at 0.5 s, once it has left the
            // frame.
            yield return Step(Slide(outgoing), "CanvasGroup", "Alpha", (0, 1), (TransitionSeconds, 0));
            yield return Smooth(Slide(outgoing), "RectTransform", "AnchorMin.x", (0, 0), (TransitionSeconds, -1));
            yield return Smooth(Slide(outgoing), "RectTransform", "AnchorMax.x", (0, 1), (TransitionSeconds, 0));
        }
        foreach (var c in Others(slides, incoming, outgoing)) yield return c;
    }

    // ---- the title ---------------------------------------------------------------------------------

    static SceneObject Ribbon(string name)
    {
        var a = new PhotoTemplateAssets();
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.Fill();
        Picture(Fill("Shade", root), a.White, new Color(0.05f, 0.04f, 0.08f, 1));
        var panel = Place("Panel", root, 0, -80, 720, 300, 720, 1280);
        Picture(panel, a.White, RibbonColor);
        var text = Place("Text", panel, 0, 0, 680, 240, 720, 300).AddComponent<Text>(t =>
        {
            t.Content = "T";
            t.FontSize = 120;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(0.08f, 0.06f, 0.12f, 1);
            t.RaycastTarget = false;
        });
        var frame = Place("PhotoFrame", root, 0, 260, 300, 300, 720, 1280);
        Picture(frame, a.White, RibbonColor);
        var photo = PhotoElement(Place("Photo", frame, 0, 0, 270, 270, 300, 300), a);

        var clip = new AnimationClip(name + "-title", TitleSeconds);
        clip.Curves.Add(Smooth("Panel", "RectTransform", "LocalScale.x", (0, 0), (0.4f, 1)));
        // Held at 0 until 0.5 s, so the text begins to fade in only after the panel has finished
        // opening at 0.4 s; it is fully opaque at 0.8 s.
        clip.Curves.Add(Smooth("Panel/Text", "Text", "Color.a", (0, 0), (0.5f, 0), (0.8f, 1)));
        foreach (var c in Scale("PhotoFrame", (0, 0.6f), (0.5f, 1))) clip.Curves.Add(c);
        clip.AddEvent(TitleSeconds, nameof(TitleAnimation.TitleAnimationEnded));
        // the animator sits on the title's root: its end event reaches TitleAnimation there
        var animator = root.AddComponent<Animator>(x => x.Controller = AnimatorController.ForClip(clip, "Title"));
        root.AddComponent<TitleAnimation>(t =>
        {
            t.titleAnimationClip = clip;
            t.titleThemeAnimator = animator;
            // The placeholder is the same "T" that the text object holds as its content above;
            // keep the two equal.
            t._TitleTextData = new List<Vexa.Ombrel.TextData> { new() { PlaceHolder = "T", _Text = new List<Text> { text } } };
            t._UserImage = new[] { photo };
        });
        return root;
    }

    // ---- the older theme ---------------------------------------------------------------------------

    public const int OlderSlots = 4;
    public const float OlderStepSeconds = 1.5f;

    static SceneObject OlderGrid(string name)
    {
        var a = new PhotoTemplateAssets();
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.Fill();
        Picture(Fill("Backdrop", root), a.White, new Color(0.07f, 0.07f, 0.1f, 1));
        var grid = Fill("ThemeAnimator", root);
        var slots = new List<Image>();
        for (int k = 0; k < OlderSlots; k++)
        {
            // The remainder picks the column and k < 2 the row: slots 0 to 3 sit at (-175, 300),
            // (175, 300), (-175, -300) and (175, -300). Cells 330 wide leave a gap of 20 between
            // the columns and 20 at each side of the 720 frame.
            float cx = k % 2 == 0 ? -175 : 175, cy = k < 2 ? 300 : -300;
            var cell = Place("Slot" + k, grid, cx, cy, 330, 560, 720, 1280);
            Picture(cell, a.White, new Color(0.95f, 0.95f, 0.95f, 1));
            slots.Add(PhotoElement(Place("Photo", cell, 0, 0, 310, 540, 330, 560), a));
        }
        var clip = new AnimationClip(name + "-step", OlderStepSeconds, loop: true);
        // Even slots grow to 1.04 and odd ones shrink to 0.96 by 0.75 s. All are back at 1 at 1.5
        // s, so the loop restarts without a jump.
        for (int k = 0; k < OlderSlots; k++)
            foreach (var c in Scale("Slot" + k, (0, 1), (OlderStepSeconds / 2, k % 2 == 0 ? 1.04f : 0.96f), (OlderStepSeconds, 1))) clip.Curves.Add(c);
        // Raised at the end of the step and handled by the ImageList, which must therefore sit on
        // the same object as the animator.
        clip.AddEvent(OlderStepSeconds, nameof(ImageList.ImageAnimationStep));
        grid.AddComponent<Animator>(x => x.Controller = AnimatorController.ForClip(clip, "Step"));
        grid.AddComponent<ImageList>(l => l.animationImageList = slots);
        root.AddComponent<ImageAnimation>(i =>
        {
            i.themeAnimator = grid;
            i.animClip = clip;
        });
        return root;
    }
}
