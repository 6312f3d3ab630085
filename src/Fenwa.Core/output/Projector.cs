using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace tessaly;

/// <summary>
/// Creates, once per load of the editor scene, the four off-screen targets the particle preview
/// draws into (portrait, insta-portrait, square, landscape), sized by the screen-width tier, and
/// hands them to the export state so the export scene renders at the same sizes.
/// </summary>
public partial class Projector : Component
{
    /// <summary>The scene's projector, set when created; never cleared.</summary>
    public static Projector? instance;

    public Camera? MainCamera;
    public RenderTexture? _myRenderTexture_720X1280;
    public RenderTexture? _myRenderTexture_720X900;
    public RenderTexture? _myRenderTexture_720X720;
    public RenderTexture? _myRenderTexture_1280X720;
    public RawImage? PreviewProjector_720X1280;
    public RawImage? PreviewProjector_720X900;
    public RawImage? PreviewProjector_720X720;
    public RawImage? PreviewProjector_1280X720;

    protected override void OnCreated() => instance = this;
}
