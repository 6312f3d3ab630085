using System.Globalization;
using System.Text.Json;
using Fenwa.Engine.Media;

namespace Fenwa.Engine.Bundles;

/// <summary>
/// What a bundle's assets may take once decoded. The pixels of its pictures and render targets
/// are summed from the picture headers and the targets' sizes before anything is decoded; decoded
/// audio adds its bytes as it decodes. A bundle over either limit does not open.
/// </summary>
internal sealed class DecodeBudget
{
    const int BytesPerPixel = 4;
    readonly string _bundle;
    readonly BundleLimits _limits;

    DecodeBudget(string bundle, BundleLimits limits, long bytes)
    {
        _bundle = bundle;
        _limits = limits;
        Bytes = bytes;
    }

    /// <summary>Bytes the decoded assets take so far.</summary>
    public long Bytes { get; private set; }

    public long RemainingBytes => Math.Max(0, _limits.MaxDecodedBytes - Bytes);

    /// <summary>Checks the pictures and render targets the manifest names; throws when they are over the limits.</summary>
    public static DecodeBudget ForPictures(Manifest manifest, IReadOnlyDictionary<string, byte[]> files, string bundle, BundleLimits limits)
    {
        long pixels = 0, largest = 0;
        string largestText = "";
        foreach (var a in manifest.Assets)
        {
            var (w, h) = a.Kind switch
            {
                "texture" => HeaderSize(a, files),
                "sprite" when a.File is not null => HeaderSize(a, files),
                "render-texture" => (Dimension(a.Json, "width"), Dimension(a.Json, "height")),
                _ => (0, 0),
            };
            long px = (long)w * h;
            pixels += px;
            if (px > largest) (largest, largestText) = (px, $"asset '{a.Name}', {w}x{h}");
        }
        if (pixels > limits.MaxDecodedPixels)
            throw new BundleException(bundle, "", $"its pictures and render targets come to {Pixels(pixels)} in all, more than the limit of {Pixels(limits.MaxDecodedPixels)} a bundle (the largest: {largestText})");
        var budget = new DecodeBudget(bundle, limits, 0);
        budget.Add(pixels * BytesPerPixel, "");
        return budget;
    }

    /// <summary>Counts <paramref name="bytes"/> more of decoded data; throws once the total is over the limit.</summary>
    public void Add(long bytes, string asset)
    {
        Bytes += bytes;
        if (Bytes > _limits.MaxDecodedBytes)
            throw new BundleException(_bundle, asset.Length == 0 ? "" : $"asset '{asset}'",
                $"its assets take {Size(Bytes)} once decoded, more than the limit of {Size(_limits.MaxDecodedBytes)} a bundle");
    }

    /// <summary>A picture's size from its header; a file that is missing or no picture counts nothing here (its loading says why).</summary>
    static (int, int) HeaderSize(AssetEntry a, IReadOnlyDictionary<string, byte[]> files) =>
        a.File is not null && files.TryGetValue(a.File, out var bytes) && ImageHeader.TryReadSize(bytes, out int w, out int h) ? (w, h) : (0, 0);

    static int Dimension(JsonElement json, string key) =>
        json.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n > 0 ? n : 0;

    static string Pixels(long pixels) => pixels >= 1_000_000
        ? (pixels / 1e6).ToString("0.#", CultureInfo.InvariantCulture) + " Mpx"
        : pixels.ToString(CultureInfo.InvariantCulture) + " pixels";

    internal static string Size(long bytes) => bytes >= 1 << 20
        ? (bytes / (double)(1 << 20)).ToString("0.#", CultureInfo.InvariantCulture) + " MiB"
        : (bytes >> 10).ToString(CultureInfo.InvariantCulture) + " KiB";
}
