/*
 * Moves the story theme and its backdrop between ThemeSpawnParent and the preview panel, and swaps
 * the editor's controls to match. previewInPanel first enables the storeItSelfRectTransform
 * snapshots, then centres and resizes the containers for a portrait or square frame;
 * LeaveFullScreenPreview moves the objects back and has the enabled snapshots reset their
 * containers. fullScreenEditMode and the backdrop's RaycastTarget change together on both ways.
 * Outside story mode the theme is not moved and MainParent is scaled instead.
 */
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

/// <summary>The full-screen preview inside the editor, the editor's panels and the small host notices.</summary>
public partial class spawnManager
{
    static SetResolution? Layout => Exists(SetResolution.instance) ? SetResolution.instance : null;

    /// <summary>The preview over the whole screen: the theme plays on in its panel.</summary>
    public void previewInPanel()
    {
        var layout = Layout;
        layout?.normalCameraViewPortRect();
        // the normal layout's containers remember where they were, for the way back
        foreach (var keep in Snapshots(layout)) keep.Enabled = true;
        resetAudioButton?.SetActive(false);
        // Without a session the editor counts as being in story mode, as in backToMainScene and
        // saveTheme.
        bool story = Session?.isStoryTheme ?? true;
        var panel = previewPanelParent?.RectTransform;
        var s = panel?.LocalScale ?? Vector3.One;
        bool portrait = View is 0 or 3;
        var frame = portrait ? new Vector2(720, 1280) : new Vector2(720, 720);
        if (story)
        {
            // A finished or paused theme is set going again first, so that the preview opens on a
            // playing one.
            if (Showing(replayBtn)) replayTheme();
            if (Showing(continueButton)) continueAnimation();
            toolBar?.SetActive(false);
            FullScreenEditON("");
            showHideEditTextView();
            previewPanelParent?.SetActive(true);
            previewPanelBlackArea?.SetActive(true);
            previewBtn?.SetActive(false);
            likeObject?.SceneObject.SetActive(false);
            previewSmallBtn?.SetActive(true);
            saveButton?.SetActive(false);
            resetAudioButton?.SetActive(false);
            videoTimeSlider?.SetActive(false);
            if (Exists(previewPanelParent))
            {
                // The backdrop moves before the theme, so the theme comes after it among the
                // panel's children.
                if (Exists(VideoRendererBack)) VideoRendererBack!.SceneObject.SetParent(previewPanelParent, false);
                if (Exists(newSpawn)) newSpawn!.SetParent(previewPanelParent, false);
            }
            if (layout?.previewAreaheight is { } area)
            {
                Centred(area);
                // PanelSize reads the panel's rectangle as it is now; the panel gets its new frame
                // size further down, so moving that step up would change this result.
                area.SetSize(PanelSize(panel, s));
                area.LocalPosition = Vector3.Zero;
            }
        }
        else
        {
            if (Showing(replayBtn) && Exists(SettingController.instance)) SettingController.instance!.OnReplayClick("1?1");
            FullScreenEditON("");
            toolBar?.SetActive(false);
            previewBtn?.SetActive(false);
            previewSmallBtn?.SetActive(true);
            previewPanelBlackArea?.SetActive(true);
            videoTimeSlider?.SetActive(false);
            if (layout?.previewAreaheight is { } area)
            {
                Centred(area);
                // In a square template view the area is just centred and keeps its size.
                if (portrait) area.SetSize(PanelSize(panel, s));
                area.LocalPosition = Vector3.Zero;
            }
        }
        // With a panel scale of 1.2 this gives 864 x 1536 for a portrait view and 864 x 864 for a
        // square one.
        layout?.ThemeArea?.SetSize(new Vector2(s.X * 720, s.Y * frame.Y));
        // the panel first: the backdrop's size is taken against it
        panel?.SetSize(frame);
        previewPanelBlackArea?.RectTransform?.SetSize(frame);
        bool stickers = (Session?.stickerPath.Count ?? 0) > 0;
        if (portrait)
        {
            layout?._PreviewPortrateBack?.SetActive(false);
            if (stickers && StickerSpawnParent?.RectTransform is { } rt)
            {
                // The portrait sticker container stays under its own parent, so it takes over the
                // panel's scale to match. Square views move ThemeSticker into the panel instead.
                rt.LocalScale = s;
                Centred(rt);
                rt.LocalPosition = Vector3.Zero;
            }
        }
        else
        {
            layout?._PreviewSquareBack?.SetActive(false);
            if (stickers && Exists(ThemeSticker) && Exists(previewPanelParent)) ThemeSticker!.SetParent(previewPanelParent, false);
        }
        if (!story && layout?.MainParent is { } main)
        {
            Centred(main);
            main.AnchoredPosition = Vector2.Zero;
            main.LocalScale = new Vector3(s.X, s.Y, 0);
        }
        hideAndroidView();
    }

