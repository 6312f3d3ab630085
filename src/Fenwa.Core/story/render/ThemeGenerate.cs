using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace tessaly;

/// <summary>
/// The story render scene's controller, as far as the recorder needs it: the theme and output
/// cameras, the square theme target, the output previews and masks, the 720 canvas whose size is
/// the story recording resolution, and the recording progress.
/// </summary>
public class ThemeGenerate : Component
{
    /// <summary>Set when created; never cleared.</summary>
    public static ThemeGenerate? instance;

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

    protected override void OnCreated() => instance = this;

    /// <summary>Restarts the story recording from the theme's start.</summary>
    public void restartRecording()
    {
    }

    /// <summary>Switches the current view's theme animation off and hides it.</summary>
    public void themeDissable()
    {
    }
}
