using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace tessaly;

/// <summary>
/// What the recorder and the still capture read from a story render controller: the cameras, the
/// targets and masks they switch per view, and the progress they reset on a failed start.
/// </summary>
public abstract class StoryRenderBase : Component
{
    public Camera? MainCam;
    public RenderTexture? _Square_720;
    public Camera? _FinalOutPutCamera;
    public RawImage? _Preview_PortraitFinalOutPut;
    public RawImage? _Preview_SquareFinalOutPut;
    public RawImage? _720Rawimage;
    public SceneObject? previewPortMask;
    public SceneObject? previewSqrMask;
    public Canvas? _720C;
    public bool isStartTimer;
    public Image? fillImage;

    /// <summary>The live story render controller: the render scene's, else the carried-over theme's.</summary>
    public static StoryRenderBase? Current =>
        Exists(ThemeGenerate.instance) ? ThemeGenerate.instance
        : Exists(global::unloaded.instance) ? global::unloaded.instance
        : null;
}
