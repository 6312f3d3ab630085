/*
 * Writes each sample filter and transition template to a bundle, loads it back, places it in a
 * world and checks its structure, its photo timing and its reaction to music. Placed carries most
 * tests through that round trip, and EffectsAreListed compares a descriptor's effect lists with
 * the effects really present. Warnings logged during a test are gathered in a list that the
 * structure and timing tests require to be empty. The last tests cover the source file that
 * selects which templates are built.
 */
using System.Reflection;
using AudioSynchronizer;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.PhotoTemplates;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;
using Vexa.FilterAndTrandition;

namespace Fenwa.Desktop.Tests.Content;

/// <summary>The sample filter and transition templates, as the content build writes them and the editor reads them.</summary>
public class PhotoTemplateTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"fenwa-phototemplates-{Guid.NewGuid():N}");
    readonly List<string> _warnings = new();

    public PhotoTemplateTests()
    {
        Directory.CreateDirectory(_dir);
        // Placing templates and stepping animations go through the current world, so each test
        // starts with a new one and does not inherit objects from the test before.
        World.Create();
        ContentPipeline.RegisterTypes();
        Log.Written += OnLog;
    }

    void OnLog(LogLevel level, string line)
    {
        // The lock is there because a log line may be raised on a thread other than the test's
        // own.
        if (level >= LogLevel.Warning) lock (_warnings) _warnings.Add(line);
    }

    public void Dispose()
    {
        // The event is static, so a handler left attached would keep this instance alive and go on
        // collecting lines from later tests.
        Log.Written -= OnLog;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string, bool> Samples()
    {
        // The flag tells the two families apart: false for a filter and true for a transition. It
        // decides both how the template is built and which descriptor the tests look for.
        var data = new TheoryData<string, string, bool>();
        foreach (var (b, o) in FilterTemplates.Samples) data.Add(b, o, false);
        foreach (var (b, o) in TransitionTemplates.Samples) data.Add(b, o, true);
        return data;
    }

    /// <summary>The template through a bundle file and placed in the world, as the loader does it.</summary>
    SceneObject Placed(string bundleName, string objectName, bool transition)
    {
        var file = Path.Combine(_dir, bundleName + BundleFormat.FileExtension);
        new BundleWriter(bundleName).AddObject(PhotoTemplateGenerator.Build(objectName, transition)).Save(file);
        var bundle = TemplateBundle.Open(file) ?? throw new InvalidOperationException("the bundle does not open");
        var holder = SceneObject.CreateUI("Holder");
        // The holder gets the portrait size, 720 by 1280, before the template is placed under it,
        // so the template has a real parent rectangle to lay itself out in.
        holder.RectTransform!.SetSize(new System.Numerics.Vector2(720, 1280));
        var placed = Instantiator.InstantiateTemplate(bundle.Load(objectName)!, holder);
        // Released with false because the placed copy is handed to the caller and used after the
        // bundle is gone.
        bundle.Release(false);
        return placed;
    }

    static bool Under(Component c, SceneObject root)
    {
        // The walk starts at the component's own object, so a component sitting directly on the
        // root counts as under it.
        for (var o = c.SceneObject; o is not null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>Every beat effect in the template is listed in its descriptor, and every listed one lies inside it.</summary>
    static void EffectsAreListed(Component descriptor, SceneObject template)
    {
        // Reflection collects every public instance field of a generic type whose first argument
        // is an effect class. A new effect list added to a descriptor is therefore checked without
        // touching this test, but it must not be null.
        var listed = descriptor.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType.IsGenericType && typeof(SoundSyncer).IsAssignableFrom(f.FieldType.GetGenericArguments()[0]))
            .SelectMany(f => ((System.Collections.IEnumerable)f.GetValue(descriptor)!).Cast<SoundSyncer>())
            .ToList();
        var present = template.GetComponentsInChildren<SoundSyncer>(includeInactive: true).ToList();
        Assert.NotEmpty(present);
        // The two sequences come in different orders, so both are sorted by hash code to line up
        // the same objects. Distinct allows one effect to appear in more than one list.
        Assert.Equal(present.OrderBy(e => e.GetHashCode()), listed.Distinct().OrderBy(e => e.GetHashCode()));
        Assert.All(listed, e => Assert.True(Under(e, template)));
        Assert.All(listed, e => Assert.Equal(10, e.Beats));
        Assert.NotNull(template.GetComponent<Spectrolizer>());
    }

    [Theory, MemberData(nameof(Samples))]
    public void Every_frame_size_has_its_root_with_its_photo_elements_inside_it(string bundle, string name, bool transition)
    {
        var t = Placed(bundle, name, transition);
        foreach (var size in new[] { "0", "1", "2" })
        {
            SceneObject? root;
            List<Image> photos;
            if (transition)
            {
                var m = t.GetComponent<MultipleImageManager>()!;
                root = m.RootFor(size);
                var slots = m.SlotsFor(size)!;
                Assert.Equal(TransitionTemplates.Slots, slots.Count);
                // Single also enforces that every slot holds exactly one image.
                photos = slots.Select(s => Assert.Single(s._Image)).ToList();
                var animator = m.AnimatorFor(size)!;
                Assert.True(Under(animator, root!));
                Assert.True(animator.HasState(MultipleImageManager.FirstState));
                // A run of slots has one change fewer than it has slots, so switches are numbered
                // from 0 to Slots - 2. Four slots, for example, would need switches 0, 1 and 2.
                Assert.All(Enumerable.Range(0, TransitionTemplates.Slots - 1), n => Assert.True(animator.HasParameter(MultipleImageManager.SwitchParameter(n))));
                EffectsAreListed(m, t);
            }
            else
            {
                var f = t.GetComponent<FilterData>()!;
                root = f.RootFor(size);
                photos = f.ImagesFor(size).ToList();
                Assert.True(f._MyAnimator!.HasState("0"));
                EffectsAreListed(f, t);
            }
            Assert.NotNull(root);
            // The size root must be a direct child of the template, while the photos may be nested
            // anywhere below that root.
            Assert.Same(t, root!.Parent);
            Assert.NotEmpty(photos);
            Assert.All(photos, p => Assert.True(Under(p, root) && p.CropToFill));
        }
        Assert.Empty(_warnings);
    }

    [Theory]
    [InlineData("CrossfadeZoom")]
    [InlineData("Slide")]
    [InlineData("ClockWipe")]
    public void The_photo_timer_steps_the_animation_from_slot_to_slot_drawing_only_the_two_in_play(string name)
    {
        var t = Placed("t", name, transition: true);
        var m = t.GetComponent<MultipleImageManager>()!;
        // The instance is static and may still hold a controller from an earlier test, so it is
        // cleared before this test adds its own with the portrait size.
        Vexa.ExportController.instance = null;
        new SceneObject("ExportController").AddComponent<Vexa.ExportController>(e => e.CurrentSize = "0");
        m.ShowSizeRoot("0");
        // The world runs briefly before the restart, so the new components have been through their
        // first frames when the timer begins.
        World.Current.Run(2);
        m.Restart("0", new List<float> { 6, 6, 1 });

        var slots = m._ImageDataPortrait.Select(s => s._Image[0].SceneObject).ToList();
        // The run lengths are frames at 30 a second: 45 frames reach 1.5 s, and the 30 that follow
        // bring the total to 75, or 2.5 s.
        World.Current.Run(45);   // 1.5 s: the second photo is in
        Assert.Equal("Image1", m._AnimatorPortrait!.CurrentStateName);
        Assert.True(slots[1].ActiveSelf);
        Assert.All(slots.Skip(2), s => Assert.False(s.ActiveSelf));
        World.Current.Run(30);   // 2.5 s: the third is in and the first is no longer drawn
        Assert.Equal("Image2", m._AnimatorPortrait!.CurrentStateName);
        Assert.False(slots[0].ActiveSelf);
        Assert.True(slots[2].ActiveSelf);
        Assert.Empty(_warnings);
    }

    [Theory, MemberData(nameof(Samples))]
    public void Every_beat_effect_of_the_template_pulses_with_the_kicks_of_a_sample_song(string bundle, string name, bool transition)
    {
        // This replaces the world made in the constructor with one on a fixed clock, so the steps
        // do not depend on how fast the machine runs.
        World.Create(new Fenwa.Engine.Timing.FixedClock(30));
        // The spectrum value is static, so a level left by an earlier test could otherwise trigger
        // or hide a beat.
        Spectrolizer.spectrumValue = 0;
        var t = Placed(bundle, name, transition);
        var spec = SongSynth.Samples.Single(s => s.Bpm == 120);
        var song = SongSynth.Render(spec);
        var music = new SceneObject("music").AddComponent<Fenwa.Engine.Media.AudioSource>();
        music.Clip = new Fenwa.Engine.Media.AudioClip(spec.Name, song.Samples, 2, song.SampleRate);
        music.Play();

        // Only effects on active objects are taken, unlike in EffectsAreListed, because those
        // under a hidden frame size are not expected to pulse.
        var effects = t.GetComponentsInChildren<SoundSyncer>();
        var pulsed = new HashSet<SoundSyncer>();
        // At 30 steps a second, 90 steps are 3 s. The 120 bpm song has a 2 s intro, so the first
        // 60 steps pass without a kick, and the kicks at 2.0 and 2.5 s fall inside the rest.
        for (int f = 0; f < 90; f++)
        {
            World.Current.Step();
            // The beat flag is read after every step and remembered in the set, so an effect needs
            // to be on a beat only once and effects need not pulse together.
            foreach (var e in effects) if (e.m_isBeat) pulsed.Add(e);
        }
        Assert.NotEmpty(effects);
        Assert.All(effects, e => Assert.Contains(e, pulsed));
    }

    [Fact]
    public void The_source_file_names_the_templates_to_build_and_an_unknown_name_fails_alone()
    {
        var src = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(src, "templates"));
        File.WriteAllText(Path.Combine(src, PhotoTemplateGenerator.SourceFile), """{"filters":["filter-polaroid"],"transitions":["transition-slide"]}""");
        var found = PhotoTemplateGenerator.FromSources(src).Cast<PhotoTemplateGenerator>().ToList();
        Assert.Equal(new[] { ("filter-polaroid", "Polaroid", false), ("transition-slide", "Slide", true) },
            found.Select(g => (g.Name, g.ObjectName, g.IsTransition)));

        File.WriteAllText(Path.Combine(src, PhotoTemplateGenerator.SourceFile), """{"filters":["filter-nope"],"transitions":[]}""");
        var broken = Assert.Single(PhotoTemplateGenerator.FromSources(src));
        // The unknown name is not rejected while the sources are read. It becomes a generator that
        // throws when run, which lets a build report it as one failed step.
        var ex = Assert.Throws<InvalidDataException>(() => broken.Generate(Path.Combine(_dir, "out")));
        Assert.Contains("filter-nope", ex.Message);
    }

    [Fact]
    public void The_repository_builds_three_filters_and_three_transitions()
    {
        // This reads the repository's own content folder, so it has to run inside a checkout, and
        // adding or dropping a template there means changing the counts below.
        var src = ContentPaths.SourceDir(ContentPaths.RepoRoot()!);
        var found = PhotoTemplateGenerator.FromSources(src).Cast<PhotoTemplateGenerator>().ToList();
        Assert.Equal(3, found.Count(g => !g.IsTransition));
        Assert.Equal(3, found.Count(g => g.IsTransition));
    }
}
