using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Bundles;

namespace Fenwa.Desktop.Content.Stories;

/// <summary>
/// Makes one sample story theme (bundles/NAME.fbundle) from its code. The themes to build are
/// named in content/stories/stories.json; a theme is rebuilt when its bundle is older than that
/// file or than the program that draws it.
/// </summary>
public sealed class StoryGenerator(StoryThemes.Spec spec, string sourceFile) : IContentGenerator
{
    public const string SourceFile = "stories/stories.json";

    public string Kind => "bundle";
    public string Name => spec.Bundle;
    public StoryThemes.Spec Spec => spec;

    public IReadOnlyList<ContentItem> Outputs(string outDir) => new[] { new ContentItem(Kind, Name, ThemeGenerator.BundleFile(outDir, Name)) };

    public bool Generate(string outDir)
    {
        var output = ThemeGenerator.BundleFile(outDir, Name);
        if (ThemeGenerator.IsUpToDate(output, sourceFile)) return false;
        ContentPipeline.RegisterTypes();
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        new BundleWriter(Name).AddObject(StoryThemes.Build(spec)).Save(output);
        return true;
    }

    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        if (!File.Exists(file)) return Array.Empty<IContentGenerator>();
        try
        {
            return ThemeGenerator.ReadNames(file, "stories").Select(n =>
                StoryThemes.Samples.FirstOrDefault(s => s.Bundle == n) is { } spec ? (IContentGenerator)new StoryGenerator(spec, file)
                    : throw new InvalidDataException($"{file}: no sample story theme is called '{n}' (known: {string.Join(", ", StoryThemes.Samples.Select(s => s.Bundle))})")).ToArray();
        }
        catch (InvalidDataException ex)
        {
            return new IContentGenerator[] { new BrokenSource("bundle", SourceFile, ex.Message) };
        }
    }
}
