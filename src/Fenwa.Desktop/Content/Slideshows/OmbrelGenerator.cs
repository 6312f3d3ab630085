using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Bundles;

namespace Fenwa.Desktop.Content.Slideshows;

/// <summary>
/// Makes one sample Ombrel theme or title (bundles/NAME.fbundle, its template the main asset)
/// from its code. The templates to build are named in content/slideshows/ombrel.json; one is
/// rebuilt when its bundle is older than that file or than the program that draws it.
/// </summary>
public sealed class OmbrelGenerator(string name, string sourceFile) : IContentGenerator
{
    public const string SourceFile = "slideshows/ombrel.json";

    public string Kind => "bundle";
    public string Name => name;

    public IReadOnlyList<ContentItem> Outputs(string outDir) => new[] { new ContentItem(Kind, Name, ThemeGenerator.BundleFile(outDir, Name)) };

    public bool Generate(string outDir)
    {
        var output = ThemeGenerator.BundleFile(outDir, Name);
        if (ThemeGenerator.IsUpToDate(output, sourceFile)) return false;
        ContentPipeline.RegisterTypes();
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        new BundleWriter(Name).AddMainObject(OmbrelTemplates.Build(Name)).Save(output);
        return true;
    }

    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        if (!File.Exists(file)) return Array.Empty<IContentGenerator>();
        try
        {
            var known = OmbrelTemplates.Themes.Concat(OmbrelTemplates.Titles).ToHashSet(StringComparer.Ordinal);
            return ThemeGenerator.ReadNames(file, "themes").Concat(ThemeGenerator.ReadNames(file, "titles")).Select(n =>
                known.Contains(n) ? (IContentGenerator)new OmbrelGenerator(n, file)
                    : throw new InvalidDataException($"{file}: no sample Ombrel template is called '{n}' (known: {string.Join(", ", known)})")).ToArray();
        }
        catch (InvalidDataException ex)
        {
            return new IContentGenerator[] { new BrokenSource("bundle", SourceFile, ex.Message) };
        }
    }
}
