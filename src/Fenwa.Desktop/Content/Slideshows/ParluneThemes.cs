/*
 * Builds the scene objects of the sample Parlune themes from tables of positions and clip lengths.
 * Build picks a builder by object name; the builder makes a root with a theme script, places
 * framed photo slots and text lines, and hands the script references to them. Breathe writes the
 * motion into the clips and Chain wraps the same clips in an animator, so objects, curves and
 * script have to agree on names and list order. The two birthday themes share one builder; the
 * variants come from one loop over colour and shape.
 */
using System.Numerics;
using Fenwa.Desktop.Content.PhotoTemplates;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Parlune;
using static Fenwa.Desktop.Content.PhotoTemplates.PhotoTemplateKit;

namespace Fenwa.Desktop.Content.Slideshows;

/// <summary>
/// The sample Parlune themes: "VariantTheme" with its six colour variants (square, portrait and
/// landscape on white, then on black), and the birthday themes "Birthday" and "BirthdaySpecial"
/// with name, day and month texts. Their clips animate colour and scale only, so every slot keeps
/// its centre.
/// </summary>
public static class ParluneThemes
{
    /// <summary>Bundle name and template object names of each sample.</summary>
    public static readonly (string Bundle, string[] Objects)[] Samples =
    {
        ("parlune-variants", new[] { "VariantTheme" }),
        ("parlune-birthday", new[] { "Birthday", "BirthdaySpecial" }),
    };

    /// <summary>Lengths of a variant's three clips, in seconds.</summary>
    public static readonly float[] VariantClips = { 4.0f, 5.5f, 2.7f };

    /// <summary>Lengths of the birthday themes' three clips, in seconds.</summary>
    public static readonly float[] BirthdayClips = { 1.5f, 2f, 2.5f };

    public static readonly float[] BirthdayPhotoLengths = { 2, 3 };

    /// <summary>Where the slots of each variant shape sit: centre and size in its frame.</summary>
    public static readonly (string Shape, float Width, float Height, (float X, float Y, float W, float H)[] Slots, (float X, float Y, float W, float H)[] Lines)[] Shapes =
    {
        ("Square", 720, 720,
            new[] { (-235f, 30f, 220f, 400f), (0f, 30f, 220f, 400f), (235f, 30f, 220f, 400f) },
            new[] { (0f, 300f, 660f, 60f), (0f, -235f, 660f, 50f), (0f, -295f, 660f, 50f) }),
        ("Portrait", 720, 1280,
            new[] { (-172f, 345f, 330f, 360f), (172f, 345f, 330f, 360f), (-172f, -35f, 330f, 360f), (172f, -35f, 330f, 360f), (0f, -355f, 674f, 240f) },
            new[] { (0f, 575f, 660f, 70f), (0f, -520f, 660f, 60f), (0f, -590f, 660f, 60f) }),
        ("Landscape", 1280, 720,
            new[] { (-465f, 30f, 290f, 400f), (-155f, 30f, 290f, 400f), (155f, 30f, 290f, 400f), (465f, 30f, 290f, 400f) },
            new[] { (0f, 290f, 1200f, 60f), (0f, -240f, 1200f, 50f), (0f, -300f, 1200f, 50f) }),
    };

    /// <summary>The birthday theme's boxes in its portrait frame.</summary>
    public static readonly (float X, float Y, float W, float H)[] BirthdaySlots =
    {
        (-180, 300, 300, 340), (180, 300, 300, 340), (-180, -70, 300, 340), (180, -70, 300, 340), (-180, -380, 300, 220),
    };
    /// <summary>
    /// The sixth cell of the two-by-three grid whose other five are in BirthdaySlots. It is kept
    /// apart because it becomes fadeImg, which is not in VideoImg and gets no curves.
    /// </summary>
    public static readonly (float X, float Y, float W, float H) BirthdayFade = (180, -380, 300, 220);
    public static readonly (float X, float Y, float W, float H) BirthdayName = (0, 545, 600, 70);
    /// <summary>
    /// Two boxes for the day: a large one left of the month and a small one above the name. Text
    /// size follows the height, so 70 gives 52.5 and 40 gives 30.
    /// </summary>
    public static readonly (float X, float Y, float W, float H)[] BirthdayDays = { (-180, -550, 300, 70), (0, 610, 200, 40) };
    public static readonly (float X, float Y, float W, float H) BirthdayMonth = (180, -550, 300, 70);

