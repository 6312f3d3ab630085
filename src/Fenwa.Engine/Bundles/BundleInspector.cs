namespace Fenwa.Engine.Bundles;

public sealed record BundleObjectInfo(string Path, int Depth, bool Active, IReadOnlyList<string> Components);
public sealed record BundleAssetInfo(string Name, string Kind, string Type, string? File);

/// <summary>A readable summary of a bundle: its template objects (every object of each tree) and its assets.</summary>
public sealed record BundleDescription(string Name, int Version, IReadOnlyList<string> Templates, IReadOnlyList<BundleObjectInfo> Objects, IReadOnlyList<BundleAssetInfo> Assets);

/// <summary>Reads a bundle in full, without opening it for use, to check or describe it.</summary>
public static class BundleInspector
{
    /// <summary>Null when the bundle is valid, else the reason.</summary>
    public static string? Check(string path, BundleLimits? limits = null)
    {
        try
        {
            BundleContents.ReadFile(Path.GetFullPath(path), limits ?? BundleLimits.Default);
            return null;
        }
        catch (BundleException ex) { return ex.Message; }
    }

    /// <summary>Describes a valid bundle; a broken one throws <see cref="BundleException"/>.</summary>
    public static BundleDescription Describe(string path, BundleLimits? limits = null)
    {
        var c = BundleContents.ReadFile(Path.GetFullPath(path), limits ?? BundleLimits.Default);
        var objects = new List<BundleObjectInfo>();
        foreach (var o in c.Manifest.Objects) Walk(o, 0, objects);
        var assets = c.Manifest.Assets
            .Select(a => new BundleAssetInfo(a.Name, a.Kind, c.FindAsset(a.Name)?.GetType().Name ?? "?", a.File))
            .ToArray();
        var name = c.Manifest.Name.Length > 0 ? c.Manifest.Name : Path.GetFileNameWithoutExtension(path);
        return new BundleDescription(name, c.Manifest.Version, c.ObjectNames, objects, assets);
    }

    /// <summary>
    /// Every object of a bundle's template trees, read from its manifest alone (nothing is
    /// decoded, so a damaged picture shows only when the bundle is opened); a broken archive or
    /// manifest throws <see cref="BundleException"/>.
    /// </summary>
    public static IReadOnlyList<BundleObjectInfo> Objects(string path, BundleLimits? limits = null)
    {
        var manifest = BundleContents.ReadManifest(Path.GetFullPath(path), limits ?? BundleLimits.Default);
        var objects = new List<BundleObjectInfo>();
        foreach (var o in manifest.Objects) Walk(o, 0, objects);
        return objects;
    }

    static void Walk(ObjectEntry o, int depth, List<BundleObjectInfo> into)
    {
        into.Add(new BundleObjectInfo(o.Path, depth, o.Active, o.Components.Select(x => x.TypeName).ToArray()));
        foreach (var ch in o.Children) Walk(ch, depth + 1, into);
    }
}
