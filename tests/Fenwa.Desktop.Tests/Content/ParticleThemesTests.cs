/*
 * Checks the sample particle themes at three levels: built in memory, written to a bundle and
 * instantiated, and produced by the whole content pipeline from source files on disk. Sample
 * photos and the requests made from built content are checked here too. xUnit makes a new instance
 * for each test case, so the constructor registers the component types before every case and each
 * one writes to its own temporary folder. The scene checks lean on the parent walk at the end,
 * which tells whether a component lies under a given object.
 */
using AudioSynchronizer;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Desktop.Host;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Vexa;

namespace Fenwa.Desktop.Tests.Content;

public sealed class ParticleThemesTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-themes-").FullName;

    public ParticleThemesTests() => ContentPipeline.RegisterTypes();

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Only the names go into the theory data; the test looks the spec up again with Single, so two
    /// samples sharing a name would fail.
    /// </summary>
    public static TheoryData<string> Themes => new(ParticleThemes.Samples.Select(s => s.Name));

    [Theory, MemberData(nameof(Themes))]
    public void A_theme_has_a_root_camera_flare_and_text_per_frame_size_and_a_sampler(string name)
    {
        var root = ParticleThemes.Build(ParticleThemes.Samples.Single(s => s.Name == name), new ThemeAssets());
        var data = root.GetComponent<ParticleData>()!;

        var roots = new[] { data._720X1280!, data._720X900!, data._720X720! };
        Assert.Equal(new[] { "_720X1280", "_720X900", "_720X720" }, roots.Select(r => r.Name));
        // Just the first frame size starts active, which is why searches across a whole theme have
        // to include inactive objects.
        Assert.Equal(new[] { true, false, false }, roots.Select(r => r.ActiveSelf));
        Assert.Equal(roots, data._Cameras.Select(c => c.SceneObject.Parent));
        // The orthographic sizes are half the frame heights at 100 pixels to a unit: 1280 / 200 =
        // 6.4, 900 / 200 = 4.5 and 720 / 200 = 3.6.
        Assert.Equal(new[] { 6.4f, 4.5f, 3.6f }, data._Cameras.Select(c => c.OrthographicSize));
        Assert.All(roots, r => Assert.Contains(data._LensFlares, f => f.SceneObject.Parent == r));
        var slot = Assert.Single(data.EditableText);
        Assert.False(string.IsNullOrWhiteSpace(slot._PlaceHolder));
        // Cameras and flares must be direct children of a frame root, but a text may sit at any
        // depth, so its whole ancestor chain is searched.
        Assert.All(roots, r => Assert.Contains(slot._Glyphra, t => t.SceneObject.SelfAndAncestors().Contains(r)));
        Assert.All(slot._Glyphra, t => Assert.Equal(slot._PlaceHolder, t.Text));
        Assert.Equal(Spectrolizer.ContentSpeed, root.GetComponent<Spectrolizer>()!.speed);
    }

    [Fact]
    public void Every_effect_kind_pulses_in_some_theme()
    {
        var assets = new ThemeAssets();
        var used = new HashSet<string>();
        foreach (var spec in ParticleThemes.Samples)
        {
            var root = ParticleThemes.Build(spec, assets);
            // Inactive objects count as well, otherwise effects under the frame roots that start
            // switched off would be missed.
            foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
            {
                var type = c.GetType().Name;
                if (c is SoundSyncer) used.Add(type);
                else if (c is AddInSynchronizer && type.StartsWith("AddIn", StringComparison.Ordinal)) used.Add(type["AddIn".Length..]);
            }
        }
        var kinds = typeof(SoundSyncer).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(SoundSyncer)) && t.Namespace == "AudioSynchronizer" && t.IsPublic).Select(t => t.Name);
        // The fixed count keeps the next check from passing on an empty list. A new public effect
        // class in this namespace needs this number raised and a sample theme that uses it.
        Assert.Equal(14, kinds.Count());
        Assert.Empty(kinds.Except(used));
    }

    [Fact]
    public void A_built_theme_loads_from_its_bundle_and_its_add_ins_join_its_lists()
    {
        var spec = ParticleThemes.Samples[0];
        Assert.True(new ThemeGenerator(spec, "").Generate(_dir));
        var world = World.Create(new FixedClock());
        var bundle = TemplateBundle.Open(ThemeGenerator.BundleFile(_dir, spec.Name))!;
        var template = bundle.Load(spec.Name)!;
        var holder = new SceneObject("holder");
        var copy = Instantiator.InstantiateTemplate(template, holder);
        // The world runs before the lists are read, because add-ins join them while it is running
        // and not while the template is being copied.
        world.Run(3);

        var data = copy.GetComponent<ParticleData>()!;
        // Finding the copy among the ancestors shows that the references were redirected to the
        // new instance and do not still point into the loaded template.
        Assert.All(data._Cameras, c => Assert.Contains(copy, c.SceneObject.SelfAndAncestors()));
        Assert.All(data._SynchronizablePlugins._SynchronizeScale, e => Assert.Contains(copy, e.SceneObject.SelfAndAncestors()));
        Assert.NotEmpty(data.AllUsedSynchronizablePlugins._SynchronizeScale);
        Assert.NotEmpty(data.EditableText[0]._Glyphra);
        bundle.Release(true);
    }

    [Fact]
    public void Sample_photos_are_full_size_pictures_with_detail()
    {
        foreach (var name in SamplePhotos.Names)
        {
            var t = SamplePhotos.Paint(name);
            Assert.Equal((SamplePhotos.Width, SamplePhotos.Height), (t.Width, t.Height));
            var colours = new HashSet<int>();
            // A coarse grid, 37 pixels down and 41 across, samples the whole picture without
            // reading every pixel.
            for (int y = 0; y < t.Height; y += 37)
                for (int x = 0; x < t.Width; x += 41)
                {
                    var c = t.GetPixel(x, y);
                    Assert.Equal(1f, c.A);
                    // Each channel is cut to 16 levels and packed into four bits, so near-equal
                    // shades count as one. For example (1, 0.5, 0) becomes 15, 7, 0, packed as
                    // 0xF70.
                    colours.Add((int)(c.R * 15) << 8 | (int)(c.G * 15) << 4 | (int)(c.B * 15));
                }
            Assert.True(colours.Count > 40, $"{name} has only {colours.Count} distinct colours");
        }
    }

    [Fact]
    public void Requests_are_made_from_the_built_content_and_say_what_is_missing()
    {
        var source = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(source, "themes"));
        Directory.CreateDirectory(Path.Combine(source, "photos"));
        File.WriteAllText(Path.Combine(source, ThemeGenerator.SourceFile), """{"themes":["rising-hearts","bokeh-night"]}""");
        File.WriteAllText(Path.Combine(source, SamplePhotos.SourceFile), """{"photos":["sunset-beach","city-lights"]}""");
        var output = Path.Combine(_dir, "out");
        var steps = new ContentPipeline(source, output).Build();
        Assert.All(steps, s => Assert.Null(s.Error));
        // Two themes and two photos give four steps. No song source is written, so songs add no
        // step and turn up below as the one missing kind.
        Assert.Equal(4, steps.Count);

        var content = new TemplateRequests(output);
        Assert.Equal(new[] { "sample songs" }, content.Missing());
        // Theme number 3 lies beyond the two built themes, and the request must still resolve to a
        // real one.
        var request = content.Request(theme: 3, photos: 1, size: "2", withSong: false);
        Assert.Equal(("bokeh-night", "2", "0", ""), (request.PrefabName, request.CurrentSize, request.IsVideo, request.SongPath));
        Assert.Equal(ThemeGenerator.BundleFile(output, "bokeh-night"), request.ParticleBundlePath);
        Assert.Equal(new[] { SamplePhotos.PhotoFile(output, "sunset-beach") }, request.imagesPath);
        Assert.True(TemplateLoader.TryReadRequest(content.RequestJson(), out var read, out _));
        // With no arguments the request takes both built photos, in contrast to the single one
        // asked for above.
        Assert.Equal(2, read.imagesPath!.Length);

        // a second build finds everything up to date
        Assert.All(new ContentPipeline(source, output).Build(), s => Assert.False(s.Written));
    }

    [Fact]
    public void A_source_naming_an_unknown_theme_fails_its_step_and_the_others_build()
    {
        var source = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(source, "themes"));
        Directory.CreateDirectory(Path.Combine(source, "photos"));
        File.WriteAllText(Path.Combine(source, ThemeGenerator.SourceFile), """{"themes":["rising-hearts","no-such-theme"]}""");
        File.WriteAllText(Path.Combine(source, SamplePhotos.SourceFile), """{"photos":["city-lights"]}""");
        var steps = new ContentPipeline(source, Path.Combine(_dir, "out")).Build();
        // Single demands exactly one failed step, so the error over the unknown theme must not
        // spread to the photo step, which still has to write its file.
        var failed = Assert.Single(steps, s => s.Error is not null);
        Assert.Contains("no-such-theme", failed.Error);
        Assert.Contains(steps, s => s.Generator.Kind == "photo" && s.Written);
    }
}

static class SceneObjectWalk
{
    /// <summary>
    /// Walks lazily from the object itself up to the parentless top, so an object counts as lying
    /// under itself.
    /// </summary>
    public static IEnumerable<SceneObject> SelfAndAncestors(this SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent) yield return p;
    }
}
