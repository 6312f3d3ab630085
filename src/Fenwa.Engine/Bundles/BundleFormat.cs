namespace Fenwa.Engine.Bundles;

/// <summary>Names fixed by the bundle format (see docs/bundle-format.md).</summary>
public static class BundleFormat
{
    public const string FormatId = "fenwa-bundle";
    public const int Version = 1;
    public const string ManifestEntry = "manifest.json";
    public const string FileExtension = ".fbundle";
}
