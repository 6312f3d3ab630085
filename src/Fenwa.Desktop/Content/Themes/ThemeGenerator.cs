using System.Text.Json;
using Fenwa.Engine.Bundles;

namespace Fenwa.Desktop.Content.Themes;

/// <summary>
/// Makes one sample particle theme (bundles/NAME.fbundle) from its code. The themes to build are
/// named in content/themes/themes.json; a theme is rebuilt when its bundle is older than that
/// file or than the program that draws it.
/// </summary>
public sealed class ThemeGenerator(ThemeSpec spec, string sourceFile) : IContentGenerator
{
    public const string SourceFile = "themes/themes.json";

    public string Kind => "bundle";
    public string Name => spec.Name;
    public ThemeSpec Spec => spec;

    public static string BundleFile(string outDir, string name) => Path.Combine(outDir, BundleSourceGenerator.Folder, name + BundleFormat.FileExtension);

    public IReadOnlyList<ContentItem> Outputs(string outDir) => new[] { new ContentItem(Kind, Name, BundleFile(outDir, Name)) };

    public bool Generate(string outDir)
    {
        var output = BundleFile(outDir, Name);
        if (IsUpToDate(output, sourceFile)) return false;
        ContentPipeline.RegisterTypes();
        var theme = ParticleThemes.Build(spec, new ThemeAssets());
        new BundleWriter(spec.Name).AddObject(theme).Save(output);
        return true;
    }

    /// <summary>True when <paramref name="output"/> is newer than its source and than the program.</summary>
    public static bool IsUpToDate(string output, string source)
    {
        if (!File.Exists(output)) return false;
        var built = File.GetLastWriteTimeUtc(output);
        var program = typeof(ThemeGenerator).Assembly.Location;
        if (File.Exists(source) && File.GetLastWriteTimeUtc(source) > built) return false;
        return string.IsNullOrEmpty(program) || !File.Exists(program) || File.GetLastWriteTimeUtc(program) <= built;
    }

    /// <summary>The themes the source file under <paramref name="sourceDir"/> names; none without it.</summary>
    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        if (!File.Exists(file)) return Array.Empty<IContentGenerator>();
        try
        {
            return ReadNames(file, "themes").Select(name =>
            {
                var s = ParticleThemes.Samples.FirstOrDefault(x => x.Name == name)
                    ?? throw new InvalidDataException($"{file}: no sample theme is called '{name}' (known: {string.Join(", ", ParticleThemes.Samples.Select(x => x.Name))})");
                return (IContentGenerator)new ThemeGenerator(s, file);
            }).ToArray();
        }
        catch (InvalidDataException ex)
        {
            return new IContentGenerator[] { new BrokenSource("bundle", SourceFile, ex.Message) };
        }
    }

    /// <summary>The names listed under <paramref name="key"/> in a small JSON source file.</summary>
    internal static IReadOnlyList<string> ReadNames(string file, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            return doc.RootElement.GetProperty(key).EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            throw new InvalidDataException($"{file}: expected {{\"{key}\":[\"name\", ...]}} ({ex.Message})", ex);
        }
    }
}

/// <summary>A source file that cannot be read: its build step fails with the reason, the others go on.</summary>
sealed class BrokenSource(string kind, string name, string problem) : IContentGenerator
{
    public string Kind => kind;
    public string Name => name;
    public IReadOnlyList<ContentItem> Outputs(string outDir) => Array.Empty<ContentItem>();
    public bool Generate(string outDir) => throw new InvalidDataException(problem);
}
