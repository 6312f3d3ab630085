namespace Fenwa.Engine.Media;

/// <summary>
/// A sound card fed from the mix. When one is attached to the mixer on the real-time clock, it
/// sets the pace: the mixer makes exactly the frames it asks for.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Must equal <see cref="AudioSettings.SampleRate"/>.</summary>
    int SampleRate { get; }

    /// <summary>Stereo frames the device can take now; 0 when its buffers are full.</summary>
    int FramesWanted { get; }

    /// <summary>Frames given to the device and not yet heard (an estimate is fine): how far the mix runs ahead of the sound.</summary>
    int FramesQueued { get; }

    /// <summary>Queues interleaved stereo samples for playback.</summary>
    void Submit(ReadOnlySpan<float> interleaved);
}
