/*
 * Checks, one effect kind at a time, which property a beat drives, on which axes and in which
 * order. A test builds a BeatRig first, then the object with the component to be driven, then the
 * effect, and steps the frames by hand. The beat tests share one timing at 60 frames a second:
 * BeatRig.Beat ends on the beat frame, where the move starts, two more frames reach the beat
 * value, and a third ends the move. After that the property glides back to rest, which is why beat
 * values are read within those few frames and rest values only after long runs.
 */
using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Core.Tests.template.beat;

/// <summary>What sets each effect kind apart from the common beat move.</summary>
public class EffectKindTests
{
    static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// With beatColors left unset the beat target is white. The 200 frames afterwards let the
    /// glide, which closes 7/60 of the gap per frame, shrink what is left to almost nothing.
    /// </summary>
    [Fact]
    public void A_colour_effect_without_beat_colours_flashes_white()
    {
        var rig = new BeatRig();
        var o = new SceneObject("fx");
        var image = o.AddComponent<Image>();
        image.Color = Color.Clear;
        var fx = o.AddComponent<SynchronizeColor>();
        rig.Beat();
        rig.Step(20, 2);
        Assert.Equal(Color.White, image.Color);
        rig.Step(20, 200);
        Assert.True(SoundSyncer.Same(Color.Clear, image.Color) || image.Color.A < 1e-3f);
    }

