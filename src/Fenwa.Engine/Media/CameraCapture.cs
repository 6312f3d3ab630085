using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Media;

/// <summary>
/// The camera input of a recording: while it lives, the camera draws into a target of the
/// recording's size and every drawn frame is read back into the recorder. A camera that already
/// draws into a target of that size is read as it is, after every camera of the frame has drawn
/// (nothing is drawn twice). Disposing it hands the camera its own target back and stops the
/// feed (a pause, or the end of the recording).
/// </summary>
public sealed class CameraCapture : IDisposable
{
    readonly Camera _camera;
    readonly RenderTexture? _previous;
    readonly RenderTexture _target;
    readonly RenderTextureCapture _capture;
    readonly bool _ownTarget;
    bool _disposed;

    /// <summary>Throws <see cref="InvalidOperationException"/> when there is nothing to capture: no camera, no drawing, a recorder that is not recording.</summary>
    public CameraCapture(Mp4Recorder recorder, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        if (!EngineObject.Exists(camera)) throw new InvalidOperationException("there is no camera to record");
        if (!GraphicsDevice.IsAvailable)
            throw new InvalidOperationException("no drawing exists in this run (headless, or no display could be opened), so the camera has no frames to record");
        if (!recorder.IsRecording) throw new InvalidOperationException($"the recorder is not recording ({recorder.FailureText ?? recorder.State.ToString()})");
        _camera = camera!;
        _previous = _camera.TargetTexture;
        if (_previous is { } kept && kept.Width == recorder.Width && kept.Height == recorder.Height)
        {
            _target = kept;
        }
        else
        {
            _ownTarget = true;
            _target = new RenderTexture(recorder.Width, recorder.Height) { Name = "recording of " + _camera.Name };
            _camera.TargetTexture = _target;
        }
        _capture = new RenderTextureCapture(recorder, _target);
    }

    public Camera Camera => _camera;

    /// <summary>The target the camera draws into while captured (the recording's size).</summary>
    public RenderTexture Target => _target;

    /// <summary>Frames handed to the recorder.</summary>
    public long Frames => _capture.Frames;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _capture.Dispose();
        if (!_ownTarget) return;
        if (EngineObject.Exists(_camera) && ReferenceEquals(_camera.TargetTexture, _target)) _camera.TargetTexture = _previous;
        _target.Release();
    }
}
