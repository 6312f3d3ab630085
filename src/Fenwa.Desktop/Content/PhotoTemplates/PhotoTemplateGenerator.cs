using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Bundles;

namespace Fenwa.Desktop.Content.PhotoTemplates;

/// <summary>
/// Makes one sample filter or transition template (bundles/NAME.fbundle) from its code. The
/// templates to build are named in content/templates/photo-templates.json; a template is rebuilt
/// when its bundle is older than that file or than the program that draws it.
/// </summary>
public sealed class PhotoTemplateGenerator(string bundleName, string objectName, bool isTransition, string sourceFile) : IContentGenerator
{
    public const string SourceFile = "templates/photo-templates.json";

    public string Kind => "bundle";
    public string Name => bundleName;
    /// <summary>The template object inside the bundle.</summary>
    public string ObjectName => objectName;
    public bool IsTransition => isTransition;

    public IReadOnlyList<ContentItem> Outputs(string outDir) => new[] { new ContentItem(Kind, Name, ThemeGenerator.BundleFile(outDir, Name)) };

    public bool Generate(string outDir)
    {
        var output = ThemeGenerator.BundleFile(outDir, Name);
        if (ThemeGenerator.IsUpToDate(output, sourceFile)) return false;
        ContentPipeline.RegisterTypes();
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        new BundleWriter(Name).AddObject(Build(objectName, isTransition)).Save(output);
        return true;
    }

    /// <summary>The template object of a sample, built afresh.</summary>
    public static Fenwa.Engine.Scene.SceneObject Build(string objectName, bool isTransition)
    {
        var assets = new PhotoTemplateAssets();
        return isTransition ? TransitionTemplates.Build(objectName, assets) : FilterTemplates.Build(objectName, assets);
    }

    /// <summary>The templates the source file under <paramref name="sourceDir"/> names; none without it.</summary>
    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        if (!File.Exists(file)) return Array.Empty<IContentGenerator>();
        try
        {
            var list = new List<IContentGenerator>();
            foreach (var (key, samples, transition) in new[] { ("filters", FilterTemplates.Samples, false), ("transitions", TransitionTemplates.Samples, true) })
                foreach (var name in ThemeGenerator.ReadNames(file, key))
                {
                    var (bundle, obj) = samples.FirstOrDefault(s => s.Bundle == name);
                    if (bundle is null)
                        throw new InvalidDataException($"{file}: no sample {key[..^1]} template is called '{name}' (known: {string.Join(", ", samples.Select(s => s.Bundle))})");
                    list.Add(new PhotoTemplateGenerator(bundle, obj, transition, file));
                }
            return list;
        }
        catch (InvalidDataException ex)
        {
            return new IContentGenerator[] { new BrokenSource("bundle", SourceFile, ex.Message) };
        }
    }
}
