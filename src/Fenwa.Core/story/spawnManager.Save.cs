/*
 * Takes a story edit from the save button to the render scene, or tears it down when the user
 * leaves. saveVideo looks for empty slots and either opens a dialog, whose go-ahead returns
 * through continueDialog, or calls imageRectStore. StoreAnimated records the edit, fills empty
 * slots and loads the render scene at once; StoreSingle records it and waits for saveImageOrVideo.
 * The session's gridImagePos, gridText and gridSticker carry the records across, and a failed
 * capture empties them. Template mode goes through SaveTemplate instead.
 */
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>
/// The ways out of the story editor: back, home, like, leaving the full-screen preview, dropping
/// the theme, and the save, which checks the slots, writes the edit into the session's saved
/// records and hands over to the render scene.
/// </summary>
public partial class spawnManager
{
    public const string RenderScene = "CardSlideSceneNew";

    // ---- back, home, like ------------------------------------------------------------------

    [HostMessage]
    public void backToMainScene(string temp)
    {
        Log.Info("backToMainScene");
        bool story = Session?.isStoryTheme ?? true;
        // The small preview button serves as the sign of the full-screen preview: previewInPanel
        // shows it, and both ways back hide it. Together with the story flag it gives four cases:
        // ask before leaving, leave the story preview, leave the template editor, or leave the
        // template preview.
        bool preview = Showing(previewSmallBtn);
        if (story && !preview)
        {
            themePause("");
            if (HostBridge.IsDevice) ShowToast.CallHost("showBackFromPreviewDialog");
            else exitDialog?.SetActive(true);
            return;
        }
        if (story)
        {
            LeaveStoryPreview();
            return;
        }
        if (!preview)
        {
            if (Exists(SettingController.instance)) SettingController.instance!.OnBackClick();
            else if (Exists(TemplateLoader.instance)) TemplateLoader.instance!.BackToHome("");
            return;
        }
        LeaveTemplatePreview();
    }

    void LeaveStoryPreview()
    {
        Log.Info("full screen off...");
        // Has to come first, because LeaveFullScreenPreview clears fullScreenEditMode itself and
        // this test would then fail. FullScreenEditOFF also continues a paused animation.
        if (fullScreenEditMode) FullScreenEditOFF("");
        LeaveFullScreenPreview();
        // The scale is set after the snapshots have reset MainParent, so the reset does not
        // overwrite it.
        PreviewBacks(Layout, scale: true);
        showAndroidView();
    }

    void LeaveTemplatePreview()
    {
        var layout = Layout;
        toolBar?.SetActive(true);
        saveButton?.SetActive(true);
        previewBtn?.SetActive(true);
        videoTimeSlider?.SetActive(true);
        previewSmallBtn?.SetActive(false);
        previewPanelBlackArea?.SetActive(false);
        PreviewBacks(layout, scale: false);
        showAndroidView();
    }

    /// <summary>The preview back of the view, and in square views the stickers back over the theme.</summary>
    void PreviewBacks(SetResolution? layout, bool scale)
    {
        if (View is 0 or 3)
        {
            layout?._PreviewPortrateBack?.SetActive(true);
            if (scale && layout?.MainParent is { } main)
            {
                // The scale is the one setNewResolution stored; 0.6 stands in when there is no
                // session.
                float r = Session?.orvikNormalViewResolution ?? 0.6f;
                main.LocalScale = new Vector3(r, r, 1);
            }
            return;
        }
        layout?._PreviewSquareBack?.SetActive(true);
        if (StickerSpawnParent?.Transform is { } sp) sp.LocalPosition = new Vector3(0, -84, 0);
        // Undoes the move previewInPanel makes in square views when there are stickers:
        // ThemeSticker goes under MainParent's first child. The child count is checked because
        // GetChild(0) needs one to exist.
        if ((Session?.stickerPath.Count ?? 0) > 0 && Exists(ThemeSticker) && layout?.MainParent is { } m && m.SceneObject.ChildCount > 0)
            ThemeSticker!.SetParent(m.SceneObject.GetChild(0), false);
        if (scale && layout?.MainParent is { } mp) mp.LocalScale = Vector3.One;
    }

