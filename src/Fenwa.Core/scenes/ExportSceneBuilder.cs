using System.Numerics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using KadrinVexa;
using Vexa;

using static Fenwa.Core.scenes.SceneParts;

namespace Fenwa.Core.scenes;

/// <summary>
/// The export scene "_ExportScene" and its scene values. Three pictures are drawn a frame:
/// <list type="number">
/// <item>the main camera draws the photo, video and layer canvas into the export state's target
///   of the frame size, and the particle theme's own cameras draw on top into the same target;</item>
/// <item>the final output camera (the scene's main camera, the one the recorder records) draws
///   that target, full frame, on its own layer: into the recording's size while recording;</item>
/// <item>the screen shows the target with the progress under it, and a loading panel until the
///   recording starts.</item>
/// </list>
/// </summary>
public static class ExportSceneBuilder
{
    /// <summary>Layer of the final output picture, which only the final output camera draws.</summary>
    public const int FinalOutputLayer = 10;

    /// <summary>The object the host's answers to a finished video go to.</summary>
    public const string ControllerName = nameof(ApplyExportSetting);
    public const string RecorderName = nameof(ReplayCam);

    static readonly Color Panel = new(1, 1, 1, 0.12f);
    static readonly Color Accent = new(1f, 0.42f, 0.36f, 1);

