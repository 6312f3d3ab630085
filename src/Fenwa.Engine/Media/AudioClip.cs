namespace Fenwa.Engine.Media;

/// <summary>Decoded audio in memory: interleaved float samples at the mix rate.</summary>
public sealed class AudioClip : Scene.IAsset
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; set; }
    /// <summary>Interleaved samples, nominally in [-1, 1].</summary>
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>Sample frames (one per channel group).</summary>
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Length in seconds.</summary>
    public float Length => (float)FrameCount / Frequency;

    public override string ToString() => $"AudioClip '{Name}' {Length:0.###}s {Channels}ch {Frequency}Hz";
}