    [HostMessage]
    public void FullScreenEditOFF(string temp)
    {
        fullScreenEditMode = false;
        if (Showing(continueButton)) continueAnimation();
        if (previewPanelBlackArea?.GetComponent<Image>() is { } black) black.RaycastTarget = true;
        var size = Layout?.previewAreaheight?.Rect.Size ?? default;
        Log.Info($"FullScreenEditOFF ... {size.X.ToString(CultureInfo.InvariantCulture)} x {size.Y.ToString(CultureInfo.InvariantCulture)}");
    }

    public void backToHomeScreen()
    {
        Log.Info("backToHomeScreen");
        ShowToast.CallHost("openMainScreen");
    }

    public void likeThemeUpdate() => ShowToast.CallHost("updateThemeFavorite");

    [HostMessage]
    public void likeTheme(string temp) => SetLike(likeSprite);

    [HostMessage]
    public void disLikeTheme(string temp) => SetLike(dislikeSprite);

    void SetLike(Sprite? sprite)
    {
        // A missing sprite leaves the button's present picture in place instead of blanking it.
        if (Exists(likeObject) && sprite is not null) likeObject!.Sprite = sprite;
    }

    /// <summary>The user confirmed the back dialog: the theme and its edit state go.</summary>
    [HostMessage]
    public void confirmBackToMain(string temp)
    {
        exitDialog?.SetActive(false);
        var session = Session;
        if (Music is { } music)
        {
            if (Exists(music._AudioSource))
            {
                // The theme's clip is let go and the source muted before the session's default
                // clip goes in, so that clip is not heard. Without a session the clip ends as
                // null.
                music._AudioSource!.Clip = null;
                music._AudioSource.Mute = true;
                music._AudioSource.Clip = session?.particleDefaultAudioClip;
            }
            music.isSoundPlaying = false;
            music.themeNewAudioClip = null;
        }
        if (session is not null)
        {
            session.audioCutStartTime = session.audioCutEndTIme = 0;
            session.isAudioFromSdCard = false;
            session.gridImagePos.Clear();
            session.gridText.Clear();
            session.imageRotate.Clear();
        }
        themeDefaultAudioClip = null;
        changeThemeTemplate = false;
        tempUserSetTextureList.Clear();
        tempUserSetMediaPlayerList.Clear();
        userSetTextureList.Clear();
        tempThemeDefaultTextureList.Clear();
        mediaPlayers.Clear();
        if (Exists(OverlayVideoLoader.instance)) OverlayVideoLoader.instance!.RemoveOverlay("");
        if (session is not null)
        {
            var parent = View is 0 or 3 ? StickerSpawn : ThemeSticker;
            // one child per descriptor; never more than the container has
            int n = Exists(parent) ? Math.Min(parent!.ChildCount, session.stickerPath.Count) : 0;
            // Removes from the end, reading ChildCount again on each pass because DestroyNow
            // shortens the container. With 5 children and 3 descriptors, indexes 4, 3 and 2 go and
            // the first two stay.
            for (int k = 0; k < n; k++) DestroyNow(parent!.GetChild(parent.ChildCount - 1));
            // Cleared after the loop, since the number of children to remove was taken from this
            // list.
            session.stickerPath.Clear();
            session.stickerTextObj.Clear();
        }
        if (Exists(newSpawn)) DestroyNow(newSpawn!);
        newSpawn = null;
        // The time scale is shared by the whole program, so a stopped clock would carry over to
        // whatever comes after this theme.
        Time.TimeScale = 1;
        continueButton?.SetActive(false);
        if (session is not null) session.totalVideoCreationTime = 0;
        startTime = 0;
        startTimer = false;
        videoTimeSlider?.SetActive(false);
        if (Exists(VideoRendererBack))
        {
            VideoRendererBack!.Sprite = null;
            VideoRendererBack.SceneObject.SetActive(false);
        }
        resetAudioButton?.SetActive(false);
        replayBtn?.SetActive(false);
    }

    // ---- save ------------------------------------------------------------------------------

