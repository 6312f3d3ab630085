/*
 * Fills the picture slots of the open story theme with the user's photos and videos, which the
 * host sends as text messages, singly or as a "#"-joined batch. A photo goes through
 * setImageTexture and changeSprite and is in place when the call returns; a video only gets a
 * player there, and its slot follows later through OnVideoEvent. The field imageNo carries the
 * target slot to changeSprite, so it has to be set first. In a batch, a placed photo or a failed
 * item calls BatchItemDone, which starts the next item or ends the batch and restarts the theme.
 * The tempUserSet lists keep the user's media, and setSaveTexture refills the slots from them
 * after a theme switch.
 */
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Input;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

public partial class spawnManager
{
    /// <summary>The batch item whose video is being opened, by its player; only its events advance the batch.</summary>
    [NonSerialized] MediaPlayer? _batchPlayerInFlight;

    // ---- fits --------------------------------------------------------------------------------

    /// <summary>Cover fit of a texture into an area: the size, and the y offset that puts the top edges together.</summary>
    public static (Vector2 Size, float Y) CoverFit(float bw, float bh, float tw, float th)
    {
        // A texture without a size would divide by zero below, so the area's own size is returned
        // with no offset.
        if (tw <= 0 || th <= 0) return (new Vector2(bw, bh), 0);
        // Scales to the area's width first and switches to its height if that leaves a gap. Area
        // 300 x 400 with texture 600 x 400: s = 0.5 gives a height of 200, too low, so s becomes 1
        // and the size is 600 x 400.
        float s = bw / tw;
        if (bh > s * th) s = bh / th;
        // Half the surplus height, downwards. Area 300 x 400 with texture 300 x 600: 200 too high,
        // so y is -100, and a centred picture then overflows only at the bottom.
        return (new Vector2(s * tw, s * th), (s * th - bh) * -0.5f);
    }

    /// <summary>Sizes a slot image so its picture covers the touch area, top edges aligned.</summary>
    public void userImageSetAsButtonArea(SceneObject? btnObj, Image? image, Texture? tex)
    {
        if (!Exists(btnObj) || !Exists(image) || tex is null) return;
        var area = btnObj!.RectTransform!.Rect.Size;
        var (size, y) = CoverFit(area.X, area.Y, tex.Width, tex.Height);
        var rt = image!.SceneObject.RectTransform!;
        // The offset from CoverFit is only right for centred anchors and pivot, so callers run
        // changeSpriteTextureDefaultValue first; the size set here then replaces the native size.
        // Setting the position also drops any earlier shift of the picture.
        rt.SetSize(size);
        rt.LocalPosition = new Vector3(0, y, 0);
    }

    /// <summary>The size a slot's duplicate gets for a w × h picture; null keeps the size it has.</summary>
    public static Vector2? DuplicateFit(int w, int h, bool square)
    {
        // The divisions below are integer divisions, so sizes are cut to whole units: 1920 x 1080
        // in the square case gives 1920 * 720 / 1080 = 1280 by 720.
        if (w <= 0 || h <= 0) return null;
        if (square)
        {
            // In the square case the shorter side becomes 720 and the longer one keeps the
            // proportion, so the picture covers a 720 x 720 field.
            if (w == h) return new Vector2(720, 720);
            return w < h ? new Vector2(720, h * 720 / w) : new Vector2(w * 720 / h, 720);
        }
        if (w == h) return new Vector2(1280, 1280);
        // Landscape is fitted by height: 1920 x 1080 becomes 2275 x 1280.
        if (w > h) return new Vector2(w * 1280 / h, 1280);
        // From here on the picture is portrait. Small ones are fitted by width: 600 x 800 becomes
        // 720 x 960.
        if (w <= 720 && h <= 1280) return new Vector2(720, h * 720 / w);
        // Wider than 720 but lower than 1280 is fitted by height: 1000 x 1200 becomes 1066 x 1280.
        if (w > 720 && h <= 1279) return new Vector2(w * 1280 / h, 1280);
        // Narrow and tall is fitted by width: 700 x 1400 becomes 720 x 1440.
        if (h > 1280 && w <= 719) return new Vector2(720, h * 720 / w);
        // Portrait pictures that match none of the cases, such as 1080 x 1920, leave the
        // duplicate's size untouched.
        return null;
    }

