/*
 * Builds the sample themes whose particles, lights and texts react to the beat of the music. Build
 * creates the root with its data and spectrum components, then calls the spec's Fill delegate once
 * per frame size, so each fill method runs three times on a different ThemeFrame. A fill method
 * places its pictures and particle systems relative to the frame's width and height and then
 * attaches effects that move a property between a rest and a beat value. Afterwards Build gathers
 * the texts of the frames into one editable slot and stores the three size roots on the data
 * component. The root names in Frames tie these steps together.
 */
using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Desktop.Content.Themes;

/// <summary>A sample particle theme: its bundle and object name, its text slot, and how one size root is filled.</summary>
public sealed record ThemeSpec(string Name, string Placeholder, Action<ThemeFrame> Fill);

/// <summary>
/// The sample particle themes. Each is one template object: a <see cref="ParticleData"/> and a
/// spectrum sampler at the root, and a root per frame size with its own camera, particles,
/// lights, lens flares, its text slot and the beat effects listed in the descriptor.
/// </summary>
public static class ParticleThemes
{
    /// <summary>
    /// Stores the fill methods as delegates that run later, inside Build. The placeholder is
    /// written again in the fill method's Title call, so change the two together.
    /// </summary>
    public static IReadOnlyList<ThemeSpec> Samples { get; } = new[]
    {
        new ThemeSpec("rising-hearts", "Happy Valentine's Day", RisingHearts),
        new ThemeSpec("sparkle-rays", "Shine Bright", SparkleRays),
        new ThemeSpec("bokeh-night", "Good Vibes", BokehNight),
    };

    /// <summary>Frame sizes in world units, by root name.</summary>
    static readonly (string Root, float Height)[] Frames = { ("_720X1280", 12.8f), ("_720X900", 9f), ("_720X720", 7.2f) };

    /// <summary>The theme's template object, detached, ready for a bundle writer.</summary>
    public static SceneObject Build(ThemeSpec spec, ThemeAssets assets)
    {
        // The data component is added before the loop because each ThemeFrame is handed it.
        var root = new SceneObject(spec.Name, inWorld: false) { Layer = Fenwa.Core.scenes.SampleSceneBuilder.ParticleLayer };
        var data = root.AddComponent<ParticleData>();
        root.AddComponent<Spectrolizer>(s => s.speed = Spectrolizer.ContentSpeed);
        var slot = new UserTextList { _PlaceHolder = spec.Placeholder };
        var texts = new List<SdfText>();
        foreach (var (name, height) in Frames)
        {
            var holder = ThemeFrame.Child(name, root);
            // The width is 7.2 for all three sizes and only the height varies, so fill methods
            // scale vertical positions by f.Height.
            var frame = new ThemeFrame(holder, data, assets, 7.2f, height);
            spec.Fill(frame);
            // Runs after Fill, when the texts exist, and includes inactive objects so that a
            // hidden text would still become editable.
            texts.AddRange(holder.GetComponentsInChildren<SdfText>(includeInactive: true));
            // Leaves the tall frame as the one active size in the saved object; the others are
            // built in full but start hidden.
            if (name != "_720X1280") holder.SetActive(false);
        }
        // These names must match the entries in Frames, since the roots are found again by name.
        data._720X1280 = root.FindChild("_720X1280");
        data._720X900 = root.FindChild("_720X900");
        data._720X720 = root.FindChild("_720X720");
        // One slot holds the texts of all three frames, so an edit to the slot can reach each size
        // and not just the visible one.
        slot._Glyphra = texts.ToArray();
        data.EditableText = new[] { slot };
        return root;
    }

    // ---- rising hearts ----------------------------------------------------------------------