    /// <summary>Back from the full-screen preview: the theme and its backdrop return to their parent and the editor's controls come back.</summary>
    public void LeaveFullScreenPreview()
    {
        var parent = World.Current.Find("ThemeSpawnParent");
        if (parent is not null)
        {
            if (Exists(VideoRendererBack))
            {
                // Index 0 puts the backdrop behind its siblings; the theme is attached after it.
                VideoRendererBack!.SceneObject.SetParent(parent, false);
                VideoRendererBack.SceneObject.SiblingIndex = 0;
            }
            if (Exists(newSpawn)) newSpawn!.SetParent(parent, false);
        }
        var snapshots = Snapshots(Layout);
        // previewInPanel enables the snapshots, so one that is still disabled has recorded no
        // values from this preview and its container is left alone.
        foreach (var keep in snapshots) if (keep.Enabled) keep.resetItSelfValue();
        // With no snapshot in the scene the preview area gets fixed values: anchored and pivoted
        // at the top centre, 84 units down.
        if (snapshots.Count == 0 && Layout?.previewAreaheight is { } area)
        {
            area.AnchorMin = area.AnchorMax = area.Pivot = new Vector2(0.5f, 1);
            area.LocalPosition = new Vector3(0, -84, 0);
        }
        fullScreenEditMode = false;
        if (previewPanelBlackArea?.GetComponent<Image>() is { } black) black.RaycastTarget = true;
        previewPanelParent?.SetActive(false);
        previewSmallBtn?.SetActive(false);
        toolBar?.SetActive(true);
        saveButton?.SetActive(true);
        previewBtn?.SetActive(true);
        likeObject?.SceneObject.SetActive(true);
        // ThemeMusic sets the flag when the theme names a song of its own.
        if (isResetThemeAudio) resetAudioButton?.SetActive(true);
        if (Animated is not null) videoTimeSlider?.SetActive(true);
        Layout?.CalculateNormalPreview();
    }

    /// <summary>The snapshots on the preview area and the main parent (none when the scene has none).</summary>
    static List<storeItSelfRectTransform> Snapshots(SetResolution? layout)
    {
        var list = new List<storeItSelfRectTransform>();
        foreach (var rt in new[] { layout?.previewAreaheight, layout?.MainParent })
            if (rt is not null && Exists(rt) && rt.SceneObject.GetComponent<storeItSelfRectTransform>() is { } keep) list.Add(keep);
        return list;
    }

    /// <summary>
    /// A 720 x 1280 panel at scale 0.5 gives 360 x 640. Without a panel the unscaled portrait frame
    /// is used.
    /// </summary>
    static Vector2 PanelSize(RectTransform? panel, Vector3 s) => panel is null ? new Vector2(720, 1280) : new Vector2(panel.Rect.Width * s.X, panel.Rect.Height * s.Y);

    static void Centred(RectTransform rt) => rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);

    /// <summary>Frames use their full-screen drag rules; the backdrop lets touches through to the theme.</summary>
    [HostMessage]
    public void FullScreenEditON(string temp)
    {
        fullScreenEditMode = true;
        if (previewPanelBlackArea?.GetComponent<Image>() is { } black) black.RaycastTarget = false;
    }

    /// <summary>After the text-style panel closes: a styled theme text replays its animated theme; the normal preview again.</summary>
    [HostMessage]
    public void setNormalThemePreview(string temp)
    {
        // The videos are hidden and the continue button put away before the replay, so it does not
        // start over a half-played theme.
        if (isThemeText && Animated is not null)
        {
            dissableAllMediaPlayerObject();
            continueButton?.SetActive(false);
            replayTheme();
        }
        Layout?.CalculateNormalPreview();
    }

    public void viewButtonHide()
    {
        hideAndroidView();
        backButton?.SetActive(false);
        saveButton?.SetActive(false);
        userTouchDissablePanel?.SetActive(true);
    }

    public void viewButtonVisible()
    {
        showAndroidView();
        backButton?.SetActive(true);
        saveButton?.SetActive(true);
        userTouchDissablePanel?.SetActive(false);
    }

    public void removeTOuchListener() => EventSystem.Current.GestureHandlers.RemoveAll();

    public void AndroidSideHighliteImages(int slot) => ShowToast.CallHost("highlightCurrentSelectedImage", Text(slot));

    public void AndroidSideRemoveImages(int slot) => ShowToast.CallHost("removeImages", Text(slot), true);

    /// <summary>The theme's image details, passed on to the host unchanged.</summary>
    [HostMessage]
    public void sendAndroidImageWidthHeight(string detail) => ShowToast.CallHost("themeImageDetail", detail);

    [HostMessage]
    public void whatsNewScene(string temp) => Log.Info("whatsNewScene " + temp);

    public void setNewResolution(string normal, string small)
    {
        if (Session is not { } s) return;
        // The two values are stored one after the other: a bad first text changes nothing, while a
        // bad second one leaves the first already stored. PreviewBacks uses the normal value as
        // MainParent's scale in portrait views.
        if (!Num.TryParseFloat(normal, out float n)) return;
        s.orvikNormalViewResolution = n;
        if (!Num.TryParseFloat(small, out float m)) return;
        s.orvikSmallViewResolution = m;
    }
}