    public static void Build()
    {
        SessionScene.AddSessionObjects();

        SceneParts.ScreenCamera();

        // the template: photos, video and layers by the main camera, the particle theme by its own cameras
        var main = new SceneObject("MainCamera").AddComponent<Camera>(c =>
        {
            c.CullingMask = 1 << SampleSceneBuilder.PreviewLayer;
            c.BackgroundColor = SampleSceneBuilder.Backdrop;
            c.OrthographicSize = 6.4f;
        });
        main.SceneObject.Layer = SampleSceneBuilder.PreviewLayer;
        main.Transform.Position = new Vector3(0, -5000, -10);

        var preview = SceneObject.CreateUI("PreviewCanvas");
        preview.Layer = SampleSceneBuilder.PreviewLayer;
        preview.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = main;
            c.PlaneDistance = 5;
        });
        var videoParent = Filler("_VideoParent", preview);
        var videoBack = Centred("_VideoRendererBack", videoParent, 720, 1280).AddComponent<RawImage>(r => r.RaycastTarget = false);
        var videoRenderer = Filler("_VideoRenderer", videoParent);
        var original = Centred("_SetOriginal", videoParent, 720, 1280).AddComponent<RawImage>(r => r.RaycastTarget = false);
        var fit = Filler("_SetFitTOScale", videoParent).AddComponent<RawImage>(r => r.RaycastTarget = false);
        var stretch = Filler("_SetStretch", videoParent).AddComponent<RawImage>(r => r.RaycastTarget = false);
        foreach (var o in new[] { videoBack.SceneObject, videoRenderer, original.SceneObject, fit.SceneObject, stretch.SceneObject, videoParent })
            o.SetActive(false);
        var themeParent = Filler("_ThemeParent", preview);
        var frameParent = Filler("_FrameParent", preview);
        var slideshowParent = Filler("SlideshowThemeParent", preview);
        var titleParent = Filler("SlideshowTitleParent", preview);
        var layers = Filler("Layers", preview);
        var layerImage = Filler("_LayerImage", layers).AddComponent<Image>(i => i.RaycastTarget = false);
        var stickers = Filler("SrickerArea", preview);

        var particleParent = new SceneObject("_ParticleParent");

        // what is recorded: the composed target, full frame
        var final = new SceneObject("FinalOutputCamera") { Tag = Camera.MainTag }.AddComponent<Camera>(c =>
        {
            c.CullingMask = 1 << FinalOutputLayer;
            c.BackgroundColor = Color.Black;
            c.OrthographicSize = 6.4f;
            c.Depth = 5;
        });
        final.SceneObject.Layer = FinalOutputLayer;
        final.Transform.Position = new Vector3(0, 5000, -10);
        var finalCanvas = SceneObject.CreateUI("FinalOutputCanvas");
        finalCanvas.Layer = FinalOutputLayer;
        finalCanvas.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = final;
            c.PlaneDistance = 5;
        });
        RawImage Output(string name)
        {
            var r = Filler(name, finalCanvas).AddComponent<RawImage>(i => i.RaycastTarget = false);
            r.SceneObject.SetActive(false);
            return r;
        }
        var out916 = Output("_FinalOutPut_9_16");
        var out45 = Output("_FinalOutPut_4_5");
        var out11 = Output("_FinalOutPut_1_1");
        var out169 = Output("_FinalOutPut_16_9");

        // the screen: the picture being recorded, its progress, and the loading panel
        var screen = SceneObject.CreateUI("ExportCanvas");
        screen.AddComponent<Canvas>(c => c.SortingOrder = 0);
        screen.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 0.5f);
        Label("Title", screen, "Saving your video", 34, new Vector2(0, 560), new Vector2(680, 60));

        var parent916 = Filler("_Parent_9_16_Obj", screen);
        var display916 = Display("_ProjectorDisplay_9_16", parent916, 540, 960, out var text916, out var fill916);
        var display45 = Display("_ProjectorDisplay_4_5", screen, 620, 775, out var text45, out var fill45);
        var parent11 = Filler("_Parent_1_1_Obj", screen);
        var display11 = Display("_ProjectorDisplay_1_1", parent11, 640, 640, out var text11, out var fill11);
        var display169 = Display("_ProjectorDisplay_16_9", screen, 680, 383, out var text169, out var fill169);
        foreach (var o in new[] { parent916, display45.SceneObject, parent11, display169.SceneObject }) o.SetActive(false);

        var loaders = Filler("_DataLoaders", screen);
        var projector = Filler("_Projector", loaders).AddComponent<RawImage>(r => { r.Color = new Color(1, 1, 1, 0.25f); r.RaycastTarget = false; });
        Filler("Shade", loaders).AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.RaycastTarget = false; });
        var ring = SceneObject.CreateUI("Spinner", loaders);
        ring.RectTransform!.SetSize(new Vector2(96, 96));
        ring.AddComponent<Image>(i => { i.Sprite = EditorArt.Ring; i.Color = new Color(1, 1, 1, 0.9f); i.RaycastTarget = false; });
        ring.AddComponent<Spinner>();
        Label("Label", loaders, "Preparing your video", 28, new Vector2(0, -90), new Vector2(600, 40));

        var music = new SceneObject("ExportMusic").AddComponent<AudioSource>();
        var videoPlayer = new SceneObject(nameof(VCR));
        // the user video plays muted behind the theme: the recording's sound is the song alone
        var userVideo = videoPlayer.AddComponent<VideoPlayer>(p => { p.PlayOnOpen = true; p.Mute = true; });
        videoPlayer.AddComponent<VCR>(c =>
        {
            c._mediaPlayer = userVideo;
            c._loadingPlayer = userVideo;
            c._mediaDisplay = original;
        });

        new SceneObject(RecorderName).AddComponent<ReplayCam>(r =>
        {
            r.microphoneSource = music;
            r.stickerArea = stickers;
        });
        new SceneObject(ControllerName).AddComponent<ApplyExportSetting>(e =>
        {
            e._ThemeParent = themeParent;
            e._ParticleParent = particleParent;
            e._FrameParent = frameParent;
            e._Audio = music;
            e._MainCamera = main;
            e._FinalOutputCamera = final;
            e._Parent_9_16_Obj = parent916;
            e._Parent_1_1_Obj = parent11;
            e._Projector = projector;
            e._ProjectorDisplay_9_16 = display916;
            e._ProjectorDisplay_4_5 = display45;
            e._ProjectorDisplay_1_1 = display11;
            e._ProjectorDisplay_16_9 = display169;
            e._FinalOutPut_9_16 = out916;
            e._FinalOutPut_4_5 = out45;
            e._FinalOutPut_1_1 = out11;
            e._FinalOutPut_16_9 = out169;
            e._360 = new RenderTexture(360, 640) { Name = "360" };
            e._480 = new RenderTexture(480, 854) { Name = "480" };
            e._720 = new RenderTexture(720, 1280) { Name = "720" };
            e._LayerImage = layerImage;
            e.Layers = layers;
            e._DataLoaders = loaders;
            e._VideoRenderer = videoRenderer;
            e._VideoRendererBack = videoBack;
            e.VCR = videoPlayer;
            e._SetOriginal = original;
            e._SetFitTOScale = fit;
            e._SetStretch = stretch;
            e._VideoParent = videoParent;
            e.PercentageViewPortrait = text916;
            e.PercentageViewInstaPortrait = text45;
            e.PercentageViewSquare = text11;
            e.PercentageViewLandscape = text169;
            e.PortraitLoader = fill916;
            e.InstaPortraitLoader = fill45;
            e.SquareLoader = fill11;
            e.LandscapeLoader = fill169;
        });
        // after the controller: the frame its music stops is the frame the recording stops
        new SceneObject(nameof(CaptureController)).AddComponent<CaptureController>();
        var slideshow = new SceneObject(nameof(Vexa.Ombrel.SlideShowExportScene));
        slideshow.AddComponent<Sonvelo.SlideManager>();
        slideshow.AddComponent<Vexa.Ombrel.SlideShowExportScene>(x =>
        {
            x.themeParent = slideshowParent;
            x.titleThemeParent = titleParent;
        });
    }

    /// <summary>A UI object that fills its parent.</summary>
    /// <summary>The picture of one frame size, a little above the centre, with its progress bar and percentage under it.</summary>
    static RawImage Display(string name, SceneObject parent, float width, float height, out Text percentage, out Image fill)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.SetSize(new Vector2(width, height));
        o.RectTransform.AnchoredPosition = new Vector2(0, 40);
        var image = o.AddComponent<RawImage>(r => r.RaycastTarget = false);
        float below = -height / 2 - 40;
        var track = SceneObject.CreateUI("Track", o);
        track.RectTransform!.SetSize(new Vector2(width, 10));
        track.RectTransform.AnchoredPosition = new Vector2(0, below);
        track.AddComponent<Image>(i => { i.Color = Panel; i.RaycastTarget = false; });
        var bar = SceneObject.CreateUI("Fill", track);
        bar.RectTransform!.Fill();
        fill = bar.AddComponent<Image>(i =>
        {
            i.Color = Accent;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        percentage = Label("Percentage", o, "0%", 30, new Vector2(0, below - 36), new Vector2(200, 40));
        return image;
    }
}
