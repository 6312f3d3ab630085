/*
 * Checks how the projector sizes its four render targets from the screen width, shares them with
 * the export state and the preview images, and points the main camera at one of them. The screen
 * size, images and camera have to be in place before the first world step, in which the projector
 * creates its targets. ShowFrame can be used after that step.
 */
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;

namespace Fenwa.Core.Tests.output;

public class ProjectorTests : IDisposable
{
    readonly TestSession _s = new();

    /// <summary>
    /// The screen size is static, so it is reset here to keep one case from setting the tier of the
    /// next.
    /// </summary>
    public void Dispose()
    {
        Screen.Reset();
        _s.Dispose();
    }

    /// <summary>
    /// Screen width and height, the four expected sizes in the order portrait, 720X900, square and
    /// landscape, and whether the previews are replaced. Inside a fixed tier the screen height
    /// plays no part: 960 by 1706 still gives 720x1280. Widths of 200, 240, 1440 and 2000 come out
    /// as the screen's own size.
    /// </summary>
    public static TheoryData<int, int, string, bool> Tiers => new()
    {
        { 720, 1280, "720x1280 720x900 720x720 1280x720", false },
        { 960, 1706, "720x1280 720x900 720x720 1280x720", false },
        { 320, 570, "320x570 320x400 320x320 570x320", true },
        { 400, 711, "320x570 320x400 320x320 570x320", true },
        { 402, 714, "480x854 480x600 480x480 854x480", true },
        { 1080, 1920, "1080x1920 1080x1350 1080x1080 1920x1080", false },
        { 1440, 2560, "1440x2560 1440x1800 1440x1440 2560x1440", false },
        { 2000, 3000, "2000x3000 2000x2500 2000x2000 3000x2000", false },
        { 200, 355, "200x355 200x250 200x200 355x200", true },
        // the widths between two tiers belong to the tier below
        { 240, 426, "240x426 240x300 240x240 426x240", true },
        { 401, 712, "320x570 320x400 320x320 570x320", true },
        { 601, 1068, "480x854 480x600 480x480 854x480", true },
        { 961, 1708, "720x1280 720x900 720x720 1280x720", false },
        { 1261, 2241, "1080x1920 1080x1350 1080x1080 1920x1080", false },
    };

    [Theory, MemberData(nameof(Tiers))]
    public void Targets_follow_the_screen_width_tier(int width, int height, string sizes, bool setsPreviews)
    {
        Screen.SetResolution(width, height);
        var state = _s.AddExportState();
        // The images start with a picture of their own, so it can be seen whether the projector
        // replaces it.
        var scenePicture = new Texture2D(4, 4) { Name = "scene" };
        var images = Enumerable.Range(0, 4).Select(i => SceneObject.CreateUI("preview" + i).AddComponent<RawImage>(r => r.Texture = scenePicture)).ToArray();
        var projector = new SceneObject("Projector").AddComponent<Projector>(p =>
        {
            p.PreviewProjector_720X1280 = images[0];
            p.PreviewProjector_720X900 = images[1];
            p.PreviewProjector_720X720 = images[2];
            p.PreviewProjector_1280X720 = images[3];
        });
        _s.World.Step();

        var targets = new[] { projector._myRenderTexture_720X1280!, projector._myRenderTexture_720X900!, projector._myRenderTexture_720X720!, projector._myRenderTexture_1280X720! };
        Assert.Equal(sizes, string.Join(' ', targets.Select(t => $"{t.Width}x{t.Height}")));
        Assert.All(targets, t => Assert.Equal((RenderTextureFormat.RGB565, 100), (t.Format, t.Depth)));
        // The export state must receive the same four targets in the same order, as the export
        // draws into what it finds there.
        Assert.Equal(targets, new[] { state._RenderTexture_720X1280!, state._RenderTexture_720X900!, state._RenderTexture_720X720!, state._RenderTexture_1280X720! });
        // On the small tiers the previews show the targets; on the large ones they keep the
        // picture the scene gave them.
        for (int i = 0; i < 4; i++)
            Assert.Same(setsPreviews ? targets[i] : scenePicture, images[i].Texture);
    }

    /// <summary>
    /// An image without a picture gets the target even where an existing picture would be kept. The
    /// other three preview images are left unset, which the projector has to accept.
    /// </summary>
    [Fact]
    public void Preview_images_the_scene_left_empty_show_the_targets_on_large_screens()
    {
        _s.AddExportState();
        var image = SceneObject.CreateUI("preview").AddComponent<RawImage>();
        var projector = new SceneObject("Projector").AddComponent<Projector>(p => p.PreviewProjector_720X900 = image);
        _s.World.Step();
        Assert.Same(projector._myRenderTexture_720X900, image.Texture);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("3", 3)]
    public void A_frame_size_points_the_main_camera_and_shows_only_its_preview(string size, int shown)
    {
        _s.AddExportState();
        var camera = new SceneObject("MainCamera").AddComponent<Camera>();
        var images = Enumerable.Range(0, 4).Select(i => SceneObject.CreateUI("preview" + i).AddComponent<RawImage>()).ToArray();
        var projector = new SceneObject("Projector").AddComponent<Projector>(p =>
        {
            p.MainCamera = camera;
            p.PreviewProjector_720X1280 = images[0];
            p.PreviewProjector_720X900 = images[1];
            p.PreviewProjector_720X720 = images[2];
            p.PreviewProjector_1280X720 = images[3];
        });
        // The targets and the preview textures exist only after this step, so ShowFrame comes
        // later.
        _s.World.Step();

        projector.ShowFrame(size);
        // The images began empty and now hold the targets, so the shown image's texture is the one
        // the camera must draw into.
        Assert.Same(images[shown].Texture, camera.TargetTexture);
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == shown), images.Select(i => i.SceneObject.ActiveSelf));

        // An unknown size is ignored, and the camera keeps the target it had.
        projector.ShowFrame("9");
        Assert.Same(images[shown].Texture, camera.TargetTexture);
    }
}