    /// <summary>
    /// The rig seeds the random source with 1, so the picks repeat from run to run and 30 rounds
    /// reliably show all three indices.
    /// </summary>
    [Fact]
    public void A_colour_effect_picks_its_beat_colour_from_the_list()
    {
        var rig = new BeatRig();
        var o = new SceneObject("fx");
        var text = o.AddComponent<Text>();
        var colours = new[] { Red, new Color(0, 1, 0, 1), new Color(0, 0, 1, 1) };
        var fx = o.AddComponent<SynchronizeColor>(c => c.beatColors = colours);
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            rig.Beat(0, 20);
            // Two frames reach the colour and the third only ends the move, so the text still
            // holds the exact beat colour when it is compared.
            rig.Step(20, 3);
            Assert.Equal(colours[fx.m_randomIndx], text.Color);
            seen.Add(fx.m_randomIndx);
            // Dropping to 0 crosses the threshold again and plays a beat of its own; 30 frames let
            // that move finish before the next round.
            rig.Step(0, 30);
        }
        Assert.Equal(3, seen.Count);
    }

    /// <summary>
    /// Only particles and a light are present, so this covers the end of the order: the particle
    /// material takes the beat colour and the light, which comes after it, keeps its white.
    /// </summary>
    [Fact]
    public void Own_mode_drives_the_first_of_image_text_particles_and_light()
    {
        var rig = new BeatRig();
        var o = new SceneObject("fx");
        var light = o.AddComponent<Light2D>();
        var ps = o.AddComponent<ParticleSystem>();
        o.AddComponent<SynchronizeColor>(c => c.beatColors = new[] { Red });
        rig.Beat();
        rig.Step(20, 2);
        Assert.Equal(Red, ps.Material.GetColor(SynchronizeColor.TintColor));
        Assert.Equal(Color.White, light.Color);
    }

    /// <summary>
    /// An item needs two frames to reach red and a third to be found there before the next one
    /// starts. Six items therefore arrive at frames 2, 5, 8, 11, 14 and 17, and the beat ends at
    /// frame 18.
    /// </summary>
    [Fact]
    public void List_mode_fades_the_items_one_after_another_and_rests_only_after_the_last()
    {
        var rig = new BeatRig();
        var holder = new SceneObject("holder");
        Graphic Child<T>(string name) where T : Graphic, new()
        {
            var g = new SceneObject(name, parent: holder).AddComponent<T>();
            g.Color = Color.Black;
            return g;
        }
        var images = new[] { (Image)Child<Image>("i0"), (Image)Child<Image>("i1"), (Image)Child<Image>("i2") };
        var texts = new[] { Child<Text>("t0"), Child<SdfText>("t1") };
        var light = new SceneObject("l", parent: holder).AddComponent<Light2D>();
        light.Color = Color.Black;
        var ownImage = holder.AddComponent<Image>();
        ownImage.Color = Color.Black;
        var fx = holder.AddComponent<SynchronizeColor>(c =>
        {
            c.UseWithoutSelf = true;
            c.beatColors = new[] { Red };
            c.restColor = Color.Black;
            c._ImageList = images;
            c._TextList = texts;
            c._Lights = new[] { light };
        });
        // The order here must match the order in which the effect walks its lists, images then
        // texts then lights, because the arrivals are compared by index.
        Color[] Colours() => images.Select(i => i.Color).Concat(texts.Select(t => t.Color)).Append(light.Color).ToArray();

        rig.Step(0, 2);
        rig.Step(20); // beat frame b
        var arrivals = new int[6];
        for (int frame = 1; frame <= 18; frame++)
        {
            rig.Step(20);
            var now = Colours();
            // Keeps only the first frame in which an item is exactly red; 0 means not yet arrived,
            // which is why frames are counted from 1.
            for (int i = 0; i < 6; i++)
                if (arrivals[i] == 0 && now[i] == Red) arrivals[i] = frame;
            Assert.True(fx.m_isBeat || frame == 18);
        }
        Assert.Equal(new[] { 2, 5, 8, 11, 14, 17 }, arrivals);
        Assert.False(fx.m_isBeat);
        Assert.All(Colours(), c => Assert.Equal(Red, c));
        rig.Step(20); // the return to rest, all together
        // One glide step takes 7/60 of the way from red to black, so the red channel reads about
        // 0.8833 on all six items at once.
        Assert.All(Colours(), c => Assert.Equal(1 - 7 / 60f, c.R, 4));
        Assert.Equal(Color.Black, ownImage.Color); // the own object is not driven in list mode
    }

    /// <summary>
    /// A null entry must cost neither an error nor a frame: the beat is over three frames after it
    /// began, just as with a single item.
    /// </summary>
    [Fact]
    public void List_mode_drives_the_listed_particle_materials_and_skips_missing_entries()
    {
        using var session = new TestSession();
        var rig = new BeatRig();
        var holder = new SceneObject("holder");
        var ps = new SceneObject("p", parent: holder).AddComponent<ParticleSystem>();
        var fx = holder.AddComponent<SynchronizeColor>(c =>
        {
            c.UseWithoutSelf = true;
            c.beatColors = new[] { Red };
            c._ParticleSystem = new[] { null!, ps };
        });
        rig.Beat();
        rig.Step(20, 2);
        Assert.Equal(Red, ps.Material.GetColor(SynchronizeColor.TintColor));
        // The material is stored at the index of its particle system, so the null at index 0
        // leaves a gap instead of shifting the later entries.
        Assert.Same(ps.Material, fx._m_particleMaterial[1]);
        rig.Step(20);
        Assert.False(fx.m_isBeat);
        Assert.Empty(session.Errors);
    }

    /// <summary>
    /// The default beat scale is 1.01, and an axis that is not selected has to stay at exactly 1.
    /// </summary>
    [Theory]
    [InlineData(Axiss.All, 1.01f, 1.01f, 1.01f)]
    [InlineData(Axiss.x, 1.01f, 1f, 1f)]
    [InlineData(Axiss.y, 1f, 1.01f, 1f)]
    [InlineData(Axiss.z, 1f, 1f, 1.01f)]
    public void A_scale_effect_grows_on_its_axes_only(Axiss axis, float x, float y, float z)
    {
        var rig = new BeatRig();
        var fx = rig.Add<SynchronizeScale>(c => c._ScaleOnAxis = axis);
        rig.Beat();
        rig.Step(20, 2);
        Assert.Equal(new Vector3(x, y, z), fx.Transform.LocalScale);
    }

    /// <summary>
    /// Speed equals restSpeed and the threshold of 1000 is out of reach, so the spin rate stays
    /// constant. Half a second at 90 degrees gives -45, the frozen half second adds nothing, and a
    /// further quarter second adds -22.5.
    /// </summary>
    [Fact]
    public void A_clockwise_spin_turns_minus_ninety_degrees_a_second_and_stands_still_when_time_is_frozen()
    {
        var rig = new BeatRig(60);
        var fx = rig.Add<SynchronizeRotation>(c => { c.ClockWise = true; c.speed = 90; c.restSpeed = 90; c.Beats = 1000; });
        rig.Step(0, 30);
        Assert.Equal(-45f, Signed(fx.Transform.LocalEulerAngles.Z), 2);
        Time.TimeScale = 0;
        rig.Step(0, 30);
        Assert.Equal(-45f, Signed(fx.Transform.LocalEulerAngles.Z), 2);
        Time.TimeScale = 1;
        rig.Step(0, 15);
        Assert.Equal(-67.5f, Signed(fx.Transform.LocalEulerAngles.Z), 2);
    }

    /// <summary>
    /// Maps an angle into the range from -180 up to but not including 180, so 315 becomes -45. The
    /// second remainder is needed because % keeps the sign of a negative operand in C#: for -200
    /// the first one gives -20, and adding 360 leads to 160.
    /// </summary>
    static float Signed(float degrees) => ((degrees + 180) % 360 + 360) % 360 - 180;

    [Fact]
    public void A_spin_with_no_beats_glides_to_its_rest_speed()
    {
        var rig = new BeatRig(60);
        var fx = rig.Add<SynchronizeRotation>(c => { c.restSpeed = 50; c.beatSpeed = 200; });
        // With the level held at 0 there is no crossing, so only the glide acts on speed; 120
        // frames bring it within the two decimals compared.
        rig.Step(0, 120);
        Assert.Equal(50f, fx.speed, 2);
    }

    /// <summary>
    /// At 60 degrees a second the gradient turns one degree per frame. From 181 the first frame
    /// lands on -179, which is -180 plus one step; subtracting a full turn from 182 would give -178
    /// instead. The next 59 frames then lead to -120.
    /// </summary>
    [Fact]
    public void A_spinning_gradient_wraps_to_its_start_rotation_once_past_180()
    {
        var rig = new BeatRig(60);
        var o = new SceneObject("fx");
        var gradient = o.AddComponent<GradientEffect>();
        gradient.Rotation = 181;
        var fx = o.AddComponent<SynchronizeUIGradient>(c => { c.IsSynchronizeRotation = true; c.speed = 60; c.restRotation = 60; });
        rig.Step(0);
        Assert.Equal(-179f, gradient.Rotation, 3);
        rig.Step(0, 59);
        Assert.Equal(-120f, gradient.Rotation, 1);
        Assert.Equal(RotationType.BySpeed, fx.Type);
    }

    /// <summary>
    /// In Inherent mode beatRotation is an angle to move to, whereas by speed the gradient turns
    /// continuously. Both the offset pair and the angle follow the same beat, and both return to
    /// zero.
    /// </summary>
    [Fact]
    public void A_gradient_moves_its_offset_pair_and_in_inherent_mode_its_angle()
    {
        var rig = new BeatRig(60);
        var o = new SceneObject("fx");
        var gradient = o.AddComponent<GradientEffect>();
        o.AddComponent<SynchronizeUIGradient>(c =>
        {
            c.IsSynchronizeVerticleHorizontalOffset = true;
            c.VAndHBeatOffset = new Vector2(0.5f, -0.25f);
            c.IsSynchronizeRotation = true;
            c.Type = RotationType.Inherent;
            c.beatRotation = 90;
        });
        rig.Beat();
        rig.Step(20, 2);
        Assert.Equal(new Vector2(0.5f, -0.25f), gradient.Offset2);
        Assert.Equal(90f, gradient.Rotation);
        rig.Step(20, 300);
        Assert.True(gradient.Offset2.Length() < 1e-3f);
        Assert.Equal(0f, gradient.Rotation, 2);
    }

    /// <summary>
    /// Only X is interpolated: the first frame covers (1/60)/0.025, or two thirds, of the way from
    /// 1 to 2. Y and Z then jump to the beat size in one frame each, and the beat stays active
    /// until a further frame finds all three there.
    /// </summary>
    [Fact]
    public void A_particle_size_effect_on_all_axes_reaches_x_by_the_move_then_y_and_z_one_step_each()
    {
        var rig = new BeatRig(60);
        var o = new SceneObject("fx");
        var m = o.AddComponent<ParticleSystem>().SizeOverLifetime;
        var fx = o.AddComponent<SynchronizeParticleSize>(c => { c._SelectAxis = Axis.XYZ; c.beatSize = 2; c.restSize = 1; });
        rig.Step(0, 2);
        rig.Step(20);
        var trace = new List<(float, float, float, bool)>();
        for (int i = 0; i < 5; i++)
        {
            rig.Step(20);
            trace.Add((m.X, m.Y, m.Z, fx.m_isBeat));
        }
        Assert.Equal(1 + 2 / 3f, trace[0].Item1, 4);
        Assert.Equal((2f, 1f, 1f, true), trace[1]);
        Assert.Equal((2f, 2f, 1f, true), trace[2]);
        Assert.Equal((2f, 2f, 2f, true), trace[3]);
        Assert.Equal((2f, 2f, 2f, false), trace[4]);
    }

    /// <summary>
    /// The unselected axes, X among them, must still read 1 after a beat that takes the selected
    /// one to 3.
    /// </summary>
    [Theory]
    [InlineData(Axis.y)]
    [InlineData(Axis.z)]
    public void A_particle_size_effect_on_one_axis_leaves_the_others(Axis axis)
    {
        var rig = new BeatRig(60);
        var o = new SceneObject("fx");
        var m = o.AddComponent<ParticleSystem>().SizeOverLifetime;
        o.AddComponent<SynchronizeParticleSize>(c => { c._SelectAxis = axis; c.beatSize = 3; c.restSize = 1; });
        rig.Beat();
        rig.Step(20, 2);
        Assert.Equal(axis == Axis.y ? new Vector3(1, 3, 1) : new Vector3(1, 1, 3), new Vector3(m.X, m.Y, m.Z));
    }

    /// <summary>
    /// SeparateAxes switches the effect from the single strength to the three axis strengths. The
    /// beatNoice of 9 is set so that a write to the wrong property would show, yet Strength has to
    /// keep its 0.5.
    /// </summary>
    [Fact]
    public void A_noise_effect_moves_the_per_axis_strengths_when_the_noise_has_separate_axes()
    {
        var rig = new BeatRig(60);
        var o = new SceneObject("fx");
        var noise = o.AddComponent<ParticleSystem>().Noise;
        noise.SeparateAxes = true;
        noise.Strength = 0.5f;
        o.AddComponent<SynchronizeParticleNoice>(c => { c.beatNoice = 9; c._beatNoice = new Vector3(15, 10, 5); c._restNoice = new Vector3(1); });
        rig.Beat();
        rig.Step(20, 2);
        Assert.Equal(new Vector3(15, 10, 5), new Vector3(noise.StrengthX, noise.StrengthY, noise.StrengthZ));
        Assert.Equal(0.5f, noise.Strength);
        rig.Step(20, 300);
        Assert.Equal(1f, noise.StrengthX, 3);
    }

    /// <summary>
    /// The effect is left at its default light type. An intensity of 2 differs from both the beat
    /// value 8 and the rest value 0, so a move in either direction would be noticed.
    /// </summary>
    [Fact]
    public void A_light_effect_set_to_2D_never_changes_the_light()
    {
        var rig = new BeatRig(60);
        var o = new SceneObject("fx");
        var light = o.AddComponent<Light2D>();
        light.Intensity = 2;
        o.AddComponent<SynchronizeLight>(c => { c.beatIntensity = 8; c.restIntensity = 0; });
        for (int i = 0; i < 5; i++)
        {
            rig.Beat();
            rig.Step(20, 10);
        }
        Assert.Equal(2f, light.Intensity);
    }

    /// <summary>
    /// Two frames after the beat frame size is already 0.2, but the renderer still holds the step
    /// before it: 0.02 plus two thirds of 0.18, which is 0.14. One more frame passes 0.2 on.
    /// </summary>
    [Fact]
    public void The_minimum_size_effect_applies_the_value_the_previous_frame_left()
    {
        var rig = new BeatRig(60);
        var o = new SceneObject("fx");
        var renderer = o.AddComponent<ParticleSystem>().RendererSettings;
        var fx = o.AddComponent<SynchronizeParticleSpwamedSize>(c => { c.beatSize = 0.2f; c.restSize = 0.02f; c.size = 0.02f; });
        rig.Beat();
        rig.Step(20, 2);
        Assert.Equal(0.2f, fx.size);
        Assert.Equal(1 / 60f / 0.025f * 0.18f + 0.02f, renderer.MinParticleSize, 4);
        rig.Step(20);
        Assert.Equal(0.2f, renderer.MinParticleSize);
    }

    /// <summary>
    /// Each effect already sits at its rest value, so what changes while time is frozen comes from
    /// per-frame work that does not depend on elapsed time.
    /// </summary>
    [Fact]
    public void With_time_frozen_jitter_keeps_shaking_at_its_radius_spin_stands_and_minimum_size_is_reapplied()
    {
        var rig = new BeatRig(60);
        var jitter = rig.Add<SynchronizeVibration>(c => { c.restVibration = 2; c._currentVibrationAmount = 2; }, "jitter");
        jitter.Transform.LocalPosition = new Vector3(5, 5, 3);
        var spin = rig.Add<SynchronizeRotation>(c => { c.speed = 90; c.restSpeed = 90; }, "spin");
        var o = new SceneObject("size");
        var renderer = o.AddComponent<ParticleSystem>().RendererSettings;
        var size = o.AddComponent<SynchronizeParticleSpwamedSize>(c => { c.size = 0.05f; c.restSize = 0.05f; });
        rig.Step(0, 2);
        Time.TimeScale = 0;
        // Overwrites the renderer's value from outside, so finding 0.05 again proves that the
        // effect writes it even in frozen frames.
        renderer.MinParticleSize = 0.3f;
        var angle = spin.Transform.LocalEulerAngles.Z;
        var positions = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            rig.Step(0);
            var p = jitter.Transform.LocalPosition;
            positions.Add(p);
            // The shake stays within the current amount of 2 around the starting point in X and Y
            // only; the small excess allows for rounding.
            Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(5, 5)), 0, 2.0001f);
            Assert.Equal(3f, p.Z);
        }
        Assert.True(positions.Count > 15);
        Assert.Equal(2f, jitter._currentVibrationAmount);
        Assert.Equal(angle, spin.Transform.LocalEulerAngles.Z);
        Assert.Equal(0.05f, renderer.MinParticleSize);
        Assert.Equal(0.05f, size.size);
    }

    /// <summary>
    /// The position has to be set before the first step, because that frame fixes the centre for
    /// all later shaking.
    /// </summary>
    [Fact]
    public void Jitter_is_centred_on_the_position_of_the_first_frame()
    {
        var rig = new BeatRig(60);
        var fx = rig.Add<SynchronizeVibration>(c => c.beatVibration = 4);
        fx.Transform.LocalPosition = new Vector3(1, 2, 0);
        rig.Step(0);
        Assert.Equal(new Vector3(1, 2, 0), fx.OriginalPosition);
        rig.Beat();
        rig.Step(20, 2);
        float far = 0;
        // The amount starts at 4 and decays during these frames, so the farthest offset is bounded
        // by 4; the lower bound shows that the object really moved.
        for (int i = 0; i < 10; i++)
        {
            rig.Step(20);
            far = Math.Max(far, Vector3.Distance(fx.Transform.LocalPosition, fx.OriginalPosition));
        }
        Assert.InRange(far, 1f, 4f);
        rig.Step(20, 600);
        Assert.True(Vector3.Distance(fx.Transform.LocalPosition, fx.OriginalPosition) < 1e-3f);
    }
}
