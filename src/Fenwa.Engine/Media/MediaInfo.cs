/*
 * Holds the result of a probe as plain values; MediaProbe.Parse fills it, and the picture and
 * sound properties are worked out from Streams on each read.
 */
namespace Fenwa.Engine.Media;

/// <summary>What a media file holds: its length, its container and its streams.</summary>
public sealed class MediaInfo
{
    public string Path { get; init; } = "";
    public string FormatName { get; init; } = "";
    /// <summary>Seconds; 0 when unknown.</summary>
    public double Duration { get; init; }
    public IReadOnlyList<MediaStreamInfo> Streams { get; init; } = Array.Empty<MediaStreamInfo>();

    /// <summary>
    /// The first video stream in list order wins; cover art does not count, since MediaProbe.Parse
    /// files it under Other.
    /// </summary>
    public MediaStreamInfo? Video => Streams.FirstOrDefault(s => s.Kind == MediaStreamKind.Video);
    public MediaStreamInfo? Audio => Streams.FirstOrDefault(s => s.Kind == MediaStreamKind.Audio);
    public bool HasVideo => Video is not null;
    public bool HasAudio => Audio is not null;
    public int Width => Video?.Width ?? 0;
    public int Height => Video?.Height ?? 0;
    public double FrameRate => Video?.FrameRate ?? 0;
}
