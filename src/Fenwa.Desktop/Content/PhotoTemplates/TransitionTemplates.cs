/*
 * Builds the scene tree of one sample transition, with a sub-root for each frame size in Frames.
 * Build picks a pair of functions: a layout that makes the objects of one frame size, and an
 * entrance that gives the curves bringing in photo k. Make runs the layout once per frame size but
 * the entrance through Steps once, so the three animators share one controller. The two halves
 * meet only by name: the curves address objects by paths such as "Pulse/Slots/Slot3" or "Seam", so
 * an object renamed in a layout must be renamed in the curves too.
 */
using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;
using static Fenwa.Desktop.Content.PhotoTemplates.PhotoTemplateKit;

namespace Fenwa.Desktop.Content.PhotoTemplates;

/// <summary>
/// The sample transition templates: up to <see cref="Slots"/> photos one after another, each
/// root with its slots and an animator whose state "Image" + n shows photo n, entered when the
/// photo timer sets the bool "Image" + (n - 1); effects pulse with the beat.
/// </summary>
public static class TransitionTemplates
{
    /// <summary>Photo slots per frame size: every photo of a long list gets its turn.</summary>
    public const int Slots = 10;

    /// <summary>
    /// Bundle is the name looked up by PhotoTemplateGenerator.FromSources and Object is the one
    /// handed to Build. A new entry also needs an arm in the switch of Build, or generating its
    /// bundle throws.
    /// </summary>
    public static readonly (string Bundle, string Object)[] Samples =
    {
        ("transition-crossfade-zoom", "CrossfadeZoom"),
        ("transition-slide", "Slide"),
        ("transition-clock-wipe", "ClockWipe"),
    };

    /// <summary>
    /// Runs parallel to Frames: index 0 is the 720 × 1280 root, 1 the 720 × 900 one and 2 the
    /// square one. Make assigns its parts by the same index, so the three orders must change
    /// together.
    /// </summary>
    static readonly string[] RootNames = { "PortraitObject", "InstaPortraitObject", "SquareObject" };

    /// <summary>
    /// Relative to the object that carries the animator, which is the frame-size root and not the
    /// template root. It must match the names Stack gives its holders.
    /// </summary>
    const string SlotsPath = "Pulse/Slots/";

    /// <summary>Builds one frame size's parts; returns the photo element of each slot.</summary>
    delegate List<Image> Layout(MultipleImageManager m, SceneObject root, float w, float h, PhotoTemplateAssets a);

    /// <summary>The curves of the state that brings in slot <paramref name="k"/> (0 = the first photo, at the start).</summary>
    delegate IEnumerable<CurveBinding> Entrance(int k);

    public static SceneObject Build(string objectName, PhotoTemplateAssets a) => objectName switch
    {
        "CrossfadeZoom" => Make(objectName, a, Crossfade, CrossfadeIn),
        "Slide" => Make(objectName, a, Slide, SlideIn),
        "ClockWipe" => Make(objectName, a, ClockWipe, WipeIn),
        _ => throw new InvalidDataException($"no sample transition template is called '{objectName}'"),
    };

    static SceneObject Make(string name, PhotoTemplateAssets a, Layout layout, Entrance entrance)
    {
        // The template root carries the manager and the level sampler; all that is drawn hangs
        // under the three roots added below.
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.Fill();
        var m = root.AddComponent<MultipleImageManager>();
        Sampler(root);
        // One controller serves all three roots, because its clip paths start at each animator's
        // own object and the curves use anchors, scales and colours rather than sizes in units.
        var controller = Steps(name, entrance);
        var parts = new List<(List<ImageData> Slots, Animator Animator, SceneObject Root)>();
        for (int i = 0; i < Frames.Length; i++)
        {
            var r = Fill(RootNames[i], root);
            var photos = layout(m, r, Frames[i].Width, Frames[i].Height, a);
            var animator = r.AddComponent<Animator>(an => an.Controller = controller);
            // Each slot becomes an ImageData with a single image, in list order, so entry k
            // belongs to the "Slot" + k object that state "Image" + k animates.
            parts.Add((photos.Select(p => new ImageData { _Image = new List<Image> { p } }).ToList(), animator, r));
        }
        (m._ImageDataPortrait, m._AnimatorPortrait, m.PortraitObject) = parts[0];
        (m._ImageDataInstaPortrait, m._AnimatorInstaPortrait, m.InstaPortraitObject) = parts[1];
        (m._ImageDataSquare, m._AnimatorSquare, m.SquareObject) = parts[2];
        return root;
    }