    /// <summary>The save button.</summary>
    public void saveTheme()
    {
        // The render scene would otherwise start with whatever time scale the editor was left at.
        Time.TimeScale = 1;
        if (!(Session?.isStoryTheme ?? true))
        {
            // A failing host call is logged and the export goes on regardless.
            if (!ShowToast.TryCallHost("saveParticle", out var error)) Log.Error("saveParticle: " + error);
            SaveTemplate();
            return;
        }
        // On a device the save waits until the host sends saveVideo; elsewhere that step is called
        // directly.
        if (HostBridge.IsDevice) ShowToast.CallHost("saveTheme");
        else saveVideo("");
    }

    void SaveTemplate()
    {
        // The stickers are recorded before the export begins, so the export finds them in the
        // session.
        saveStickerData();
        hideAndroidView();
        if (Exists(SettingController.instance)) SettingController.instance!.OnSelectQuality("720");
        else Log.Error("saveVideo: there is no template preview to export");
    }

    /// <summary>The host's go-ahead for a save: checks the slots, then stores the edit and hands over.</summary>
    [HostMessage]
    public void saveVideo(string temp)
    {
        var session = Session;
        if (session is not null && !session.isStoryTheme)
        {
            SaveTemplate();
            return;
        }
        try
        {
            // A ready theme has pictures of its own, so empty slots are no reason to ask; it takes
            // the same way as a user who chose to save with gaps.
            if (session?.isThemeReadyToUse == true)
            {
                continueDialog("");
                return;
            }
            int slots = SlotCount();
            int empty = 0;
            for (int i = 0; i < slots; i++)
            {
                if (SlotEmpty(i)) empty++;
                Log.Info($"check null image {Text(empty)} : {Text(slots)}");
            }
            if (slots > 0)
            {
                Log.Info("check null image if");
                // Every slot is empty, 4 of 4 for example, so there is nothing to fill the others
                // from and the save stops here. A theme without slots skips both checks and is
                // stored.
                if (empty == slots)
                {
                    Log.Info("check null image if if");
                    AtLeastOnImageDialog();
                    return;
                }
            }
            for (int i = 0; i < slots; i++)
            {
                // One slot is asked about at a time. With slot 0 filled and slots 1 and 2 empty,
                // the dialog is for slot 1; once that is filled, the next save asks about slot 2.
                if (!SlotEmpty(i)) continue;
                if (Animated is not null) Log.Info("image not set " + Text(i));
                imageNoForSetMoreImageDialog = i;
                enableImageSetDialog();
                return;
            }
            Music?.pauseAudio("");
            // StoreSingle appends its slot and text records, so records of an earlier save have to
            // go first.
            if (session is not null) ClearSaved(session);
            imageRectStore();
            Log.Info("total data is..." + Text(slots));
        }
        finally
        {
            isSetMoreImageDialogOpen = false;
            isSetAtLeastOnImageDialog = false;
        }
    }

    /// <summary>Slots of the open theme's view as the per-slot lists hold them.</summary>
    int SlotCount() => Math.Max(userSetTextureList.Count, mediaPlayers.Count);

    /// <summary>
    /// Either a photo or a living player fills a slot; a player whose object has been destroyed
    /// counts as empty.
    /// </summary>
    bool SlotEmpty(int i) => At(userSetTextureList, i) is null && !Exists(At(mediaPlayers, i));

    /// <summary>
    /// Runs before a capture, so that old records do not mix with new ones, and after a failed one,
    /// so that no half-written set stays behind.
    /// </summary>
    static void ClearSaved(ShowToast session)
    {
        session.gridImagePos.Clear();
        session.gridText.Clear();
        session.gridSticker.Clear();
    }

    public void AtLeastOnImageDialog()
    {
        isSetAtLeastOnImageDialog = true;
        themePause("");
        // Where there is no host, the engine's own panel asks instead.
        if (HostBridge.IsDevice) ShowToast.CallHost("selectAtLeastOnImageDialog", "0");
        else atLeastOneDialog?.SetActive(true);
    }

