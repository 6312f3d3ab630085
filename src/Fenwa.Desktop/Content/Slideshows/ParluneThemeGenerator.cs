/*
 * Connects the names listed in the JSON source to the samples in ParluneThemes. FromSources checks
 * the names and makes one generator for each, and Generate later builds that sample's objects and
 * saves them in one bundle, unless the bundle is up to date.
 */
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Bundles;

namespace Fenwa.Desktop.Content.Slideshows;

/// <summary>
/// Makes one sample Parlune theme bundle (bundles/NAME.fbundle) from its code, with every template
/// object the sample has. The bundles to build are named in content/slideshows/parlune.json.
/// </summary>
public sealed class ParluneThemeGenerator(string bundleName, string sourceFile) : IContentGenerator
{
    public const string SourceFile = "slideshows/parlune.json";

    public string Kind => "bundle";
    public string Name => bundleName;

    public IReadOnlyList<ContentItem> Outputs(string outDir) => new[] { new ContentItem(Kind, Name, ThemeGenerator.BundleFile(outDir, Name)) };

    /// <summary>
    /// Returns true when a bundle was written and false when the existing one was kept.
    /// </summary>
    public bool Generate(string outDir)
    {
        var output = ThemeGenerator.BundleFile(outDir, Name);
        if (ThemeGenerator.IsUpToDate(output, sourceFile)) return false;
        ContentPipeline.RegisterTypes();
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        var writer = new BundleWriter(Name);
        // Single throws unless exactly one sample has this bundle name. FromSources has already
        // checked that at least one does.
        foreach (var name in ParluneThemes.Samples.Single(s => s.Bundle == Name).Objects) writer.AddObject(ParluneThemes.Build(name));
        writer.Save(output);
        return true;
    }

    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        if (!File.Exists(file)) return Array.Empty<IContentGenerator>();
        try
        {
            // ToArray runs the checks inside the try; a lazy sequence would throw later, past the
            // catch.
            return ThemeGenerator.ReadNames(file, "themes").Select(n =>
                ParluneThemes.Samples.Any(s => s.Bundle == n) ? (IContentGenerator)new ParluneThemeGenerator(n, file)
                    : throw new InvalidDataException($"{file}: no sample Parlune theme is called '{n}' (known: {string.Join(", ", ParluneThemes.Samples.Select(s => s.Bundle))})")).ToArray();
        }
        catch (InvalidDataException ex)
        {
            // One unknown name replaces the whole list, valid names included, with a single entry
            // carrying the message.
            return new IContentGenerator[] { new BrokenSource("bundle", SourceFile, ex.Message) };
        }
    }
}
