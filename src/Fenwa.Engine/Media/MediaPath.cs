namespace Fenwa.Engine.Media;

/// <summary>File addresses as the system passes them, and file names as the codec tools must get them.</summary>
public static class MediaPath
{
    const string FileScheme = "file://";

    /// <summary>
    /// A path from a plain path or a "file://" address. The rest of the address is taken as it
    /// is: no URL decoding, so "%20" stays "%20".
    /// </summary>
    public static string FromAddress(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? address[FileScheme.Length..] : address;
    }

    /// <summary>
    /// The input argument for ffmpeg/ffprobe. The "file:" protocol makes sure a name such as
    /// "concat:a|b", "http://..." or "-x" is read as a local file and nothing else.
    /// </summary>
    public static string ToolInput(string path) => "file:" + Path.GetFullPath(path);
}
