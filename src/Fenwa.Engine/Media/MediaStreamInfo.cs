namespace Fenwa.Engine.Media;

public enum MediaStreamKind { Video, Audio, Subtitle, Data, Other }

/// <summary>One stream of a media file as ffprobe reports it.</summary>
public sealed class MediaStreamInfo
{
    public int Index { get; init; }
    public MediaStreamKind Kind { get; init; }
    public string Codec { get; init; } = "";
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Frames a second (average rate, else the nominal rate); 0 when unknown.</summary>
    public double FrameRate { get; init; }
    /// <summary>Frames in the stream when the container records it.</summary>
    public long? FrameCount { get; init; }
    public int SampleRate { get; init; }
    public int Channels { get; init; }
    /// <summary>Seconds; 0 when unknown.</summary>
    public double Duration { get; init; }
    /// <summary>Clockwise rotation the player must apply (phone videos), in degrees.</summary>
    public int Rotation { get; init; }
}