    static void RisingHearts(ThemeFrame f)
    {
        var a = f.Assets;
        var pink = new Color(1f, 0.42f, 0.62f, 1);

        var glow = f.Light("BottomGlow", f.Root, new Vector3(0, f.Bottom + 0.6f, 1), 4.2f, pink.WithAlpha(0.55f), 0.7f);
        // Here, as in most effects below, the rest value repeats the value the object was created
        // with (intensity 0.7), so it doesn't jump when the effect takes over. Change both numbers
        // together.
        f.Effect<SynchronizeLight>(glow.SceneObject, e => { e._LigthType = LightType._3D; e.restIntensity = 0.7f; e.beatIntensity = 2.4f; });
        f.Effect<SynchronizeColor>(glow.SceneObject, e =>
        {
            e.restColor = pink.WithAlpha(0.55f);
            e.beatColors = new[] { new Color(1f, 0.55f, 0.75f, 0.8f), new Color(1f, 0.35f, 0.45f, 0.8f), new Color(1f, 0.7f, 0.5f, 0.8f) };
        });

        var halo = f.Sprite("Halo", f.Root, a.Heart, new Vector3(0, f.Height * 0.18f, 0.5f), 3.6f, new Color(1f, 0.5f, 0.7f, 0.22f), order: 0);
        f.AddIn<AddInSynchronizeScale>(halo, x => { x.Beats = 10; x.beatScale = new Vector3(1.2f, 1.2f, 1); x.restScale = Vector3.One; x._IsAffectedToUserSetting = true; });

        // The emitter sits 0.4 below the bottom edge, so hearts enter from outside the frame
        // instead of popping up in view.
        var hearts = f.Particles("Hearts", f.Root, new Vector3(0, f.Bottom - 0.4f, 0), a.Heart, additive: false, s =>
        {
            s.Main.Prewarm = true;
            s.Main.MaxParticles = 90;
            // Lifetime grows with the frame so hearts have time to climb it: 8 to about 11.6 s at
            // height 12.8, and 4.5 to about 6.5 s at height 7.2.
            s.Main.StartLifetime = new FloatRange(f.Height / 1.6f, f.Height / 1.1f);
            s.Main.StartSpeed = new FloatRange(0.9f, 1.8f);
            s.Main.StartSize = new FloatRange(0.28f, 0.75f);
            s.Main.StartRotation = new FloatRange(-18, 18);
            s.Main.StartColor = new ColorRange(new Color(1f, 0.35f, 0.5f, 0.95f), new Color(1f, 0.62f, 0.78f, 0.95f));
            s.Main.Seed = 11;
            // Seven a second with the longest life of about 11.6 s is some 81 hearts at once,
            // which stays under the cap of 90. Check that cap when raising the rate or the
            // lifetime.
            s.Emission.RateOverTime = 7;
            s.Shape.Type = ParticleShapeType.Box;
            s.Shape.BoxSize = new Vector3(f.Width * 1.05f, 0.2f, 0.1f);
            // Turns the box about X so that its third size runs vertically; the emitter is
            // therefore a wide, thin line just below the frame.
            s.Shape.Rotation = new Vector3(-90, 0, 0);
            s.Noise.Enabled = true;
            s.Noise.Strength = 0.35f;
            s.Noise.Frequency = 0.35f;
            s.Noise.ScrollSpeed = 0.25f;
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Gradient = ThemeFrame.FadeInOut(0.08f, 0.7f);
            s.RotationOverLifetime.Enabled = true;
            s.RotationOverLifetime.AngularVelocity = new FloatRange(-25, 25);
        }, order: 2);
        f.Effect<SynchronizeParticle>(hearts.SceneObject, e => { e.restSimulation = 1; e.beatSimulation = 2.6f; }, followsUser: false);
        // Restates the noise strength of 0.35 set on the system above, as the effect's resting
        // point.
        f.Effect<SynchronizeParticleNoice>(hearts.SceneObject, e => { e.restNoice = 0.35f; e.beatNoice = 1.6f; }, followsUser: false);
        f.Effect<SynchronizeColor>(hearts.SceneObject, e =>
        {
            // Rests at white because the pink already comes from the particles' own start colours.
            e.restColor = Color.White;
            e.beatColors = new[] { new Color(1f, 0.85f, 0.9f, 1), new Color(1f, 0.95f, 0.75f, 1) };
        });

        var dust = f.Particles("Dust", f.Root, Vector3.Zero, a.Glow, additive: true, s =>
        {
            s.Main.Prewarm = true;
            s.Main.MaxParticles = 160;
            s.Main.StartLifetime = new FloatRange(1.5f, 3f);
            s.Main.StartSpeed = new FloatRange(0.05f, 0.25f);
            s.Main.StartSize = new FloatRange(0.05f, 0.14f);
            s.Main.StartColor = new ColorRange(new Color(1f, 0.8f, 0.85f, 0.8f), new Color(1f, 0.95f, 0.8f, 0.9f));
            s.Main.Seed = 12;
            s.Emission.RateOverTime = 40;
            s.Shape.Type = ParticleShapeType.Box;
            // With the box turned by -90 degrees the frame height belongs in the third size, so
            // dust appears over the whole frame and not along one edge.
            s.Shape.BoxSize = new Vector3(f.Width, 0.1f, f.Height);
            s.Shape.Rotation = new Vector3(-90, 0, 0);
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Gradient = ThemeFrame.FadeInOut(0.3f, 0.6f);
        }, order: 3);
        // The beat value is small next to the 0.05 to 0.14 start size, so the dust swells slightly
        // without turning into blobs.
        f.Effect<SynchronizeParticleSpwamedSize>(dust.SceneObject, e => { e.restSize = 0; e.beatSize = 0.012f; });

        var flare = f.Flare("Flare", f.Root, new Vector3(f.Width * 0.3f, f.Top - 1.3f, 0), 0.9f, new Color(1f, 0.75f, 0.8f, 0.9f), 0.35f);
        f.Effect<SynchronizeFlare>(flare.SceneObject, e => { e.restBrightness = 0.35f; e.beatBrightness = 1.5f; });

        // Text positions are in canvas units, 100 to a world unit: 0.3 of the height is y = 384 in
        // the tall frame and 216 in the square one.
        var (title, _) = f.Title("Title", "Happy Valentine's Day", new Vector2(0, f.Height * 100 * 0.3f), new Vector2(640, 160), 78,
            new VertexGradient(Color.White, Color.White, new Color(1f, 0.72f, 0.82f, 1), new Color(1f, 0.72f, 0.82f, 1)));
        // Scales the title's parent and leaves the text's own transform alone. This relies on
        // Title putting the text under a holder.
        f.Effect<SynchronizeScale>(title.SceneObject.Parent!, e => { e.restScale = Vector3.One; e.beatScale = new Vector3(1.1f, 1.1f, 1); });
    }

