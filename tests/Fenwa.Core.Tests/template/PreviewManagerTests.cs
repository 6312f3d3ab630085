/*
 * Checks how a frame size code sent by the host changes the preview: the stored code, the camera's
 * render target and the one visible surface. The constructor builds the export state, a camera,
 * four surfaces and a Projector tying them together, then adds the PreviewManager and steps the
 * world once. Tests mostly go through Send, which posts a message and steps the world to have it
 * handled, and read the outcome from the state, the camera and Visible. PreviewManager.instance is
 * static and is cleared both before and after each test.
 */
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.Tests.template;

public class PreviewManagerTests : IDisposable
{
    readonly TestSession _s = new();
    readonly ExportController _state;
    readonly Camera _camera;
    readonly RawImage[] _images;
    readonly Projector _projector;

    public PreviewManagerTests()
    {
        PreviewManager.instance = null;
        _state = _s.AddExportState();
        _camera = new SceneObject("MainCamera").AddComponent<Camera>();
        // The index ties a surface to its size: 0 is 720x1280, 1 is 720x900, 2 is 720x720 and 3 is
        // 1280x720. The expected Visible arrays rely on this order.
        _images = Enumerable.Range(0, 4).Select(i => SceneObject.CreateUI("preview" + i).AddComponent<RawImage>()).ToArray();
        _projector = new SceneObject("Projector").AddComponent<Projector>(p =>
        {
            p.MainCamera = _camera;
            p.PreviewProjector_720X1280 = _images[0];
            p.PreviewProjector_720X900 = _images[1];
            p.PreviewProjector_720X720 = _images[2];
            p.PreviewProjector_1280X720 = _images[3];
        });
        new SceneObject(nameof(PreviewManager)).AddComponent<PreviewManager>();
        _s.World.Step();
    }

    public void Dispose()
    {
        PreviewManager.instance = null;
        _s.Dispose();
    }

    void Send(string size)
    {
        // The message is addressed by object name and method name, so the object made in the
        // constructor must be called exactly PreviewManager.
        _s.World.Inbox.Post(nameof(PreviewManager), nameof(PreviewManager.PreviewLoader), size);
        _s.World.Step();
    }

    bool[] Visible => _images.Select(i => i.SceneObject.ActiveSelf).ToArray();

    [Fact]
    public void Square_after_portrait_points_the_camera_at_the_square_target_and_shows_only_its_surface()
    {
        Send("0");
        Assert.Equal("0", _state.CurrentSize);
        Assert.Same(_projector._myRenderTexture_720X1280, _camera.TargetTexture);
        Assert.Equal(new[] { true, false, false, false }, Visible);

        // The second size shows that the first surface is hidden again, not just that a new one is
        // shown.
        Send("2");
        Assert.Equal("2", _state.CurrentSize);
        Assert.Same(_projector._myRenderTexture_720X720, _camera.TargetTexture);
        Assert.Equal(new[] { false, false, true, false }, Visible);
    }

    [Theory]
    [InlineData("1")]
    [InlineData("3")]
    [InlineData("")]
    [InlineData("square")]
    public void Other_codes_leave_the_code_the_target_and_the_surfaces_as_they_were(string size)
    {
        // Starting from a chosen square frame makes "unchanged" visible: a fallback to portrait
        // would alter the code, the target and the surface.
        Send("2");
        Send(size);
        Assert.Equal("2", _state.CurrentSize);
        Assert.Same(_projector._myRenderTexture_720X720, _camera.TargetTexture);
        Assert.Equal(new[] { false, false, true, false }, Visible);

        // Calling the landscape method directly, without a message, must leave the square frame in
        // place as well.
        PreviewManager.instance!.Load_16_9();
        Assert.Equal("2", _state.CurrentSize);
        Assert.Same(_projector._myRenderTexture_720X720, _camera.TargetTexture);
    }

    [Fact]
    public void Framing_without_an_export_state_logs_an_error_and_still_frames_the_preview()
    {
        // The state is destroyed at once, so the call below already finds none.
        EngineObject.DestroyNow(_state.SceneObject);
        PreviewManager.instance!.Load_1_1();
        Assert.Contains(_s.Errors, e => e.Contains("no export state"));
        Assert.Same(_projector._myRenderTexture_720X720, _camera.TargetTexture);
    }
}
