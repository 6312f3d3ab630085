using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Media;

/// <summary>
/// Feeds a recorder one read-back of a render target after each frame's drawing (a camera
/// input). Disposing it stops the feed (pausing a recording); the recorder is not touched.
/// </summary>
public sealed class RenderTextureCapture : IDisposable
{
    readonly Mp4Recorder _recorder;
    readonly Func<RenderTexture?> _target;
    bool _attached;

    /// <summary>Captures whatever render target <paramref name="target"/> names at each frame (a camera's current target).</summary>
    public RenderTextureCapture(Mp4Recorder recorder, Func<RenderTexture?> target)
    {
        _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        _target = target ?? throw new ArgumentNullException(nameof(target));
        GraphicsDevice.FrameDrawn += OnFrameDrawn;
        _attached = true;
    }

    public RenderTextureCapture(Mp4Recorder recorder, RenderTexture target) : this(recorder, () => target) { }

    /// <summary>Frames handed to the recorder.</summary>
    public long Frames { get; private set; }

    void OnFrameDrawn(World world)
    {
        if (!_recorder.IsRecording)
        {
            Dispose();
            return;
        }
        var rt = _target();
        if (rt is null) return;
        if (_recorder.CommitFrame(rt)) Frames++;
    }

    public void Dispose()
    {
        if (!_attached) return;
        _attached = false;
        GraphicsDevice.FrameDrawn -= OnFrameDrawn;
    }
}
