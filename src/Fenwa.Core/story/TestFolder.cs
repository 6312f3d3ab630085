using System.Globalization;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;

namespace Vexa;

/// <summary>
/// The developer test files under the app's persistent data folder: Theme/ and anim/ bundles
/// (".kapsel"), image/1..4.png, video/1..3.mp4, font/, texture/, sticker/.
/// </summary>
public static class TestFolder
{
    /// <summary>The extension the test panel opens its bundles by.</summary>
    public const string BundleExtension = ".kapsel";

    public static string P => AppPaths.PersistentDir;

    /// <summary>The app's packaged read-only themes; on the desktop the test folder's Theme/.</summary>
    public static string AssetFolder => P + "/Theme";

    /// <summary>Test picture <paramref name="r"/> (1 to 4).</summary>
    public static string Picture(int r) => P + "/image/" + r.ToString(CultureInfo.InvariantCulture) + ".png";

    /// <summary>The sample stickers' bundle and the stickers in it.</summary>
    public static string StickerBundle => P + "/sticker/stickers" + BundleExtension;
    public static readonly string[] Stickers = { "sticker-still", "sticker-spin", "sticker-label" };

    /// <summary>
    /// Copies the files under <paramref name="source"/> that the test folder lacks into it, keeping
    /// their places (bundles take the panel's extension). Nothing there is ever overwritten: a
    /// developer's own test files win. Returns how many were copied.
    /// </summary>
    public static int CopyMissing(string? source)
    {
        if (string.IsNullOrEmpty(source) || !Directory.Exists(source))
        {
            Log.Warning($"Test files: the folder {source ?? "(none)"} is missing; the test panel's buttons find only what {P} holds");
            return 0;
        }
        int copied = 0;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(source, file);
            if (Path.GetExtension(relative) == BundleFormat.FileExtension) relative = Path.ChangeExtension(relative, BundleExtension);
            var target = Path.Combine(P, relative);
            if (File.Exists(target)) continue;
            try
            {
                if (CopyNew(file, target)) copied++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Test files: {file} cannot be copied to {target}: {ex.Message}");
            }
        }
        if (copied > 0) Log.Info($"Test files: {copied} copied into {P}");
        return copied;
    }

    /// <summary>Copies under a temporary name beside the target, then renames it without overwriting.</summary>
    static bool CopyNew(string from, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var partial = OutputFiles.TemporaryBeside(target);
        try
        {
            File.Copy(from, partial);
            try
            {
                File.Move(partial, target, overwrite: false);
                return true;
            }
            // another run put it there first: theirs stays
            catch (IOException) when (File.Exists(target)) { return false; }
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
    }
}