    public void enableImageSetDialog()
    {
        isSetMoreImageDialogOpen = true;
        themePause("");
        if (!HostBridge.IsDevice)
        {
            imageSetDialog?.SetActive(true);
            return;
        }
        // The host gets the size of the slot's button along with the slot number. A missing button
        // gives 0 and 0, and the invariant culture keeps "320.5" from turning into "320,5" on some
        // devices.
        var size = At(SetMoreButtons(), imageNoForSetMoreImageDialog)?.RectTransform?.Rect.Size ?? default;
        ShowToast.CallHost("setMoreImageDialog", Text(imageNoForSetMoreImageDialog),
            size.X.ToString("G7", CultureInfo.InvariantCulture), size.Y.ToString("G7", CultureInfo.InvariantCulture));
    }

    /// <summary>The buttons the more-photos dialog measures: view 2 of an animated theme uses the portrait ones.</summary>
    List<SceneObject> SetMoreButtons()
    {
        // Views 0, 2 and 3 get the portrait buttons here.
        if (Animated is { } a) return View is 1 or 4 ? a.sqr_editButton : a.port_editButton;
        return SlotButtons();
    }

    /// <summary>The user chose to save with empty slots.</summary>
    [HostMessage]
    public void continueDialog(string temp)
    {
        // Reached from the more-photos dialog and directly from saveVideo for ready themes. It
        // makes no slot check, so FillPlan has to cope with empty slots, even when all of them
        // are.
        Music?.pauseAudio("");
        if (Session is { } session) ClearSaved(session);
        imageRectStore();
        imageSetDialog?.SetActive(false);
    }

    /// <summary>Stores the edit in the session's saved records and leaves for the render scene.</summary>
    public void imageRectStore()
    {
        var session = Session;
        // The records live in the session, so without one there is nowhere to put the edit.
        if (session is null)
        {
            Report("Saving the story: there is no session to hand the edit over in; the save stops");
            return;
        }
        if (Animated is not null) StoreAnimated(session);
        else if (Single is not null) StoreSingle(session);
        else Report("Saving the story: no story theme is open; the save stops");
    }

    void StoreAnimated(ShowToast session)
    {
        session.gridImagePos = new List<GridThemeImage>();
        session.gridText.Clear();
        session.gridSticker.Clear();
        try
        {
            // Views 3 and 4 get one placeholder record per slot instead of a measured one. The
            // number of records still equals the number of slots, which setRandomImageOrVideo
            // relies on. View 2 adds none.
            bool speed = View is 3 or 4;
            if (View != 2)
                for (int i = 0; i < SlotImages().Count; i++)
                    session.gridImagePos.Add(speed ? SpeedPlaceholder() : SlotRecord(i, colour: false));
            foreach (var t in SavedTexts()) session.gridText.Add(TextRecord(t, sized: false));
            StoreStickers(session, portrait: View is 0 or 3);
            // Comes last because it reads the slot records made above and rewrites those of the
            // slots it fills.
            if (newSpawn?.GetComponent<ImageManager>() is not null) setRandomImageOrVideo();
        }
        catch (Exception ex)
        {
            // Returning here keeps the render scene from loading with a partial set of records.
            CaptureFailed(session, ex);
            return;
        }
        // a still chosen for an earlier single-view save must not make this one a still
        session.isSaveImage = false;
        GoToRender();
    }

    void StoreSingle(ShowToast session)
    {
        var single = Single!;
        try
        {
            // Adds to gridImagePos without emptying it; saveVideo and continueDialog do that
            // before they call imageRectStore.
            for (int i = 0; i < SlotImages().Count; i++) session.gridImagePos.Add(SlotRecord(i, colour: true));
            var bg = View == 0 ? single.port_bgImage : single.sqr_bgImage;
            var bgImage = bg?.GetComponent<Image>();
            userThemeBgTexture = bgImage?.Sprite?.Texture;
            // Like a slot, the background stores its video as a path with trim times, and "" when
            // it has no player. The colour falls back to white when there is no image.
            userThemeBgVideoPath = bg?.GetComponent<MediaPlayer>() is { } player ? VideoDescriptor(player) : "";
            userThemeBgColor = bgImage?.Color ?? Color.White;
            foreach (var t in SavedTexts()) session.gridText.Add(TextRecord(t, sized: true));
            StoreStickers(session, portrait: View == 0);
        }
        catch (Exception ex)
        {
            CaptureFailed(session, ex);
            return;
        }
        // The records are complete at this point, but the scene is not loaded yet:
        // saveImageOrVideo does that once the user has chosen a still or a video.
        if (HostBridge.IsDevice) ShowToast.CallHost("chooseOptionDialog");
        else savePanelEnable();
    }