    /// <summary>
    /// Names match exactly, case included, and a name added to Samples needs an arm here too, or it
    /// ends in the exception.
    /// </summary>
    public static SceneObject Build(string objectName) => objectName switch
    {
        "VariantTheme" => Variants(objectName),
        "Birthday" => Birthday(objectName, special: false),
        "BirthdaySpecial" => Birthday(objectName, special: true),
        _ => throw new InvalidDataException($"no sample Parlune theme is called '{objectName}'"),
    };

    /// <summary>
    /// Made once per theme root, so the pictures of one theme share the same two sprites instead of
    /// painting a texture for each.
    /// </summary>
    sealed class Assets
    {
        public Sprite White { get; } = PhotoArt.Whole(Art.White());
        public Sprite Placeholder { get; } = PhotoArt.Whole(PhotoArt.Placeholder());
    }

    // ---- colour variants ------------------------------------------------------------------------

    static SceneObject Variants(string name)
    {
        var a = new Assets();
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.Fill();
        var script = root.AddComponent<BWThemeImageLoop>();
        script.isBlackTheme = true;
        var roots = new List<SceneObject>();
        var images = new List<Parlune.ImageManager>();
        var texts = new List<ThemeTextList>();
        var anims = new List<ThemeAnim>();
        // White comes first, then black, each in the order of Shapes: 0 to 2 are Square_White,
        // Portrait_White and Landscape_White, 3 to 5 their black counterparts. Each pass adds one
        // entry to all four lists, so an index means the same variant in AllTheme, ImageList,
        // ThemeText and storyAnim.
        foreach (bool black in new[] { false, true })
            foreach (var shape in Shapes)
            {
                var v = Fill(shape.Shape + (black ? "_Black" : "_White"), root);
                var ink = black ? Color.White : Color.Black;
                Picture(Fill("Background", v), a.White, black ? new Color(0.04f, 0.04f, 0.05f) : new Color(0.97f, 0.97f, 0.96f));
                var slots = new List<Image>();
                // Each variant needs clips of its own, because Breathe fills them with curves for
                // that variant's slots: three, five or four of them.
                var clips = VariantClips.Select((len, k) => new AnimationClip($"{v.Name}-{k}", len)).ToArray();
                for (int i = 0; i < shape.Slots.Length; i++)
                {
                    var (x, y, w, h) = shape.Slots[i];
                    // The frame is 16 larger than the slot on the same centre, which leaves a
                    // border of 8 on each side: 220 by 400 becomes 236 by 416. It is placed before
                    // the slot so that it lies behind the photo.
                    var frame = Place($"Frame{i}", v, x, y, w + 16, h + 16, shape.Width, shape.Height);
                    Picture(frame, a.White, ink);
                    var slot = Place($"Slot{i}", v, x, y, w, h, shape.Width, shape.Height);
                    slots.Add(PhotoSlot(slot, a));
                    // The curves find their objects by name, so these strings have to equal the
                    // names given to Place above.
                    Breathe(clips, $"Slot{i}", $"Frame{i}", i);
                }
                var lines = new List<Text>();
                for (int i = 0; i < shape.Lines.Length; i++)
                {
                    var (x, y, w, h) = shape.Lines[i];
                    lines.Add(Line(Place($"Line{i + 1}", v, x, y, w, h, shape.Width, shape.Height), $"Line {i + 1}", ink, h * 0.7f));
                }
                // The animator sits on the variant, not the root, since the curve paths name the
                // variant's children and the same names recur in all six variants.
                var animator = v.AddComponent<Animator>(an => an.Controller = Chain(v.Name, clips));
                roots.Add(v);
                images.Add(new Parlune.ImageManager { Images = slots.ToArray() });
                texts.Add(new ThemeTextList { _Text = lines.ToArray() });
                anims.Add(new ThemeAnim { AnimClip = clips, Anim = animator });
                v.SetActive(shape.Shape == "Portrait" && !black);
            }
        script.AllTheme = roots.ToArray();
        script.ImageList = images.ToArray();
        script.ThemeText = texts.ToArray();
        script.storyAnim = anims.ToArray();
        return root;
    }

    /// <summary>A slot's photo gently grows and its frame flashes, each clip at its own pace; centres stay where they are.</summary>
    static void Breathe(AnimationClip[] clips, string slot, string frame, int i)
    {
        foreach (var clip in clips)
        {
            // The delay d is 0, 0.15 or 0.3 by slot, so neighbours don't move in step. Key times
            // must rise: 0.5 + d has to stay below t - 0.3, so a clip must be longer than 1.1
            // seconds. The shortest, 1.5, gives 0.8 and 1.2 for the largest d.
            float t = clip.Length, d = 0.15f * (i % 3);
            foreach (var c in Scale(slot, (0, 0.94f), (0.6f + d, 1), (t, 1))) clip.Curves.Add(c);
            // The flash ends at the 0.35 alpha it starts from, so the frame doesn't jump when the
            // next clip begins.
            clip.Curves.Add(Smooth(frame, "Image", "Color.a", (0, 0.35f), (0.5f + d, 1), (t - 0.3f, 1), (t, 0.35f)));
        }
    }

