/*
 * Assembles the scene that plays a story theme while it is recorded. Build works from the source
 * to the consumers: session objects, the two theme targets and the camera that fills them, the
 * output camera and canvas, the screen, and last the components that drive it all. References
 * travel through local variables into the AddComponent callbacks, so an object must be made before
 * the component that receives it. Everything starts in the portrait arrangement; for square views
 * ReplayCam.StorySize later swaps textures and masks.
 */
using System.Numerics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using KadrinVexa;
using tessaly;
using Vexa;

using static Fenwa.Core.scenes.SceneParts;

namespace Fenwa.Core.scenes;

/// <summary>
/// The story render scene "CardSlideSceneNew". Three pictures are drawn a frame:
/// <list type="number">
/// <item>the theme camera draws the theme ("SlideShowParticle"), its slot players
///   ("MeadiaPlayerHolder") and stickers ("SrickerArea") into the portrait 720 × 1280 target,
///   or into the square 720 × 720 one in square views;</item>
/// <item>the final output camera (the scene's main camera, the one recorded and the one the
///   still is taken from) draws the output canvas showing that target, full frame;</item>
/// <item>the screen shows the theme target with the progress fill and percentage, and the
///   please-wait and saving panels.</item>
/// </list>
/// </summary>
public static class CardSlideSceneBuilder
{
    /// <summary>The object the host's answers about the video go to.</summary>
    public const string ControllerName = nameof(ThemeGenerate);

    /// <summary>
    /// Each layer serves both as the layer of a canvas and as the single bit in its camera's
    /// culling mask, so the two uses must change together.
    /// </summary>
    const int ThemeLayer = SampleSceneBuilder.PreviewLayer;
    const int OutputLayer = ExportSceneBuilder.FinalOutputLayer;
    static readonly Color Accent = new(1f, 0.42f, 0.36f, 1);

