/*
 * Turns a bundle source folder into one archive in memory, reads it back as a check, and then
 * writes it out. Pack reads the manifest once, gets the asset files it names from ReferencedFiles,
 * resolves each through SourceFile and hands the entries to BundleWriter.Archive. SourceFiles goes
 * through the same ReferencedFiles but swallows bundle errors, so a check on a broken source still
 * gets the manifest path. The methods share no state.
 */
using System.Text.Json;

namespace Fenwa.Engine.Bundles;

/// <summary>What a pack wrote.</summary>
public sealed record PackResult(string OutputPath, int Objects, int Assets, long Bytes);

/// <summary>
/// Packs a bundle source folder (manifest.json plus the asset files it names) into a bundle
/// file. The packed bundle is read back in full before it is written, so a pack that succeeds
/// gives a bundle that opens; a broken source fails with the reader's message.
/// </summary>
public static class BundlePacker
{
    public static PackResult Pack(string sourceDir, string outputPath, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        var dir = Path.GetFullPath(sourceDir);
        var display = Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) throw new BundleException(display, "", $"the source folder does not exist ({dir})");
        var manifestPath = Path.Combine(dir, BundleFormat.ManifestEntry);
        if (!File.Exists(manifestPath)) throw new BundleException(display, "", $"the source folder has no {BundleFormat.ManifestEntry}");

        var manifest = ReadSource(manifestPath, display);
        var entries = new List<(string, byte[])> { (BundleFormat.ManifestEntry, manifest) };
        // The manifest stays the first entry and the assets follow in ordinal order of their
        // paths, so the order in which the manifest names them does not change the order of
        // entries.
        foreach (var file in ReferencedFiles(manifest, display))
            entries.Add((file, ReadSource(SourceFile(dir, file, display), display, file)));

        var bytes = BundleWriter.Archive(entries);
        using (var ms = new MemoryStream(bytes, writable: false))
        {
            // The caller's limits are applied here. A read that throws skips the write below, so a
            // failed pack leaves an earlier bundle at the output path untouched.
            var contents = BundleContents.Read(ms, Path.GetFullPath(outputPath), display, limits);
            BundleWriter.WriteAtomically(outputPath, bytes);
            return new PackResult(Path.GetFullPath(outputPath), contents.Manifest.Objects.Count, contents.Manifest.Assets.Count, bytes.Length);
        }
    }

    /// <summary>The source files a pack reads: the manifest and every asset file it names (for up-to-date checks).</summary>
    public static IReadOnlyList<string> SourceFiles(string sourceDir)
    {
        var dir = Path.GetFullPath(sourceDir);
        var display = Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar));
        var manifestPath = Path.Combine(dir, BundleFormat.ManifestEntry);
        var list = new List<string> { manifestPath };
        if (!File.Exists(manifestPath)) return list;
        try
        {
            // ReferencedFiles fills its whole set before it returns, so when it throws, no asset
            // has been added and the list holds the manifest path alone. These paths are not
            // checked for existence or links.
            foreach (var f in ReferencedFiles(File.ReadAllBytes(manifestPath), display))
                list.Add(Path.Combine(dir, f));
        }
        catch (BundleException) { }
        return list;
    }

    static IEnumerable<string> ReferencedFiles(byte[] manifest, string display)
    {
        // A set, because several assets may name the same file and it must become one archive
        // entry.
        var files = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(manifest, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
            // Items of another shape are passed over without an error, since this pass just
            // collects file names; Pack still sends the manifest through BundleContents.Read.
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("assets", out var assets) && assets.ValueKind == JsonValueKind.Array)
                foreach (var a in assets.EnumerateArray())
                    if (a.ValueKind == JsonValueKind.Object && a.TryGetProperty("file", out var f) && f.ValueKind == JsonValueKind.String)
                    {
                        var name = f.GetString()!;
                        BundleArchive.CheckName(name, display, BundleLimits.Default);
                        if (name == BundleFormat.ManifestEntry) throw new BundleException(display, $"file '{name}'", "an asset cannot be the manifest");
                        files.Add(name);
                    }
        }
        catch (JsonException)
        {
            // the full read below reports the manifest's own error with its position
        }
        return files;
    }

    static string SourceFile(string dir, string relative, string display)
    {
        var full = Path.GetFullPath(Path.Combine(dir, relative));
        // The separator belongs to the prefix: for /a/theme, "../theme2/x.png" resolves to
        // /a/theme2/x.png, which would match the bare folder name.
        if (!full.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BundleException(display, $"file '{relative}'", "lies outside the source folder");
        if (!File.Exists(full)) throw new BundleException(display, $"file '{relative}'", "does not exist in the source folder");
        // a link could pull in any file on the machine
        for (var p = full; p.Length > dir.Length; p = Path.GetDirectoryName(p)!)
        {
            // Goes from the file up to, but not including, the source folder: for "img/x.png" it
            // tests the file, then img. The source folder itself may be a link.
            FileSystemInfo info = p == full ? new FileInfo(p) : new DirectoryInfo(p);
            if (info.LinkTarget is not null) throw new BundleException(display, $"file '{relative}'", "is or lies under a link; links are not packed");
        }
        return full;
    }

    static byte[] ReadSource(string path, string display, string? entry = null)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(display, entry is null ? BundleFormat.ManifestEntry : $"file '{entry}'", $"cannot be read: {ex.Message}", ex);
        }
    }
}
