using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Desktop.Content;

/// <summary>What one generator did in a build.</summary>
public sealed record ContentBuildStep(IContentGenerator Generator, bool Written, string? Error);

/// <summary>
/// The sample content the desktop host knows: every bundle source folder under content/ packed
/// into build/content/bundles/, plus whatever the registered generators make (songs, photos,
/// videos). A generator is one more line in <see cref="Discover"/>.
/// </summary>
public sealed class ContentPipeline
{
    public ContentPipeline(string sourceDir, string outDir) : this(sourceDir, outDir, Discover(Path.GetFullPath(sourceDir))) { }

    /// <summary>A pipeline with the given generators only (tests, partial builds).</summary>
    public ContentPipeline(string sourceDir, string outDir, IReadOnlyList<IContentGenerator> generators)
    {
        SourceDir = Path.GetFullPath(sourceDir);
        OutDir = Path.GetFullPath(outDir);
        RegisterTypes();
        Generators = generators;
    }

    /// <summary>One generator per bundle source folder under <paramref name="sourceDir"/>.</summary>
    public static IReadOnlyList<IContentGenerator> BundleGenerators(string sourceDir) =>
        BundleSources(Path.GetFullPath(sourceDir)).Select(d => (IContentGenerator)new BundleSourceGenerator(d)).ToArray();

    public string SourceDir { get; }
    public string OutDir { get; }
    public IReadOnlyList<IContentGenerator> Generators { get; }

    /// <summary>The repository's content/ and build/content/.</summary>
    public static ContentPipeline ForRepository(string? repo = null) => new(ContentPaths.SourceDir(repo), ContentPaths.OutDir(repo));

    /// <summary>The system's and the desktop's component types, so their bundles can be checked here.</summary>
    public static void RegisterTypes()
    {
        BundleTypes.RegisterAssembly(typeof(Fenwa.Core.CoreInfo).Assembly);
        BundleTypes.RegisterAssembly(typeof(ContentPipeline).Assembly);
    }

    static IReadOnlyList<IContentGenerator> Discover(string sourceDir)
    {
        var list = new List<IContentGenerator>();
        list.AddRange(BundleGenerators(sourceDir));
        list.AddRange(SongGenerator.FromSources(sourceDir));
        list.AddRange(Themes.ThemeGenerator.FromSources(sourceDir));
        list.AddRange(SamplePhotos.FromSources(sourceDir));
        list.AddRange(SampleVideos.FromSources(sourceDir));
        list.AddRange(SampleOverlays.FromSources(sourceDir));
        list.AddRange(PhotoTemplates.PhotoTemplateGenerator.FromSources(sourceDir));
        list.AddRange(Slideshows.ParluneThemeGenerator.FromSources(sourceDir));
        list.AddRange(Slideshows.OmbrelGenerator.FromSources(sourceDir));
        list.AddRange(Stories.StoryGenerator.FromSources(sourceDir));
        list.AddRange(Stories.StickerContent.FromSources(sourceDir));
        list.AddRange(Stories.TestPanelContent.FromSources(sourceDir));
        return list;
    }

    /// <summary>Every folder under <paramref name="sourceDir"/> holding a manifest.json (not looking inside those), in name order.</summary>
    public static IReadOnlyList<string> BundleSources(string sourceDir)
    {
        var found = new List<string>();
        if (!Directory.Exists(sourceDir)) return found;
        var pending = new Stack<string>();
        pending.Push(sourceDir);
        while (pending.Count > 0)
        {
            var dir = pending.Pop();
            if (dir != sourceDir && File.Exists(Path.Combine(dir, BundleFormat.ManifestEntry))) { found.Add(dir); continue; }
            foreach (var sub in Directory.GetDirectories(dir))
                if (new DirectoryInfo(sub).LinkTarget is null) pending.Push(sub);
        }
        return found.OrderBy(d => d, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Runs every generator; one failing does not stop the others.</summary>
    public IReadOnlyList<ContentBuildStep> Build()
    {
        var steps = new List<ContentBuildStep>();
        var names = Generators.GroupBy(g => (g.Kind, g.Name)).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        foreach (var g in Generators)
        {
            if (names.Contains((g.Kind, g.Name)))
            {
                steps.Add(new ContentBuildStep(g, false, $"two {g.Kind} sources are named '{g.Name}'; rename one"));
                continue;
            }
            try { steps.Add(new ContentBuildStep(g, g.Generate(OutDir), null)); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"Content {g.Kind} '{g.Name}' failed: {ex.Message}");
                steps.Add(new ContentBuildStep(g, false, ex.Message));
            }
        }
        return steps;
    }

    /// <summary>The built content that exists, kind then name.</summary>
    public IReadOnlyList<ContentItem> List() =>
        Generators.SelectMany(g => g.Outputs(OutDir))
            .Where(i => File.Exists(i.Path))
            .OrderBy(i => i.Kind, StringComparer.Ordinal).ThenBy(i => i.Name, StringComparer.Ordinal)
            .ToArray();
}