    /// <summary>Clips played one after the other, the last held.</summary>
    static AnimatorController Chain(string name, AnimationClip[] clips)
    {
        var c = new AnimatorController(name);
        var layer = new AnimatorLayer("Base");
        for (int k = 0; k < clips.Length; k++)
        {
            // A state names its clip instead of holding it, so the clip must also be in the
            // controller's list.
            c.Clips.Add(clips[k]);
            var state = new AnimatorState(k.ToString(System.Globalization.CultureInfo.InvariantCulture), clips[k].Name, loop: false);
            // States are named by index, and each but the last moves on to index + 1 when its clip
            // has run: 0 to 1, then 1 to 2. The target is only a string, so it must be formatted
            // like the state name.
            if (k + 1 < clips.Length) state.AddTransition(AnimatorTransition.AfterExitTime((k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            layer.States.Add(state);
        }
        c.Layers.Add(layer);
        return c;
    }

    static Image PhotoSlot(SceneObject on, Assets a) =>
        on.AddComponent<Image>(i =>
        {
            i.Sprite = a.Placeholder;
            i.CropToFill = true;
            i.RaycastTarget = false;
        });

    static Text Line(SceneObject on, string content, Color color, float size) =>
        on.AddComponent<Text>(t =>
        {
            t.Content = content;
            t.Color = color;
            t.FontSize = size;
            t.Alignment = TextAnchor.MiddleCenter;
            t.RaycastTarget = false;
        });

    // ---- birthdays --------------------------------------------------------------------------------

    static SceneObject Birthday(string name, bool special)
    {
        var a = new Assets();
        const float W = 720, H = 1280;
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.Fill();
        var script = root.AddComponent<VideoImageLoop>();
        script.isSpecialTheme = special;
        script.imgLength = BirthdayPhotoLengths.ToArray();
        var background = Picture(Fill("Background", root), a.White, special ? new Color(0.12f, 0.16f, 0.3f) : new Color(0.26f, 0.1f, 0.32f));
        script.bgImage = background;
        var clips = BirthdayClips.Select((len, k) => new AnimationClip($"{name}-{k}", len)).ToArray();
        var slots = new List<Image>();
        for (int i = 0; i < BirthdaySlots.Length; i++)
        {
            var (x, y, w, h) = BirthdaySlots[i];
            Picture(Place($"Frame{i}", root, x, y, w + 14, h + 14, W, H), a.White, new Color(1, 0.85f, 0.4f));
            var slot = PhotoSlot(Place($"VideoImg{i}", root, x, y, w, h, W, H), a);
            // a strip along the slot's foot repeats its picture
            Picture(Box("Strip", slot.SceneObject, new Vector2(0, 0), new Vector2(1, 0.1f)), a.Placeholder, new Color(1, 1, 1, 0.8f), crop: true);
            slots.Add(slot);
            Breathe(clips, $"VideoImg{i}", $"Frame{i}", i);
        }
        {
            // The braces keep x, y, w and h local, since the same names at method level would
            // clash with those in the loop above.
            var (x, y, w, h) = BirthdayFade;
            Picture(Place("FadeFrame", root, x, y, w + 14, h + 14, W, H), a.White, new Color(1, 0.85f, 0.4f));
            script.fadeImg = PhotoSlot(Place("fadeImg", root, x, y, w, h, W, H), a);
        }
        var gold = new Color(1, 0.88f, 0.55f);
        var (nx, ny, nw, nh) = BirthdayName;
        script.YourName_BDay_video = new[] { Line(Place("Name", root, nx, ny, nw, nh, W, H), "Your Name", gold, 52) };
        script.Date_Bday_video = BirthdayDays.Select((d, i) => Line(Place($"Day{i}", root, d.X, d.Y, d.W, d.H, W, H), "1", Color.White, d.H * 0.75f)).ToArray();
        var (mx, my, mw, mh) = BirthdayMonth;
        script.Month_Bday_video = new[] { Line(Place("Month", root, mx, my, mw, mh, W, H), "January", Color.White, 48) };
        script.VideoImg = slots.ToArray();
        script.anim = clips;
        // The animator goes on the root because the curves name the root's children, and it runs
        // the same clip objects that script.anim holds.
        script.MainpreviewAnim = root.AddComponent<Animator>(an => an.Controller = Chain(name, clips));
        return root;
    }
}