    // ---- sparkles and light rays -------------------------------------------------------------

    static void SparkleRays(ThemeFrame f)
    {
        var a = f.Assets;
        var gold = new Color(1f, 0.82f, 0.45f, 1);
        // Rays, sun and flare share this point near the top edge, so the light seems to come from
        // one source; move it here and not in the single calls.
        var origin = new Vector3(0, f.Top - 0.2f, 1);

        var rays = f.Sprite("Rays", f.Root, a.Rays, origin, f.Height * 1.5f, gold.WithAlpha(0.32f), order: 0);
        // The current speed starts equal to the rest speed, so the rays turn gently from the first
        // frame.
        f.Effect<SynchronizeRotation>(rays, e => { e.restSpeed = 6; e.beatSpeed = 45; e.speed = 6; });
        // Has the same draw order as the first rays, so a small depth offset keeps the two layers
        // apart.
        var rays2 = f.Sprite("RaysBack", f.Root, a.Rays, origin + new Vector3(0, 0, 0.1f), f.Height * 1.2f, new Color(1f, 0.95f, 0.8f, 0.18f), order: 0);
        f.AddIn<AddInSynchronizeRotation>(rays2, x => { x.Beats = 10; x.restSpeed = 4; x.beatSpeed = 30; x.ClockWise = true; x._IsAffectedToUserSetting = true; });

        var sun = f.Light("Sun", f.Root, origin, 2.6f, new Color(1f, 0.9f, 0.6f, 0.9f), 0.9f);
        f.Effect<SynchronizeLight>(sun.SceneObject, e => { e._LigthType = LightType._3D; e.restIntensity = 0.9f; e.beatIntensity = 2.2f; });
        var flare = f.Flare("Flare", f.Root, origin + new Vector3(0, -0.1f, 0), 1.2f, new Color(1f, 0.9f, 0.7f, 1), 0.6f);
        f.Effect<SynchronizeFlare>(flare.SceneObject, e => { e.restBrightness = 0.6f; e.beatBrightness = 3f; });

        var sparkles = f.Particles("Sparkles", f.Root, Vector3.Zero, a.Sparkle, additive: true, s =>
        {
            s.Main.Prewarm = true;
            s.Main.MaxParticles = 120;
            s.Main.StartLifetime = new FloatRange(1.2f, 2.2f);
            s.Main.StartSpeed = new FloatRange(0, 0.12f);
            s.Main.StartSize = new FloatRange(0.25f, 0.7f);
            s.Main.StartRotation = new FloatRange(0, 45);
            s.Main.StartColor = new ColorRange(new Color(1f, 1f, 1f, 1), new Color(1f, 0.85f, 0.5f, 1));
            s.Main.Seed = 21;
            s.Emission.RateOverTime = 40;
            // This box isn't turned, so the frame height goes in the second size, unlike the
            // turned boxes of the other themes.
            s.Shape.Type = ParticleShapeType.Box;
            s.Shape.BoxSize = new Vector3(f.Width, f.Height, 0.1f);
            s.SizeOverLifetime.Enabled = true;
            // Each sparkle grows from nothing to full size at 30 % of its life and shrinks back to
            // zero, so none appears or vanishes abruptly.
            s.SizeOverLifetime.Curve = AnimationCurve.Of(KeyInterpolation.Linear, (0, 0), (0.3f, 1), (1, 0));
            s.RotationOverLifetime.Enabled = true;
            s.RotationOverLifetime.AngularVelocity = new FloatRange(-40, 40);
        }, order: 3);
        f.Effect<SynchronizeParticleSize>(sparkles.SceneObject, e => { e._SelectAxis = Axis.XYZ; e.restSize = 1; e.beatSize = 1.9f; });

        var (title, _) = f.Title("Title", "Shine Bright", new Vector2(0, -f.Height * 100 * 0.28f), new Vector2(620, 150), 96,
            new VertexGradient(new Color(1f, 0.97f, 0.85f, 1), new Color(1f, 0.97f, 0.85f, 1), gold, gold));
        // Added before the effect that drives it, at the same level of 0.1 that the effect rests
        // on.
        title.SceneObject.AddComponent<ToneEffect>(t => { t.Mode = ToneMode.Sepia; t.Level = 0.1f; });
        f.Effect<SynchronizeUiEffectToneMode>(title.SceneObject, e => { e.RestAmount = 0.1f; e.BeatAmount = 1; });
        f.AddIn<AddInSynchronizeScale>(title.SceneObject.Parent!, x => { x.Beats = 10; x.beatScale = new Vector3(1.06f, 1.06f, 1); x.restScale = Vector3.One; x._IsAffectedToUserSetting = true; });

        // a level meter under the title: the bar fills on a beat and its dots light up in turn
        var meterY = -f.Height * 100 * 0.28f - 110;
        var bar = f.Image("Meter", f.TextCanvas, a.Bar, new Vector2(0, meterY), new Vector2(360, 10), gold.WithAlpha(0.75f));
        // A filled image shows the part given by FillAmount, so the effect below can grow the bar
        // from 10 % to full without resizing it.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.1f;
        f.Effect<SynchronizeImageFill>(bar.SceneObject, e => { e.RestAmount = 0.1f; e.BeatAmount = 1; });
        var dots = new SceneObject[7];
        for (int i = 0; i < dots.Length; i++)
        {
            // Seven dots 50 apart run from -150 to 150, centred on the 360 wide bar. With another
            // count or spacing the -150 must change too: an eighth dot would sit at 200, past the
            // bar's end at 180.
            dots[i] = f.Image("Dot" + i, bar.SceneObject, a.Dot, new Vector2(-150 + i * 50, 26), new Vector2(22, 22), new Color(1f, 0.92f, 0.7f, 0.95f)).SceneObject;
            dots[i].SetActive(false);
        }
        // Passes the dots from left to right, all still inactive; their array order is the order
        // in which they light up.
        bar.SceneObject.AddComponent<ImageFill>(m => m._Object = dots);
    }

