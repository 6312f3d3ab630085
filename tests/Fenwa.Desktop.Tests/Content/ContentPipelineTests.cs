/*
 * Tests how source folders with a manifest become bundles, and how a bundle comes to life in the
 * engine. Each test fills a temporary content folder with copies of the repository sample or with
 * small faulty manifests, then runs a ContentPipeline limited to bundle sources. It looks at the
 * returned steps (Written, Error, Generator) or at the text of ContentCommand. The first test
 * skips the pipeline: it packs the sample directly, instantiates it and runs the world.
 */
using Fenwa.Desktop.Cli;
using Fenwa.Desktop.Content;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Desktop.Tests.Content;

public class ContentPipelineTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"fenwa-content-{Guid.NewGuid():N}");
    string Src => Path.Combine(_dir, "content");
    string Out => Path.Combine(_dir, "build");

    public ContentPipelineTests()
    {
        Directory.CreateDirectory(Src);
        // The engine keeps a current world, which scene objects and World.Current.Run need. A new
        // one per test keeps objects of an earlier test out.
        World.Create();
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The pipeline with the bundle sources only (generated media have tests of their own).</summary>
    ContentPipeline Bundles() => new(Src, Out, ContentPipeline.BundleGenerators(Src));

    static string RepoSample => Path.Combine(ContentPaths.SourceDir(ContentPaths.RepoRoot()!), "bundles", "sample");

    /// <summary>
    /// Copies the sample with its subfolders under a new name. File.Copy does not overwrite, so
    /// using one name twice in a test would throw.
    /// </summary>
    void CopySample(string name)
    {
        var to = Path.Combine(Src, "bundles", name);
        foreach (var f in Directory.GetFiles(RepoSample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(RepoSample, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>
    /// The JSON is valid and the component type is unknown, so the source is found and fails when
    /// it is packed. It lies in more and not in bundles, which shows that sources are found in
    /// other folders too.
    /// </summary>
    void Broken(string name)
    {
        var d = Path.Combine(Src, "more", name);
        Directory.CreateDirectory(d);
        File.WriteAllText(Path.Combine(d, "manifest.json"), """{ "format": "fenwa-bundle", "version": 1, "objects": [{ "name": "A", "components": [{ "type": "Nope" }] }] }""");
    }

    [Fact]
    public void The_repository_sample_packs_and_plays_with_its_engine_components()
    {
        var file = Path.Combine(_dir, "sample.fbundle");
        Assert.Equal(0, BundleCommand.Pack(RepoSample, file, TextWriter.Null, TextWriter.Null));
        var bundle = TemplateBundle.Open(file)!;
        var holder = SceneObject.CreateUI("Holder");

        var theme = Instantiator.InstantiateTemplate(bundle.Load("SampleTheme")!, holder);
        // The bundle is released before the assertions, so they also show that sprites, materials
        // and controllers of the instance outlast it.
        bundle.Release(false);

        Assert.NotNull(theme.FindChild("Camera")!.GetComponent<Camera>());
        Assert.NotNull(theme.FindChild("Background")!.GetComponent<SpriteRenderer>()!.Sprite);
        var star = theme.FindChild("Star")!;
        Assert.Equal(BlendMode.Additive, star.GetComponent<SpriteRenderer>()!.SharedMaterial!.Blend);
        Assert.Equal("Fenwa", theme.FindChild("Title")!.GetComponent<SdfText>()!.Text);
        Assert.Equal("pulse", theme.GetComponent<Animator>()!.Controller!.Name);
        var sparkles = theme.FindChild("Sparkles")!.GetComponent<Fenwa.Engine.Particles.ParticleSystem>()!;
        Assert.Equal(200, sparkles.Main.MaxParticles);
        World.Current.Run(15); // half a second on the fixed clock: the pulse is at its peak
        Assert.Equal(1.4f, star.Transform.LocalScale.X, 2);
        // At 40 a second, half a second gives about 20 particles; the range allows for when
        // emission starts and for particles that have ended.
        Assert.InRange(sparkles.ParticleCount, 10, 30); // 40 a second
        // Both components must hold the same Sprite object, not two equal ones: an asset used
        // twice is loaded once.
        Assert.Same(star.GetComponent<SpriteRenderer>()!.Sprite, sparkles.Sprite);
    }

    [Fact]
    public void Build_packs_every_source_folder_and_then_only_what_changed()
    {
        CopySample("one");
        CopySample("two");
        var pipeline = Bundles();

        var first = pipeline.Build();
        Assert.Equal(new[] { "one", "two" }, first.Where(s => s.Written).Select(s => s.Generator.Name));
        Assert.All(first, s => Assert.Null(s.Error));

        // Nothing has changed since the first build, so no step may write.
        Assert.DoesNotContain(pipeline.Build(), s => s.Written);

        var manifest = Path.Combine(Src, "bundles", "two", "manifest.json");
        // The time is set five minutes ahead because a plain touch could fall so close to the
        // first build that the manifest would not count as newer.
        File.SetLastWriteTimeUtc(manifest, DateTime.UtcNow.AddMinutes(5));
        // A new pipeline does this build, so the choice of what to rebuild has to come from the
        // files and not from the memory of the first one.
        Assert.Equal(new[] { "two" }, Bundles().Build().Where(s => s.Written).Select(s => s.Generator.Name));
    }

    [Fact]
    public void A_broken_source_fails_alone_and_the_command_says_so()
    {
        CopySample("good");
        Broken("bad");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int rc = ContentCommand.Build(Bundles(), stdout, stderr);

        Assert.Equal(1, rc);
        Assert.Contains("failed  bundle bad:", stderr.ToString());
        Assert.Contains("unknown type 'Nope'", stderr.ToString());
        // The good bundle is there despite the exit code 1: one failing source does not stop the
        // others, and the failing one leaves no file.
        Assert.True(File.Exists(Path.Combine(Out, "bundles", "good.fbundle")));
        Assert.False(File.Exists(Path.Combine(Out, "bundles", "bad.fbundle")));
    }

    [Fact]
    public void List_prints_kind_name_and_path_of_built_content()
    {
        CopySample("sample");
        var pipeline = Bundles();
        var before = new StringWriter();
        // Before a build the source exists but its bundle does not, so nothing may be listed.
        ContentCommand.List(pipeline, before, TextWriter.Null);
        Assert.Equal("", before.ToString());

        pipeline.Build();
        var stdout = new StringWriter();
        Assert.Equal(0, ContentCommand.List(pipeline, stdout, TextWriter.Null));

        var line = Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Fields are tab-separated, so a path with spaces stays one field for scripts that read
        // the list.
        Assert.Equal(new[] { "bundle", "sample", Path.Combine(Out, "bundles", "sample.fbundle") }, line.Split('\t'));
    }

    [Fact]
    public void Two_sources_with_one_name_are_refused_rather_than_overwriting_each_other()
    {
        CopySample("same");
        var other = Path.Combine(Src, "elsewhere", "same");
        Directory.CreateDirectory(other);
        // This manifest is empty but valid, so the clash of names is what gets it refused.
        File.WriteAllText(Path.Combine(other, "manifest.json"), """{ "format": "fenwa-bundle", "version": 1 }""");

        var steps = Bundles().Build();

        Assert.Equal(2, steps.Count);
        // Both sources carry the error, so neither wins by the order in which the folders are
        // read.
        Assert.All(steps, s => Assert.Contains("two bundle sources are named 'same'", s.Error));
    }
}