    /// <summary>States "Image0" to "Image" + (Slots - 1), each entered on the bool of the one before.</summary>
    static AnimatorController Steps(string name, Entrance entrance)
    {
        var c = new AnimatorController(name + "-photos");
        var layer = new AnimatorLayer("Photos", MultipleImageManager.FirstState);
        for (int k = 0; k < Slots; k++)
        {
            // Together with the entrance curves, the loop below makes each clip set Active on all
            // ten slots, so the picture doesn't depend on which slots an earlier state left on.
            // For k = 3 the entrance handles Slot3 and Slot2, and the loop turns off 0, 1 and 4 to
            // 9; for k = 0 there is no slot -1, so 1 to 9 go off.
            var clip = new AnimationClip("Image" + k, 0, loop: false);
            clip.Curves.AddRange(entrance(k));
            // only the photo coming in and the one it covers are drawn
            for (int j = 0; j < Slots; j++)
                if (j != k && j != k - 1) clip.Curves.Add(Step(SlotsPath + "Slot" + j, "SceneObject", "Active", (0, 0)));
            c.Clips.Add(clip);
            var state = new AnimatorState("Image" + k, clip.Name);
            // The last state gets no parameter and no way out, which leaves ten states joined by
            // nine transitions, and no transition names a state that doesn't exist.
            if (k < Slots - 1)
            {
                c.AddParameter(MultipleImageManager.SwitchParameter(k), AnimatorParameterType.Bool);
                state.AddTransition(new AnimatorTransition("Image" + (k + 1), new AnimatorCondition(MultipleImageManager.SwitchParameter(k), AnimatorConditionMode.If)));
            }
            layer.AddState(state);
        }
        c.Layers.Add(layer);
        return c;
    }

    /// <summary>
    /// Path of slot k for curves, counted from 0; callers ask for k - 1 only when k is above 0.
    /// </summary>
    static string Slot(int k) => SlotsPath + "Slot" + k;

    /// <summary>The slots stacked in order (a later photo draws over an earlier one) under a holder that pulses.</summary>
    static (SceneObject Pulse, List<Image> Photos) Stack(MultipleImageManager m, SceneObject root, PhotoTemplateAssets a, float beatScale)
    {
        // The beat scales this holder while the clips scale the single slots, so pulse and zoom
        // multiply instead of overwriting each other's value.
        var pulse = Fill("Pulse", root);
        Effect<SynchronizeScale>(m, pulse, e =>
        {
            e.beatScale = new Vector3(beatScale, beatScale, 1);
            e.timeToBeat = 0.05f;
            e.restSmoothTime = 5;
        });
        var slots = Fill("Slots", pulse);
        var photos = new List<Image>();
        for (int k = 0; k < Slots; k++)
        {
            var slot = Fill("Slot" + k, slots);
            // Slot 0 stays on to agree with the first state, "Image0"; the later ones are switched
            // on by their own entrance curves.
            if (k > 0) slot.SetActive(false);
            photos.Add(PhotoElement(slot, a));
        }
        return (pulse, photos);
    }

    /// <summary>
    /// A full-frame additive white that is invisible at rest because its alpha is 0. A beat takes
    /// it to the given alpha, after which it falls back; it sits beside the pulsing holder, so it
    /// keeps its size.
    /// </summary>
    static void Flash(MultipleImageManager m, SceneObject root, PhotoTemplateAssets a, float alpha)
    {
        var flash = Fill("Flash", root);
        Picture(flash, a.White, new Color(1, 1, 1, 0), a.Additive);
        Effect<SynchronizeColor>(m, flash, e =>
        {
            e.restColor = new Color(1, 0.95f, 0.9f, 0);
            e.beatColors = new[] { new Color(1, 0.95f, 0.88f, alpha) };
            e.restSmoothTime = 6;
        });
    }

    // ---- cross-fade with a zoom ---------------------------------------------------------------

    static List<Image> Crossfade(MultipleImageManager m, SceneObject root, float w, float h, PhotoTemplateAssets a)
    {
        // The order of these calls is the drawing order: photos, then the flash, then the dark
        // vignette over both.
        var (_, photos) = Stack(m, root, a, 1.03f);
        Flash(m, root, a, 0.12f);
        Picture(Fill("Vignette", root), a.Vignette, new Color(0, 0, 0, 0.6f));
        return photos;
    }

