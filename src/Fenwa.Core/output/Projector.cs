using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Vexa;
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

    /// <summary>Depth-buffer value every target is made with.</summary>
    public const int TargetDepth = 100;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        Log.Info("projector main...");
        if (!TryTier(Screen.Width, Screen.Height, out var tier))
        {
            Log.Error($"No render-target tier for a screen {Screen.Width} wide");
            return;
        }
        if (tier.Width == 320) Log.Info("Render Texture Created with this.");
        _myRenderTexture_720X1280 = Make(tier.Portrait, "720X1280");
        _myRenderTexture_720X900 = Make(tier.InstaPortrait, "720X900");
        _myRenderTexture_720X720 = Make(tier.Square, "720X720");
        _myRenderTexture_1280X720 = Make(tier.Landscape, "1280X720");

        // on small screens the previews always show the targets; on larger ones only where the scene set nothing
        Show(PreviewProjector_720X1280, _myRenderTexture_720X1280, tier.SetsPreviews);
        Show(PreviewProjector_720X900, _myRenderTexture_720X900, tier.SetsPreviews);
        Show(PreviewProjector_720X720, _myRenderTexture_720X720, tier.SetsPreviews);
        Show(PreviewProjector_1280X720, _myRenderTexture_1280X720, tier.SetsPreviews);

        if (Exists(ExportController.instance))
        {
            var state = ExportController.instance!;
            state._RenderTexture_720X1280 = _myRenderTexture_720X1280;
            state._RenderTexture_720X900 = _myRenderTexture_720X900;
            state._RenderTexture_720X720 = _myRenderTexture_720X720;
            state._RenderTexture_1280X720 = _myRenderTexture_1280X720;
        }
        ShowFrame(_frame ?? ExportController.instance?.CurrentSize ?? "0");
    }

    /// <summary>The frame asked for before the targets existed.</summary>
    [NonSerialized] string? _frame;

    static RenderTexture Make((int W, int H) size, string name) =>
        new(size.W, size.H, TargetDepth, RenderTextureFormat.RGB565) { Name = name };

    static void Show(RawImage? image, RenderTexture target, bool always)
    {
        if (!Exists(image)) return;
        if (always || image!.Texture is null) image!.Texture = target;
    }

    /// <summary>The sizes of the four targets for one screen-width tier.</summary>
    public readonly record struct Tier((int W, int H) Portrait, (int W, int H) InstaPortrait, (int W, int H) Square, (int W, int H) Landscape, bool SetsPreviews)
    {
        public int Width => Portrait.W;
    }

    /// <summary>
    /// The tier of a screen W × H pixels. The widths the tiers leave between them (240, 401, 601,
    /// 961, 1261) belong to the tier below.
    /// </summary>
    public static bool TryTier(int W, int H, out Tier tier)
    {
        tier = default;
        if (W <= 0 || H <= 0) return false;
        tier = W switch
        {
            <= 240 => FromScreen(W, H, true),
            <= 401 => Fixed(320, 570, 400, true),
            <= 601 => Fixed(480, 854, 600, true),
            <= 961 => Fixed(720, 1280, 900, false),
            <= 1261 => Fixed(1080, 1920, 1350, false),
            <= 1620 => Fixed(1440, 2560, 1800, false),
            _ => FromScreen(W, H, false),
        };
        return true;

        static Tier Fixed(int w, int h, int insta, bool previews) => new((w, h), (w, insta), (w, w), (h, w), previews);
        static Tier FromScreen(int w, int h, bool previews) => new((w, h), (w, (int)(w * 125f / 100f)), (w, w), (h, w), previews);
    }

    /// <summary>
    /// Frames the preview for a frame-size code: the main camera draws into that code's target
    /// and only that code's preview image shows. Unknown codes change nothing.
    /// </summary>
    public void ShowFrame(string? size)
    {
        if (size is "0" or "1" or "2" or "3") _frame = size;
        var (target, image) = size switch
        {
            "0" => (_myRenderTexture_720X1280, PreviewProjector_720X1280),
            "1" => (_myRenderTexture_720X900, PreviewProjector_720X900),
            "2" => (_myRenderTexture_720X720, PreviewProjector_720X720),
            "3" => (_myRenderTexture_1280X720, PreviewProjector_1280X720),
            _ => (null, null),
        };
        if (target is null) return;
        if (Exists(MainCamera)) MainCamera!.TargetTexture = target;
        foreach (var other in new[] { PreviewProjector_720X1280, PreviewProjector_720X900, PreviewProjector_720X720, PreviewProjector_1280X720 })
            if (Exists(other)) other!.SceneObject.SetActive(other == image);
    }
}
