/*
 * Builds the sample filter templates as scene objects. Build picks a layout and a matching idle
 * animation by name, and Make runs that layout once per frame size, under three sibling roots that
 * share one FilterData, one looping clip and one Animator. A layout creates its objects, attaches
 * the beat effects and returns the images that take the user's photos. The idle curves find their
 * targets by path, so an object renamed or moved in a layout must be changed in its idle method
 * too.
 */
using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa.FilterAndTrandition;
using static Fenwa.Desktop.Content.PhotoTemplates.PhotoTemplateKit;

namespace Fenwa.Desktop.Content.PhotoTemplates;

/// <summary>
/// The sample filter templates: one photo framed three ways, each with a root per frame size, an
/// idle animation in state "0" and effects that pulse with the beat.
/// </summary>
public static class FilterTemplates
{
    /// <summary>Bundle name and template object name of each sample filter.</summary>
    public static readonly (string Bundle, string Object)[] Samples =
    {
        ("filter-polaroid", "Polaroid"),
        ("filter-light-leak", "LightLeak"),
        ("filter-split-tone", "SplitTone"),
    };

    /// <summary>
    /// The names must match the Object entries in Samples; an unknown one throws. KenBurns fits
    /// only layouts that contain Pulse/Zoom, which LightLeak and SplitTone do and Polaroid does
    /// not.
    /// </summary>
    public static SceneObject Build(string objectName, PhotoTemplateAssets a) => objectName switch
    {
        "Polaroid" => Make(objectName, a, Polaroid, PolaroidIdle),
        "LightLeak" => Make(objectName, a, LightLeak, KenBurns),
        "SplitTone" => Make(objectName, a, SplitTone, KenBurns),
        _ => throw new InvalidDataException($"no sample filter template is called '{objectName}'"),
    };

    /// <summary>
    /// In the order of Frames: Make pairs the two by index, then assigns children 0, 1 and 2 to the
    /// FilterData fields of the same names. The names also begin the curve paths.
    /// </summary>
    static readonly string[] RootNames = { "Portrait", "InstaPortrait", "Square" };

    /// <summary>
    /// Fills one root for a frame of w by h and returns its photo images, in the order they are to
    /// appear in FilterData.
    /// </summary>
    delegate List<Image> Layout(FilterData data, SceneObject root, float w, float h, PhotoTemplateAssets a);

