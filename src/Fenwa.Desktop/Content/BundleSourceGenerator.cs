/*
 * Packs a bundle source folder into one file, and skips the work when the packed file is at least
 * as new as its sources. Generate asks IsUpToDate first, and its result tells the pipeline whether
 * anything was written.
 */
using Fenwa.Engine.Bundles;

namespace Fenwa.Desktop.Content;

/// <summary>Packs one bundle source folder (a folder with a manifest.json) into bundles/NAME.fbundle.</summary>
public sealed class BundleSourceGenerator : IContentGenerator
{
    public const string Folder = "bundles";

    public BundleSourceGenerator(string sourceDir)
    {
        SourceDir = Path.GetFullPath(sourceDir);
        // GetFileName gives an empty name for a path ending in a separator, so content/foo/ must
        // be trimmed to yield foo.
        Name = Path.GetFileName(SourceDir.TrimEnd(Path.DirectorySeparatorChar));
    }

    public string Kind => "bundle";
    public string Name { get; }
    public string SourceDir { get; }

    public string OutputFile(string outDir) => Path.Combine(outDir, Folder, Name + BundleFormat.FileExtension);

    public IReadOnlyList<ContentItem> Outputs(string outDir) => new[] { new ContentItem(Kind, Name, OutputFile(outDir)) };

    public bool Generate(string outDir)
    {
        var output = OutputFile(outDir);
        if (IsUpToDate(output)) return false;
        BundlePacker.Pack(SourceDir, output);
        return true;
    }

    bool IsUpToDate(string output)
    {
        if (!File.Exists(output)) return false;
        var built = File.GetLastWriteTimeUtc(output);
        // a source removed since the last pack changes the folder's time
        if (Directory.GetLastWriteTimeUtc(SourceDir) > built) return false;
        // A missing file reports a very old time, so existence is tested separately; equal times
        // count as current.
        foreach (var f in BundlePacker.SourceFiles(SourceDir))
            if (!File.Exists(f) || File.GetLastWriteTimeUtc(f) > built) return false;
        return true;
    }
}