    /// <summary>The engine-drawn still-or-video panel, for runs without a host.</summary>
    public void savePanelEnable() => savePanel?.SetActive(true);

    /// <summary>A half-stored edit is never saved: the user stays in the editor with the edit as it was.</summary>
    void CaptureFailed(ShowToast session, Exception ex)
    {
        ClearSaved(session);
        Report("The story could not be saved: " + ex.Message);
        panelsOff();
    }

    void panelsOff()
    {
        savePanel?.SetActive(false);
        imageSetDialog?.SetActive(false);
        atLeastOneDialog?.SetActive(false);
    }

    /// <summary>
    /// The log gets the message in either case; the user sees it when there is a session to show
    /// it.
    /// </summary>
    void Report(string message)
    {
        Log.Error(message);
        Session?.showToastOnUiThread(message);
    }

    /// <summary>The host's answer to the still-or-video question: "true" saves a still, "false" a video.</summary>
    [HostMessage]
    public void saveImageOrVideo(string value)
    {
        // Parsing ignores case and the spaces around the word, so "True" and " false " are
        // accepted. Null, "" and "1" are refused, and the editor stays open.
        if (!bool.TryParse(value?.Trim(), out bool still))
        {
            Log.Error($"saveImageOrVideo: \"{value}\" is neither true nor false; nothing is saved");
            return;
        }
        if (Session is { } session) session.isSaveImage = still;
        savePanel?.SetActive(false);
        hideAndroidView();
        showHideEditTextView();
        // Just the state of a theme switch is dropped; userSetTextureList keeps the photos.
        changeThemeTemplate = false;
        tempUserSetTextureList.Clear();
        tempUserSetMediaPlayerList.Clear();
        World.Current.Scenes.Load(RenderScene);
    }

    /// <summary>
    /// The way out for animated themes, which have no still-or-video question. StoreAnimated calls
    /// it once its capture has succeeded.
    /// </summary>
    void GoToRender()
    {
        hideAndroidView();
        changeThemeTemplate = false;
        tempUserSetTextureList.Clear();
        tempUserSetMediaPlayerList.Clear();
        World.Current.Scenes.Load(RenderScene);
    }

    /// <summary>The engine-drawn more-photos dialog's gallery button.</summary>
    public void openAndroidGallary()
    {
        imageSetDialog?.SetActive(false);
        // The slot number is the one saveVideo stored when it found the empty slot.
        if (!ShowToast.TryCallHost("openImageGallery", out var error, Text(imageNoForSetMoreImageDialog)))
            Log.Error("exc. 140" + error);
    }

    // ---- records ---------------------------------------------------------------------------

    /// <summary>A trimmed video as the render scene reads it: path, "#", start, "#", end (milliseconds).</summary>
    public static string VideoDescriptor(string path, float startMs, float endMs) =>
        path + "#" + startMs.ToString(CultureInfo.InvariantCulture) + "#" + endMs.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A clip "a.mp4" trimmed from 500 to 2500 gives "a.mp4#500#2500". A player without a source
    /// leaves the path part empty.
    /// </summary>
    static string VideoDescriptor(MediaPlayer p) => VideoDescriptor(p.Source ?? "", p.videoStartTime, p.videoEndTime);

    /// <summary>
    /// Callers take the tuple apart in this same order. All five elements are Vector2, so a swapped
    /// pair would still compile and put values in the wrong fields; the strings of StyleOf need the
    /// same care.
    /// </summary>
    static (Vector2, Vector2, Vector2, Vector2, Vector2) Placement(RectTransform rt) =>
        (rt.AnchoredPosition, rt.AnchorMin, rt.AnchorMax, rt.OffsetMin, rt.OffsetMax);

