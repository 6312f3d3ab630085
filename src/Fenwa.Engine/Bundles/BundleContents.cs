using Fenwa.Engine.IO;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Bundles;

/// <summary>
/// An opened bundle's contents, shared by every open handle of the same file: the checked
/// manifest, the decoded assets and one prebuilt copy of each template object. Reading builds
/// everything once, so a bundle that opens is known to be whole; afterwards it is read-only.
/// </summary>
internal sealed class BundleContents
{
    readonly Dictionary<string, byte[]> _files;
    readonly Dictionary<string, AssetEntry> _assetEntries = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    readonly Dictionary<string, ObjectEntry> _objects = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneObject> _prebuilt = new(StringComparer.Ordinal);
    readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    public string Path { get; }
    public string DisplayName { get; }
    public Manifest Manifest { get; }

    readonly DecodeBudget _budget;

    BundleContents(string path, string displayName, Dictionary<string, byte[]> files, Manifest manifest, DecodeBudget budget)
    {
        _budget = budget;
        Path = path;
        DisplayName = displayName;
        _files = files;
        Manifest = manifest;
        foreach (var a in manifest.Assets) _assetEntries[a.Name] = a;
        foreach (var o in manifest.Objects) _objects[o.Name] = o;
    }

    public static BundleContents ReadFile(string path, BundleLimits limits, Action<float>? progress = null)
    {
        var display = System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(path));
        try
        {
            using var fs = RegularFile.OpenRead(path, out var problem)
                ?? throw new BundleException(display, "", $"{problem} ({path})");
            return Read(fs, path, display, limits, progress);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(display, "", $"the file cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// The checked manifest alone: the archive's entries are checked, only the manifest is
    /// inflated and nothing is decoded. For listing what bundles hold; opening one checks the rest.
    /// </summary>
    public static Manifest ReadManifest(string path, BundleLimits limits)
    {
        var display = System.IO.Path.GetFileName(System.IO.Path.TrimEndingDirectorySeparator(path));
        try
        {
            using var fs = RegularFile.OpenRead(path, out var problem)
                ?? throw new BundleException(display, "", $"{problem} ({path})");
            var files = BundleArchive.Read(fs, display, limits, include: n => n == BundleFormat.ManifestEntry);
            if (!files.TryGetValue(BundleFormat.ManifestEntry, out var json))
                throw new BundleException(display, "", $"not a bundle: the archive has no {BundleFormat.ManifestEntry}");
            return Manifest.Parse(json, display);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new BundleException(display, "", $"the file cannot be read: {ex.Message}", ex);
        }
    }

    /// <summary>Reads, checks and decodes a whole bundle; progress runs 0 to 1 over reading (to 0.5), assets (to 0.9) and objects.</summary>
    public static BundleContents Read(Stream stream, string path, string display, BundleLimits limits, Action<float>? progress = null)
    {
        var files = BundleArchive.Read(stream, display, limits, f => progress?.Invoke(0.5f * f));
        if (!files.TryGetValue(BundleFormat.ManifestEntry, out var json))
            throw new BundleException(display, "", $"not a bundle: the archive has no {BundleFormat.ManifestEntry}");
        var manifest = Manifest.Parse(json, display);
        var budget = DecodeBudget.ForPictures(manifest, files, display, limits);
        var c = new BundleContents(path, display, files, manifest, budget);
        for (int i = 0; i < manifest.Assets.Count; i++)
        {
            c.Asset(manifest.Assets[i].Name, $"asset '{manifest.Assets[i].Name}'");
            progress?.Invoke(0.5f + 0.4f * (i + 1) / manifest.Assets.Count);
        }
        foreach (var o in manifest.Objects) c._prebuilt[o.Name] = c.Build(o);
        progress?.Invoke(1f);
        // the manifest and asset files are not needed once everything is decoded
        c._files.Clear();
        return c;
    }

    public IReadOnlyList<string> ObjectNames => Manifest.Objects.Select(o => o.Name).ToArray();
    public IReadOnlyList<string> AssetNames => Manifest.Assets.Select(a => a.Name).ToArray();
    public ObjectEntry? FindObject(string name) => _objects.GetValueOrDefault(name);
    public AssetEntry? FindAssetEntry(string name) => _assetEntries.GetValueOrDefault(name);
    public object? FindAsset(string name) => _assets.GetValueOrDefault(name);

    /// <summary>The prebuilt copy of a template object, handed out once; later callers build their own.</summary>
    public SceneObject? TakePrebuilt(string name)
    {
        lock (_prebuilt)
        {
            if (!_prebuilt.Remove(name, out var o)) return null;
            return o;
        }
    }

    public SceneObject Build(ObjectEntry item) => TemplateBuilder.Build(item, DisplayName, Asset);

    object Asset(string name, string where)
    {
        if (_assets.TryGetValue(name, out var a)) return a;
        if (!_assetEntries.TryGetValue(name, out var item))
        {
            var problem = _objects.ContainsKey(name)
                ? $"'{name}' is a template object, not an asset"
                : $"asset '{name}' is not in the bundle";
            throw Manifest.Fail(DisplayName, where, problem);
        }
        if (!_loading.Add(name)) throw Manifest.Fail(DisplayName, where, $"asset '{name}' depends on itself");
        try
        {
            var kind = BundleAssetKinds.Find(item.Kind)!;
            var ctx = new ReadContext { Bundle = DisplayName, Asset = Asset };
            var source = new AssetSource(item.Name, item.Kind, item.Json, item.File, ctx, f => _files.GetValueOrDefault(f)) { Budget = _budget };
            var value = kind.Load(source) ?? throw source.Fail("the loader made nothing");
            _assets[name] = value;
            return value;
        }
        catch (BundleException) { throw; }
        catch (Exception ex)
        {
            throw Manifest.Fail(DisplayName, $"asset '{name}'", $"cannot be loaded: {ex.Message}");
        }
        finally { _loading.Remove(name); }
    }
}
