/*
 * Creates the story editor's objects under the given canvas, then one spawnManager that holds
 * references to them. Creation order matters, since siblings made later come later in the canvas:
 * theme area, overlay video, sticker areas, preview panel, bars, then buttons. Panels, bars and
 * buttons start hidden and wait for other code to activate them. The returned spawnManager is what
 * SampleSceneBuilder passes on to the sticker, replay and layout steps, so Add has to run before
 * those.
 */
using System.Numerics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// The story editor's part of "SampleScene": the theme's place over the template preview
/// ("ThemeSpawnParent", the screen's 720 × 1280, child 0 the hidden background video layer), the
/// slot video players' holder and template, the sticker areas, and the editor's buttons,
/// timeline and labels, wired into <see cref="spawnManager"/>.
/// </summary>
public static class StoryEditorObjects
{
    public static spawnManager Add(SceneObject canvas)
    {
        var themeParent = SceneObject.CreateUI("ThemeSpawnParent", canvas);
        themeParent.RectTransform!.SetSize(new Vector2(720, 1280));
        // Must stay the first object created under themeParent, as that is what makes it child 0.
        var videoBack = SceneObject.CreateUI("VideoRendererBack", themeParent);
        videoBack.RectTransform!.SetSize(new Vector2(720, 1280));
        var videoBackImage = videoBack.AddComponent<Image>(i => i.RaycastTarget = false);
        videoBack.SetActive(false);

        // the overlay video: drawn over the theme, its own canvas for draw order, never hit
        var overlay = SceneObject.CreateUI("OverlayVideo", canvas);
        // Zero size gives the overlay no area of its own until something sizes it.
        overlay.RectTransform!.SetSize(Vector2.Zero);
        overlay.AddComponent<Canvas>();
        var overlayImage = overlay.AddComponent<RawImage>(r => r.RaycastTarget = false);
        // Opening a clip does not start this player, whereas the slot player template below plays
        // as soon as its clip opens. Both are muted and loop.
        var overlayPlayer = overlay.AddComponent<VideoPlayer>(p => { p.PlayOnOpen = false; p.Mute = true; p.Loop = true; });
        overlay.SetActive(false);
        new SceneObject(nameof(OverlayVideoLoader)).AddComponent<OverlayVideoLoader>(o =>
        {
            o.videoPlayer = overlayPlayer;
            o.videoRawImage = overlayImage;
            o.frontParent = canvas;
        });

        var holder = new SceneObject("MeadiaPlayerHolder");
        // Kept out of the world because it is only a template, handed to spawnManager through
        // mediaplayerPrefeb.
        var playerTemplate = new SceneObject("mediaplayerPrefeb", inWorld: false);
        playerTemplate.AddComponent<MediaPlayer>(p => { p.PlayOnOpen = true; p.Mute = true; p.Loop = true; });

        var stickerParent = Fill("StickerSpawnParent", canvas);
        var stickerSpawn = Fill("StickerSpawn", stickerParent);
        var themeSticker = Fill("ThemeSticker", stickerParent);
        var subParent = Fill("StickerSubSpawnParent", stickerParent);
        // These areas fill the screen above the theme, so with raycasts on they could take touches
        // meant for what lies beneath. StickerFrameTemplates.Add later turns them back on for all
        // but subParent.
        foreach (var o in new[] { stickerParent, stickerSpawn, themeSticker, subParent }) o.AddComponent<CanvasGroup>(g => g.BlocksRaycasts = false);

        var previewPanel = Fill("previewPanelParent", canvas);
        var blackArea = Fill("previewPanelBlackArea", previewPanel);
        blackArea.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 1));
        previewPanel.SetActive(false);

        // The toolbar covers heights 0 to 70 and the slider 74 to 100, which leaves a gap of 4
        // between them. Changing either height means moving the slider's bottom too.
        var toolBar = Bar("toolBar", canvas, 0, 70);
        toolBar.AddComponent<Image>(i => { i.Color = new Color(0, 0, 0, 0.45f); i.RaycastTarget = false; });
        toolBar.SetActive(false);
        var slider = Bar("videoTimeSlider", canvas, 74, 26);
        var track = Fill("Track", slider);
        track.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.25f); i.RaycastTarget = false; });
        // Created after the track so that it is drawn over it; the slider below drives this rect
        // through FillRect.
        var fill = Fill("Fill", slider);
        fill.AddComponent<Image>(i => { i.Color = new Color(1, 1, 1, 0.8f); i.RaycastTarget = false; });
        slider.AddComponent<Slider>(s => s.FillRect = fill.RectTransform);
        // At 100 wide, the labels span -350 to -250 and 250 to 350 from the slider's centre, just
        // inside the 720-wide story area.
        var playTime = Label("playTime", slider, -300);
        var endTime = Label("endTimeText", slider, 300);
        slider.SetActive(false);

        var back = Corner("backButton", canvas, new Vector2(0, 1), new Vector2(50, -50));
        var save = Corner("saveButton", canvas, new Vector2(1, 1), new Vector2(-50, -50));
        // Shares its place with previewSmallBtn, so only one of the two should be active at a
        // time. Its centre is 80 from the save button's, and at 64 wide each that leaves 16
        // between them.
        var preview = Corner("previewBtn", canvas, new Vector2(1, 1), new Vector2(-130, -50));
        var previewSmall = Corner("previewSmallBtn", canvas, new Vector2(1, 1), new Vector2(-130, -50));

        var continueButton = SceneObject.CreateUI("continueButton", canvas);
        continueButton.RectTransform!.SetSize(new Vector2(120, 120));
        continueButton.AddComponent<Image>(i => { i.Sprite = EditorArt.Disc; i.Color = new Color(0, 0, 0, 0.5f); });
        continueButton.AddComponent<Button>();
        var mark = SceneObject.CreateUI("Play", continueButton);
        mark.RectTransform!.SetSize(new Vector2(56, 56));
        // The mark ignores raycasts so that a press on it reaches the button's own disc image.
        mark.AddComponent<Image>(i => { i.Sprite = EditorArt.Play; i.RaycastTarget = false; });
        continueButton.SetActive(false);

        // Comes last because it needs every object above. StickerFrameTemplates.Add reads the
        // sticker fields right after this method returns, so they have to be set here and not in a
        // later step.
        var story = new SceneObject(nameof(spawnManager)).AddComponent<spawnManager>(s =>
        {
            s.VideoRendererBack = videoBackImage;
            s.mediaplayerPrefeb = playerTemplate;
            s.plusBtnSprite = EditorArt.Plus;
            s.continueButton = continueButton;
            s.backButton = back;
            s.saveButton = save;
            s.previewBtn = preview;
            s.previewSmallBtn = previewSmall;
            s.toolBar = toolBar;
            s.videoTimeSlider = slider;
            s.playTime = playTime;
            s.endTimeText = endTime;
            s.StickerSpawnParent = stickerParent;
            s.StickerSpawn = stickerSpawn;
            s.ThemeSticker = themeSticker;
            s.StickerSubSpawnParent = subParent;
            s.previewPanelParent = previewPanel;
            s.previewPanelBlackArea = blackArea;
        });
        // Listeners are attached once story is assigned, since the closures capture it. The Exists
        // check turns a click into a no-op if the spawnManager has been destroyed while the button
        // remains.
        preview.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            if (EngineObject.Exists(story)) story.previewInPanel();
        });
        continueButton.GetComponent<Button>()!.OnClick.AddListener(() =>
        {
            if (EngineObject.Exists(story)) story.continueAnimation();
        });
        _ = holder;
        return story;
    }

    static SceneObject Fill(string name, SceneObject parent)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.Fill();
        return o;
    }

    /// <summary>A strip along the bottom of the screen, <paramref name="bottom"/> up, <paramref name="height"/> high.</summary>
    static SceneObject Bar(string name, SceneObject parent, float bottom, float height)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        // A pivot at the bottom edge makes the bar grow upwards from its offset, so bottom is the
        // true lower edge. Anchors from 0 to 1 with a width delta of 0 keep it as wide as its
        // parent.
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = new Vector2(0, bottom);
        return o;
    }

    static Text Label(string name, SceneObject parent, float x)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.SetSize(new Vector2(100, 26));
        o.RectTransform.AnchoredPosition = new Vector2(x, 0);
        return o.AddComponent<Text>(t =>
        {
            // Placeholder shown until a real time is written.
            t.Content = "00:00";
            t.FontSize = 20;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(1, 1, 1, 0.9f);
            t.RaycastTarget = false;
        });
    }

    /// <summary>
    /// The offset runs from the anchor corner to the button, so it must point inwards: (1, 1) with
    /// (-50, -50) puts the centre 50 in from the top right, and half of 64 leaves an 18 margin. The
    /// button starts hidden, and its click action is left to the caller.
    /// </summary>
    static SceneObject Corner(string name, SceneObject parent, Vector2 anchor, Vector2 at)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = new Vector2(64, 64);
        rt.AnchoredPosition = at;
        o.AddComponent<Image>(i => { i.Sprite = EditorArt.Disc; i.Color = new Color(0, 0, 0, 0.4f); });
        o.AddComponent<Button>();
        o.SetActive(false);
        return o;
    }
}
