/*
 * Rebuilds a saved story theme in the render scene, then has it photographed or recorded.
 * OnFirstFrame spawns the template and starts a chain in which each step calls the next:
 * background (single-view themes), stickers, slots, texts, then Decide. The counters imageNo,
 * stickerAndtextNo and textNo hold its place, and isBgImage tells a background video from a slot
 * video. A step that opens a video leaves its player in _awaited, and the chain resumes from
 * OnVideoEvent, or from OnFrame when the time limit runs out. While recording, OnFrame also ticks
 * the timer that stops the recorder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;
using KadrinVexa;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace tessaly;

/// <summary>
/// The story render scene's controller. It makes the saved story theme again from the session's
/// template and the editor's saved records, fills it one step at a time (background, stickers,
/// slots, texts), then either asks for one still picture or records the theme as a video with a
/// progress fill, and goes back to the editor once the host has the video.
/// A step that cannot be done (a video that will not play, a step that throws) is reported and
/// skipped; the chain never waits for ever.
/// </summary>
public partial class ThemeGenerate : StoryRenderBase
{
    /// <summary>Set when created; never cleared.</summary>
    public static ThemeGenerate? instance;

    public Image? VideoRendererBack;
    public VideoPlayer? videoPlayer;
    public RawImage? videoRawImage;
    public Sprite? LoaderPort, LoaderSqr, GrayPortBorder, GraySqrBorder;

    /// <summary>
    /// The spawned theme; Animated and Single look their components up on it, so both are null
    /// until OnFirstFrame has made it.
    /// </summary>
    public SceneObject? newSpawn;
    /// <summary>
    /// Indexes of the slot, text and sticker the chain stands at. The Next methods raise them
    /// before moving on; OnFirstFrame starts from the values it finds and does not reset them.
    /// </summary>
    public int imageNo, textNo, stickerAndtextNo;
    public Color transparentColor;
    /// <summary>
    /// True while the background step is unfinished. OnVideoEvent, VideoFailed and Step read it to
    /// choose between background and slot handling, so it must be false before the first slot is
    /// filled.
    /// </summary>
    public bool isBgImage;
    public float _myPreviewHeight, PortraitViewX, PortraitViewY;
    public float _VideoWidth, _VideoHeight, _RendererWith, _RendererHeight;

    /// <summary>Real-time seconds a slot or background video may take to show its first frame.</summary>
    public const double VideoWaitLimit = 10;

    /// <summary>
    /// The player whose first frame the chain is waiting for, null when it waits for none. It is
    /// cleared before the chain moves on, so a late or repeated event cannot advance the chain
    /// twice.
    /// </summary>
    [NonSerialized] MediaPlayer? _awaited;
    /// <summary>
    /// A Stopwatch runs on real time, so the limit holds whatever clock or time scale the scene
    /// uses.
    /// </summary>
    [NonSerialized] readonly Stopwatch _awaitClock = new();
    /// <summary>
    /// The clock to put back in OnDestroyed; null means there is nothing to restore.
    /// </summary>
    [NonSerialized] IClock? _previousClock;
    /// <summary>
    /// Makes Decide run once. The rest of the chain runs inside the last step's call, so an
    /// exception from Decide is caught by that Step, whose skip leads back to Decide.
    /// </summary>
    [NonSerialized] bool _decided;
    /// <summary>
    /// The render targets found at the first frame. SaveImageData swaps the output camera's target
    /// during a capture, so the ones to release are remembered here and not read from the cameras
    /// at the end.
    /// </summary>
    [NonSerialized] RenderTexture?[] _targets = Array.Empty<RenderTexture?>();

    /// <summary>The editor's controller: read although its scene is gone, its fields are the hand-off.</summary>
    static spawnManager? Editor => spawnManager.instance;
    /// <summary>
    /// Tested before Single throughout, so a theme carrying both components is handled as animated.
    /// </summary>
    ImageManager? Animated => newSpawn?.GetComponent<ImageManager>();
    SingleViewManager? Single => newSpawn?.GetComponent<SingleViewManager>();
    /// <summary>
    /// The editor's flag wins when there is an editor; the view number decides otherwise. View 3
    /// with the flag false is therefore not a speed theme, while view 3 without an editor is one.
    /// </summary>
    bool SpeedTheme => Editor?.speedTheme ?? View is 3 or 4;

    /// <summary>
    /// The newest controller replaces an earlier one. The reference can outlive its object, which
    /// is why StoryRenderBase.Current checks Exists before using it.
    /// </summary>
    protected override void OnCreated() => instance = this;

    /// <summary>
    /// Sets up clock and targets, spawns the theme, shows the layout of the current view and enters
    /// the fill chain. An exception that escapes the set-up ends in GiveUp, as there is then no
    /// theme to fill.
    /// </summary>
    protected override void OnFirstFrame()
    {
        _previousClock = ApplyExportSetting.UseRecordingClock();
        // The cast leaves null when the preview shows some other kind of texture; OnDestroyed
        // skips null entries.
        _targets = new[] { MainCam?.TargetTexture, _FinalOutPutCamera?.TargetTexture, _Preview_PortraitFinalOutPut?.Texture as RenderTexture };
        Time.TimeScale = 1;
        transparentColor = new Color(1, 1, 1, 0);
        _myPreviewHeight = 960;
        PortraitViewX = 540;
        PortraitViewY = 960;
        var session = Session;
        if (session?.spawnObj is not { } template || !Exists(template))
        {
            GiveUp("there is no saved story theme to make the video from");
            return;
        }
        try
        {
            newSpawn = Instantiator.Instantiate(template, null);
            newSpawn.Transform.Position = Transform.Position;
            newSpawn.Transform.Rotation = Quaternion.Identity;
            var parent = World.Current.Find("SlideShowParticle");
            if (parent is not null) newSpawn.SetParent(parent, false);
            if (session.isShowOverlayVideo)
            {
                // Opened ahead of the chain without playing; waitForRecStart waits for it if it is
                // still opening and then plays it.
                OverlayVideoLoad(session.overlayVideoPath);
                AlphaOverlay(session.overlayAlpha);
                SpeedOverlay(session.overlaySpeed);
            }
            if (Animated is { } a)
            {
                // Null shows no layout here, but the chain below still runs.
                bool? portrait = AnimatedView();
                if (portrait is { } p)
                {
                    // One null per slot, so that a slot's number is also its index in the list, as
                    // StartMediaPlayer expects. Speed themes open no slot videos and keep the list
                    // as it is.
                    if (!SpeedTheme)
                        mediaPlayers = Enumerable.Repeat<MediaPlayer?>(null, (p ? a.port_editImages : a.sqr_editImages).Count).ToList();
                    var animator = p ? a.port_viewAnimation : a.sqr_viewAnimation;
                    // The animation is held while the slots are filled; PlayTheme switches it on
                    // again just before recording.
                    if (Exists(animator)) animator!.Enabled = false;
                    (p ? a.port_viewCollection : a.sqr_viewCollection)?.SetActive(true);
                    LoaderArt(p);
                }
            }
            else if (Single is { } s)
            {
                bool p = View == 0;
                // Drops the template's sample pictures, so a slot without a saved photo does not
                // show one.
                if (!session.isThemeReadyToUse)
                    foreach (var image in p ? s.port_editImages : s.sqr_editImages)
                        if (Exists(image)) image.Sprite = null;
                LoaderArt(p);
                (p ? s.port_viewCollection : s.sqr_viewCollection)?.SetActive(true);
                if (imageNo == 0)
                {
                    // Set before Step, because its catch block reads the flag to decide where to
                    // continue.
                    isBgImage = true;
                    Step("the background", changeBgTexture);
                    // The background step goes on to the stickers or slots itself; falling through
                    // to the call below would start the chain a second time.
                    return;
                }
            }
        }
        catch (Exception ex)
        {
            GiveUp("the story theme could not be made again: " + ex.Message);
            return;
        }
        StickersOrSlots();
    }

    /// <summary>Portrait (true) or square (false) for an animated theme; null when a speed theme's view has no layout.</summary>
    bool? AnimatedView()
    {
        // For a speed theme, view 3 gives true, 4 gives false and 0 gives null. For other themes
        // view 0 gives true and every other view false.
        if (SpeedTheme) return View switch { 3 => true, 4 => false, _ => null };
        return View == 0;
    }

    void LoaderArt(bool portrait) => LoaderArt(portrait ? LoaderPort : LoaderSqr, portrait ? GrayPortBorder : GraySqrBorder);

    // ---- the fill chain ---------------------------------------------------------------------------

    void StickersOrSlots()
    {
        // One call is enough: loadSticker goes on to the slots after the last sticker, or at once
        // if none is left.
        if ((Session?.gridSticker.Count ?? 0) > 0) loadSticker(stickerAndtextNo);
        else loadData(imageNo);
    }

    /// <summary>Stickers: each record hands on at once here (their pictures come with the sticker work).</summary>
    public void loadSticker(int inc)
    {
        var stickers = Session?.gridSticker;
        if (stickers is null || inc >= stickers.Count)
        {
            loadData(imageNo);
            return;
        }
        // FillList rebuilds the record at stickerAndtextNo, not at inc, so callers must pass that
        // field. The rebuild runs in a routine, and NextSticker calls back here when it is done.
        FillList(stickers[inc].stickerPath);
    }

    /// <summary>
    /// Goes on with slot inc, or with the texts once the slots are used up. changeSprite reads
    /// imageNo and not inc, so the two must be equal.
    /// </summary>
    public void loadData(int inc)
    {
        // Speed themes count the editor's photos, others the saved slot records. With 3 of them, 0
        // to 2 are filled and 3 leads to the texts.
        int count = SpeedTheme ? Editor?.userSetTextureList.Count ?? 0 : Session?.gridImagePos.Count ?? 0;
        if (inc < count) Step("slot " + imageNo.ToString(CultureInfo.InvariantCulture), changeSprite, skip: NextSlot);
        else loadTextData(textNo);
    }

    public void loadTextData(int inc)
    {
        // A missing list counts as finished, so a story without texts goes straight to Decide.
        var texts = Session?.gridText;
        if (texts is not null && inc < texts.Count) Step("text " + inc.ToString(CultureInfo.InvariantCulture), () => changeText(inc), skip: NextText);
        else Decide();
    }

    /// <summary>
    /// Runs the following steps inside this call and returns only when the chain ends or waits.
    /// Call it last: code placed after it would see imageNo already moved on.
    /// </summary>
    void NextSlot()
    {
        imageNo++;
        loadData(imageNo);
    }

    /// <summary>
    /// Called by changeText after each text and by Step when one throws; it nests like NextSlot.
    /// </summary>
    void NextText()
    {
        textNo++;
        loadTextData(textNo);
    }

    /// <summary>
    /// Runs one chain step; a step that throws is reported and the chain goes on with
    /// <paramref name="skip"/> (or stops the scene when there is nothing to skip to).
    /// </summary>
    void Step(string what, Action step, Action? skip = null)
    {
        try
        {
            step();
        }
        catch (Exception ex)
        {
            // The step may have opened a player before it threw. Forgetting that player keeps its
            // first frame or its timeout from moving the chain on again.
            _awaited = null;
            Report($"Saving the story: {what} could not be put back ({ex.Message}); it is left out");
            // The background step is given no skip action, so its way forward is here: clear the
            // flag and start the stickers or slots.
            if (isBgImage)
            {
                isBgImage = false;
                StickersOrSlots();
            }
            else skip?.Invoke();
        }
    }

    // ---- slots --------------------------------------------------------------------------------------

    /// <summary>Fills slot <see cref="imageNo"/> with its saved photo or video.</summary>
    public void changeSprite()
    {
        var session = Session!;
        var editor = Editor;
        int i = imageNo;
        // Speed themes count photos, so there can be more slots than records; a blank record then
        // stands in.
        var record = i < session.gridImagePos.Count ? session.gridImagePos[i] : new GridThemeImage();
        var animated = Animated;
        var single = Single;
        bool speed = SpeedTheme;
        // Views 0 and 3 are portrait for an animated theme, but just view 0 for a single-view one.
        bool portrait = animated is not null ? View is 0 or 3 : View == 0;
        var images = animated is not null
            ? (View switch { 0 or 3 => animated.port_editImages, 1 or 4 => animated.sqr_editImages, _ => null })
            : portrait ? single?.port_editImages : single?.sqr_editImages;
        var image = images is not null && i < images.Count ? images[i] : null;
        // A speed theme takes a photo even where the record names a video.
        bool video = !speed && record.mediaPlayerPath.Length > 0;
        // No image to fill in this view: the slot is passed over without a report.
        if (image is null || (animated is not null && View is not (0 or 1 or 3 or 4)))
        {
            NextSlot();
            return;
        }

        if (!video)
        {
            var photo = editor is not null && i < editor.userSetTextureList.Count ? editor.userSetTextureList[i] : null;
            // Photos are matched to slots by index. Without one, the slot is emptied below, unless
            // the theme is ready to use, in which case the template's own picture stays.
            if (photo is not null) image.Sprite = Sprite.Whole(photo);
            else if (!session.isThemeReadyToUse)
            {
                image.Sprite = null;
                if (single is not null) image.Color = transparentColor;
            }
        }
        else
        {
            // For example "/a/b#1.mp4#500#2500" gives the path "/a/b#1.mp4" and a trim from 500 to
            // 2500. Text whose last two fields are not numbers is taken whole as the path, with
            // trim 0 and 0.
            MediaPlayerDetail = VideoDescriptor(record.mediaPlayerPath);
            MediaPlayer player;
            if (animated is null)
            {
                // The player sits on the slot image itself, where videoStartFromFirstFrame looks
                // for it.
                player = image.SceneObject.AddComponent<MediaPlayer>();
            }
            else
            {
                // Animated themes get a separate copy of the player template per video slot. If
                // the template is missing, the exception reaches Step, which skips the slot.
                var template = mediaplayerPrefeb ?? throw new InvalidOperationException("the render scene has no video player template");
                var copy = Instantiator.Instantiate(template, null);
                copy.Transform.Position = Transform.Position;
                if (editor?.singleVideoMultipleSet != true) copy.Name = "Mp" + i.ToString(CultureInfo.InvariantCulture);
                var holder = World.Current.Find("MeadiaPlayerHolder");
                if (holder is not null) copy.SetParent(holder, false);
                player = copy.GetComponent<MediaPlayer>() ?? throw new InvalidOperationException("the video player template carries no player");
                while (mediaPlayers.Count <= i) mediaPlayers.Add(null);
                // Filed under the slot number before opening, since StartMediaPlayer finds it by
                // that index and VideoFailed clears the same entry.
                mediaPlayers[i] = player;
            }
            OpenVideo(player);
        }

        // Speed themes keep the template's placement; the others take the one saved in the editor.
        if (!speed)
        {
            var rt = image.SceneObject.RectTransform!;
            rt.AnchoredPosition = record.anchoredPosition;
            rt.LocalScale = record.localScale;
            // Saved angles are in degrees and the quaternion wants radians in the order Y, X, Z,
            // so 90 becomes about 1.571. Single-view themes set Rotation; animated ones set
            // LocalRotation, and that only for slots flagged in imageRotate.
            if (animated is null) rt.Rotation = Quaternion.CreateFromYawPitchRoll(Rad(record.Rotation.Y), Rad(record.Rotation.X), Rad(record.Rotation.Z));
            else if (i < session.imageRotate.Count && session.imageRotate[i])
                rt.LocalRotation = Quaternion.CreateFromYawPitchRoll(Rad(record.Rotation.Y), Rad(record.Rotation.X), Rad(record.Rotation.Z));
            rt.AnchorMin = record.anchorMin;
            rt.AnchorMax = record.anchorMax;
            rt.OffsetMin = record.offsetMin;
            rt.OffsetMax = record.offsetMax;
        }

        if (animated is not null) CopyToDuplicates(animated, i, image, square: View is 1 or 4);

        // After opening a video the step ends here; SlotVideoShown or VideoFailed makes the move
        // to the next slot.
        if (speed || !video) NextSlot();
        // a video slot waits for its first frame (or gives up after a while)
    }

    static float Rad(float degrees) => degrees * MathF.PI / 180f;

    void CopyToDuplicates(ImageManager animated, int i, Image image, bool square)
    {
        // Failures stay in this method on purpose of the chain: if one reached Step, the awaited
        // video would be forgotten and the slot reported as left out, though it is already filled.
        try
        {
            animated.isDuplicateImageSet = true;
            var list = square ? animated.sqr_BackImageCollection : animated.port_BackImageCollection;
            if (list.Count == 0 || i >= list.Count || list[i].imageColl.Count == 0) return;
            // Reached only when the slot has repeats; an empty slot then ends in the log and its
            // repeats stay as they were.
            var tex = image.Sprite?.Texture ?? throw new InvalidOperationException("the slot has no picture");
            foreach (var d in list[i].imageColl)
            {
                d.Sprite = image.Sprite;
                // A null fit leaves the repeat at its present size.
                if (spawnManager.DuplicateFit(tex.Width, tex.Height, square) is { } size) d.RectTransform.SetSize(size);
            }
        }
        catch (Exception ex)
        {
            Log.Error("ex 787 " + ex.Message);
        }
    }

    /// <summary>"path#start#end": the last two fields are the trim times (ms), the path keeps any '#'.</summary>
    public static string[] VideoDescriptor(string text) => TrimmedVideo(text, '#');

    void OpenVideo(MediaPlayer player)
    {
        // Set before opening, so an event raised while the player opens is already recognised as
        // the awaited one.
        _awaited = player;
        _awaitClock.Restart();
        OpenTrimmed(player);
    }

    /// <summary>A slot or background player's event; only the player the chain waits for moves it on.</summary>
    public override void OnVideoEvent(MediaPlayer mp, VideoEventType et, string errorCode)
    {
        try
        {
            // Drops events of players the chain has finished with, such as an error that comes
            // after the first frame was shown.
            if (!ReferenceEquals(mp, _awaited)) return;
            if (et == VideoEventType.Error)
            {
                VideoFailed("it cannot be played (" + errorCode + ")");
                return;
            }
            if (et != VideoEventType.FirstFrameReady) return;
            var frame = mp.TargetTexture;
            // Without a picture the player stays awaited, so a later event or the time limit still
            // moves the chain on.
            if (frame is null) return;
            // Cleared before the handlers below, because they run the next steps, which may set it
            // to a new player; clearing it afterwards would lose that one.
            _awaited = null;
            if (isBgImage)
            {
                BackgroundVideoShown(mp, frame);
                return;
            }
            SlotVideoShown(mp, frame);
        }
        finally
        {
            Log.Info("Event: " + et);
        }
    }

    void SlotVideoShown(MediaPlayer mp, Texture2D frame)
    {
        var animated = Animated;
        bool portrait = View == 0;
        if (animated is null)
        {
            // Single-view themes show the frame on the slot that owns the player, and the player
            // is neither paused nor hidden.
            var images = portrait ? Single?.port_editImages : Single?.sqr_editImages;
            if (images is not null && imageNo < images.Count) images[imageNo].Sprite = Sprite.Whole(frame);
            mp.isVideoPlay = true;
            mp.OnVideoSeekSlider();
            NextSlot();
            return;
        }
        var slotImages = portrait ? animated.port_editImages : animated.sqr_editImages;
        var buttons = portrait ? animated.port_editButton : animated.sqr_editButton;
        var sprite = Sprite.Whole(frame);
        if (imageNo < slotImages.Count) slotImages[imageNo].Sprite = sprite;
        mp.isVideoPlay = true;
        mp.OnVideoSeekSlider();
        // One video serves all slots: its first frame goes into each of them and the chain jumps
        // to the texts, leaving out the remaining slot steps. StartMediaPlayer then maps any slot
        // number to the editor's first set image.
        if (Editor?.singleVideoMultipleSet == true)
        {
            for (int i = 0; i < slotImages.Count; i++)
            {
                if (i == imageNo) continue;
                slotImages[i].Sprite = sprite;
                if (i < buttons.Count) CoverButton(buttons[i], slotImages[i], frame);
            }
            mp.SceneObject.SetActive(false);
            loadTextData(textNo);
            return;
        }
        // Held and hidden until StartMediaPlayer activates and plays it.
        mp.Pause();
        mp.SceneObject.SetActive(false);
        NextSlot();
    }

    /// <summary>The picture covers the button and its top edge meets the button's.</summary>
    public static void CoverButton(SceneObject? button, Image? image, Texture? texture)
    {
        if (button?.RectTransform is not { } b || image is null || texture is null) return;
        var size = b.Rect.Size;
        var (s, y) = spawnManager.CoverFit(size.X, size.Y, texture.Width, texture.Height);
        image.RectTransform.SetSize(s);
        image.Transform.LocalPosition = new Vector3(0, y, 0);
    }

    /// <summary>The awaited video failed or took too long: the slot stays empty (the background keeps its colour) and the chain goes on.</summary>
    void VideoFailed(string why)
    {
        var player = _awaited;
        // Cleared first, so that neither an event from Stop nor the next OnFrame reports the same
        // failure again.
        _awaited = null;
        string path = MediaPlayerDetail.Length > 0 ? MediaPlayerDetail[0] : "";
        if (Exists(player)) { player!.Stop(); player.SceneObject.SetActive(false); }
        if (isBgImage)
        {
            Report($"Saving the story: the background video {Path.GetFileName(path)} is left out: {why}");
            isBgImage = false;
            BackgroundColour();
            StickersOrSlots();
            return;
        }
        // Slots are counted from 1 in the message: imageNo 0 is reported as slot 1.
        Report($"Saving the story: the video {Path.GetFileName(path)} of slot {imageNo + 1} is left out: {why}");
        // A null entry makes StartMediaPlayer and PauseMediaPlayer pass over the slot.
        if (Animated is not null && imageNo < mediaPlayers.Count) mediaPlayers[imageNo] = null;
        NextSlot();
    }

    // ---- background ---------------------------------------------------------------------------------

    Image? BackgroundImage()
    {
        // Null for a theme without the single-view component. Views other than 0 take the square
        // background.
        var s = Single;
        var o = View == 0 ? s?.port_bgImage : s?.sqr_bgImage;
        return o?.GetComponent<Image>();
    }

    /// <summary>Puts the single-view background back: a video (waits for its first frame), a picture or a colour.</summary>
    public void changeBgTexture()
    {
        var bg = BackgroundImage() ?? throw new InvalidOperationException("the theme has no background image");
        var editor = Editor;
        // A video comes before a picture, and a picture before a plain colour.
        if (!string.IsNullOrEmpty(editor?.userThemeBgVideoPath))
        {
            MediaPlayerDetail = VideoDescriptor(editor!.userThemeBgVideoPath);
            // An existing player is reused, so the image does not gain a second one.
            var player = bg.GetComponent<MediaPlayer>() ?? bg.SceneObject.AddComponent<MediaPlayer>();
            OpenVideo(player);
            // isBgImage stays true here until BackgroundVideoShown or VideoFailed clears it.
            return;
        }
        // Compared by reference: the editor holds the very texture the template already shows, so
        // size and picture are left alone.
        if (editor?.userThemeBgTexture is { } own && ReferenceEquals(own, bg.Sprite?.Texture))
        {
            // the theme's own background picture: it is already in place, tinted as saved
            bg.Color = editor.userThemeBgColor;
        }
        else if (editor?.userThemeBgTexture is { } tex)
        {
            bg.Sprite = Sprite.Whole(tex);
            bg.Color = Color.White;
            if (Exists(VideoRendererBack))
            {
                VideoRendererBack!.Sprite = Sprite.Whole(tex);
                VideoRendererBack.SceneObject.SetActive(true);
            }
            bg.SetNativeSize();
            bg.RectTransform.AnchorMin = bg.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
            // Reads the sprite's texture, so it has to follow the assignment above.
            FitToScreen();
        }
        else BackgroundColour();
        // Cleared before going on; otherwise the first slot video would be taken for the
        // background.
        isBgImage = false;
        StickersOrSlots();
    }

    void BackgroundColour()
    {
        var bg = BackgroundImage();
        if (bg is null) return;
        // White stands in when there is no editor to read the saved colour from.
        bg.Color = Editor?.userThemeBgColor ?? Color.White;
        bg.Sprite = null;
    }

    void BackgroundVideoShown(MediaPlayer mp, Texture2D frame)
    {
        var bg = BackgroundImage();
        if (bg is not null)
        {
            var rt = bg.RectTransform;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
            bg.Sprite = Sprite.Whole(frame);
            bg.SetNativeSize();
            rt.LocalScale = Vector3.One;
            bg.Color = Session?.colorWhite ?? Color.White;
        }
        if (Exists(VideoRendererBack)) VideoRendererBack!.Sprite = Sprite.Whole(frame);
        mp.isVideoPlay = true;
        mp.OnVideoSeekSlider();
        if (Exists(VideoRendererBack)) VideoRendererBack!.SceneObject.SetActive(true);
        // Runs after the frame has become the background's sprite, since the sizes come from that
        // texture.
        FitToScreen();
        isBgImage = false;
        StickersOrSlots();
    }

    /// <summary>Sizes the background and the enlarged copy behind it from the background's picture.</summary>
    public void FitToScreen()
    {
        var bg = BackgroundImage();
        var tex = bg?.Sprite?.Texture;
        if (bg is null || tex is null) return;
        _VideoWidth = tex.Width;
        _VideoHeight = tex.Height;
        var fit = spawnManager.BackgroundFit(_VideoWidth, _VideoHeight, View);
        _RendererWith = fit.RW;
        _RendererHeight = fit.RH;
        // The picture's own size is the starting value. Views 0, 1 and 2 replace it with the
        // fitted size below, while in views 3 and 4 it stays.
        bg.RectTransform.SetSize(new Vector2(_VideoWidth, _VideoHeight));
        if (Exists(VideoRendererBack)) VideoRendererBack!.RectTransform.SetSize(new Vector2(_VideoWidth, _VideoHeight));
        if (View is not (0 or 1 or 2)) return;
        bg.RectTransform.SetSize(fit.Size);
        if (Session is { } s) s._VideoRendererHeightWight = fit.Size;
        // Without a back scale the copy keeps its present one.
        if (fit.BackScale is { } k && Exists(VideoRendererBack)) VideoRendererBack!.Transform.LocalScale = new Vector3(k, k, k);
    }

    // ---- still or video ------------------------------------------------------------------------------

    void Decide()
    {
        if (_decided) return;
        _decided = true;
        var session = Session!;
        if (session.isSaveImage)
        {
            // Hidden before the picture is taken; on the video path StartRecorder hides it.
            PleaseWaitPanel?.SetActive(false);
            StartRoutine(takePic());
            return;
        }
        // The length must be stored before the timer starts: with timeAmount still 0, TickTimer
        // would report a full timer on its first call.
        StoreLength();
        StartRoutine(waitForRecStart());
    }

    /// <summary>The recording length: the theme's animation, or the music cut + 0.1 s, or 15.2 s.</summary>
    public static float RecordingLength(ImageManager? animated, int view, float audioLength)
    {
        // Views 0 and 3 use the portrait length, others the square one. Without an animation,
        // music of 12 s gives 12.1 and no music gives 15.2.
        if (animated is not null) return view is 0 or 3 ? animated.animationLength : animated.sqr_animationLength;
        return audioLength != 0 ? audioLength + 0.1f : 15.2f;
    }

    void StoreLength()
    {
        var session = Session!;
        timeAmount = RecordingLength(Animated, View, session.audioLength);
        session.totalVideoCreationTime = timeAmount;
    }

    /// <summary>
    /// Starts the theme, then the overlay, and the recorder last, so that everything is already
    /// playing when recording begins. restartRecording uses it too.
    /// </summary>
    IEnumerator<Wait?> waitForRecStart()
    {
        yield return Wait.Seconds(0.01);
        var session = Session;
        // the first frames must show the overlay too
        if (session?.isShowOverlayVideo == true && Exists(videoPlayer) && videoPlayer!.IsOpening)
        {
            // Waits at most VideoWaitLimit real seconds. An overlay that is still not prepared is
            // reported, and the recording starts anyway.
            var wait = Stopwatch.StartNew();
            while (videoPlayer.IsOpening && wait.Elapsed.TotalSeconds < VideoWaitLimit) yield return Wait.NextFrame;
            if (!videoPlayer.IsPrepared) Report("Saving the story: the overlay video cannot be played; it is left out");
        }
        if (Animated is { } a) PlayTheme(a);
        else videoStartFromFirstFrame();
        if (session?.isShowOverlayVideo == true) PlayOverlayVideo();
        StartRecorder("Saving the story: the render scene has no recorder");
    }

    void videoStartFromFirstFrame()
    {
        var s = Single;
        if (s is null) return;
        // Other views start no slot or background videos here.
        if (View is 0 or 1)
        {
            foreach (var image in View == 0 ? s.port_editImages : s.sqr_editImages)
            {
                // Photo slots carry no player and are passed over.
                if (image.GetComponent<MediaPlayer>() is not { } p) continue;
                p.OnVideoSeekSlider();
                p.Play();
            }
            var bg = View == 0 ? s.port_bgImage : s.sqr_bgImage;
            bg?.GetComponent<MediaPlayer>()?.Play();
        }
        s.isTextDuplicateSet = false;
    }

    protected override void OnFrame()
    {
        // The way out for a player that raises neither a first frame nor an error.
        if (_awaited is not null && _awaitClock.Elapsed.TotalSeconds >= VideoWaitLimit)
            VideoFailed($"it showed no picture in {VideoWaitLimit:0} s");
        // TickTimer still returns true on the frame that fills the time; the frame after it gets
        // false and stops the recording.
        if (!isStartTimer || TickTimer()) return;
        // full: the timer ends every recording, a theme whose clip never ends too
        isStartTimer = false;
        if (Session?.isSaveImage == true) return;
        StopRecording();
    }

    /// <summary>The theme's clip ended: the recording ends (once; a later end does nothing).</summary>
    public void ClipEnded()
    {
        if (Session?.isShowOverlayVideo == true) PauseOverlayVideo();
        StopRecording();
    }

    IEnumerator<Wait?> takePic()
    {
        yield return Wait.Seconds(1);
        // Gives the scene a second first. TakeStill is false when there is no SaveImageData to
        // ask; otherwise that component finishes the job.
        if (!TakeStill())
        {
            GiveUp("the render scene cannot take pictures");
            yield break;
        }
        if (Single is { } s) s.isTextDuplicateSet = false;
    }

    // ---- slot videos during the recording -----------------------------------------------------------

    public void StartMediaPlayer()
    {
        // Plays the filed players in view 0 without activating their objects, unlike the overload
        // that takes a slot number.
        if (View != 0) return;
        foreach (var p in mediaPlayers)
            if (p is not null && Exists(p)) p.Play();
    }

    // ---- overlay ---------------------------------------------------------------------------------

    public void OverlayVideoLoad(string videoUrl)
    {
        if (!Exists(videoPlayer)) return;
        videoPlayer!.Mute = true;
        videoPlayer.Loop = true;
        videoPlayer.SceneObject.SetActive(true);
        videoPlayer.Open(videoUrl, playOnOpen: false);
        // Set now and again at the first frame, in case the player has no target, or another one,
        // until then.
        if (Exists(videoRawImage)) videoRawImage!.Texture = videoPlayer.TargetTexture;
        videoPlayer.FirstFrameReady += v => { if (Exists(videoRawImage)) videoRawImage!.Texture = v.TargetTexture; };
    }

    public void AlphaOverlay(float val)
    {
        if (!Exists(videoRawImage)) return;
        var c = videoRawImage!.Color;
        // Keeps the colour and limits the alpha to 0 to 1: 1.4 becomes 1.
        videoRawImage.Color = new Color(c.R, c.G, c.B, Math.Clamp(val, 0, 1));
    }

    public void SpeedOverlay(float val)
    {
        if (Exists(videoPlayer)) videoPlayer!.PlaybackSpeed = val;
    }

    public void PlayOverlayVideo()
    {
        if (Exists(videoPlayer)) videoPlayer!.Play();
    }

    public void PauseOverlayVideo()
    {
        if (Exists(videoPlayer)) videoPlayer!.Pause();
    }

    // ---- restart (the recorder's reset) ---------------------------------------------------------------

    /// <summary>Restarts the story recording from the theme's start, the progress from 0.</summary>
    public void restartRecording()
    {
        // The filled theme is kept and the chain does not run again; just the length, the progress
        // and the start are renewed.
        StoreLength();
        // A timer left full would end the new recording on its first tick.
        time = 0;
        if (Exists(fillImage)) fillImage!.FillAmount = 0;
        StartRoutine(waitForRecStart());
    }

    /// <summary>Switches the current view's theme animation off and hides it.</summary>
    public void themeDissable()
    {
        // Does nothing for a single-view theme or a speed theme whose view has no layout.
        if (Animated is not { } a || AnimatedView() is not { } portrait) return;
        var animator = portrait ? a.port_viewAnimation : a.sqr_viewAnimation;
        if (Exists(animator)) animator!.Enabled = false;
        (portrait ? a.port_viewCollection : a.sqr_viewCollection)?.SetActive(false);
    }

    // ---- the host's answers ----------------------------------------------------------------------------

    [HostMessage]
    public void addAudioSuccess(string Isload) => StartRoutine(waitforCardpath());

    [HostMessage]
    public void addAudioFail(string Isload)
    {
        // A failed call that brings no error text is not logged.
        if (!ShowToast.TryCallHost("NewVideoTheme", out var error) && error is not null) Log.Error("addAudioFail ex" + error);
    }

    IEnumerator<Wait?> waitforCardpath()
    {
        yield return Wait.Seconds(2);
        // A failed call is logged, but the editor is still loaded.
        if (!ShowToast.TryCallHost("RefressGellary", out var error) && error is not null) Log.Error("waitforCardpath ex : " + error);
        // Set before the scene changes, so the flag is in the session when the editor loads.
        if (Session is { } s) s.gotoplayer = true;
        World.Current.Scenes.Load("SampleScene");
    }

    // ---- failures -------------------------------------------------------------------------------

    void Report(string message)
    {
        Log.Error(message);
        Session?.ToAndroidClipBoard(message);
    }

    /// <summary>Nothing can be saved: reported, and the editor comes back.</summary>
    public void GiveUp(string reason)
    {
        Report("The story could not be saved: " + reason);
        // Stops OnFrame from ticking the timer and ending a recording that is cancelled on the
        // next line.
        isStartTimer = false;
        if (Exists(ReplayCam.instance)) ReplayCam.instance!.CancelRecording();
        ShowToast.CallHost("EnableFooter", "");
        World.Current.Scenes.Load("SampleScene");
    }

    protected override void OnDestroyed()
    {
        // Skipped when the first frame never came, so the world's clock is not replaced by null.
        if (_previousClock is not null) World.Current.Clock = _previousClock;
        _previousClock = null;
        // the scene's targets go with it
        _Square_720?.Release();
        foreach (var t in _targets) t?.Release();
    }
}