    /// <summary>
    /// The new photo fades in over the old one while both zoom: the new one settles from 1.14 to 1
    /// in 1.6 s, and the old one grows from 1 to 1.05.
    /// </summary>
    static IEnumerable<CurveBinding> CrossfadeIn(int k)
    {
        yield return Step(Slot(k), "SceneObject", "Active", (0, 1));
        // The first photo has nothing beneath it to blend with and fades in faster, in 0.6 s
        // instead of 0.9 s.
        yield return Smooth(Slot(k), "Image", "Color.a", (0, 0), (k == 0 ? 0.6f : 0.9f, 1));
        foreach (var c in Scale(Slot(k), (0, 1.14f), (1.6f, 1))) yield return c;
        if (k == 0) yield break;
        // The old photo goes off at 0.95 s, just after the new one is opaque at 0.9 s; switching
        // it off sooner would let the background show through the blend.
        yield return Step(Slot(k - 1), "SceneObject", "Active", (0, 1), (0.95f, 0));
        // Holds the old photo opaque even if its own fade had not finished when this state was
        // entered.
        yield return Step(Slot(k - 1), "Image", "Color.a", (0, 1));
        foreach (var c in Scale(Slot(k - 1), (0, 1), (0.9f, 1.05f))) yield return c;
    }

    // ---- slide ----------------------------------------------------------------------------------

    static List<Image> Slide(MultipleImageManager m, SceneObject root, float w, float h, PhotoTemplateAssets a)
    {
        var (_, photos) = Stack(m, root, a, 1.02f);
        // A strip 4 % of the frame wide, centred on the right edge where the incoming photo
        // starts. It is off until SlideIn moves it, and its name is the path used there.
        var seam = Box("Seam", root, new Vector2(0.98f, 0), new Vector2(1.02f, 1));
        Picture(seam, a.Beam.Value, new Color(1, 1, 1, 0.9f), a.Additive);
        seam.SetActive(false);
        Picture(Fill("Vignette", root), a.Vignette, new Color(0, 0, 0, 0.5f));

        // a level meter along the bottom: bars that jump on the beat
        var meter = Place("Meter", root, 0, -h / 2 + w * 0.1f, w * 0.8f, w * 0.08f, w, h);
        const int bars = 14;
        for (int i = 0; i < bars; i++)
        {
            // Each bar takes 70 % of its fourteenth of the meter and leaves the rest as a gap: bar
            // 0 spans 0 to 0.05 and bar 1 about 0.071 to 0.121.
            float x0 = (float)i / bars, x1 = (i + 0.7f) / bars;
            var bar = Box("Bar" + i, meter, new Vector2(x0, 0), new Vector2(x1, 1));
            bar.AddComponent<Image>(img =>
            {
                img.Sprite = a.White;
                img.Color = new Color(1, 1, 1, 0.85f);
                img.Type = ImageType.Filled;
                img.FillMethod = FillMethod.Vertical;
                img.FillOrigin = 0;
                img.FillAmount = 0.15f;
                img.RaycastTarget = false;
            });
            // Gives each bar its own peak between 0.55 and 1, fixed by its index so that every
            // build draws the same meter; bar 0 gets about 0.73.
            float shape = 0.55f + 0.45f * MathF.Abs(MathF.Sin(i * 1.7f + 0.4f));
            Effect<SynchronizeImageFill>(m, bar, e =>
            {
                e.BeatAmount = shape;
                e.RestAmount = 0.12f;
                // Rise times step through 0.03, 0.034, 0.038 and 0.042 and repeat, so neighbouring
                // bars don't move in lockstep.
                e.timeToBeat = 0.03f + 0.004f * (i % 4);
                e.restSmoothTime = 4;
            });
        }
        return photos;
    }

    /// <summary>
    /// Moves photos by their horizontal anchors, which are fractions of the frame, so the same
    /// curves fit each frame size.
    /// </summary>
    static IEnumerable<CurveBinding> SlideIn(int k)
    {
        const float t = 0.75f;
        yield return Step(Slot(k), "SceneObject", "Active", (0, 1));
        if (k == 0)
        {
            yield return Smooth(Slot(k), "Image", "Color.a", (0, 0), (0.6f, 1));
            yield break;
        }
        // The photo is opaque from the start, as it begins one full frame to the right, at anchors
        // 1 to 2, and needs no fade.
        yield return Step(Slot(k), "Image", "Color.a", (0, 1));
        yield return Smooth(Slot(k), "RectTransform", "AnchorMin.x", (0, 1), (t, 0));
        yield return Smooth(Slot(k), "RectTransform", "AnchorMax.x", (0, 2), (t, 1));
        yield return Step(Slot(k - 1), "SceneObject", "Active", (0, 1), (t + 0.05f, 0));
        // The old photo drifts left by 0.35 of the frame, slower than the new one, which gives
        // depth. Its anchors return to 0 and 1 by t + 0.05, as it goes off; the new photo covers
        // the frame from t on and hides that return.
        yield return Smooth(Slot(k - 1), "RectTransform", "AnchorMin.x", (0, 0), (t, -0.35f), (t + 0.05f, 0));
        yield return Smooth(Slot(k - 1), "RectTransform", "AnchorMax.x", (0, 1), (t, 0.65f), (t + 0.05f, 1));
        yield return Step("Seam", "SceneObject", "Active", (0, 1), (t, 0));
        // The strip's middle runs from 1 to 0 in the same time as the new photo's left edge, so it
        // stays on the seam and goes off at t.
        yield return Smooth("Seam", "RectTransform", "AnchorMin.x", (0, 0.98f), (t, -0.02f));
        yield return Smooth("Seam", "RectTransform", "AnchorMax.x", (0, 1.02f), (t, 0.02f));
    }

