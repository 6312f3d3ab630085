using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Sonvelo;
using Vexa.Ombrel;
using OmbrelText = Vexa.Ombrel.TextData;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>Small Ombrel themes and titles made in code, as template objects or bundles.</summary>
public static class OmbrelFixtures
{
    /// <summary>A theme: root with the variants, a portrait one with <paramref name="slides"/> one-image slides, the scripts and the slide graph.</summary>
    public static SceneObject Theme(string name = "Theme", int slides = 3, float interval = 3, bool scripts = true)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        var portrait = new SceneObject("Portrait", rect: true, parent: root, inWorld: false);
        var landscape = new SceneObject("Landscape", rect: true, parent: root, inWorld: false);
        var square = new SceneObject("Square", rect: true, parent: root, inWorld: false);
        root.AddComponent<Sonvelo.SlideShowData>(d => (d.PortraitTemplate, d.LandscapeTemplate, d.SquareTemplate) = (portrait, landscape, square));
        if (!scripts) return root;
        var images = Enumerable.Range(0, slides)
            .Select(k => new SceneObject("Slide" + k, rect: true, parent: portrait, inWorld: false).AddComponent<Image>())
            .ToArray();
        var animator = portrait.AddComponent<Animator>(a => a.Controller = SlideGraph.Build(name + "-slides", slides, (_, _) => Array.Empty<CurveBinding>()));
        var clock = portrait.AddComponent<SlideShowManager>(m =>
        {
            m._Animator = animator;
            m.TotalNoOfImage = slides;
            m.Duration = interval;
            m.ImageList = images.Select(i => new ImageManager { ImageList = new[] { i } }).ToArray();
        });
        portrait.AddComponent<Sonvelo.ImagesManager>(m => m._MySlideShowManager = clock);
        return root;
    }

    /// <summary>A title of <paramref name="length"/> s whose clip ends with the end event, with text entries and one photo image.</summary>
    public static SceneObject Title(string name = "Title", float length = 2, params string[] placeholders)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        // the animator sits on the title's root, so its end event reaches TitleAnimation
        var anim = root;
        var clip = new AnimationClip(name + "-clip", length).AddEvent(length, nameof(TitleAnimation.TitleAnimationEnded));
        var animator = anim.AddComponent<Animator>(a => a.Controller = AnimatorController.ForClip(clip));
        var photo = new SceneObject("Photo", rect: true, parent: anim, inWorld: false).AddComponent<Image>();
        var entries = placeholders.Select((p, i) => new OmbrelText
        {
            PlaceHolder = p,
            _Text = new List<Text> { new SceneObject("Text" + i, rect: true, parent: anim, inWorld: false).AddComponent<Text>(t => t.Content = p) },
        }).ToList();
        root.AddComponent<TitleAnimation>(t =>
        {
            t.titleAnimationClip = clip;
            t.titleThemeAnimator = animator;
            t._TitleTextData = entries;
            t._UserImage = new[] { photo };
        });
        return root;
    }

    /// <summary>Writes <paramref name="template"/> as the main asset of a bundle in <paramref name="dir"/>.</summary>
    public static string Bundle(string dir, SceneObject template, bool main = true)
    {
        var path = Path.Combine(dir, template.Name + "-" + Guid.NewGuid().ToString("N")[..6] + ".fbundle");
        var writer = new BundleWriter(template.Name);
        if (main) writer.AddMainObject(template);
        else writer.AddObject(template);
        writer.Save(path);
        return path;
    }

    public static List<Sprite> Photos(int n) =>
        Enumerable.Range(0, n).Select(i => Sprite.Whole(Texture2D.Solid(4, 4, new Color(i / 10f, 0, 0, 1)))).ToList();
}

/// <summary>An older image theme: the count-keeping root and an animator object with its photo slots.</summary>
public static class OlderThemeFixture
{
    public static SceneObject Build(string name = "Older", int slots = 4, bool countingEvent = false)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        var anim = new SceneObject("ThemeAnimator", rect: true, parent: root, inWorld: false);
        var clip = new AnimationClip(name + "-step", 1, loop: true);
        if (countingEvent) clip.AddEvent(1, nameof(ImageList.ImageAnimationStep));
        anim.AddComponent<Animator>(a => a.Controller = AnimatorController.ForClip(clip));
        var images = Enumerable.Range(0, slots).Select(k => new SceneObject("Slot" + k, rect: true, parent: anim, inWorld: false).AddComponent<Image>()).ToList();
        anim.AddComponent<ImageList>(l => l.animationImageList = images);
        root.AddComponent<ImageAnimation>(i =>
        {
            i.themeAnimator = anim;
            i.animClip = clip;
        });
        return root;
    }
}