    /// <summary>The style strings as the host sent them, in record order.</summary>
    static (string, string, string, string, string, string, string) StyleOf(ITextStyleRecord r) =>
        (r.textColor, r.texturePath, r.textTransparency, r.shadowColor, r.shadowSize, r.shadowTransparency, r.animspeed);

    /// <summary>
    /// Keeps the slot's place in the list, with scale one and no measured placement.
    /// </summary>
    static GridThemeImage SpeedPlaceholder() => new() { localScale = Vector3.One };

    GridThemeImage SlotRecord(int i, bool colour)
    {
        var image = SlotImages()[i];
        var record = new GridThemeImage();
        // A slot whose image is gone still yields a record, so record i goes on matching slot i.
        if (Exists(image))
        {
            var rt = image.SceneObject.RectTransform!;
            (record.anchoredPosition, record.anchorMin, record.anchorMax, record.offsetMin, record.offsetMax) =
                Placement(rt);
            record.Rotation = rt.EulerAngles;
            record.localScale = rt.LocalScale;
            if (colour) record.userSelectedBgColor = image.Color;
        }
        // The video text is built from the kept player list and is "" when that list has no living
        // player for the slot.
        var player = At(tempUserSetMediaPlayerList, i);
        record.mediaPlayerPath = Exists(player) ? VideoDescriptor(player!) : "";
        return record;
    }

    List<SceneObject> SavedTexts()
    {
        // View 2 of an animated theme has no texts to save. Single-view themes use the square list
        // for every view but 0.
        if (Animated is { } a) return View switch { 0 or 3 => a.port_editText, 1 or 4 => a.sqr_editText, _ => new() };
        if (Single is { } s) return View == 0 ? s.port_editText : s.sqr_editText;
        return new();
    }

    static GridThemeText TextRecord(SceneObject t, bool sized)
    {
        var record = new GridThemeText();
        // A destroyed text gives an empty record instead of being skipped, so the records stay in
        // step with the theme's list.
        if (!Exists(t)) return record;
        var text = t.GetComponentInChildren<SdfText>(true);
        record.userSetText = text?.Text ?? "";
        record.proFont = text?.Font;
        // The style fields are all strings and are filled by position; the left side here and
        // StyleOf have to change together.
        if (t.GetComponent<TextEffectHolder>() is { } s)
        {
            (record.AOC, record.isCanvasGroupOn) = (s.AOC, s.isCanvasGroupOn);
            (record.textColor, record.texturePath, record.textTransparency, record.shadowColor, record.shadowSize, record.shadowTransparency, record.animspeed) = StyleOf(s);
        }
        // StoreSingle asks for the font size and line spacing, StoreAnimated does not.
        if (sized && text is not null)
        {
            record.textChangeSize = text.FontSize;
            record.themeDefaultFontLineSpace = text.LineSpacing;
        }
        return record;
    }

    /// <summary>Template mode: the stickers and free texts go with the export; the list starts empty each save.</summary>
    public void saveStickerData()
    {
        var session = Session;
        if (session is null) return;
        // If the capture below throws, the list stays empty, because StoreStickers adds its
        // records in one last step. The export then goes on without stickers.
        session.gridSticker.Clear();
        // a portrait speed view keeps its frames where portrait views do
        try { StoreStickers(session, portrait: View is 0 or 3); }
        catch (Exception ex) { Log.Error("saveStickerData: " + ex.Message); }
    }

    /// <summary>One record per child of the view's sticker container, in child order.</summary>
    void StoreStickers(ShowToast session, bool portrait)
    {
        var parent = portrait ? StickerSpawn : ThemeSticker;
        if (!Exists(parent)) return;
        // A child without a descriptor cannot be recorded, so 3 children with 2 descriptors stop
        // the capture. In a story save this ends in CaptureFailed; in template mode it is logged.
        // Spare descriptors are let through.
        if (parent!.ChildCount > session.stickerPath.Count)
            throw new InvalidOperationException($"{parent.ChildCount} stickers but {session.stickerPath.Count} sticker descriptors");
        var records = StickerRecords.Capture(parent, session.stickerPath);
        // square story views keep the frame's own turn
        if (session.isStoryTheme && !portrait)
            for (int k = 0; k < records.Count; k++) records[k].Rotation = parent.GetChild(k).Transform.EulerAngles;
        session.gridSticker.AddRange(records);
    }

