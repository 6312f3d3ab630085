/*
 * Checks that add-in components, which carry effect settings in a theme, create the matching
 * SoundSyncer effect on their first frame, hand over their settings and enter the effect in the
 * lists of the theme's ParticleData. Reflection collects the add-in types and pairs each with its
 * effect by name, so one theory covers them all. BeatRig supplies the world: World.Step runs the
 * frame that creates the effect, and rig.Step then feeds it audio levels. The remaining tests
 * cover the start values and thresholds of single add-ins, a complete round trip through a bundle
 * file, and the lookup of component names.
 */
using System.Numerics;
using System.Reflection;
using AudioSynchronizer;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Sonvelo;
using Vexa;

namespace Fenwa.Core.Tests.template.beat;

public class AddInTests
{
    /// <summary>
    /// Finds every concrete subclass in the assembly, sorted by name so that the theory cases keep
    /// a steady order. A new add-in is picked up here without further work, but the expected count
    /// below must then be raised.
    /// </summary>
    static readonly Type[] AddIns = typeof(AddInSynchronizer).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(AddInSynchronizer)) && !t.IsAbstract).OrderBy(t => t.Name).ToArray();

    public static TheoryData<string> AddInNames => new(AddIns.Select(t => t.Name));

    /// <summary>
    /// Drops the leading "AddIn", so AddInSynchronizeScale gives
    /// AudioSynchronizer.SynchronizeScale. A missing effect yields null, which the count test
    /// checks for each type.
    /// </summary>
    static Type EffectOf(Type addIn) => typeof(SoundSyncer).Assembly.GetType("AudioSynchronizer." + addIn.Name["AddIn".Length..])!;

    /// <summary>Settings an add-in carries but does not hand on.</summary>
    static readonly HashSet<string> NotCopied = new() { "AddInSynchronizeRotation.speed", "AddInSynchronizeVibration.Beat" };

    /// <summary>
    /// Builds a recognisable value for a setting of type t. The field index i shifts floats and
    /// vectors, so two float settings that were swapped in copying are noticed: field 0 gets 3.5
    /// and field 2 gets 5.5. Color[] must come before the general array branch, which would try to
    /// add its element type as a component. A type without a branch throws, so a new kind of
    /// setting needs one here.
    /// </summary>
    static object Distinct(Type t, int i, SceneObject holder) => t switch
    {
        _ when t == typeof(float) => 3.5f + i,
        _ when t == typeof(bool) => true,
        _ when t == typeof(Vector2) => new Vector2(0.25f, 0.5f + i),
        _ when t == typeof(Vector3) => new Vector3(2, 3, 4 + i),
        _ when t == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
        _ when t.IsEnum => Enum.GetValues(t).GetValue(1)!,
        _ when t == typeof(Color[]) => new[] { new Color(1, 0, 0, 1) },
        _ when t.IsArray => MakeArray(t.GetElementType()!, holder),
        _ => throw new InvalidOperationException($"no test value for {t}"),
    };

    /// <summary>
    /// Makes a one-element array whose component sits on a child of the holder. For Graphic it adds
    /// a Text, a concrete component that fits into a Graphic array.
    /// </summary>
    static Array MakeArray(Type element, SceneObject holder)
    {
        var a = Array.CreateInstance(element, 1);
        var concrete = element == typeof(Graphic) ? typeof(Text) : element;
        a.SetValue(new SceneObject("item", parent: holder).AddComponent(concrete), 0);
        return a;
    }

    /// <summary>
    /// Arrays are compared element by element, because Equals on arrays compares references; an
    /// effect may therefore share the add-in's array or hold a copy of it.
    /// </summary>
    static bool Equalish(object? a, object? b) => a is Array x && b is Array y
        ? x.Length == y.Length && Enumerable.Range(0, x.Length).All(i => Equals(x.GetValue(i), y.GetValue(i)))
        : Equals(a, b);

    [Fact]
    public void There_are_thirteen_effect_add_ins_and_none_for_the_minimum_size()
    {
        Assert.Equal(13, AddIns.Length);
        Assert.DoesNotContain(AddIns, t => t.Name == "AddInSynchronizeParticleSpwamedSize");
        Assert.All(AddIns, t => Assert.NotNull(EffectOf(t)));
    }

    [Theory]
    [MemberData(nameof(AddInNames))]
    public void An_add_in_makes_its_effect_on_its_first_frame_with_its_settings_and_lists_it(string name)
    {
        var rig = new BeatRig();
        var type = AddIns.Single(t => t.Name == name);
        var theme = new SceneObject("theme");
        var data = theme.AddComponent<ParticleData>();
        var holder = new SceneObject("fx", parent: theme);
        var addIn = (Component)holder.AddComponent(type);
        // GetFields also returns inherited public fields. The two left out are not test values:
        // the theme data and the user-setting flag are set separately below and checked through
        // the lists and the flag.
        var settings = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.Name is not ("_TemplateData" or "_IsAffectedToUserSetting")).ToArray();
        for (int i = 0; i < settings.Length; i++) settings[i].SetValue(addIn, Distinct(settings[i].FieldType, i, holder));
        type.GetField("_IsAffectedToUserSetting")!.SetValue(addIn, true);
        type.GetField("_TemplateData")!.SetValue(addIn, data);
        var effectType = EffectOf(type);

        // The effect must come from the first frame and not from adding the component, since
        // settings are assigned in between.
        Assert.Null(holder.GetComponent(effectType));
        rig.World.Step();
        var effect = (SoundSyncer)holder.GetComponent(effectType)!;
        Assert.NotNull(effect);
        Assert.True(EngineObject.Exists(addIn)); // the add-in stays

        foreach (var f in settings.Where(f => !NotCopied.Contains($"{name}.{f.Name}")))
        {
            // Copying goes by equal names: each setting outside NotCopied needs a public field of
            // the same name on the effect, or the test fails here.
            var target = effectType.GetField(f.Name)!;
            Assert.True(Equalish(f.GetValue(addIn), target.GetValue(effect)), $"{f.Name} not copied");
        }
        Assert.True((bool)effectType.GetField("_IsAffectedToUserSetting")!.GetValue(effect)!);
        // These three timing values come out the same whichever add-in made the effect.
        Assert.Equal(0.005f, effect.timeStep);
        Assert.Equal(0.025f, effect.timeToBeat);
        Assert.Equal(7f, effect.restSmoothTime);

        // With the user-setting flag on, the effect belongs in both lists; without it only
        // AllUsedSynchronizablePlugins gets it, as the next test shows.
        Assert.Equal(new object[] { effect }, ListOf(data._SynchronizablePlugins, effectType));
        Assert.Equal(new object[] { effect }, ListOf(data.AllUsedSynchronizablePlugins, effectType));
        // Further frames must not create a second effect.
        rig.World.Run(3);
        Assert.Single(holder.Components, c => c.GetType() == effectType); // added once
    }

    /// <summary>
    /// Picks the list by its element type, because the field names follow no single pattern
    /// (_SynchronizeColors, but _SynchronizeScale). Single throws unless exactly one field holds
    /// that type, so each effect type needs one list of its own.
    /// </summary>
    static object[] ListOf(SynchronizablePlugins plugins, Type effectType) =>
        typeof(SynchronizablePlugins).GetFields()
            .Where(f => f.FieldType == typeof(List<>).MakeGenericType(effectType))
            .Select(f => (System.Collections.IList)f.GetValue(plugins)!)
            .Single().Cast<object>().ToArray();

    [Fact]
    public void An_add_in_not_affected_by_the_user_setting_is_listed_only_in_all_used_and_keeps_its_threshold()
    {
        var rig = new BeatRig();
        var data = new SceneObject("theme").AddComponent<ParticleData>();
        var addIn = new SceneObject("fx").AddComponent<AddInSynchronizeScale>(a => { a.Beats = 4; a._TemplateData = data; });
        rig.World.Step();
        var effect = addIn.GetComponent<SynchronizeScale>()!;
        Assert.Empty(data._SynchronizablePlugins._SynchronizeScale);
        Assert.Equal(new[] { effect }, data.AllUsedSynchronizablePlugins._SynchronizeScale);
        // Applies a user threshold of 10 the way the list is meant to be used. The effect is not
        // in the list, so its own value of 4 survives.
        foreach (var e in data._SynchronizablePlugins._SynchronizeScale.Where(e => e._IsAffectedToUserSetting)) e.Beats = 10;
        Assert.Equal(4f, effect.Beats);
    }

    [Fact]
    public void A_vibration_add_in_leaves_the_effect_threshold_at_ten()
    {
        var rig = new BeatRig();
        var addIn = new SceneObject("fx").AddComponent<AddInSynchronizeVibration>(a => { a.Beat = 3; a.beatVibration = 2; });
        rig.World.Step();
        var effect = addIn.GetComponent<SynchronizeVibration>()!;
        // The add-in's Beat of 3 is one of the settings that are not handed on, so the effect
        // listens at 10.
        Assert.Equal(10f, effect.Beats);
        rig.Step(5, 3);
        Assert.False(effect.m_isBeat); // 5 crosses 3, not 10
        rig.Step(12);
        Assert.True(effect.m_isBeat);
    }

    [Fact]
    public void A_spin_add_in_effect_starts_at_speed_zero_and_glides_to_its_rest_speed()
    {
        var rig = new BeatRig(60);
        var addIn = new SceneObject("fx").AddComponent<AddInSynchronizeRotation>(a => { a.speed = 200; a.restSpeed = 50; a.Beats = 1000; });
        rig.World.Step();
        var effect = addIn.GetComponent<SynchronizeRotation>()!;
        // The add-in's speed of 200 is not handed on either, so the spin has to build up from
        // zero.
        Assert.Equal(0f, effect.speed);
        rig.Step(0);
        // Each frame closes 7/60 of the gap to the rest speed, so the first one gives 50 * 7 / 60,
        // about 5.83.
        Assert.Equal(50 * 7 / 60f, effect.speed, 3);
        // After 120 more frames the gap left is 50 * (53/60)^121, far below the two decimals
        // compared.
        rig.Step(0, 120);
        Assert.Equal(50f, effect.speed, 2);
    }

    [Fact]
    public void A_gradient_add_in_spinning_by_speed_starts_still_and_wraps_past_180()
    {
        var rig = new BeatRig(60);
        var o = new SceneObject("fx");
        var gradient = o.AddComponent<GradientEffect>();
        gradient.Rotation = 170;
        // The high threshold keeps beats out of the test, so only the glide to the rest speed
        // turns the gradient.
        o.AddComponent<AddInSynchronizeUIGradient>(a => { a.IsSynchronizeRotation = true; a.Type = RotationType.BySpeed; a.restRotation = 600; a.Beats = 1000; });
        rig.World.Step();
        var effect = o.GetComponent<SynchronizeUIGradient>()!;
        Assert.Equal(0f, effect.speed);
        Assert.Equal(-180f, effect.startRotation);
        rig.Step(0); // speed still 0 when the spin runs, then it starts to glide
        Assert.Equal(170f, gradient.Rotation);
        float last = gradient.Rotation;
        bool wrapped = false;
        for (int i = 0; i < 60; i++)
        {
            rig.Step(0);
            // The angle grows until it passes 180 and goes on from -180, so a value below the last
            // one marks the wrap. It must land within 20 degrees of -180; a jump to 0 or to the
            // start angle would fail.
            if (gradient.Rotation < last) { wrapped = true; Assert.InRange(gradient.Rotation, -180f, -160f); }
            last = gradient.Rotation;
        }
        Assert.True(wrapped);
    }

    [Fact]
    public void A_light_add_in_makes_an_effect_that_drives_the_light()
    {
        var rig = new BeatRig(60);
        var o = new SceneObject("fx");
        var light = o.AddComponent<Light2D>();
        o.AddComponent<AddInSynchronizeLight>(a => { a.Beats = 10; a.beatIntensity = 4; a.restIntensity = 1; });
        rig.World.Step();
        rig.Beat();
        // The level 20 is above the threshold of 10. Two frames at 60 a second last 0.033 seconds,
        // longer than the timeToBeat of 0.025, so the light is at its full beat value.
        rig.Step(20, 2);
        Assert.Equal(4f, light.Intensity);
    }

    [Fact]
    public void An_add_in_without_a_descriptor_still_makes_a_working_effect()
    {
        using var session = new TestSession();
        var rig = new BeatRig(60);
        // _TemplateData is left unset, so there are no lists to enter. The effect must still move
        // the object, and the session must record no error.
        var addIn = new SceneObject("fx").AddComponent<AddInSynchronizePosition>(a => { a.Beats = 10; a.beatPos = 2; });
        rig.World.Step();
        rig.Beat();
        rig.Step(20, 2);
        Assert.Equal(2f, addIn.Transform.LocalPosition.Y);
        Assert.Empty(session.Errors);
    }

    [Fact]
    public void The_spectrum_add_in_adds_a_sampler_with_its_gain()
    {
        var rig = new BeatRig();
        var addIn = new SceneObject("slideshow").AddComponent<AddInSpectrolizer>(a => a.speed = 30);
        rig.World.Step();
        Assert.Equal(30f, addIn.GetComponent<Spectrolizer>()!.speed);
    }

    [Fact]
    public void A_theme_from_a_bundle_brings_its_effects_and_add_ins_by_their_names_and_fills_its_lists()
    {
        using var session = new TestSession();
        var dir = Directory.CreateTempSubdirectory("fenwa-beat-").FullName;
        try
        {
            // authored: a ready-made listed colour effect and two add-ins, one of them not user-set
            var template = new SceneObject("Hearts", inWorld: false);
            var data = template.AddComponent<ParticleData>();
            var glow = new SceneObject("glow", parent: template);
            var image = glow.AddComponent<Image>();
            var colour = glow.AddComponent<SynchronizeColor>();
            colour._IsAffectedToUserSetting = true;
            colour.beatColors = new[] { new Color(1, 0.2f, 0.4f, 1) };
            // This effect is listed by hand, without an add-in, so the list entry itself has to
            // survive saving and loading.
            data._SynchronizablePlugins._SynchronizeColors.Add(colour);
            var rays = new SceneObject("rays", parent: template);
            rays.AddComponent<ParticleSystem>();
            // The two add-ins on this object differ in the user-setting flag, which decides the
            // lists their effects are expected in below.
            rays.AddComponent<AddInSynchronizeParticle>(a => { a.Beats = 6; a.beatSimulation = 4; a._IsAffectedToUserSetting = true; a._TemplateData = data; });
            rays.AddComponent<AddInSynchronizeScale>(a => { a.Beats = 6; a._ScaleOnAxis = Axiss.y; a._TemplateData = data; });
            new SceneObject("sampler", parent: template).AddComponent<Spectrolizer>(s => s.speed = Spectrolizer.ContentSpeed);
            var path = Path.Combine(dir, "hearts.bundle");
            new BundleWriter("hearts").AddObject(template).Save(path);

            var bundle = TemplateBundle.Open(path)!;
            Assert.NotNull(bundle);
            var loaded = bundle.Load("Hearts")!;
            Assert.NotNull(loaded);
            var holder = new SceneObject("holder");
            var theme = Instantiator.InstantiateTemplate(loaded, holder);
            var placed = theme.GetComponent<ParticleData>()!;
            // The placed add-ins need frames to create their effects; until then only the
            // hand-listed colour is there.
            World.Current.Step();
            World.Current.Step();

            var placedColour = Assert.Single(placed._SynchronizablePlugins._SynchronizeColors);
            // The entry must point to the component of the placed copy. A reference still aimed at
            // the loaded template would let list users change an object that is not on screen.
            Assert.Same(theme.FindChild("glow")!.GetComponent<SynchronizeColor>(), placedColour);
            var particle = Assert.Single(placed._SynchronizablePlugins._SynchronizeParticle);
            Assert.Same(theme.FindChild("rays"), particle.SceneObject);
            Assert.Equal((6f, 4f), (particle.Beats, particle.beatSimulation));
            Assert.Empty(placed._SynchronizablePlugins._SynchronizeScale);
            Assert.Equal(Axiss.y, Assert.Single(placed.AllUsedSynchronizablePlugins._SynchronizeScale)._ScaleOnAxis);
            // One particle and one scale effect: each add-in was entered once, even after two
            // frames.
            Assert.Equal(2, placed.AllUsedSynchronizablePlugins._SynchronizeParticle.Count + placed.AllUsedSynchronizablePlugins._SynchronizeScale.Count);
            Assert.Equal(Spectrolizer.ContentSpeed, theme.FindChild("sampler")!.GetComponent<Spectrolizer>()!.speed);
            Assert.Empty(session.Errors);
            // The bundle is released before the finally block deletes the folder that holds its
            // file.
            bundle.Release(destroyLoadedObjects: true);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("SynchronizeColor", typeof(SynchronizeColor))]
    [InlineData("AudioSynchronizer.SynchronizeParticleSpwamedSize", typeof(SynchronizeParticleSpwamedSize))]
    [InlineData("Spectrolizer", typeof(Spectrolizer))]
    [InlineData("AudioSynchronizer.ImageFill", typeof(ImageFill))]
    [InlineData("AddInSynchronizeUiEffectToneMode", typeof(AddInSynchronizeUiEffectToneMode))]
    [InlineData("Vexa.AddInSynchronizeVibration", typeof(AddInSynchronizeVibration))]
    [InlineData("Sonvelo.AddInSpectrolizer", typeof(AddInSpectrolizer))]
    [InlineData("Vexa.SynchronizablePlugins", typeof(SynchronizablePlugins))]
    public void Bundles_name_the_beat_components_by_their_system_names(string name, Type expected)
    {
        // Both the bare class name and the name with its namespace must lead to the type, and a
        // successful lookup leaves the problem text empty.
        Assert.Equal(expected, BundleTypes.Find(name, out var problem));
        Assert.Equal("", problem);
    }
}
