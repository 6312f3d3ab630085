/*
 * Holds the effect kinds to one common beat behaviour. The Kinds table says for each kind how to
 * build it, how to read the driven property as a single float, and which beat and rest values to
 * expect; the two table-driven theories replay the same frames against each entry. The remaining
 * tests use position or scale effects for interrupted, zero-length and rounding moves, and bare
 * objects for missing components. Frame counts rest on 60 frames a second and, unless a test sets
 * it, a move time of 0.025 seconds.
 */
using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Core.Tests.template.beat;

public class EffectTests
{
    /// <summary>An effect kind: the effect on a fresh object, how to read its property, its beat and rest values.</summary>
    sealed record Kind(Func<BeatRig, SoundSyncer> Make, Func<SoundSyncer, float> Read, float BeatValue, float RestValue);

    /// <summary>
    /// The rig must already exist, since its constructor creates the world and resets the shared
    /// level.
    /// </summary>
    static SceneObject Obj(BeatRig rig) => new("fx");

    /// <summary>
    /// An entry has to start its property at the rest value, otherwise the first readings would
    /// catch it gliding. Values not set here are the effects' defaults, such as the flare's beat
    /// brightness of 10, so changing a default means changing its entry too.
    /// </summary>
    static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["colour"] = new(r =>
        {
            // Beat and rest colour differ only in red, so that one channel describes the whole
            // move.
            var o = Obj(r);
            o.AddComponent<Image>().Color = new Color(0.2f, 0, 0, 1);
            return o.AddComponent<SynchronizeColor>(c => { c.beatColors = new[] { new Color(1, 0, 0, 1) }; c.restColor = new Color(0.2f, 0, 0, 1); });
        }, fx => fx.GetComponent<Image>()!.Color.R, 1f, 0.2f),
        ["flare"] = new(r =>
        {
            var o = Obj(r);
            o.AddComponent<LensFlare>().Brightness = 0.5f;
            return o.AddComponent<SynchronizeFlare>(c => c.restBrightness = 0.5f);
        }, fx => fx.GetComponent<LensFlare>()!.Brightness, 10f, 0.5f),
        ["image fill"] = new(r =>
        {
            var o = Obj(r);
            o.AddComponent<Image>().FillAmount = 0.1f;
            return o.AddComponent<SynchronizeImageFill>(c => { c.BeatAmount = 1; c.RestAmount = 0.1f; });
        }, fx => fx.GetComponent<Image>()!.FillAmount, 1f, 0.1f),
        ["light"] = new(r =>
        {
            // The 3D type is required here, because with the default type the effect leaves the
            // intensity alone.
            var o = Obj(r);
            o.AddComponent<Light2D>().Intensity = 0.5f;
            return o.AddComponent<SynchronizeLight>(c => { c._LigthType = LightType._3D; c.beatIntensity = 3; c.restIntensity = 0.5f; });
        }, fx => fx.GetComponent<Light2D>()!.Intensity, 3f, 0.5f),
        ["particle speed"] = new(r =>
        {
            var o = Obj(r);
            o.AddComponent<ParticleSystem>().Main.SimulationSpeed = 1;
            return o.AddComponent<SynchronizeParticle>(c => { c.beatSimulation = 15; c.restSimulation = 1; });
        }, fx => fx.GetComponent<ParticleSystem>()!.Main.SimulationSpeed, 15f, 1f),
        ["particle noise"] = new(r =>
        {
            var o = Obj(r);
            o.AddComponent<ParticleSystem>().Noise.Strength = 0.5f;
            return o.AddComponent<SynchronizeParticleNoice>(c => { c.beatNoice = 15; c.restNoice = 0.5f; });
        }, fx => fx.GetComponent<ParticleSystem>()!.Noise.Strength, 15f, 0.5f),
        ["particle size"] = new(r =>
        {
            var o = Obj(r);
            o.AddComponent<ParticleSystem>();
            return o.AddComponent<SynchronizeParticleSize>(c => { c.beatSize = 2; c.restSize = 1; });
        }, fx => fx.GetComponent<ParticleSystem>()!.SizeOverLifetime.X, 2f, 1f),
        ["particle minimum size"] = new(r =>
        {
            // The size is read from the effect and not from the renderer, which receives it one
            // frame later.
            var o = Obj(r);
            o.AddComponent<ParticleSystem>();
            return o.AddComponent<SynchronizeParticleSpwamedSize>(c => { c.beatSize = 0.1f; c.restSize = 0.01f; c.size = 0.01f; });
        }, fx => ((SynchronizeParticleSpwamedSize)fx).size, 0.1f, 0.01f),
        ["height"] = new(r => Obj(r).AddComponent<SynchronizePosition>(c => { c.beatPos = 1; c.restPos = 0; }),
            fx => fx.Transform.LocalPosition.Y, 1f, 0f),
        ["spin"] = new(r => Obj(r).AddComponent<SynchronizeRotation>(c => { c.beatSpeed = 360; c.restSpeed = 30; c.speed = 30; }),
            fx => ((SynchronizeRotation)fx).speed, 360f, 30f),
        ["scale"] = new(r => Obj(r).AddComponent<SynchronizeScale>(c => c.beatScale = new Vector3(1.5f)),
            fx => fx.Transform.LocalScale.X, 1.5f, 1f),
        ["ui gradient"] = new(r =>
        {
            // Only the offset flag is set, so the offset moves from its default 0 to 0.5 and back.
            var o = Obj(r);
            o.AddComponent<GradientEffect>();
            return o.AddComponent<SynchronizeUIGradient>(c => { c.IsSynchronizeOffset = true; c.beatOffset = 0.5f; });
        }, fx => fx.GetComponent<GradientEffect>()!.Offset, 0.5f, 0f),
        ["ui tone"] = new(r =>
        {
            var o = Obj(r);
            o.AddComponent<ToneEffect>().Level = 0.1f;
            return o.AddComponent<SynchronizeUiEffectToneMode>();
        }, fx => fx.GetComponent<ToneEffect>()!.Level, 1f, 0.1f),
        ["jitter"] = new(r => Obj(r).AddComponent<SynchronizeVibration>(),
            fx => ((SynchronizeVibration)fx)._currentVibrationAmount, 10f, 0f),
    };

    /// <summary>
    /// The theories receive names and look the kind up themselves, as a Kind holds delegates that a
    /// test runner could not show or serialise.
    /// </summary>
    public static TheoryData<string> KindNames => new(Kinds.Keys);

    /// <summary>
    /// A new effect class breaks the first count until it gets a table entry and both numbers are
    /// raised. BeatCounter is not counted, because it lives in the test assembly.
    /// </summary>
    [Fact]
    public void Every_effect_class_is_in_the_table()
    {
        var classes = typeof(SoundSyncer).Assembly.GetTypes().Count(t => t.IsSubclassOf(typeof(SoundSyncer)) && t.Namespace == "AudioSynchronizer");
        Assert.Equal(14, classes);
        Assert.Equal(14, Kinds.Count);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_beat_moves_the_property_to_its_beat_value_in_three_frames_and_it_glides_back_to_rest(string kind)
    {
        var k = Kinds[kind];
        var rig = new BeatRig(60);
        var fx = k.Make(rig);
        float rest = k.RestValue, beat = k.BeatValue;

        // These two frames below the threshold let the beat timer run, so the crossing that
        // follows is accepted.
        rig.Step(0, 2);
        Assert.Equal(rest, k.Read(fx), 4);
        rig.Step(20); // the beat frame: the move starts where the property is
        Assert.True(fx.m_isBeat);
        Assert.Equal(rest, k.Read(fx), 4);
        rig.Step(20);
        // One frame covers (1/60)/0.025, or two thirds, of the way: a height going from 0 to 1
        // reads 0.667. The next frame would overshoot to 1.333 and has to stop at the target.
        Assert.Equal(rest + (beat - rest) * (1 / 60f / 0.025f), k.Read(fx), 3);
        rig.Step(20);
        Assert.Equal(beat, k.Read(fx), 4);
        Assert.True(fx.m_isBeat);
        rig.Step(20); // found at the target: the move ends
        Assert.False(fx.m_isBeat);
        Assert.Equal(beat, k.Read(fx), 4);
        rig.Step(20); // then the return to rest
        // The glide removes 7/60 of the remaining gap per frame, so a height of 1 drops to about
        // 0.883 and approaches rest without a fixed end.
        Assert.Equal(beat + (rest - beat) * (7 / 60f), k.Read(fx), 3);
        rig.Step(20, 180);
        Assert.Equal(rest, k.Read(fx), 3);
    }

    /// <summary>
    /// The beat itself is still accepted, since the timer ran in the two frames before the freeze,
    /// but progress follows scaled time and stays at zero. Once time runs, two frames complete the
    /// move and the third ends it.
    /// </summary>
    [Theory]
    [MemberData(nameof(KindNames))]
    public void At_time_scale_zero_a_beat_move_holds_its_start_value_until_time_runs(string kind)
    {
        var k = Kinds[kind];
        var rig = new BeatRig(60);
        var fx = k.Make(rig);
        rig.Step(0, 2);
        Time.TimeScale = 0;
        rig.Step(20);
        rig.Step(20, 10);
        Assert.True(fx.m_isBeat);
        Assert.Equal(k.RestValue, k.Read(fx), 4);
        Time.TimeScale = 1;
        rig.Step(20, 3);
        Assert.Equal(k.BeatValue, k.Read(fx), 4);
    }

    /// <summary>
    /// A move of 0.1 seconds lasts six frames, so after two of them the height is 1. The new beat
    /// starts from there with the full time again, and its first frame gives 1 + (3 - 1) / 6, or
    /// 1.333.
    /// </summary>
    [Fact]
    public void A_beat_during_a_move_restarts_it_from_the_partly_moved_value()
    {
        var rig = new BeatRig(60);
        var fx = rig.Add<SynchronizePosition>(c => { c.beatPos = 3; c.timeToBeat = 0.1f; });
        rig.Step(0, 2);
        rig.Step(20);
        rig.Step(20, 2);
        float partly = fx.Transform.LocalPosition.Y;
        Assert.InRange(partly, 0.5f, 1.5f);
        rig.Step(0); // falls back through: a new beat
        Assert.Equal(partly, fx.Transform.LocalPosition.Y, 4);
        rig.Step(0);
        Assert.Equal(partly + (3 - partly) / 6, fx.Transform.LocalPosition.Y, 3);
        Assert.True(fx.m_isBeat);
    }

    /// <summary>
    /// Deactivation catches the height at about 0.667. If the effect still counted itself as
    /// beating with no move running, it would hang there instead of gliding to 0.
    /// </summary>
    [Fact]
    public void An_object_deactivated_during_a_beat_move_returns_to_rest_once_active_again()
    {
        var rig = new BeatRig(60);
        var fx = rig.Add<SynchronizePosition>(c => { c.beatPos = 2; c.timeToBeat = 0.1f; });
        rig.Beat();
        rig.Step(20, 2);
        float partly = fx.Transform.LocalPosition.Y;
        Assert.InRange(partly, 0.1f, 1.9f);
        fx.SceneObject.SetActive(false);
        rig.Step(20, 5);
        fx.SceneObject.SetActive(true);
        rig.Step(20, 120);
        Assert.Equal(0f, fx.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// The effect is disabled right after the beat frame, so the rest of the move has to run
    /// without the effect being enabled.
    /// </summary>
    [Fact]
    public void Disabling_only_the_effect_lets_its_beat_move_finish()
    {
        var rig = new BeatRig(60);
        var fx = rig.Add<SynchronizePosition>(c => c.beatPos = 2);
        rig.Beat();
        fx.Enabled = false;
        rig.Step(20, 3);
        Assert.Equal(2f, fx.Transform.LocalPosition.Y);
        Assert.False(fx.m_isBeat);
    }

    /// <summary>
    /// The end of a move is recognised by the property being at its target, so a last step that
    /// lands a rounding error beside it could keep the beat alive forever. The height must
    /// therefore equal the target exactly.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f)]   // 1 + (0.1 − 1) × 1 is not 0.1 in single precision
    [InlineData(3f, 0.1f)]
    [InlineData(0.7f, 0.1f)]
    public void A_move_whose_last_step_rounds_off_the_target_still_ends(float start, float target)
    {
        var rig = new BeatRig(60);
        // restPos matches the starting height, so the frames before the beat do not shift it.
        var fx = rig.Add<SynchronizePosition>(c => { c.beatPos = target; c.restPos = start; });
        fx.Transform.LocalPosition = new Vector3(0, start, 0);
        rig.Beat();
        rig.Step(20, 3);
        Assert.False(fx.m_isBeat);
        Assert.Equal(target, fx.Transform.LocalPosition.Y);
    }

    /// <summary>
    /// The jump happens in the beat frame itself, where dividing the elapsed time of 0 by a move
    /// time of 0 would give NaN.
    /// </summary>
    [Fact]
    public void A_zero_move_time_jumps_to_the_beat_value()
    {
        var rig = new BeatRig(60);
        var fx = rig.Add<SynchronizeScale>(c => { c.timeToBeat = 0; c.beatScale = new Vector3(2); });
        rig.Beat();
        Assert.Equal(new Vector3(2), fx.Transform.LocalScale);
        rig.Step(20);
        Assert.False(fx.m_isBeat);
        Assert.False(float.IsNaN(fx.Transform.LocalScale.X));
    }

    /// <summary>
    /// The four kinds not listed act on the transform, which a scene object has anyway.
    /// </summary>
    [Theory]
    [InlineData(typeof(SynchronizeFlare))]
    [InlineData(typeof(SynchronizeImageFill))]
    [InlineData(typeof(SynchronizeLight))]
    [InlineData(typeof(SynchronizeParticle))]
    [InlineData(typeof(SynchronizeParticleNoice))]
    [InlineData(typeof(SynchronizeParticleSize))]
    [InlineData(typeof(SynchronizeParticleSpwamedSize))]
    [InlineData(typeof(SynchronizeUIGradient))]
    [InlineData(typeof(SynchronizeUiEffectToneMode))]
    [InlineData(typeof(SynchronizeColor))]
    public void An_effect_without_its_component_takes_part_in_beats_and_changes_nothing(Type type)
    {
        using var session = new TestSession();
        var rig = new BeatRig(60);
        var o = new SceneObject("bare");
        var fx = (SoundSyncer)o.AddComponent(type);
        // The gradient flags and the 3D light type switch on the paths that would touch the
        // missing component; with the defaults the test could pass without reaching them.
        if (fx is SynchronizeUIGradient g) g.IsSynchronizeOffset = g.IsSynchronizeRotation = g.IsSynchronizeVerticleHorizontalOffset = true;
        if (fx is SynchronizeLight l) l._LigthType = LightType._3D;
        rig.Beat();
        // The drop to 0 triggers a second beat, and ten frames are enough for it to end as well.
        rig.Step(0, 10);
        Assert.Empty(session.Errors);
        Assert.False(fx.m_isBeat);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
    }
}