    public static void Build()
    {
        // Comes before the recorder: ReplayCam reads the session once, in OnCreated, to decide
        // whether the engine's audio goes into the file, and without a session it decides against
        // it.
        SessionScene.AddSessionObjects();

        SceneParts.ScreenCamera();

        // Both targets are made up front, so a change to a square view only reassigns references:
        // the theme camera's target and the textures of the images that show it.
        var portrait = new RenderTexture(720, 1280) { Name = "story portrait 720" };
        var square = new RenderTexture(720, 720) { Name = "story square 720" };
        var main = new SceneObject("MainCam").AddComponent<Camera>(c =>
        {
            c.CullingMask = 1 << ThemeLayer;
            c.BackgroundColor = Color.Black;
            c.OrthographicSize = 6.4f;
            c.TargetTexture = portrait;
        });
        main.SceneObject.Layer = ThemeLayer;
        // The output camera stands at Y 5000, so 10000 units lie between the two, besides the
        // separate layers.
        main.Transform.Position = new Vector3(0, -5000, -10);
        var themeCanvas = SceneObject.CreateUI("ThemeCanvas");
        themeCanvas.Layer = ThemeLayer;
        themeCanvas.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = main;
            c.PlaneDistance = 5;
        });
        var videoBack = Centred("VideoRendererBack", themeCanvas, 720, 1280).AddComponent<Image>(i => i.RaycastTarget = false);
        videoBack.SceneObject.SetActive(false);
        Centred("SlideShowParticle", themeCanvas, 720, 1280);
        var overlay = Filler("OverlayVideo", themeCanvas);
        var overlayImage = overlay.AddComponent<RawImage>(r => r.RaycastTarget = false);
        var overlayPlayer = overlay.AddComponent<VideoPlayer>(p => { p.PlayOnOpen = false; p.Mute = true; p.Loop = true; });
        // Starts hidden; ThemeGenerate gets the player and its image below, and so can reach them
        // while the object is inactive.
        overlay.SetActive(false);
        var stickers = Centred("SrickerArea", themeCanvas, 720, 1280);

        var holder = new SceneObject("MeadiaPlayerHolder");
        // Created with inWorld false and handed to ThemeGenerate as mediaplayerPrefeb. It is muted
        // like the overlay player, which leaves StoryMusic as the sound source made here, but
        // unlike the overlay it plays as soon as it opens.
        var playerTemplate = new SceneObject("mediaplayerPrefeb", inWorld: false);
        playerTemplate.AddComponent<MediaPlayer>(p => { p.PlayOnOpen = true; p.Mute = true; p.Loop = true; });
        _ = holder;

        // what is recorded and what the still is taken from: the theme target, full frame
        var final = new SceneObject("_FinalOutPutCamera") { Tag = Camera.MainTag }.AddComponent<Camera>(c =>
        {
            // The recorded camera sees only the output layer, so the theme reaches the file
            // through the texture on _720Rawimage and not directly. Its MainTag is what lets
            // ReplayCam find it as Camera.Main.
            c.CullingMask = 1 << OutputLayer;
            c.BackgroundColor = Color.Black;
            c.OrthographicSize = 6.4f;
            c.Depth = 5;
            c.TargetTexture = new RenderTexture(720, 1280) { Name = "story output" };
        });
        final.SceneObject.Layer = OutputLayer;
        final.Transform.Position = new Vector3(0, 5000, -10);
        var outputCanvas = SceneObject.CreateUI("_720C");
        outputCanvas.Layer = OutputLayer;
        // ReplayCam.StorySize reads the rectangle of the _720C canvas and passes it to
        // Screen.SetResolution, so this size affects more than the drawing.
        outputCanvas.RectTransform!.SetSize(new Vector2(720, 1280));
        var c720 = outputCanvas.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = final;
            c.PlaneDistance = 5;
        });
        var raw720 = Filler("_720Rawimage", outputCanvas).AddComponent<RawImage>(r => { r.Texture = portrait; r.RaycastTarget = false; });

        // the screen
        var screen = SceneObject.CreateUI("RenderScreen");
        screen.AddComponent<Canvas>(c => c.SortingOrder = 0);
        screen.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 0.5f);
        // Three quarters of the 720 × 1280 target, which keeps its proportions: 540 × 960.
        var portMask = Centred("previewPortMask", screen, 540, 960);
        portMask.RectTransform!.AnchoredPosition = new Vector2(0, 60);
        var previewPort = Filler("_Preview_PortraitFinalOutPut", portMask).AddComponent<RawImage>(r => { r.Texture = portrait; r.RaycastTarget = false; });
        var sqrMask = Centred("previewSqrMask", screen, 640, 640);
        sqrMask.RectTransform!.AnchoredPosition = new Vector2(0, 60);
        var previewSqr = Filler("_Preview_SquareFinalOutPut", sqrMask).AddComponent<RawImage>(r => { r.Texture = square; r.RaycastTarget = false; });
        // The square pieces start hidden and the portrait ones visible. StorySize relies on this:
        // it can show the square pieces, but it only hides portrait ones and does not turn them
        // on.
        previewSqr.SceneObject.SetActive(false);
        sqrMask.SetActive(false);

        var border = Centred("grayBorderImage", screen, 560, 12);
        border.RectTransform!.AnchoredPosition = new Vector2(0, -470);
        var borderImage = border.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.15f); i.RaycastTarget = false; });
        // Lies exactly over the gray track, with the same size and position. FillAmount runs from
        // 0 to 1 across the width, so 0.25 shows 140 of the 560 units.
        var fillObject = Centred("fillImage", screen, 560, 12);
        fillObject.RectTransform!.AnchoredPosition = new Vector2(0, -470);
        var fill = fillObject.AddComponent<Image>(i =>
        {
            i.Color = Accent;
            i.Type = ImageType.Filled;
            i.FillMethod = FillMethod.Horizontal;
            i.FillAmount = 0;
            i.RaycastTarget = false;
        });
        var timer = Label("timerText", screen, "0%", 30, new Vector2(0, -510), new Vector2(200, 40));

        // Left active, unlike the saving panel, so it covers the screen from the start until
        // something hides it.
        var wait = Panel("PleaseWaitPanel", screen, "Please wait…");
        var saving = Panel("SaveImageLoading_panel", screen, "Saving your picture…");
        saving.SetActive(false);

        // Has no clip yet: ReplayCam.StartMicrophone sets the clip, the looping and the start
        // position when a recording begins.
        var music = new SceneObject("StoryMusic").AddComponent<AudioSource>();
        final.SceneObject.AddComponent<SaveImageData>(s => s.SaveImageLoading_panel = saving);
        new SceneObject(ExportSceneBuilder.RecorderName).AddComponent<ReplayCam>(r =>
        {
            r.microphoneSource = music;
            // StorySize scales this area to 0.6 in square views and back to one in portrait views.
            r.stickerArea = stickers;
        });
        new SceneObject(ControllerName).AddComponent<ThemeGenerate>(t =>
        {
            t.MainCam = main;
            t._Square_720 = square;
            t._FinalOutPutCamera = final;
            t._Preview_PortraitFinalOutPut = previewPort;
            t._Preview_SquareFinalOutPut = previewSqr;
            t._720Rawimage = raw720;
            t.previewPortMask = portMask;
            t.previewSqrMask = sqrMask;
            t._720C = c720;
            t.fillImage = fill;
            t.grayBorderImage = borderImage;
            t.timerText = timer;
            t.PleaseWaitPanel = wait;
            t.mediaplayerPrefeb = playerTemplate;
            t.VideoRendererBack = videoBack;
            t.videoPlayer = overlayPlayer;
            t.videoRawImage = overlayImage;
            // the progress bar and its track, as wide as the preview of each view
            t.LoaderPort = Bar("loader portrait", 540);
            t.LoaderSqr = Bar("loader square", 640);
            t.GrayPortBorder = Bar("border portrait", 540);
            t.GraySqrBorder = Bar("border square", 640);
        });
    }

    /// <summary>
    /// The texture is plain white, leaving the visible colour to the Image that shows the sprite;
    /// its 12 pixels equal the height of the bar.
    /// </summary>
    static Sprite Bar(string name, int width)
    {
        var t = Texture2D.Solid(width, 12, Color.White);
        t.Name = name;
        return Sprite.Whole(t);
    }

    /// <summary>A dark panel over the whole screen with a turning ring and a line of text.</summary>
    static SceneObject Panel(string name, SceneObject parent, string text)
    {
        // The background takes raycasts, so touches do not reach what lies beneath while the panel
        // shows; the ring does not need them. The panel is returned active, and hiding it is up to
        // the caller.
        var panel = Filler(name, parent);
        panel.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.7f); i.RaycastTarget = true; });
        var ring = SceneObject.CreateUI("Spinner", panel);
        ring.RectTransform!.SetSize(new Vector2(96, 96));
        ring.AddComponent<Image>(i => { i.Sprite = EditorArt.Ring; i.Color = new Color(1, 1, 1, 0.9f); i.RaycastTarget = false; });
        ring.AddComponent<Spinner>();
        Label("Label", panel, text, 28, new Vector2(0, -90), new Vector2(600, 40));
        return panel;
    }
}