    // ---- clock wipe -----------------------------------------------------------------------------

    static List<Image> ClockWipe(MultipleImageManager m, SceneObject root, float w, float h, PhotoTemplateAssets a)
    {
        var (_, photos) = Stack(m, root, a, 1.02f);
        // The fill settings must be on every slot, since WipeIn animates only FillAmount and
        // relies on a radial fill being in place.
        foreach (var p in photos)
        {
            p.Type = ImageType.Filled;
            p.FillMethod = FillMethod.Radial360;
            p.FillOrigin = 2;
            p.FillClockwise = true;
        }
        var tint = Fill("Tint", root);
        Picture(tint, a.White, Color.White);
        tint.AddComponent<GradientEffect>(g =>
        {
            g.Direction = GradientDirection.Angle;
            g.Color1 = new Color(1, 0.55f, 0.3f, 0.16f);
            g.Color2 = new Color(0.3f, 0.5f, 1, 0.16f);
        });
        Effect<SynchronizeUIGradient>(m, tint, e =>
        {
            e.IsSynchronizeRotation = true;
            e.Type = RotationType.BySpeed;
            e.speed = 10;
            e.restRotation = 10;
            e.beatRotation = 90;
            e.restSmoothTime = 3;
        });
        Picture(Fill("Vignette", root), a.Vignette, new Color(0, 0, 0, 0.55f));

        // 56 % of the width is 403.2 units in each frame, as all three are 720 wide, so the ring
        // fits the square frame too. Equal width and height keep it round.
        float d = w * 0.56f;
        var ring = Place("Ring", root, 0, 0, d, d, w, h);
        Picture(ring, a.Ring.Value, new Color(1, 1, 1, 0.3f), a.Additive);
        Effect<SynchronizeScale>(m, ring, e =>
        {
            e.beatScale = new Vector3(1.14f, 1.14f, 1);
            e.timeToBeat = 0.05f;
            e.restSmoothTime = 4;
        });
        // The colour effect sits on an empty child and reaches the ring's picture through its
        // image list, apart from the scale effect on the ring itself.
        Effect<SynchronizeColor>(m, Fill("Colour", ring), e =>
        {
            e.UseWithoutSelf = true;
            e._ImageList = new[] { ring.GetComponent<Image>()! };
            e.restColor = new Color(1, 1, 1, 0.28f);
            e.beatColors = new[] { new Color(1, 0.85f, 0.5f, 0.9f), new Color(0.5f, 0.9f, 1, 0.9f), new Color(1, 0.55f, 0.8f, 0.9f) };
            e.restSmoothTime = 4;
        });
        return photos;
    }

    static IEnumerable<CurveBinding> WipeIn(int k)
    {
        yield return Step(Slot(k), "SceneObject", "Active", (0, 1));
        if (k == 0)
        {
            // The first photo is set to full at once and fades in, as there is no older photo for
            // a wipe to uncover it from.
            yield return Step(Slot(k), "Image", "FillAmount", (0, 1));
            yield return Smooth(Slot(k), "Image", "Color.a", (0, 0), (0.6f, 1));
            yield break;
        }
        yield return Step(Slot(k), "Image", "Color.a", (0, 1));
        yield return Smooth(Slot(k), "Image", "FillAmount", (0, 0), (0.9f, 1));
        yield return Step(Slot(k - 1), "SceneObject", "Active", (0, 1), (0.95f, 0));
        // The old photo is held whole and opaque because it shows through the part not yet wiped;
        // without this, a state entered early would leave it half filled.
        yield return Step(Slot(k - 1), "Image", "FillAmount", (0, 1));
        yield return Step(Slot(k - 1), "Image", "Color.a", (0, 1));
    }
}
