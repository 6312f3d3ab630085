namespace Fenwa.Engine.Media;

/// <summary>What an MP4 recording is made with. H.264 (yuv420p) video, AAC audio.</summary>
public sealed class Mp4RecorderSettings
{
    /// <summary>The wanted file; an existing file there is kept and the new one gets " (1)", " (2)"...</summary>
    public string OutputPath { get; set; } = "";

    /// <summary>Even sizes; an odd one is rounded down (and logged).</summary>
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    public int FrameRate { get; set; } = 30;
    public int BitRate { get; set; } = 5961600;

    /// <summary>1 = every frame is a key frame.</summary>
    public int KeyFrameInterval { get; set; } = 1;

    /// <summary>0 with <see cref="AudioChannels"/> 0: a silent file with no audio track.</summary>
    public int AudioSampleRate { get; set; }
    public int AudioChannels { get; set; }
    public int AudioBitRate { get; set; } = 192000;

    /// <summary>x264 speed preset.</summary>
    public string Preset { get; set; } = "veryfast";

    public bool HasAudio => AudioSampleRate > 0 && AudioChannels > 0;
}
