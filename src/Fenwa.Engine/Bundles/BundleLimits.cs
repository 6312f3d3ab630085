namespace Fenwa.Engine.Bundles;

/// <summary>
/// What a bundle may hold. Checked against the archive's directory before anything is inflated,
/// and again while inflating, so a lying or hostile archive fails fast and never fills memory.
/// </summary>
public sealed record BundleLimits
{
    public static BundleLimits Default { get; } = new();

    public int MaxEntries { get; init; } = 4096;
    public long MaxEntrySize { get; init; } = 128L << 20;
    public long MaxTotalSize { get; init; } = 512L << 20;
    /// <summary>The bundle file itself (entries plus the archive's own bookkeeping).</summary>
    public long MaxFileSize { get; init; } = 576L << 20;
    public long MaxManifestSize { get; init; } = 16L << 20;
    /// <summary>Uncompressed size over compressed size; zip bombs reach thousands.</summary>
    public double MaxCompressionRatio { get; init; } = 200;
    /// <summary>Entries up to this size are not ratio-checked (small text compresses very well).</summary>
    public long RatioCheckFrom { get; init; } = 1L << 20;
    public int MaxEntryNameLength { get; init; } = 512;
    /// <summary>Pixels of all the bundle's pictures and render targets together, read from their headers before decoding.</summary>
    public long MaxDecodedPixels { get; init; } = 64_000_000;
    /// <summary>Memory the decoded assets may take together: pictures and render targets at 4 bytes a pixel, decoded audio.</summary>
    public long MaxDecodedBytes { get; init; } = 512L << 20;
}
