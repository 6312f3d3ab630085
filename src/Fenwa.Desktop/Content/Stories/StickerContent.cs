/*
 * Draws and writes the sticker, text template, text look and letter animation bundles, and beside
 * them two fonts and two pattern pictures. Outputs names the eight files, and Generate rebuilds
 * them all as soon as one is out of date. Small builders each return a scene object, Save packs a
 * group of them into one bundle, and Paint turns a colour function into a texture. Curve paths are
 * relative to the object that carries the animator. The JSON source is not read here: its presence
 * switches the content on, and its path goes into the up-to-date check.
 */
using System.Numerics;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;

namespace Fenwa.Desktop.Content.Stories;

/// <summary>
/// What the story editor's sticker and text panels offer, drawn in code: stickers (a still one,
/// a spinning one, one with a text place), free-text templates, text looks (own font, colour,
/// style and gradient), letter animations, two fonts and two picture fills. Listed in
/// content/stories/stickers.json; rebuilt when older than that file or the program.
/// </summary>
public sealed class StickerContent(string sourceFile) : IContentGenerator
{
    public const string SourceFile = "stories/stickers.json";
    public const string Stickers = "stickers", TextTemplates = "text-templates", Looks = "text-looks", Animations = "text-animations";
    public const string FontFolder = "fonts", PatternFolder = "patterns";
    /// <summary>
    /// Order matters: Generate takes index 0 as the serif and index 1 as the mono font for the
    /// looks.
    /// </summary>
    public static readonly string[] Fonts = { "DejaVuSerif-Bold.ttf", "DejaVuSansMono.ttf" };
    /// <summary>
    /// Index 0 is painted by Stripes and 1 by Dots, so a new name here also needs its own write in
    /// Generate.
    /// </summary>
    public static readonly string[] Patterns = { "stripes.png", "dots.png" };
    const string SystemFonts = "/usr/share/fonts/truetype/dejavu";

    /// <summary>The stickers and the marker hue each one shows.</summary>
    public static readonly (string Name, int Marker)[] StickerHues = { ("sticker-still", 2), ("sticker-spin", 5), ("sticker-label", 6) };

    public string Kind => "bundle";
    public string Name => "story stickers and texts";

    /// <summary>
    /// Generate checks exactly this list, so a file it writes but doesn't list here would not cause
    /// a rebuild when missing.
    /// </summary>
    public IReadOnlyList<ContentItem> Outputs(string outDir) =>
        new[] { Stickers, TextTemplates, Looks, Animations }.Select(n => new ContentItem("bundle", n, ThemeGenerator.BundleFile(outDir, n)))
            .Concat(Fonts.Select(f => new ContentItem("font", f, Path.Combine(outDir, FontFolder, f))))
            .Concat(Patterns.Select(p => new ContentItem("pattern", p, Path.Combine(outDir, PatternFolder, p))))
            .ToArray();

    public bool Generate(string outDir)
    {
        var items = Outputs(outDir);
        if (items.All(i => ThemeGenerator.IsUpToDate(i.Path, sourceFile))) return false;
        ContentPipeline.RegisterTypes();
        Directory.CreateDirectory(Path.Combine(outDir, FontFolder));
        Directory.CreateDirectory(Path.Combine(outDir, PatternFolder));
        foreach (var f in Fonts)
        {
            var from = Path.Combine(SystemFonts, f);
            if (!File.Exists(from)) throw new InvalidOperationException($"the font {from} is missing: install fonts-dejavu-core");
            var to = Path.Combine(outDir, FontFolder, f);
            File.Copy(from, to, overwrite: true);
            // a copy keeps the system file's date; the build dates it now
            File.SetLastWriteTimeUtc(to, DateTime.UtcNow);
        }
        File.WriteAllBytes(Path.Combine(outDir, PatternFolder, Patterns[0]), ImageCodec.Encode(Stripes()));
        File.WriteAllBytes(Path.Combine(outDir, PatternFolder, Patterns[1]), ImageCodec.Encode(Dots()));

        Save(outDir, Stickers, StickerObjects());
        Save(outDir, TextTemplates, new[] { TextTemplate("text-plain", 64, Color.White), TextTemplate("text-bold", 72, new Color(1, 0.95f, 0.6f, 1)) });
        var serif = FontAsset.FromFile(Path.Combine(SystemFonts, Fonts[0])) ?? throw new InvalidOperationException("DejaVu Serif Bold cannot be read");
        var mono = FontAsset.FromFile(Path.Combine(SystemFonts, Fonts[1])) ?? throw new InvalidOperationException("DejaVu Sans Mono cannot be read");
        var looks = new BundleWriter(Looks);
        looks.AddObject(Look("look-serif", serif, FontStyles.Bold, new Color(1, 0.85f, 0.3f, 1), new Color(1, 0.5f, 0.1f, 1)));
        looks.AddObject(Look("look-mono", mono, FontStyles.Italic, new Color(0.4f, 1, 1, 1), new Color(0.2f, 0.4f, 1, 1)));
        looks.Save(ThemeGenerator.BundleFile(outDir, Looks));
        Save(outDir, Animations, AnimationObjects());
        return true;
    }