    static SceneObject Make(string name, PhotoTemplateAssets a, Layout layout, Func<string, IEnumerable<CurveBinding>> idle)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.Fill();
        var data = root.AddComponent<FilterData>();
        Sampler(root);
        var lists = new List<FilterData.UserImageList[]>();
        // One clip holds the curves of the three roots; the root name at the start of a path keeps
        // them apart.
        var clip = new AnimationClip("idle", 0, loop: true);
        for (int i = 0; i < Frames.Length; i++)
        {
            var r = Fill(RootNames[i], root);
            var photos = layout(data, r, Frames[i].Width, Frames[i].Height, a);
            // Each image gets a list of its own, so Polaroid yields two lists per frame size,
            // backdrop then window, and the other layouts one.
            lists.Add(photos.Select(p => new FilterData.UserImageList { _Images = new[] { p } }).ToArray());
            clip.Curves.AddRange(idle(RootNames[i]));
        }
        (data.Portrait, data.InstaPortrait, data.Square) = (root.GetChild(0), root.GetChild(1), root.GetChild(2));
        (data._ImageLists_Portrait, data._ImageLists_InstaPortrait, data._ImageLists_Square) = (lists[0], lists[1], lists[2]);
        data._MyAnimator = root.AddComponent<Animator>(an => an.Controller = AnimatorController.ForClip(clip, "0"));
        return root;
    }

    // ---- a framed instant photo ----------------------------------------------------------------

    static List<Image> Polaroid(FilterData data, SceneObject root, float w, float h, PhotoTemplateAssets a)
    {
        var backdrop = Fill("Backdrop", root);
        // The same photo element again, tinted dark so that it serves as a background to the card.
        var back = PhotoElement(Fill("Photo", backdrop), a, new Color(0.42f, 0.4f, 0.44f));
        Picture(Fill("Shade", root), a.Vignette, new Color(0, 0, 0, 0.9f));

        // The card keeps a width to height ratio of 0.82, the shape of the 410 by 500 paper
        // picture, and is limited by whichever side is tighter. In a 1080 by 1080 frame the height
        // decides: 1080 * 0.8 * 0.82 = 708 wide and 864 high. At 1080 by 1920 the width decides,
        // with 842.
        float cardW = MathF.Min(w * 0.78f, h * 0.8f * 0.82f), cardH = cardW / 0.82f;
        var glow = Place("Glow", root, 0, h * 0.01f, cardW * 1.5f, cardH * 1.35f, w, h);
        Picture(glow, a.Glow, new Color(1, 0.9f, 0.75f, 0), a.Additive);
        Effect<SynchronizeColor>(data, glow, e =>
        {
            e.restColor = new Color(1, 0.9f, 0.75f, 0.05f);
            e.beatColors = new[] { new Color(1, 0.8f, 0.55f, 0.45f), new Color(1, 0.6f, 0.7f, 0.4f), new Color(0.7f, 0.85f, 1, 0.4f) };
            e.restSmoothTime = 5;
        });

        var card = Place("Card", root, 0, h * 0.01f, cardW, cardH, w, h);
        Effect<SynchronizeScale>(data, card, e =>
        {
            e.beatScale = new Vector3(1.045f, 1.045f, 1);
            e.restScale = Vector3.One;
            e.timeToBeat = 0.06f;
            e.restSmoothTime = 6;
        });
        // The beat scales Card while the idle clip turns Sway, so the two motions work on separate
        // objects and add up.
        var sway = Fill("Sway", card);
        // Equals the first key of the sway curve in PolaroidIdle, so the card does not jump when
        // the clip starts.
        Rotate(sway, -3);
        // The box reaches past the card because the shadow picture has an empty margin for its
        // blur. Its dark part runs from 0.12 to 0.88 of the picture's width, which lands at about
        // 0.04 to 0.96 of the card, and it sits slightly low.
        Picture(Box("Shadow", sway, new Vector2(-0.1f, -0.12f), new Vector2(1.1f, 1.04f)), a.Shadow.Value, new Color(0, 0, 0, 0.85f));
        Picture(Fill("Paper", sway), a.Card.Value, Color.White);
        // The bottom margin of 0.2 is the broad strip of an instant photo. The top margin, 0.048
        // of the height, is about 0.059 of the width, so it matches the 0.06 at the sides.
        var window = Box("Window", sway, new Vector2(0.06f, 0.2f), new Vector2(0.94f, 0.952f));
        var photo = PhotoElement(window, a);
        var sheen = Box("Sheen", window, new Vector2(0.35f, -0.2f), new Vector2(0.65f, 1.2f));
        Rotate(sheen, -28);
        // With additive drawing, alpha 0 adds no light, so the sheen shows only when a beat raises
        // it towards 0.22.
        Picture(sheen, a.Beam.Value, new Color(1, 1, 1, 0), a.Additive);
        Effect<SynchronizeColor>(data, sheen, e =>
        {
            e.restColor = new Color(1, 1, 1, 0);
            e.beatColors = new[] { new Color(1, 1, 1, 0.22f) };
            e.restSmoothTime = 4;
        });
        // Runs from 0.955 to 1.035 of the card's height, so the tape straddles the top edge.
        var tape = Box("Tape", sway, new Vector2(0.34f, 0.955f), new Vector2(0.66f, 1.035f));
        Rotate(tape, 4);
        Picture(tape, a.Tape.Value, Color.White);
        return new List<Image> { back, photo };
    }

    static IEnumerable<CurveBinding> PolaroidIdle(string root)
    {
        // First and last keys are equal, so the swing ends where it began.
        yield return Smooth(root + "/Card/Sway", "Transform", "LocalEulerAngles.z", (0, -3), (3, -1.2f), (6, -3));
        // The scale stays at 1.08 or more, which keeps the backdrop's edges outside the frame.
        foreach (var c in Scale(root + "/Backdrop", (0, 1.08f), (6, 1.16f), (12, 1.08f))) yield return c;
    }

    // ---- light leaking in at the edges ---------------------------------------------------------

    static List<Image> LightLeak(FilterData data, SceneObject root, float w, float h, PhotoTemplateAssets a)
    {
        var pulse = Fill("Pulse", root);
        Effect<SynchronizeScale>(data, pulse, e =>
        {
            e.beatScale = new Vector3(1.03f, 1.03f, 1);
            e.timeToBeat = 0.05f;
            e.restSmoothTime = 5;
        });
        // Zoom sits between Pulse and Photo so that the idle clip can scale and turn it without
        // overwriting the beat scale on Pulse.
        var photo = PhotoElement(Fill("Photo", Fill("Zoom", pulse)), a);

        // The two leaks lie at opposite corners, upper left and lower right, and reach beyond the
        // frame so that their outer parts fall outside it.
        Leak("LeakWarm", new Vector2(-0.45f, 0.42f), new Vector2(0.8f, 1.3f), a.WarmLeak.Value, 15,
            new[] { new Color(1, 0.85f, 0.6f, 1), new Color(1, 0.62f, 0.45f, 0.95f), new Color(1, 0.92f, 0.7f, 1) });
        Leak("LeakRose", new Vector2(0.3f, -0.3f), new Vector2(1.45f, 0.55f), a.RoseLeak.Value, -10,
            new[] { new Color(1, 0.6f, 0.8f, 0.95f), new Color(0.85f, 0.65f, 1, 0.9f) });

        var flash = Fill("Flash", root);
        Picture(flash, a.White, new Color(1, 1, 1, 0), a.Additive);
        Effect<SynchronizeColor>(data, flash, e =>
        {
            e.restColor = new Color(1, 0.95f, 0.85f, 0);
            e.beatColors = new[] { new Color(1, 0.92f, 0.8f, 0.1f) };
            e.restSmoothTime = 6;
        });
        Picture(Fill("Vignette", root), a.Vignette, new Color(0, 0, 0, 0.75f));
        return new List<Image> { photo };

        // Adds one leak under this layout's root; the rest colour and timing are shared, and only
        // place, picture, angle and beat colours differ.
        void Leak(string name, Vector2 min, Vector2 max, Sprite sprite, float angle, Color[] beat)
        {
            var leak = Box(name, root, min, max);
            Rotate(leak, angle);
            Picture(leak, sprite, new Color(1, 1, 1, 0.5f), a.Additive);
            Effect<SynchronizeColor>(data, leak, e =>
            {
                e.restColor = new Color(1, 1, 1, 0.42f);
                e.beatColors = beat;
                e.timeToBeat = 0.04f;
                e.restSmoothTime = 3;
            });
        }
    }

    static IEnumerable<CurveBinding> KenBurns(string root)
    {
        foreach (var c in Scale(root + "/Pulse/Zoom", (0, 1.02f), (8, 1.12f), (16, 1.02f))) yield return c;
        // Uses the same key times as the zoom, so the largest turn meets the largest scale.
        // Turning a 9:16 picture by 0.8 degrees needs a scale of about 1.025 to keep the corners
        // covered, and 1.12 leaves room.
        yield return Smooth(root + "/Pulse/Zoom", "Transform", "LocalEulerAngles.z", (0, 0), (8, 0.8f), (16, 0));
    }

    // ---- split tone: mono with colour on the beat ----------------------------------------------

    static List<Image> SplitTone(FilterData data, SceneObject root, float w, float h, PhotoTemplateAssets a)
    {
        var pulse = Fill("Pulse", root);
        Effect<SynchronizeScale>(data, pulse, e =>
        {
            e.beatScale = new Vector3(1.02f, 1.02f, 1);
            e.timeToBeat = 0.05f;
            e.restSmoothTime = 5;
        });
        var photoBox = Fill("Photo", Fill("Zoom", pulse));
        var photo = PhotoElement(photoBox, a);
        // The starting level equals RestAmount below, so the photo begins in its resting, mostly
        // grey state; a beat takes the amount down to 0.1 and lets the colour through.
        photoBox.AddComponent<ToneEffect>(t => { t.Mode = ToneMode.Grayscale; t.Level = 0.85f; });
        Effect<SynchronizeUiEffectToneMode>(data, photoBox, e =>
        {
            e.BeatAmount = 0.1f;
            e.RestAmount = 0.85f;
            e.timeToBeat = 0.04f;
            e.restSmoothTime = 2.5f;
        });

        var tone = Fill("Tone", root);
        // Plain white gives the gradient a neutral surface to colour; its alphas of 0.42 and 0.36
        // let the photo show through.
        Picture(tone, a.White, Color.White);
        tone.AddComponent<GradientEffect>(g =>
        {
            g.Direction = GradientDirection.Angle;
            g.Rotation = 60;
            g.Color1 = new Color(0.05f, 0.5f, 0.62f, 0.42f);
            g.Color2 = new Color(1, 0.55f, 0.2f, 0.36f);
        });
        Effect<SynchronizeUIGradient>(data, tone, e =>
        {
            e.IsSynchronizeOffset = true;
            e.beatOffset = 0.35f;
            e.restOffset = 0;
            e.IsSynchronizeRotation = true;
            e.Type = RotationType.BySpeed;
            e.speed = 6;
            e.restRotation = 6;
            e.beatRotation = 70;
            e.restSmoothTime = 3;
        });
        Picture(Fill("Vignette", root), a.Vignette, new Color(0, 0, 0, 0.9f));

        // a thin frame inset by the same margin on every side
        float m = w * 0.05f, t = MathF.Max(2, w * 0.005f);
        var frame = Fill("Frame", root);
        // Positions count from the frame's centre, with up positive. At 1080 by 1920 the margin m
        // is 54 and the thickness t is 5.4, so the top line is centred at y = 906 and is 972 long.
        // Below a width of 400 the thickness stays at 2.
        var lines = new[]
        {
            Picture(Place("Top", frame, 0, h / 2 - m, w - 2 * m, t, w, h), a.White, new Color(1, 1, 1, 0.7f)),
            Picture(Place("Bottom", frame, 0, -h / 2 + m, w - 2 * m, t, w, h), a.White, new Color(1, 1, 1, 0.7f)),
            Picture(Place("Left", frame, -w / 2 + m, 0, t, h - 2 * m, w, h), a.White, new Color(1, 1, 1, 0.7f)),
            Picture(Place("Right", frame, w / 2 - m, 0, t, h - 2 * m, w, h), a.White, new Color(1, 1, 1, 0.7f)),
        };
        // The Frame object has no picture of its own, so the effect is given the four lines to
        // colour, and they change together.
        Effect<SynchronizeColor>(data, frame, e =>
        {
            e.UseWithoutSelf = true;
            e._ImageList = lines;
            e.restColor = new Color(1, 1, 1, 0.7f);
            e.beatColors = new[] { new Color(1, 0.75f, 0.45f, 1), new Color(0.55f, 0.95f, 1, 1) };
            e.timeToBeat = 0.02f;
            e.restSmoothTime = 3;
        });
        return new List<Image> { photo };
    }
}
