/*
 * Builds a demo scene entirely in code and registers it under a name, so that loading it needs no
 * asset files. The build makes the camera, then the particle ring, the star that carries it, the
 * sparks and the UI. Once running, the star drives itself: its bounce clip raises OnBeat on the
 * probe beside its animator, which emits from the ring and on every fourth beat sets the "Spin"
 * trigger that the controller waits for. The pieces are tied together by strings (object paths,
 * component and property names, event methods, clip and state names), so renaming one means
 * changing its counterpart too.
 */
using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;

namespace Fenwa.Desktop.TestScenes;

/// <summary>
/// A scene that shows animation and particles: a star bouncing and spinning under an animator
/// whose events are logged and burst a ring of particles, sparks rising from the bottom, and a
/// title and a progress bar animated on the UI.
/// </summary>
public static class AnimationTestScene
{
    public const string Name = "animation-test";

    /// <summary>
    /// Hands over Build as a delegate without calling it, so registering creates no scene objects.
    /// </summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    static void Build(World world)
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainTag }.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = 6.4f;
            c.BackgroundColor = new Color(0.04f, 0.04f, 0.1f);
        });
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);

        // The ring must exist before the star, which takes it as a child and gives it to its
        // probe.
        var ring = BuildRing();
        BuildDancer(ring);
        BuildSparks();
        BuildUi();
    }

    static void BuildDancer(ParticleSystem ring)
    {
        var dancer = new SceneObject("Dancer");
        dancer.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        dancer.AddComponent<SpriteRenderer>(r =>
        {
            // 160 pixels at 80 per unit make the star 2 units wide before the clips scale it.
            r.Sprite = new Sprite(StarTexture(160), pixelsPerUnit: 80);
            r.SortingOrder = 5;
        });
        // As a child of the star, the ring bursts from wherever the star is at that beat.
        ring.SceneObject.SetParent(dancer, false);
        // The probe must share the animator's object, because it finds the animator with
        // GetComponent. It looks it up on each beat, so the order in which the two are added does
        // not matter to it.
        dancer.AddComponent<AnimationTestProbe>(p => p.Ring = ring);
        dancer.AddComponent<Animator>(a => a.Controller = DancerController());
    }

    static AnimatorController DancerController()
    {
        // The empty path targets the animator's own object. Each curve ends on its starting value,
        // so the loop has no jump. With two beats a pass, the first fourth beat falls 0.5 s into
        // the second pass.
        var bounce = new AnimationClip("bounce", 1, loop: true)
            .AddCurve("", "Transform", "LocalPosition.y", AnimationCurve.Of(KeyInterpolation.Smooth, (0, 1.5f), (0.5f, 2.4f), (1, 1.5f)))
            .AddCurve("", "Transform", "LocalScale.x", AnimationCurve.Of(KeyInterpolation.Smooth, (0, 1.25f), (0.5f, 0.95f), (1, 1.25f)))
            .AddCurve("", "Transform", "LocalScale.y", AnimationCurve.Of(KeyInterpolation.Smooth, (0, 0.8f), (0.5f, 1.1f), (1, 0.8f)))
            .AddCurve("", "SpriteRenderer", "Color.g", AnimationCurve.Of(KeyInterpolation.Linear, (0, 0.85f), (0.5f, 0.45f), (1, 0.85f)))
            .AddCurve("", "SpriteRenderer", "Color.b", AnimationCurve.Constant(0.3f))
            .AddEvent(new AnimationEvent(0, "OnBeat") { Int = 1 })
            .AddEvent(new AnimationEvent(0.5f, "OnBeat") { Int = 2 })
            .AddEvent(1, "OnBounceEnd");
        // Height and colours start and end at the values the bounce has at its own ends (1.5,
        // green 0.85, blue 0.3), and 360 degrees looks the same as 0, so the states join without a
        // jump. Red must return to 1 here because the bounce has no curve for it.
        var spin = new AnimationClip("spin", 1.2f)
            .AddCurve("", "Transform", "LocalEulerAngles.z", AnimationCurve.Of(KeyInterpolation.Smooth, (0, 0), (1.2f, 360)))
            .AddCurve("", "Transform", "LocalPosition.y", AnimationCurve.Of(KeyInterpolation.Smooth, (0, 1.5f), (0.6f, 3f), (1.2f, 1.5f)))
            .AddCurve("", "SpriteRenderer", "Color.r", AnimationCurve.Of(KeyInterpolation.Linear, (0, 1), (0.6f, 0.35f), (1.2f, 1)))
            .AddCurve("", "SpriteRenderer", "Color.g", AnimationCurve.Of(KeyInterpolation.Linear, (0, 0.85f), (0.6f, 0.9f), (1.2f, 0.85f)))
            .AddCurve("", "SpriteRenderer", "Color.b", AnimationCurve.Of(KeyInterpolation.Linear, (0, 0.3f), (0.6f, 1f), (1.2f, 0.3f)))
            .AddEvent(new AnimationEvent(1.2f, "OnSpun") { String = "spin done" });

        var c = new AnimatorController("dancer");
        c.Clips.Add(bounce);
        c.Clips.Add(spin);
        c.AddParameter("Spin", AnimatorParameterType.Trigger);
        var layer = new AnimatorLayer("Base", "Bounce");
        // Leaving the bounce takes both the exit time and the trigger, so a trigger alone does not
        // cut a pass short at its start.
        layer.AddState(new AnimatorState("Bounce", "bounce")
            .AddTransition(AnimatorTransition.AfterExitTime("Spin", 1, new AnimatorCondition("Spin", AnimatorConditionMode.If))));
        // No condition here: the end of the spin alone leads back to the bounce.
        layer.AddState(new AnimatorState("Spin", "spin")
            .AddTransition(AnimatorTransition.AfterExitTime("Bounce", 1)));
        c.Layers.Add(layer);
        return c;
    }

    static ParticleSystem BuildRing()
    {
        var o = new SceneObject("Ring");
        var ps = o.AddComponent<ParticleSystem>(p =>
        {
            var s = p.Settings;
            s.Main.StartLifetime = new FloatRange(0.6f, 0.9f);
            s.Main.StartSpeed = new FloatRange(3, 4.5f);
            s.Main.StartSize = new FloatRange(0.18f, 0.4f);
            s.Main.StartColor = new ColorRange(new Color(0.3f, 0.9f, 1f), new Color(0.8f, 0.5f, 1f));
            s.Main.SimulationSpace = ParticleSimulationSpace.World;
            s.Main.MaxParticles = 400;
            // No steady emission; particles come only from the probe's Emit(36). Beats are 0.5 s
            // apart and particles live at most 0.9 s, so about two bursts (72) overlap, well under
            // the limit of 400.
            s.Emission.RateOverTime = 0;
            s.Shape.Type = ParticleShapeType.Circle;
            s.Shape.Radius = 0.7f;
            s.Shape.RadiusThickness = 0;
            s.SizeOverLifetime.Enabled = true;
            s.SizeOverLifetime.Curve = AnimationCurve.Linear(0, 1, 1, 0.2f);
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Gradient = ColorGradient.Between(Color.White, new Color(1, 1, 1, 0));
            p.SharedMaterial = Additive(new Color(1, 1, 1, 1));
            p.SortingOrder = 6;
        });
        return ps;
    }

    static void BuildSparks()
    {
        var o = new SceneObject("Sparks");
        o.Transform.LocalPosition = new Vector3(0, -6.6f, 0);
        o.AddComponent<ParticleSystem>(p =>
        {
            var s = p.Settings;
            s.Main.Prewarm = true;
            s.Main.Duration = 4;
            s.Main.StartLifetime = new FloatRange(2.5f, 4f);
            s.Main.StartSpeed = new FloatRange(1.5f, 3.5f);
            s.Main.StartSize = new FloatRange(0.1f, 0.4f);
            s.Main.StartRotation = new FloatRange(0, 360);
            s.Main.StartColor = new ColorRange(new Color(1f, 0.55f, 0.15f), new Color(1f, 0.25f, 0.55f));
            s.Main.GravityModifier = -0.02f;
            s.Main.MaxParticles = 1000;
            s.Main.SimulationSpace = ParticleSimulationSpace.World;
            // At 160 a second and at most 4 s of life, up to about 640 sparks are alive, which
            // stays below MaxParticles. Raise that limit along with the rate or lifetime.
            s.Emission.RateOverTime = 160;
            s.Shape.Type = ParticleShapeType.Cone;
            s.Shape.Angle = 18;
            s.Shape.Radius = 3.2f;
            s.Shape.Rotation = new Vector3(-90, 0, 0);
            s.Noise.Enabled = true;
            s.Noise.Strength = 1.2f;
            s.Noise.Frequency = 0.6f;
            s.Noise.ScrollSpeed = 0.4f;
            s.SizeOverLifetime.Enabled = true;
            s.SizeOverLifetime.Curve = AnimationCurve.Of(KeyInterpolation.Smooth, (0, 0.3f), (0.2f, 1), (1, 0));
            s.ColorOverLifetime.Enabled = true;
            // Alpha starts and ends at 0, so sparks neither pop in nor vanish abruptly; one living
            // 4 s is fully opaque after 0.6 s.
            s.ColorOverLifetime.Gradient = new ColorGradient(
                new GradientKey(0, new Color(1, 1, 1, 0)), new GradientKey(0.15f, Color.White), new GradientKey(1, new Color(1, 1, 1, 0)));
            s.RotationOverLifetime.Enabled = true;
            s.RotationOverLifetime.AngularVelocity = new FloatRange(-120, 120);
            p.SharedMaterial = Additive(new Color(1, 0.9f, 0.8f, 1));
            p.SortingOrder = 2;
        });
    }

    /// <summary>
    /// Each call makes a new material, so the ring and the sparks can have different tints.
    /// </summary>
    static Material Additive(Color tint)
    {
        var m = new Material("default", BlendMode.Additive) { Name = "particles-additive" };
        m.SetColor("_TintColor", tint);
        return m;
    }

    static void BuildUi()
    {
        var root = SceneObject.CreateUI("AnimationTestUi");
        root.AddComponent<Canvas>(c => c.SortingOrder = 10);
        root.AddComponent<CanvasScaler>();

        var title = SceneObject.CreateUI("Title", root);
        var trt = title.RectTransform!;
        trt.AnchorMin = new Vector2(0, 1);
        trt.AnchorMax = new Vector2(1, 1);
        trt.Pivot = new Vector2(0.5f, 1);
        // The anchors span the parent's width, so -40 makes the title 40 narrower than the parent,
        // 20 on each side.
        trt.SizeDelta = new Vector2(-40, 110);
        trt.AnchoredPosition = new Vector2(0, -40);
        title.AddComponent<SdfText>(t =>
        {
            t.Text = "animation-test";
            t.FontSize = 56;
            t.Alignment = TextAlignment.MiddleCenter;
            t.Color = new Color(1f, 0.9f, 0.6f);
            t.RaycastTarget = false;
        });

        var bar = SceneObject.CreateUI("Progress", root);
        var brt = bar.RectTransform!;
        brt.AnchorMin = new Vector2(0.1f, 0);
        brt.AnchorMax = new Vector2(0.9f, 0);
        brt.Pivot = new Vector2(0.5f, 0);
        brt.SizeDelta = new Vector2(0, 24);
        brt.AnchoredPosition = new Vector2(0, 60);
        // Needed by the clip's Alpha curve, which fades the bar through this component.
        bar.AddComponent<CanvasGroup>();
        bar.AddComponent<Image>(i =>
        {
            i.Sprite = new Sprite(Texture2D.Solid(4, 4, Color.White));
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.Color = new Color(0.35f, 0.85f, 1f);
            i.RaycastTarget = false;
        });

        // Paths are relative to the root, which holds the animator, so they must match the child
        // names above. The fill jumps from 1 back to 0 on looping, while the alpha dips to 0.5
        // over the last 0.2 s of the pass.
        var ui = new AnimationClip("ui", 2, loop: true)
            .AddCurve("Title", "SdfText", "FontSize", AnimationCurve.Of(KeyInterpolation.Smooth, (0, 56), (1, 66), (2, 56)))
            .AddCurve("Title", "SdfText", "Color.a", AnimationCurve.Of(KeyInterpolation.Smooth, (0, 1), (1, 0.6f), (2, 1)))
            .AddCurve("Progress", "Image", "FillAmount", AnimationCurve.Linear(0, 0, 2, 1))
            .AddCurve("Progress", "CanvasGroup", "Alpha", AnimationCurve.Of(KeyInterpolation.Smooth, (0, 0.5f), (1.8f, 1), (2, 0.5f)))
            .AddCurve("Progress", "RectTransform", "SizeDelta.y", AnimationCurve.Of(KeyInterpolation.Smooth, (0, 24), (1, 36), (2, 24)));
        root.AddComponent<Animator>(a => a.Controller = AnimatorController.ForClip(ui));
    }

    /// <summary>A white four-pointed star with soft edges, for tinting.</summary>
    static Texture2D StarTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "animation-test-star" };
        var px = t.Pixels;
        // The centre lies between pixels for an even size (79.5 for 160), which keeps the star
        // symmetrical. The size must be at least 2, since c is a divisor below.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - c) / c, dy = MathF.Abs(y - c) / c;
                // a star: |x|^0.5 + |y|^0.5 <= 1, with a soft rim and a round glow in the middle
                float star = MathF.Sqrt(dx) + MathF.Sqrt(dy);
                // Alpha is full up to a star value of 0.925, 0.4 at exactly 1, and 0 from 1.05 on;
                // the factor 8 sets how narrow the rim is.
                float a = Math.Clamp((1.05f - star) * 8, 0, 1);
                // The glow reaches 0 at a radius of 0.625. At dx = dy = 0.3 the star value is
                // about 1.095, giving no alpha, but the glow is about 0.32, squared 0.103, so the
                // pixel gets alpha 26.
                float glow = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy) * 1.6f, 0, 1);
                a = Math.Max(a, glow * glow);
                // Four bytes a pixel, row by row, with alpha last.
                int i = (y * size + x) * 4;
                // Colour stays white even where alpha is 0, so the shape lives in alpha alone and
                // the renderer's colour tints it evenly.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(a * 255);
            }
        t.MarkChanged();
        return t;
    }
}
