namespace Fenwa.Engine.Media;

/// <summary>Receives every block of the listener output as the mixer makes it (the recorder's audio input).</summary>
public interface IAudioTap
{
    /// <summary>Called on the main thread with this frame's interleaved samples; copy what you keep.</summary>
    void OnMixed(ReadOnlySpan<float> interleaved, int channels, int sampleRate);
}