    /// <summary>The sample stickers, in <see cref="StickerHues"/> order.</summary>
    internal static IEnumerable<SceneObject> StickerObjects() => StickerHues.Select(s => Sticker(s.Name, s.Marker));

    /// <summary>The letter animations, each an object named after it.</summary>
    internal static SceneObject[] AnimationObjects() =>
        new[] { Animation("anim-fade", Fade, group: true), Animation("anim-slide", Slide, group: true), LetterPop() };

    static void Save(string outDir, string name, IEnumerable<SceneObject> objects)
    {
        var w = new BundleWriter(name);
        foreach (var o in objects) w.AddObject(o);
        w.Save(ThemeGenerator.BundleFile(outDir, name));
    }

    public static Color Marker(int n)
    {
        var c = SamplePhotos.MarkerColor(n);
        return Color.FromBytes(c.Red, c.Green, c.Blue);
    }

    static SceneObject Sticker(string name, int marker)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.SetSize(new Vector2(180, 180));
        // The picture sits on a child so that spinning it leaves the root's own transform, and a
        // label beside it, unturned.
        var body = new SceneObject("Body", rect: true, parent: root, inWorld: false);
        body.RectTransform!.SetSize(new Vector2(180, 180));
        body.AddComponent<Image>(i => { i.Sprite = Sprite.Whole(Star(Marker(marker))); i.RaycastTarget = false; });
        var data = root.AddComponent<StickerData>(d => d._StickerObject = body);
        if (name == "sticker-spin")
        {
            // One turn in 2 seconds, with -180 degrees at 1 second. 0 and -360 look alike, so the
            // loop has no visible jump. The path Body is relative to the root, which carries the
            // animator.
            var clip = new AnimationClip("spin", 2, loop: true).AddCurve("Body", "Transform", "LocalEulerAngles.z", AnimationCurve.Linear(0, 0, 2, -360));
            var c = new AnimatorController(name);
            c.Clips.Add(clip);
            c.Layers.Add(new AnimatorLayer("Base", "spin").AddState(new AnimatorState("spin", "spin")));
            data._Animator = root.AddComponent<Animator>(a => a.Controller = c);
        }
        if (name == "sticker-label")
        {
            var label = new SceneObject("Label", rect: true, parent: root, inWorld: false);
            label.RectTransform!.SetSize(new Vector2(170, 50));
            var t = label.AddComponent<SdfText>(x => { x.Text = "Hello"; x.FontSize = 36; x.Alignment = TextAlignment.MiddleCenter; x.Color = Color.Black; x.RaycastTarget = false; });
            // PlaceHolder repeats the text the label starts with, and _Glyphra points at the
            // component that shows it; change both strings together.
            data._Text.Add(new TextDetails { PlaceHolder = "Hello", _Glyphra = { t } });
        }
        return root;
    }

    /// <summary>A free-text template: the text object first (text, animator with "animspeed", canvas group).</summary>
    static SceneObject TextTemplate(string name, float size, Color colour)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.SetSize(new Vector2(400, 120));
        var text = new SceneObject("Text", rect: true, parent: root, inWorld: false);
        text.RectTransform!.SetSize(new Vector2(400, 120));
        text.AddComponent<SdfText>(t =>
        {
            t.Text = "Text";
            t.FontSize = size;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = colour;
            t.RaycastTarget = false;
        });
        var c = new AnimatorController(name);
        c.AddParameter(TextStyleSpeed, AnimatorParameterType.Float);
        // [^1] is the parameter just added, so this has to follow AddParameter directly. The
        // default of 1 plays the state at its normal speed until something sets animspeed.
        c.Parameters[^1].DefaultFloat = 1;
        // A clip without curves moves nothing, but gives the controller a state for the speed
        // parameter to act on.
        c.Clips.Add(new AnimationClip("Still", 1, loop: true));
        c.Layers.Add(new AnimatorLayer("Base", "Still").AddState(new AnimatorState("Still", "Still") { SpeedParameter = TextStyleSpeed }));
        text.AddComponent<Animator>(a => a.Controller = c);
        text.AddComponent<CanvasGroup>();
        return root;
    }

    /// <summary>
    /// Templates and letter animations must use the same parameter name, so that code setting the
    /// speed works with either controller.
    /// </summary>
    const string TextStyleSpeed = "animspeed";

    static SceneObject Look(string name, FontAsset font, FontStyles style, Color top, Color bottom)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.SetSize(new Vector2(400, 120));
        root.AddComponent<SdfText>(t =>
        {
            t.Text = name;
            t.Font = font;
            t.FontStyle = style;
            t.Color = top;
            t.EnableVertexGradient = true;
            t.ColorGradient = new VertexGradient(top, top, bottom, bottom);
        });
        return root;
    }

    /// <summary>
    /// The empty path means the object with the animator, which therefore needs a CanvasGroup.
    /// Alpha goes 0.2, 1, 0.2, passing 0.6 at half a second, and ends where it starts so that the
    /// loop is smooth.
    /// </summary>
    static void Fade(AnimationClip clip) => clip.AddCurve("", "CanvasGroup", "Alpha", AnimationCurve.Of(KeyInterpolation.Linear, (0, 0.2f), (1, 1), (2, 0.2f)));

    /// <summary>
    /// Runs from -60 through 0 at half a second to 60, then back; the first and last keys match so
    /// the loop doesn't jump.
    /// </summary>
    static void Slide(AnimationClip clip) => clip.AddCurve("", "Transform", "LocalPosition.x", AnimationCurve.Of(KeyInterpolation.Linear, (0, -60), (1, 60), (2, -60)));

    /// <summary>A letter animation: the object's first child carries the controller (and a canvas group when <paramref name="group"/>).</summary>
    static SceneObject Animation(string name, Action<AnimationClip> curves, bool group)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        var child = new SceneObject("Anim", rect: true, parent: root, inWorld: false);
        var clip = new AnimationClip(name, 2, loop: true);
        // the curves address the object the animator ends up on: the text
        curves(clip);
        var c = new AnimatorController(name);
        c.AddParameter(TextStyleSpeed, AnimatorParameterType.Float);
        c.Parameters[^1].DefaultFloat = 1;
        c.Clips.Add(clip);
        c.Layers.Add(new AnimatorLayer("Base", name).AddState(new AnimatorState(name, name) { SpeedParameter = TextStyleSpeed }));
        child.AddComponent<Animator>(a => a.Controller = c);
        if (group) child.AddComponent<CanvasGroup>();
        return root;
    }

    /// <summary>The letter pop: a per-letter scale look replayed each time the text shows; no canvas group.</summary>
    static SceneObject LetterPop()
    {
        var root = Animation("anim-letter-pop", clip => clip.AddCurve("", "Transform", "LocalScale.y", AnimationCurve.Of(KeyInterpolation.Linear, (0, 1), (1, 1.15f), (2, 1))), group: false);
        // Child 0 is Anim, the only child Animation makes and the one with the animator, so the
        // letter scripts land beside it.
        var child = root.GetChild(0);
        child.AddComponent<LetterAnimation>(l => l.Look = "scale");
        child.AddComponent<LetrixReplayTextAnim>();
        return root;
    }

    /// <summary>
    /// Calls at for each pixel of an n by n square, row by row, and packs four bytes in the order
    /// R, G, B, A. Pixel (1, 2) of a 64 wide picture starts at byte (2 * 64 + 1) * 4 = 516.
    /// </summary>
    static Texture2D Paint(int n, Func<int, int, Color> at)
    {
        var rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = at(x, y);
                int i = (y * n + x) * 4;
                // Channels must lie in 0 to 1. The cast drops the fraction, so 0.3 becomes 76, and
                // values outside the range are not clamped.
                rgba[i] = (byte)(c.R * 255); rgba[i + 1] = (byte)(c.G * 255); rgba[i + 2] = (byte)(c.B * 255); rgba[i + 3] = (byte)(c.A * 255);
            }
        return new Texture2D(n, n, rgba);
    }

    /// <summary>A five-pointed star of one hue; its middle is the plain hue for pixel checks.</summary>
    static Texture2D Star(Color hue) => Paint(128, (x, y) =>
    {
        float dx = (x + 0.5f) / 128 * 2 - 1, dy = (y + 0.5f) / 128 * 2 - 1;
        float r = MathF.Sqrt(dx * dx + dy * dy), a = MathF.Atan2(dy, dx);
        // The edge radius swings between 0.32 and 0.92 five times round, which makes the points.
        // Pixels within 0.32 of the centre get the hue at every angle; those past the edge are
        // transparent.
        return r <= 0.62f + 0.3f * MathF.Cos(5 * a) ? hue : new Color(0, 0, 0, 0);
    });

    /// <summary>
    /// Diagonal bands 8 wide: x + y from 0 to 7 is red, 8 to 15 white. The pattern repeats every 16
    /// and 64 is a multiple of that, so tiles join without a seam.
    /// </summary>
    internal static Texture2D Stripes() => Paint(64, (x, y) => ((x + y) / 8) % 2 == 0 ? new Color(1, 0.3f, 0.3f, 1) : Color.White);

    static Texture2D Dots() => Paint(64, (x, y) =>
    {
        // The picture is a 4 by 4 grid of 16 pixel cells, each dot centred at 7.5, between the two
        // middle pixels. Distances are compared squared, so 25 means a radius of 5.
        float dx = x % 16 - 7.5f, dy = y % 16 - 7.5f;
        return dx * dx + dy * dy < 25 ? new Color(0.2f, 0.4f, 1, 1) : Color.White;
    });

    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        return File.Exists(file) ? new IContentGenerator[] { new StickerContent(file) } : Array.Empty<IContentGenerator>();
    }
}