    /// <summary>Gives slot <paramref name="slot"/>'s duplicates the picture and the duplicate fit of the view.</summary>
    void RefreshDuplicates(int slot, Sprite? picture)
    {
        // An exception here is logged and goes no further, so trouble with a duplicate does not
        // stop the caller, which still has to finish the slot and the batch item.
        try
        {
            var entry = At(Duplicates(), slot);
            if (entry is null) return;
            bool square = !PortraitView;
            foreach (var d in entry.imageColl)
            {
                if (!Exists(d)) continue;
                d.Sprite = picture;
                // A null picture clears the duplicate's sprite but leaves its size alone, as does
                // a null from DuplicateFit.
                if (picture?.Texture is { } t && DuplicateFit(t.Width, t.Height, square) is { } size) d.SceneObject.RectTransform?.SetSize(size);
            }
        }
        catch (Exception ex)
        {
            Log.Error("ex 787" + ex.Message);
        }
    }

    /// <summary>Slot-image reset: centred anchors and pivot, native size, scale 1, no rotation.</summary>
    public void changeSpriteTextureDefaultValue(Image? image)
    {
        if (!Exists(image)) return;
        var rt = image!.SceneObject.RectTransform!;
        // Gestures build up rotation and scale on the picture's transform, so a new picture would
        // inherit those of the previous one without this reset.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        image.SetNativeSize();
        rt.LocalScale = Vector3.One;
        rt.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Turns on dragging for a slot, if it has a drag script, and writes the slot number into the
    /// script before enabling it.
    /// </summary>
    void EnableDrag(int slot)
    {
        if (DragOf(slot) is { } drag)
        {
            drag.dragScriptNo = slot;
            drag.Enabled = true;
        }
    }

    /// <summary>Whether a slot takes new media: an edit, a ready theme, or a slot showing the placeholder.</summary>
    bool Accepts(Image? slotImage) => isEditPhoto || (Session?.isThemeReadyToUse ?? false) || IsPlaceholder(slotImage);

    // ---- photo ---------------------------------------------------------------------------------

    /// <summary>One photo into a slot: "slot?path" (no path: the photo decoded last).</summary>
    [HostMessage]
    public void setImageTexture(string path)
    {
        Log.Info("setImageTexture...");
        deselectAllImages();
        // Cleared before parsing, so a message that cannot be parsed leaves the list empty rather
        // than holding the previous slot and path.
        imageNoAndPath.Clear();
        if (!SlotItem.TryParse(path, SlotItem.Kind.Photo, out var item, out var problem))
        {
            FailItem(path, problem);
            return;
        }
        // Filled as soon as the message parses, so it also holds the slot and path of items that
        // are refused or fail further down.
        imageNoAndPath.AddRange(new[] { item.Slot.ToString(System.Globalization.CultureInfo.InvariantCulture), item.Path });
        if (item.Slot >= userSetTextureList.Count)
        {
            FailItem(path, $"the theme has {userSetTextureList.Count} slots");
            return;
        }
        if (item.Path.Length > 0)
        {
            // an unreadable or undecodable file leaves the slot as it was
            if (!TryDecodePhoto(item.Path, out var decoded, out var error))
            {
                Log.Error($"Couldn't load texture from {path}: {error}");
                Session?.showToastOnUiThread("This photo cannot be used: " + error);
                FailItem(path, error, toasted: true);
                return;
            }
            // Assigned only after a successful decode, so a bad file does not replace the photo
            // that a later message without a path would reuse.
            texture = decoded;
        }
        if (texture is null)
        {
            FailItem(path, "no photo was decoded before");
            return;
        }
        // changeSprite takes its slot from this field and not from a parameter.
        imageNo = item.Slot;
        int i = imageNo;
        var image = At(SlotImages(), i);

        if (Animated is null && Single is not null)
        {
            // An edit or a ready theme replaces whatever the slot shows; otherwise only a
            // placeholder may be replaced. isEditPhoto counts for one item, so it is lowered
            // before changeSprite, which may already start the next batch item.
            if (isEditPhoto || (Session?.isThemeReadyToUse ?? false))
            {
                SetRotated(i, false);
                EnableDrag(i);
                isEditPhoto = false;
                changeSprite(texture);
                return;
            }
            // The drag script only learns its slot number here; changeSprite enables it once the
            // picture is in.
            if (DragOf(i) is { } d) d.dragScriptNo = i;
            if (!IsPlaceholder(image))
            {
                EnableDrag(i);
                Refused(path);
                return;
            }
            changeSprite(texture);
            return;
        }
        if (Animated is null) { FailItem(path, "no story theme is open"); return; }

        setAnimationSpeed(0);
        if (isEditPhoto || (Session?.isThemeReadyToUse ?? false))
        {
            SetRotated(i, false);
            if (View is 0 or 1) EnableDrag(i);
            isEditPhoto = false;
        }
        else
        {
            if (View is 0 or 1) EnableDrag(i);
            // View 2 skips the placeholder check, so a new photo is taken there whatever the slot
            // shows.
            if (View != 2 && !IsPlaceholder(image))
            {
                continueButton?.SetActive(true);
                // The theme is left paused with the continue button showing. This comes before
                // Refused because in a batch that call can run the remaining items and restart the
                // theme.
                PauseAllMediaPlayer();
                Time.TimeScale = 0;
                Refused(path);
                return;
            }
        }
        // Shown before changeSprite for two reasons: ObjectRotateScale takes a visible button to
        // mean the theme is already paused, and the last item of a batch hides the button again
        // inside that call.
        continueButton?.SetActive(true);
        changeSprite(texture);
        Animated!.isDuplicateImageSet = true;
    }

    /// <summary>
    /// Reads and decodes a photo file. The listed file errors and a failed decode come back as
    /// false with a message; other exceptions pass to the caller, and during a batch
    /// loadVideoOneByOne turns them into a failed item.
    /// </summary>
    static bool TryDecodePhoto(string path, out Texture2D? decoded, out string error)
    {
        decoded = null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
        if (!ImageCodec.TryDecode(bytes, PhotoMaxSize, Path.GetFileName(path), out decoded, out error)) return false;
        // No photo leaves here with the bare name "edit"; it becomes "photo edit".
        if (decoded!.Name == "edit") decoded.Name = "photo " + decoded.Name;
        return true;
    }

    /// <summary>
    /// Records whether the user has turned the picture in slot i. Without a session, or with an
    /// index outside the list, nothing happens.
    /// </summary>
    void SetRotated(int i, bool value)
    {
        if (Session is { } s && i >= 0 && i < s.imageRotate.Count) s.imageRotate[i] = value;
    }

    /// <summary>Puts a decoded photo into slot <see cref="imageNo"/>, then goes on with a running batch.</summary>
    public void changeSprite(Texture2D? tex)
    {
        // The slot is copied because imageNo can change during this method: ObjectRotateScale
        // writes it, and BatchItemDone may run the next item before returning.
        int i = imageNo;
        var sprite = tex is null ? null : ImageCodec.PhotoSprite(tex);
        var image = At(SlotImages(), i);
        var button = At(SlotButtons(), i);
        if (Single is not null && Animated is null)
        {
            // The first list belongs to the current theme's slots; the second is the one
            // setSaveTexture reads after a theme switch.
            SetAt(userSetTextureList, i, tex);
            SetAt(tempUserSetTextureList, i, tex);
            // A slot holds either a photo or a video, so a player left from an earlier video is
            // destroyed.
            RemovePlayer(i);
            // Saves the theme's own picture before it is overwritten below. The null check keeps
            // the first one saved, so a second replacement does not store the user's photo as the
            // default.
            if ((Session?.isThemeReadyToUse ?? false) && At(tempThemeDefaultTextureList, i) is null && image is not null) SetAt(tempThemeDefaultTextureList, i, image.Sprite?.Texture);
            if (image is not null)
            {
                image.Sprite = sprite;
                // Order matters: the reset centres the pivot and sets the native size, then
                // userImageSetAsButtonArea sets the final size and offset.
                changeSpriteTextureDefaultValue(image);
                EnableDrag(i);
                userImageSetAsButtonArea(button, image, tex);
                ObjectRotateScale(i, image.SceneObject, true);
            }
            // During a batch the music and theme stay as they are; BatchItemDone continues the
            // theme once, after the last item.
            if (!isMultipleProcess)
            {
                if (Session?.isAudioFromSdCard == true) Music?.PlayAudio();
                else if (Session?.audioPath is not null) themeContinue("");
            }
            // Does nothing outside a batch. Within one it may load all following photos before it
            // returns, so it comes last.
            BatchItemDone(failed: false);
            return;
        }

        Time.TimeScale = 0;
        SetAt(userSetTextureList, i, tex);
        SetAt(tempUserSetTextureList, i, tex);
        // In views 3 and 4 of a speed theme only the sprite and its duplicates change, with no
        // refit and no gestures. Views that match neither branch just store the texture in the two
        // lists.
        if (speedTheme && View is 3 or 4)
        {
            if ((Session?.isThemeReadyToUse ?? false) && At(tempThemeDefaultTextureList, i) is null && image is not null) SetAt(tempThemeDefaultTextureList, i, image.Sprite?.Texture);
            if (image is not null) image.Sprite = sprite;
            RefreshDuplicates(i, sprite);
        }
        else if (View is 0 or 1)
        {
            RemovePlayer(i);
            if ((Session?.isThemeReadyToUse ?? false) && At(tempThemeDefaultTextureList, i) is null && image is not null) SetAt(tempThemeDefaultTextureList, i, image.Sprite?.Texture);
            if (image is not null)
            {
                image.Sprite = sprite;
                changeSpriteTextureDefaultValue(image);
                userImageSetAsButtonArea(button, image, tex);
                ObjectRotateScale(i, image.SceneObject, true);
            }
            PauseAllMediaPlayer();
            RefreshDuplicates(i, sprite);
        }
        BatchItemDone(failed: false);
    }

    /// <summary>Destroys slot <paramref name="i"/>'s video player object and forgets it.</summary>
    void RemovePlayer(int i)
    {
        // The second list is the fallback because a player kept over a theme switch may not be in
        // mediaPlayers.
        var p = At(mediaPlayers, i) ?? At(tempUserSetMediaPlayerList, i);
        if (Exists(p)) Destroy(p!.SceneObject);
        SetAt(mediaPlayers, i, null);
        SetAt(tempUserSetMediaPlayerList, i, null);
        // The batch must not go on waiting for events from a player that has been destroyed.
        if (_batchPlayerInFlight == p) _batchPlayerInFlight = null;
    }

    // ---- video -------------------------------------------------------------------------------

    /// <summary>One video into a slot: "slot?path?start?end" (milliseconds); the slot changes at its first frame.</summary>
    [HostMessage]
    public void setVideoTexture(string path)
    {
        Log.Info("arrive path is " + path);
        imageNoAndPath.Clear();
        if (!SlotItem.TryParse(path, SlotItem.Kind.Video, out var item, out var problem))
        {
            FailItem(path, problem);
            return;
        }
        imageNoAndPath.AddRange(new[] { item.Slot.ToString(System.Globalization.CultureInfo.InvariantCulture), item.Path });
        // Checked against the player list, where a photo is checked against the texture list.
        if (item.Slot >= mediaPlayers.Count)
        {
            FailItem(path, $"the theme has {mediaPlayers.Count} slots");
            return;
        }
        imageNo = item.Slot;
        int i = imageNo;
        var image = At(SlotImages(), i);
        if (Animated is null && Single is not null)
        {
            if (isEditPhoto || (Session?.isThemeReadyToUse ?? false))
            {
                SetRotated(i, false);
                // Keeps the theme's own picture while the slot still shows it; the video's first
                // frame replaces it later.
                if (At(tempThemeDefaultTextureList, i) is null && image is not null) SetAt(tempThemeDefaultTextureList, i, image.Sprite?.Texture);
                EnableDrag(i);
            }
            else
            {
                if (DragOf(i) is { } d) d.dragScriptNo = i;
                if (!IsPlaceholder(image))
                {
                    EnableDrag(i);
                    Refused(path);
                    return;
                }
            }
        }
        else if (Animated is not null)
        {
            // Paused before the slot is checked, so the theme stands still whether the video is
            // taken or refused.
            themePause("");
            if (isEditPhoto || (Session?.isThemeReadyToUse ?? false))
            {
                SetRotated(i, false);
                if (View is 0 or 1)
                {
                    if (At(tempThemeDefaultTextureList, i) is null && image is not null) SetAt(tempThemeDefaultTextureList, i, image.Sprite?.Texture);
                    EnableDrag(i);
                }
            }
            else
            {
                if (DragOf(i) is { } d) d.dragScriptNo = i;
                if (!IsPlaceholder(image))
                {
                    EnableDrag(i);
                    continueButton?.SetActive(true);
                    Time.TimeScale = 0;
                    Refused(path);
                    return;
                }
            }
            continueButton?.SetActive(true);
        }
        else
        {
            FailItem(path, "no story theme is open");
            return;
        }
        isEditPhoto = false;
        // Must run before the new player is stored: overwriting the list entries first would lose
        // the only references used to destroy the old one.
        RemovePlayer(i);
        // the slot now plays a video: the photo it may have shown leaves the lists
        SetAt(userSetTextureList, i, null);
        // Without this, setSaveTexture could bring the old photo back after a theme switch if the
        // player has no frame yet.
        SetAt(tempUserSetTextureList, i, null);

        if (!Exists(mediaplayerPrefeb) || mediaplayerPrefeb!.GetComponent<MediaPlayer>() is null)
        {
            FailItem(path, "the editor has no slot video player");
            return;
        }
        // The name has to match the scene object's spelling exactly. If there is no such object,
        // the copy stays without a parent.
        var holder = World.Current.Find("MeadiaPlayerHolder");
        var copy = Instantiator.Instantiate(mediaplayerPrefeb!, null);
        copy.Transform.Position = Transform.Position;
        copy.Name = "Mp" + Text(i);
        if (holder is not null) copy.SetParent(holder, false);
        copy.SetActive(true);
        var player = copy.GetComponent<MediaPlayer>()!;
        player.Mute = true;
        player.Loop = true;
        player.PlayOnOpen = true;
        player.videoStartTime = item.Start;
        player.videoEndTime = item.End;
        player.FirstFrameReady += p => OnVideoEvent((MediaPlayer)p, VideoEventType.FirstFrameReady, "");
        player.Error += (p, error) => OnVideoEvent((MediaPlayer)p, VideoEventType.Error, error);
        // The source is set after the options and both handlers, so they are in place before the
        // player has anything to open.
        player.Source = item.Path;
        SetAt(mediaPlayers, i, player);
        SetAt(tempUserSetMediaPlayerList, i, player);
        // BatchItemDone is not called here: the batch stands still until this player reports its
        // first frame or an error.
        if (isMultipleProcess) _batchPlayerInFlight = player;
    }

    /// <summary>A slot message the slot refuses; in a batch the item is skipped.</summary>
    void Refused(string item)
    {
        Log.Info($"Slot item {item} not taken: the slot shows the user's own picture");
        // Outside a batch a refusal is only logged, and the host hears nothing.
        if (isMultipleProcess) FailItem(item, "the slot already shows the user's picture");
    }

    /// <summary>A message or batch item that cannot be used: logged; in a batch the host is told and the batch goes on.</summary>
    void FailItem(string item, string problem, bool toasted = false)
    {
        Log.Error($"Slot item \"{item}\" cannot be used: {problem}");
        if (!isMultipleProcess) return;
        // The text before the first "?" is sent as the slot: "3?a.jpg" gives "3". The host is told
        // before BatchItemDone, which may already process further items.
        var slot = item.Split('?')[0];
        ShowToast.CallHost("removeImages", slot, true);
        BatchItemDone(failed: true);
    }

    // ---- batch -------------------------------------------------------------------------------

    /// <summary>Photos and videos joined by "#", loaded one after another.</summary>
    [HostMessage]
    public void setMultipleImagesAndVideo(string path)
    {
        // The path array, count and index are shared fields, so a second batch would overwrite
        // those of the running one.
        if (isMultipleProcess)
        {
            Log.Warning("setMultipleImagesAndVideo: a batch is still loading; this one is not started");
            return;
        }
        isMultipleProcess = true;
        Log.Info("setMultipleImages" + path);
        // "0?a.jpg#1?b.jpg" gives two items; text without "#" is a batch of one.
        tempMultipleImageAndVideoPath = path.Split('#');
        totalImages = tempMultipleImageAndVideoPath.Length;
        Log.Info("total images -- " + Text(totalImages));
        if (!isCreator) showImageLoadingDialog();
        // BatchItemDone sets the index back to 0 at the end of a batch, so the next one starts at
        // its first item.
        loadVideoOneByOne(multipleImageVideoProcessNo);
    }

    /// <summary>Arms a batch that waits for the next theme load.</summary>
    [HostMessage]
    public void setMultipleImagesForCreator(string path)
    {
        isCreator = true;
        creatorImagePath = path;
    }

    /// <summary>
    /// Loads batch item no by turning it back into a single-slot message for setImageTexture or
    /// setVideoTexture. An index outside the batch is passed straight to BatchItemDone.
    /// </summary>
    public void loadVideoOneByOne(int no)
    {
        Log.Info("loadVideoOneByOne 427" + Text(no));
        var items = tempMultipleImageAndVideoPath;
        if (items is null || no < 0 || no >= items.Length)
        {
            BatchItemDone(failed: true);
            return;
        }
        var text = items[no];
        // An exception from one item is turned into a failed item, so the batch moves on instead
        // of hanging with its flag raised.
        try
        {
            if (!SlotItem.TryParse(text, SlotItem.Kind.Either, out var item, out var problem))
            {
                FailItem(text, problem);
                return;
            }
            // Runs before the item is placed, so the placeholder check in the setters sees the
            // picture this call leaves in the slot.
            deletePhotoSetDefault(item.Slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (item.IsVideo)
            {
                // The rebuilt message has no edit mark, so the mark travels in isEditPhoto, which
                // lets the setter replace a picture that is not a placeholder.
                if (item.Edit) isEditPhoto = true;
                // Yields the "slot?path?start?end" form that setVideoTexture parses, such as
                // "2?path?0?5000". Invariant formatting keeps the times independent of the
                // device's language.
                setVideoTexture($"{item.Slot}?{item.Path}?{item.Start.ToString(System.Globalization.CultureInfo.InvariantCulture)}?{item.End.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            }
            else
            {
                if (item.Edit) isEditPhoto = true;
                Log.Info($"setMultipleImages ---2 --- {(item.Edit ? 1 : 0)} : {isEditPhoto}");
                setImageTexture($"{item.Slot}?{item.Path}");
            }
        }
        catch (Exception ex)
        {
            Log.Error("error" + ex.Message);
            FailItem(text, ex.Message);
        }
    }

    /// <summary>The end of the batch item in flight: the next one, or the end of the batch.</summary>
    void BatchItemDone(bool failed)
    {
        if (!isMultipleProcess) return;
        _batchPlayerInFlight = null;
        Log.Info("isMultipleProcess is 1");
        // With three items the index goes 0, 1, 2 and the batch ends at 3. Consecutive photos
        // nest, since each one is loaded from inside the previous one's call; a video breaks the
        // chain until its player reports.
        multipleImageVideoProcessNo++;
        if (multipleImageVideoProcessNo < totalImages)
        {
            loadVideoOneByOne(multipleImageVideoProcessNo);
            return;
        }
        Log.Info("isMultipleProcess is finish..." + Text(multipleImageVideoProcessNo));
        // The batch state is cleared before the theme restarts, so code called below already sees
        // that no batch is running.
        multipleImageVideoProcessNo = 0;
        isMultipleProcess = false;
        tempMultipleImageAndVideoPath = null;
        dismissImageLoadingDialog();
        continueButton?.SetActive(false);
        if (Animated is not null)
        {
            StartRoutine(isDuplicateImageSetFalse());
            // Music the user chose from the SD card plays on; other music is stopped before the
            // replay.
            if (!(Session?.isAudioFromSdCard ?? false) && Music is { } m && Exists(m._AudioSource)) m._AudioSource!.Stop();
            replayTheme();
        }
        else themeContinue("");
    }

    /// <summary>Raises the theme's duplicate flag for a second.</summary>
    public IEnumerator<Wait?> isDuplicateImageSetFalse()
    {
        if (Animated is { } a) a.isDuplicateImageSet = true;
        yield return Wait.Seconds(1);
        // Animated is read again after the wait, since the theme may have been closed during that
        // second.
        if (Animated is { } b) b.isDuplicateImageSet = false;
    }

    // ---- theme switch carry-over --------------------------------------------------------------

    /// <summary>After a theme switch, puts the user's kept photos and videos into the new theme's slots.</summary>
    public void setSaveTexture()
    {
        var images = SlotImages();
        var buttons = SlotButtons();
        bool ready = Session?.isThemeReadyToUse ?? false;
        int n = images.Count;
        for (int i = 0; i < n; i++)
        {
            Log.Info($" h is {i} : {n}");
            var image = images[i];
            var button = At(buttons, i);
            // The saved default belongs to the previous theme; it is emptied here and filled again
            // below from the new theme's picture if the session is ready.
            SetAt(tempThemeDefaultTextureList, i, null);
            if (!Exists(image)) continue;
            var player = At(tempUserSetMediaPlayerList, i);
            if (Exists(player))
            {
                // In a speed theme a kept video is hidden and its slot is left as the theme made
                // it, without trying the photo.
                if (speedTheme) { player!.SceneObject.SetActive(false); continue; }
                // A player that has no frame yet falls through to the kept photo, if there is one.
                if (player!.TargetTexture is { } frame)
                {
                    if (ready) SetAt(tempThemeDefaultTextureList, i, image.Sprite?.Texture);
                    EnableDrag(i);
                    image.Sprite = Sprite.Whole(frame);
                    changeSpriteTextureDefaultValue(image);
                    player.isVideoPlay = true;
                    player.OnVideoSeekSlider();
                    SetAt(mediaPlayers, i, player);
                    if (Animated is not null) player.SceneObject.SetActive(false);
                    userImageSetAsButtonArea(button, image, frame);
                    // Passing false binds the gestures without pausing, as the theme is about to
                    // start.
                    ObjectRotateScale(i, image.SceneObject, false);
                    videoStartFromFirstFrame();
                    continue;
                }
            }
            if (At(tempUserSetTextureList, i) is { } photo)
            {
                if (ready) SetAt(tempThemeDefaultTextureList, i, image.Sprite?.Texture);
                var sprite = ImageCodec.PhotoSprite(photo);
                image.Sprite = sprite;
                SetAt(userSetTextureList, i, photo);
                if (Single is not null || View is 0 or 1)
                {
                    EnableDrag(i);
                    changeSpriteTextureDefaultValue(image);
                    userImageSetAsButtonArea(button, image, photo);
                }
                ObjectRotateScale(i, image.SceneObject, Single is not null);
                RefreshDuplicates(i, sprite);
            }
        }
        // The animator is enabled only after the loop, when the slots have their pictures.
        if (ViewAnimator() is { } animator) animator.Enabled = true;
        Log.Info("set texture in --- Main");
        if (Animated is not null)
        {
            // Starts the new theme from the beginning at normal speed, undoing a time scale of 0
            // left by an earlier photo or refusal.
            Time.TimeScale = 1;
            startTime = 0;
            startTimer = true;
            continueButton?.SetActive(false);
            replayBtn?.SetActive(false);
            setAnimationSpeed(1);
        }
        dismissImageLoadingDialog();
    }

    // ---- gestures ------------------------------------------------------------------------------

    /// <summary>Binds rotation and pinch to a slot picture; they act only while that slot owns the touch.</summary>
    public void ObjectRotateScale(int index, SceneObject? obj, bool pauseTheme)
    {
        if (pauseTheme)
        {
            Log.Info($"index --- {index} : {obj?.Name}");
            // A visible continue button means the theme is already paused, so it is not paused
            // twice.
            if (Animated is not null && !Showing(continueButton))
            {
                themePause("");
                // While the theme is being switched, the kept list is used, because setSaveTexture
                // fills mediaPlayers from it slot by slot.
                var player = changeThemeTemplate ? At(tempUserSetMediaPlayerList, index) : At(mediaPlayers, index);
                if (Exists(player)) player!.Pause();
                continueButton?.SetActive(true);
            }
        }
        imageNo = index;
        var gestures = EventSystem.Current.GestureHandlers;
        // The handlers capture index and obj now, so later changes to imageNo do not redirect them
        // to another slot.
        gestures.AddRotation(step => RotateSlot(index, obj, step));
        gestures.AddPinch(step => PinchSlot(index, obj, step));
    }

    /// <summary>
    /// Turns the slot's picture by one gesture step, added to the rotation it already has.
    /// </summary>
    void RotateSlot(int index, SceneObject? obj, float degrees)
    {
        // only the slot holding the touch: recognisers of earlier fills stay registered
        if (!Exists(obj) || !textPress || tempDragNo != index) return;
        if (Animated is not null)
        {
            // An animated theme allows turning only while it is paused, and the slot is then
            // marked as rotated.
            if (!Showing(continueButton)) return;
            SetRotated(index, true);
        }
        obj!.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(new Vector3(0, 0, -1), degrees * MathF.PI / 180f);
    }

    /// <summary>
    /// Scales the slot's picture by adding the step to its current scale; unlike rotation, it does
    /// not need the theme to be paused.
    /// </summary>
    void PinchSlot(int index, SceneObject? obj, float step)
    {
        // only the slot holding the touch: recognisers of earlier fills stay registered
        if (!Exists(obj) || !textPress || tempDragNo != index) return;
        var s = obj!.Transform.LocalScale + Vector3.One * step;
        // 0.25 is the smallest scale: 0.3 with a step of -0.1 gives 0.2 and is raised to 0.25.
        // There is no upper limit here.
        if (s.Y < 0.25f) s = new Vector3(0.25f);
        obj.Transform.LocalScale = s;
        Log.Info("scale fired: " + s.Y.ToString("G7", System.Globalization.CultureInfo.InvariantCulture));
    }
}