    // ---- bokeh night -------------------------------------------------------------------------

    static void BokehNight(ThemeFrame f)
    {
        var a = f.Assets;

        var wash = f.Image("Wash", f.TextCanvas, a.White, Vector2.Zero, new Vector2(720, f.Height * 100), Color.White);
        // Stretches the wash over its parent, so it covers the canvas in each frame size.
        wash.SceneObject.RectTransform!.Fill();
        wash.SceneObject.AddComponent<GradientEffect>(g =>
        {
            // Both alphas are low (0.32 and 0.05) so that the wash tints the picture without
            // hiding it.
            g.Color1 = new Color(0.35f, 0.1f, 0.6f, 0.32f);
            g.Color2 = new Color(0.05f, 0.6f, 0.75f, 0.05f);
            g.Direction = GradientDirection.Angle;
            g.Rotation = -60;
        });
        // Drives two things at once: the gradient's offset moves between 0 and 0.35, while the
        // rotation is given as a speed, 12 at rest and 90 on a beat.
        f.Effect<SynchronizeUIGradient>(wash.SceneObject, e =>
        {
            e.IsSynchronizeOffset = true;
            e.restOffset = 0;
            e.beatOffset = 0.35f;
            e.IsSynchronizeRotation = true;
            e.Type = RotationType.BySpeed;
            e.restRotation = 12;
            e.beatRotation = 90;
        });

        var palette = new ColorRange(new Color(0.55f, 0.35f, 1f, 0.4f), new Color(0.2f, 0.9f, 1f, 0.4f));
        var far = f.Particles("Bokeh", f.Root, new Vector3(0, 0, 0.5f), a.Bokeh, additive: true, s =>
        {
            s.Main.Prewarm = true;
            s.Main.MaxParticles = 40;
            s.Main.StartLifetime = new FloatRange(7, 11);
            s.Main.StartSpeed = new FloatRange(0.05f, 0.22f);
            s.Main.StartSize = new FloatRange(0.7f, 1.9f);
            s.Main.StartColor = palette;
            s.Main.Seed = 31;
            // At 3.5 a second and at most 11 s of life about 38 discs are alive, just under the
            // cap of 40, so a higher rate needs a higher cap.
            s.Emission.RateOverTime = 3.5f;
            s.Shape.Type = ParticleShapeType.Box;
            s.Shape.BoxSize = new Vector3(f.Width * 1.1f, 0.1f, f.Height * 1.05f);
            s.Shape.Rotation = new Vector3(-90, 0, 0);
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Gradient = ThemeFrame.FadeInOut(0.2f, 0.7f);
        }, order: 1);
        f.Effect<SynchronizeColor>(far.SceneObject, e =>
        {
            e.restColor = Color.White;
            e.beatColors = new[] { new Color(1f, 0.6f, 1f, 1), new Color(0.6f, 1f, 1f, 1), new Color(1f, 0.8f, 0.5f, 1) };
        });

        // The near discs get a parent of their own, so the position effect below can shift the
        // layer while the particle system keeps its place within it.
        var nearLayer = ThemeFrame.Child("NearLayer", f.Root);
        var near = f.Particles("NearBokeh", nearLayer, Vector3.Zero, a.Bokeh, additive: true, s =>
        {
            s.Main.Prewarm = true;
            s.Main.MaxParticles = 60;
            s.Main.StartLifetime = new FloatRange(4, 7);
            s.Main.StartSpeed = new FloatRange(0.1f, 0.35f);
            s.Main.StartSize = new FloatRange(0.2f, 0.55f);
            s.Main.StartColor = new ColorRange(new Color(1f, 0.55f, 0.8f, 0.55f), new Color(1f, 0.85f, 0.45f, 0.55f));
            s.Main.Seed = 32;
            s.Emission.RateOverTime = 10;
            s.Shape.Type = ParticleShapeType.Box;
            s.Shape.BoxSize = new Vector3(f.Width, 0.1f, f.Height);
            s.Shape.Rotation = new Vector3(-90, 0, 0);
            s.Noise.Enabled = true;
            // Strength is set per axis, so the noise effect below uses its vector fields with the
            // same rest values. Z stays 0 at rest and on the beat, which keeps the drift in the
            // plane of the frame.
            s.Noise.SeparateAxes = true;
            s.Noise.StrengthX = 0.25f;
            s.Noise.StrengthY = 0.1f;
            s.Noise.StrengthZ = 0;
            s.Noise.Frequency = 0.5f;
            s.Noise.ScrollSpeed = 0.2f;
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Gradient = ThemeFrame.FadeInOut(0.2f, 0.7f);
        }, order: 2);
        f.Effect<SynchronizePosition>(nearLayer, e => { e.restPos = 0; e.beatPos = 0.3f; });
        f.Effect<SynchronizeParticleNoice>(near.SceneObject, e => { e._restNoice = new Vector3(0.25f, 0.1f, 0); e._beatNoice = new Vector3(1.4f, 0.8f, 0); }, followsUser: false);

        // The orbs are placed relative to this holder, so one vibration effect on it shakes the
        // three as a group.
        var cluster = ThemeFrame.Child("Cluster", f.Root, new Vector3(-f.Width * 0.22f, f.Top - f.Height * 0.22f, 0.2f));
        f.Sprite("Orb1", cluster, a.Bokeh, Vector3.Zero, 1.1f, new Color(0.6f, 0.4f, 1f, 0.5f), order: 3);
        f.Sprite("Orb2", cluster, a.Bokeh, new Vector3(0.7f, -0.35f, 0), 0.7f, new Color(0.3f, 0.95f, 1f, 0.5f), order: 3);
        f.Sprite("Orb3", cluster, a.Bokeh, new Vector3(0.2f, 0.55f, 0), 0.45f, new Color(1f, 0.6f, 0.9f, 0.5f), order: 3);
        f.Effect<SynchronizeVibration>(cluster, e => { e.restVibration = 0.015f; e.beatVibration = 0.12f; });

        var flare = f.Flare("Flare", f.Root, new Vector3(f.Width * 0.28f, f.Top - f.Height * 0.3f, 0), 0.8f, new Color(0.6f, 0.85f, 1f, 0.9f), 0.3f);
        f.Effect<SynchronizeFlare>(flare.SceneObject, e => { e.restBrightness = 0.3f; e.beatBrightness = 2.2f; });

        var (title, _) = f.Title("Title", "Good Vibes", new Vector2(0, -f.Height * 100 * 0.3f), new Vector2(620, 160), 104,
            new VertexGradient(new Color(0.85f, 0.95f, 1f, 1), new Color(1f, 0.85f, 1f, 1), new Color(0.6f, 0.9f, 1f, 1), new Color(0.95f, 0.6f, 1f, 1)));
        f.Effect<SynchronizeColor>(title.SceneObject, e =>
        {
            e.restColor = Color.White;
            e.beatColors = new[] { new Color(0.6f, 1f, 1f, 1), new Color(1f, 0.65f, 1f, 1), new Color(1f, 0.9f, 0.6f, 1) };
        });
        // The shake applies to the title's holder, which is laid out in canvas units: 4 there is
        // about 0.04 world units, a finer movement than the cluster's 0.12.
        f.AddIn<AddInSynchronizeVibration>(title.SceneObject.Parent!, x => { x.restVibration = 0; x.beatVibration = 4; x._IsAffectedToUserSetting = true; });
    }
}
