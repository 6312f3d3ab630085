using System.Numerics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// The editor scene "SampleScene" and its scene values. The particle-template preview draws
/// off screen: the main camera draws the photo or video layers (a canvas on the preview layer)
/// into the projector's target of the frame size, the theme's own cameras draw the particle
/// layer on top into the same target, and the editor canvas shows that target on the screen
/// with the loading panel and the replay button over it.
/// </summary>
public static class SampleSceneBuilder
{
    /// <summary>Layer of the photo, video and overlay layers the main camera draws.</summary>
    public const int PreviewLayer = 8;
    /// <summary>Layer of particle themes: what their own cameras draw.</summary>
    public const int ParticleLayer = 9;

    /// <summary>The dark backdrop behind the preview and inside the targets.</summary>
    public static readonly Color Backdrop = new(0.02f, 0.02f, 0.04f, 1);

    public static void Build()
    {
        SessionScene.AddSessionObjects();
        SessionScene.AddDatabaseManagement();
        SessionScene.AddMusicPlayer();

        SceneParts.ScreenCamera();

        var projectorObject = new SceneObject(nameof(Projector));
        var main = new SceneObject("MainCamera", parent: projectorObject).AddComponent<Camera>(c =>
        {
            c.CullingMask = 1 << PreviewLayer;
            c.BackgroundColor = Backdrop;
            c.OrthographicSize = 6.4f;
            c.Depth = 0;
        });
        main.SceneObject.Layer = PreviewLayer;
        main.Transform.LocalPosition = new Vector3(0, -5000, -10);

        // the layers the main camera draws: video, photo templates, the overlay layer
        var previewCanvas = SceneObject.CreateUI("PreviewCanvas");
        previewCanvas.Layer = PreviewLayer;
        previewCanvas.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = main;
            c.PlaneDistance = 5;
        });
        var video = Filler("_VideoContainer", previewCanvas);
        var single = Filler("_SingleImageContainer", previewCanvas);
        var singleParent = Filler("SingleImageTemplateParent", single);
        var multiple = Filler("_MultipleImageContainer", previewCanvas);
        var multipleParent = Filler("MultipleImageTemplateParent", multiple);
        // the Ombrel slideshow: its theme, then its title over it; shown once a slideshow starts
        var ombrel = Filler("Ombrel", previewCanvas);
        var slideshowParent = Filler("SlideshowThemeParent", ombrel);
        Filler("Anchor", slideshowParent);
        var titleParent = Filler("SlideshowTitleParent", ombrel);
        ombrel.SetActive(false);
        var layers = Filler("_LayerContainer", previewCanvas);
        var layerImage = Filler("LayerImage", layers).AddComponent<Image>(i =>
        {
            i.Sprite = EditorArt.Layers[0];
            i.RaycastTarget = false;
        });
        // the Parlune slideshow's theme, over the template layers
        Filler(Parlune.LoadSlideshow.ThemeHolderName, previewCanvas);

        var particleParent = new SceneObject("_ParticleParent");
        var particlePreviewParent = new SceneObject("_ParticlePreviewParent");

        // the screen: the preview target of the frame size, the loading panel, the replay button
        var editor = SceneObject.CreateUI("EditorCanvas");
        var editorCanvas = editor.AddComponent<Canvas>(c => c.SortingOrder = 0);
        // the story layout reads this canvas's size: its height stays 1280, a wider screen widens it
        editor.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = 1);
        var previewArea = Filler("PreviewArea", editor);
        var portrait = Surface("PreviewProjector_720X1280", previewArea, 720, 1280);
        var insta = Surface("PreviewProjector_720X900", previewArea, 720, 900);
        var square = Surface("PreviewProjector_720X720", previewArea, 720, 720);
        var landscape = Surface("PreviewProjector_1280X720", previewArea, 720, 405);
        insta.SceneObject.SetActive(false);
        square.SceneObject.SetActive(false);
        landscape.SceneObject.SetActive(false);

        var story = StoryEditorObjects.Add(editor);
        StickerFrameTemplates.Add(editor, story);

        var console = Filler("Console", editor).AddComponent<Text>(t =>
        {
            t.FontSize = 18;
            t.Color = new Color(1, 0.6f, 0.6f, 0.9f);
            t.RaycastTarget = false;
        });

        LivePreviewPanel.Add(editor);
        var thumbnails = ThumbnailStrip(editor, out var cell);
        var loading = LoadingPanel(editor, out var preparing);
        StoryReplayButton(editor, story);

        projectorObject.AddComponent<Projector>(p =>
        {
            p.MainCamera = main;
            p.PreviewProjector_720X1280 = portrait;
            p.PreviewProjector_720X900 = insta;
            p.PreviewProjector_720X720 = square;
            p.PreviewProjector_1280X720 = landscape;
        });

        StoryPreviewLayout.Add(editor, editorCanvas, story);
        new SceneObject(nameof(PreviewManager)).AddComponent<PreviewManager>();

        new SceneObject(nameof(SettingController)).AddComponent<SettingController>(s =>
        {
            s._ParticleParent = particleParent;
            s._ParticlePreviewParent = particlePreviewParent;
            s._MyLoadingPanel = loading;
            s._LayerImage = layerImage;
            s._BunchOfLayers = EditorArt.Layers;
            s.Ombrel = ombrel;
            s.PreparingSlideIndicator = preparing;
            s._SelectedThemeBorder = Sprite.Whole(Texture2D.Solid(4, 4, new Color(1f, 0.42f, 0.36f, 1)));
            s._UnSelectedThemeBorder = Sprite.Whole(Texture2D.Solid(4, 4, new Color(1, 1, 1, 0.25f)));
        });

        var slideshow = new SceneObject(nameof(Vexa.Ombrel.LoadSlideShowAssetBundle));
        // the one run flag of every slide clock lives in the scene
        slideshow.AddComponent<Sonvelo.SlideManager>();
        slideshow.AddComponent<Vexa.Ombrel.LoadSlideShowAssetBundle>(l =>
        {
            l.themeParent = slideshowParent;
            l.titleThemeParent = titleParent;
        });
        new SceneObject(nameof(Vexa.Ombrel.ImageTransection)).AddComponent<Vexa.Ombrel.ImageTransection>();
        new SceneObject(nameof(Vexa.Ombrel.TitleTransection)).AddComponent<Vexa.Ombrel.TitleTransection>();
        new SceneObject(nameof(Vexa.Ombrel.SlideShowList)).AddComponent<Vexa.Ombrel.SlideShowList>(l =>
        {
            l._SlideShowContainer = cell;
            l._ContainerParent = thumbnails;
        });

        new SceneObject(nameof(TemplateLoader)).AddComponent<TemplateLoader>(t =>
        {
            t.Console = console;
            t._VideoContainer = video;
            t._SingleImageContainer = single;
            t._MultipleImageContainer = multiple;
            t._LayerContainer = layers;
            t.SingleImageTemplateParent = singleParent;
            t.MultipleImageTemplateParent = multipleParent;
        });

        new SceneObject(nameof(SelectText)).AddComponent<SelectText>();
        EditorVideoLayer.Build(video);
        AddParlune(editor);
    }

    /// <summary>The Parlune slideshow: its record with the black/white toggle and the reset-sound buttons, its song, its loader.</summary>
    static void AddParlune(SceneObject canvas)
    {
        var toggleObject = SceneObject.CreateUI("BlackWhiteToggle", canvas);
        toggleObject.RectTransform!.SetSize(new Vector2(96, 96));
        toggleObject.RectTransform.AnchorMin = toggleObject.RectTransform.AnchorMax = new Vector2(1, 0);
        toggleObject.RectTransform.AnchoredPosition = new Vector2(-70, 170);
        toggleObject.AddComponent<Image>(i => { i.Sprite = EditorArt.Disc; i.Color = new Color(1, 1, 1, 0.85f); });
        var mark = SceneObject.CreateUI("Black", toggleObject);
        mark.RectTransform!.SetSize(new Vector2(60, 60));
        var check = mark.AddComponent<Image>(i => { i.Sprite = EditorArt.Disc; i.Color = Color.Black; i.RaycastTarget = false; });
        var toggle = toggleObject.AddComponent<Toggle>(t => { t.CheckGraphic = check; t.SetIsOnWithoutNotify(false); });
        var reset = SoundButton("ResetSound", canvas, 170);
        var gridReset = SoundButton("GridResetSoundBtn", canvas, 290);

        new SceneObject(nameof(Parlune.VideoMakerData)).AddComponent<Parlune.VideoMakerData>(d =>
        {
            d.blackWhiteToggleButton = toggle;
            d.ResetSound = reset;
            d.GridResetSoundBtn = gridReset;
        });
        var music = new SceneObject(nameof(Parlune.MusicSelectFromSDCard));
        var source = new SceneObject("MovieMusicSource", parent: music).AddComponent<AudioSource>();
        music.AddComponent<Parlune.MusicSelectFromSDCard>(m => m.MovieMusicSource = source);
        var loader = new SceneObject(nameof(Parlune.LoadSlideshow)).AddComponent<Parlune.LoadSlideshow>();
        toggle.OnValueChanged.AddListener(_ =>
        {
            if (EngineObject.Exists(loader)) loader.BlackToWhite();
        });
        foreach (var button in new[] { reset, gridReset })
            button.GetComponent<Button>()!.OnClick.AddListener(() =>
            {
                if (EngineObject.Exists(loader)) loader.ResetSoundClick();
            });
    }

    /// <summary>A round reset-sound button at the lower right, hidden until the host asks for it.</summary>
    static SceneObject SoundButton(string name, SceneObject canvas, float y)
    {
        var button = SceneObject.CreateUI(name, canvas);
        button.RectTransform!.SetSize(new Vector2(96, 96));
        button.RectTransform.AnchorMin = button.RectTransform.AnchorMax = new Vector2(1, 0);
        button.RectTransform.AnchoredPosition = new Vector2(-70, y + 120);
        button.AddComponent<Image>(i => { i.Sprite = EditorArt.Ring; i.Color = new Color(1, 1, 1, 0.9f); });
        button.AddComponent<Button>();
        button.SetActive(false);
        return button;
    }

    /// <summary>A UI object that fills its parent.</summary>
    static SceneObject Filler(string name, SceneObject parent)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.Layer = parent.Layer;
        o.RectTransform!.Fill();
        return o;
    }

    /// <summary>A centred preview surface of that size in canvas units.</summary>
    static RawImage Surface(string name, SceneObject parent, float width, float height)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.SetSize(new Vector2(width, height));
        return o.AddComponent<RawImage>(r => r.RaycastTarget = false);
    }

    /// <summary>
    /// The strip along the bottom that holds the Ombrel theme thumbnails, and its cell template:
    /// child 0 holds the theme's mount (a frame-sized box scaled down), child 1 a badge the list
    /// switches off, child 2 the border.
    /// </summary>
    static SceneObject ThumbnailStrip(SceneObject canvas, out SceneObject cell)
    {
        const float w = 120, h = 213;
        var strip = SceneObject.CreateUI("SlideShowThumbnails", canvas);
        strip.RectTransform!.AnchorMin = new Vector2(0, 0);
        strip.RectTransform.AnchorMax = new Vector2(1, 0);
        strip.RectTransform.Pivot = new Vector2(0, 0);
        strip.RectTransform.SizeDelta = new Vector2(0, h);
        strip.RectTransform.AnchoredPosition = new Vector2(0, 20);
        cell = new SceneObject("Cell", rect: true, inWorld: false);
        var rt = cell.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 0);
        rt.SizeDelta = new Vector2(w, h);
        var holder = new SceneObject("Holder", rect: true, parent: cell, inWorld: false);
        holder.RectTransform!.Fill();
        var mount = new SceneObject("Mount", rect: true, parent: holder, inWorld: false);
        mount.RectTransform!.SetSize(new Vector2(720, 1280));
        mount.Transform.LocalScale = new Vector3(w / 720f, h / 1280f, 1);
        var badge = new SceneObject("Badge", rect: true, parent: cell, inWorld: false);
        badge.RectTransform!.Fill();
        badge.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.5f); i.RaycastTarget = false; });
        // a bar under the thumbnail: the selected one lights up
        var border = new SceneObject("Border", rect: true, parent: cell, inWorld: false);
        border.RectTransform!.AnchorMin = new Vector2(0, 0);
        border.RectTransform.AnchorMax = new Vector2(1, 0);
        border.RectTransform.SizeDelta = new Vector2(-8, 8);
        border.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.9f); i.RaycastTarget = false; });
        return strip;
    }

    static SceneObject LoadingPanel(SceneObject canvas, out Text preparing)
    {
        var panel = Filler("LoadingPanel", canvas);
        panel.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0.55f));
        var ring = SceneObject.CreateUI("Spinner", panel);
        ring.RectTransform!.SetSize(new Vector2(96, 96));
        ring.AddComponent<Image>(i => { i.Sprite = EditorArt.Ring; i.Color = new Color(1, 1, 1, 0.9f); i.RaycastTarget = false; });
        ring.AddComponent<Spinner>();
        var label = SceneObject.CreateUI("Label", panel);
        label.RectTransform!.SetSize(new Vector2(600, 40));
        label.RectTransform.AnchoredPosition = new Vector2(0, -90);
        label.AddComponent<Text>(t =>
        {
            t.Content = "Loading";
            t.FontSize = 28;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(1, 1, 1, 0.85f);
            t.RaycastTarget = false;
        });
        var progress = SceneObject.CreateUI("PreparingSlideIndicator", panel);
        progress.RectTransform!.SetSize(new Vector2(600, 40));
        progress.RectTransform.AnchoredPosition = new Vector2(0, -140);
        preparing = progress.AddComponent<Text>(t =>
        {
            t.FontSize = 24;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(1, 1, 1, 0.75f);
            t.RaycastTarget = false;
        });
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The story's replay button, shown at the theme's end: it plays the theme again.</summary>
    internal static SceneObject StoryReplayButton(SceneObject canvas, spawnManager story)
    {
        var replay = ReplayButton(canvas);
        story.replayBtn = replay;
        replay.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            if (EngineObject.Exists(story)) story.replayTheme();
        });
        return replay;
    }

    static SceneObject ReplayButton(SceneObject canvas)
    {
        var button = SceneObject.CreateUI("ReplayButton", canvas);
        button.RectTransform!.SetSize(new Vector2(150, 150));
        button.AddComponent<Image>(i => { i.Sprite = EditorArt.Disc; i.Color = new Color(0, 0, 0, 0.5f); });
        button.AddComponent<Button>();
        var mark = SceneObject.CreateUI("Play", button);
        mark.RectTransform!.SetSize(new Vector2(70, 70));
        mark.AddComponent<Image>(i => { i.Sprite = EditorArt.Play; i.Color = new Color(1, 1, 1, 0.95f); i.RaycastTarget = false; });
        button.SetActive(false);
        return button;
    }
}