    // ---- empty-slot filling ----------------------------------------------------------------

    /// <summary>Fills the empty slots of an animated theme from the filled ones, in turn.</summary>
    public void setRandomImageOrVideo()
    {
        // Needs a session and finished slot records: gridImagePos.Count gives the number of slots.
        // A slot holding both a photo and a player counts as a photo.
        var session = Session!;
        var plan = FillPlan(Enumerable.Range(0, session.gridImagePos.Count)
            .Select(i => At(userSetTextureList, i) is not null ? SlotFill.Photo : Exists(At(mediaPlayers, i)) ? SlotFill.Video : SlotFill.Empty)
            .ToList(), out bool singleVideo);
        setImages.AddRange(plan.Filled);
        remainingImages.AddRange(plan.Remaining);
        // A lone video is not copied from slot to slot; the flag is set and the records stay as
        // captured.
        if (singleVideo)
        {
            singleVideoMultipleSet = true;
            return;
        }
        var images = View switch { 0 or 3 => Animated!.port_editImages, 1 or 4 => Animated!.sqr_editImages, _ => null };
        if (images is null) return;
        // Views 3 and 4 get no buttons. Their slots still receive the copied picture, but the loop
        // skips the refitting step and their placeholder records keep their placement.
        var buttons = View == 0 ? Animated!.port_editButton : View == 1 ? Animated!.sqr_editButton : null;
        foreach (var (r, s) in plan.Pairs)
        {
            Texture? fitted;
            if (At(userSetTextureList, s) is { } photo)
            {
                // The empty slot gets a reference to the same texture, not a copy of it.
                SetAt(userSetTextureList, r, photo);
                fitted = photo;
            }
            else
            {
                // For a video, the still shown in the source slot and its path text are copied. No
                // second player is made.
                var source = At(images, s);
                fitted = source?.Sprite?.Texture;
                if (At(images, r) is { } img && Exists(img)) img.Sprite = source?.Sprite;
                session.gridImagePos[r].mediaPlayerPath = session.gridImagePos[s].mediaPlayerPath;
            }
            if (buttons is null || fitted is null || At(images, r) is not { } target || !Exists(target)) continue;
            userImageSetAsButtonArea(At(buttons, r), target, fitted);
            // The placement is read again because fitting the picture to its button area comes
            // after the record was first made, and the old values would belong to the empty slot.
            // Rotation and scale keep their captured values.
            var rt = target.SceneObject.RectTransform!;
            var g = session.gridImagePos[r];
            (g.anchoredPosition, g.anchorMin, g.anchorMax, g.offsetMin, g.offsetMax) =
                Placement(rt);
        }
    }

    public enum SlotFill { Empty, Photo, Video }

    /// <summary>
    /// Which filled slot each empty slot copies: the k-th empty slot takes the (k mod n)-th filled one.
    /// A lone filled video slot copies nowhere: the render plays it in every slot.
    /// </summary>
    public static (List<int> Filled, List<int> Remaining, List<(int Slot, int From)> Pairs) FillPlan(IReadOnlyList<SlotFill> slots, out bool singleVideo)
    {
        // For Photo, Empty, Video, Empty, Empty, filled is 0, 2 and remaining is 1, 3, 4. The
        // pairs are then 1 from 0, 3 from 2 and 4 from 0.
        var filled = new List<int>();
        var remaining = new List<int>();
        for (int i = 0; i < slots.Count; i++) (slots[i] == SlotFill.Empty ? remaining : filled).Add(i);
        // A lone photo does not count here: it is copied into each empty slot like any other
        // source.
        singleVideo = filled.Count == 1 && slots[filled[0]] == SlotFill.Video;
        var pairs = new List<(int, int)>();
        // With no filled slot there is nothing to copy, and the remainder below would divide by
        // zero.
        if (!singleVideo && filled.Count > 0)
            for (int k = 0; k < remaining.Count; k++) pairs.Add((remaining[k], filled[k % filled.Count]));
        return (filled, remaining, pairs);
    }
}
