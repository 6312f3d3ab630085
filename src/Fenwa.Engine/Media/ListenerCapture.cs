using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Media;

/// <summary>
/// The audio input of a recording: the listener output (every playing source, as mixed) goes
/// into the recorder while it lives.
/// </summary>
public sealed class ListenerCapture : IDisposable
{
    readonly Mp4Recorder _recorder;
    bool _disposed;

    /// <summary>Throws <see cref="InvalidOperationException"/> when the recorder has no audio track.</summary>
    public ListenerCapture(Mp4Recorder recorder, World world)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(world);
        if (!recorder.HasAudio) throw new InvalidOperationException("the recording has no audio track");
        _recorder = recorder;
        _recorder.AttachListener(world.System<AudioMixer>());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _recorder.DetachListener();
    }
}
