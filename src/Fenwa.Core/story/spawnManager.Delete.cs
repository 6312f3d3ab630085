/*
 * Empties picture slots and controls the slot videos and selection frames of the story editor.
 * deletePhotoSetDefault turns the host's text into a slot index and takes the animated or the
 * single-view path, by whichever of Animated and Single is set. Both paths go through
 * RestoreSlotPicture and ResetSlotImage and null the slot's entries in userSetTextureList and
 * tempUserSetTextureList. The player methods share mediaPlayers and tempUserSetMediaPlayerList,
 * and changeThemeTemplate decides which of the two pause and hide work on.
 */
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Input;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

public partial class spawnManager
{
    /// <summary>Empties a slot: the theme's own picture or the placeholder again, any slot video gone.</summary>
    [HostMessage]
    public void deletePhotoSetDefault(string deleteImageNo)
    {
        Log.Info("deletePhotoSetDefault " + deleteImageNo);
        if (!int.TryParse(deleteImageNo, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return;
        // With 5 slots, "4" goes through while "5" and "-1" are logged and refused. The count is
        // that of userSetTextureList, which SizeSlotLists fits to the open theme.
        if (i < 0 || i >= userSetTextureList.Count)
        {
            Log.Error($"deletePhotoSetDefault: slot {deleteImageNo} is not a slot of the theme ({userSetTextureList.Count} slots)");
            return;
        }
        if (Animated is not null) DeleteImageAnimatedTheme(i);
        else if (Single is not null) DeleteImageSingleViewTheme(i);
    }

    /// <summary>Back to the theme's own picture (ready themes, when one was recorded) or to the placeholder.</summary>
    void RestoreSlotPicture(int i, Image image, string? logWhenRecorded = null, string? logOtherwise = null)
    {
        // A ready theme ends here even when no picture was recorded for the slot: the image then
        // keeps its sprite, and the plus placeholder is left to themes that are not ready to use.
        if (Session?.isThemeReadyToUse ?? false)
        {
            if (At(tempThemeDefaultTextureList, i) is { } own)
            {
                if (logWhenRecorded is not null) Log.Info(logWhenRecorded);
                image.Sprite = Sprite.Whole(own);
            }
            else if (logOtherwise is not null) Log.Info(logOtherwise);
            return;
        }
        if (plusBtnSprite is not null) image.Sprite = plusBtnSprite;
    }

    void ResetSlotImage(Image image)
    {
        var rt = image.SceneObject.RectTransform!;
        rt.AnchoredPosition = Vector2.Zero;
        changeSpriteTextureDefaultValue(image);
    }

    public void DeleteImageAnimatedTheme(int deleteImageNo)
    {
        int i = deleteImageNo;
        Log.Info("delete image no " + Text(i));
        var image = At(SlotImages(), i);
        if (image is not null && View != 2)
        {
            // Speed themes in views 3 and 4 go without the player and drag steps of the other
            // branch. View 2 has been ruled out above, so there just the flags at the end change.
            if (speedTheme && View is 3 or 4)
            {
                RestoreSlotPicture(i, image, View == 3 ? "setDefaultImage if" : null, View == 3 ? "setDefaultImage else" : null);
                SetAt(tempUserSetTextureList, i, null);
                SetAt(userSetTextureList, i, null);
                ResetSlotImage(image);
                RefreshDuplicates(i, image.Sprite);
            }
            else if (View is 0 or 1)
            {
                RestoreSlotPicture(i, image);
                RemovePlayer(i);
                SetAt(tempUserSetTextureList, i, null);
                SetAt(userSetTextureList, i, null);
                ResetSlotImage(image);
                if (DragOf(i) is { } drag) drag.Enabled = false;
                // Runs last because image.Sprite has to be the restored picture by now, not the
                // deleted one.
                RefreshDuplicates(i, image.Sprite);
            }
        }
        var theme = Animated!;
        if (theme.isThemeReadyToUse) StartRoutine(isDuplicateImageSetFalse());
        else theme.isDuplicateImageSet = false;
        theme.isDuplicateImageRemove = true;
    }

    public void DeleteImageSingleViewTheme(int deleteImageNo)
    {
        int i = deleteImageNo;
        Log.Info("delete image no " + Text(i));
        if (View != 0) Log.Info("delete 2330");
        var image = At(SlotImages(), i);
        // A slot without an image ends here, with its list entries untouched.
        if (image is null) return;
        RestoreSlotPicture(i, image);
        SetAt(tempUserSetTextureList, i, null);
        SetAt(userSetTextureList, i, null);
        ResetSlotImage(image);
        if (DragOf(i) is { } drag) drag.Enabled = false;
        Log.Info("DeleteSticker...");
        RemovePlayer(i);
    }

    /// <summary>Frames of stickers and free texts off, every gesture handler gone.</summary>
    public void deselectAllImages()
    {
        EventSystem.Current.GestureHandlers.RemoveAll();
        Log.Info("deselectAllImages removeAllGestureRecognizers");
        var session = Session;
        int stickers = session?.stickerPath.Count ?? 0;
        // Views 0 and 3 keep their frames in StickerSpawn, the others in ThemeSticker;
        // StoreAnimated picks the container by the same rule.
        var container = View is 0 or 3 ? StickerSpawn : ThemeSticker;
        // the list and the container can disagree after a failed sticker load
        int n = Exists(container) ? Math.Min(stickers, container!.ChildCount) : 0;
        for (int i = 0; i < n; i++)
        {
            var frame = container!.GetChild(i);
            var border = frame.GetComponent<StickButtonClick>()?.borderParent ?? frame.GetComponent<TextButtonClick>()?.borderParent;
            border?.SetActive(false);
        }
        if (stickers > 0 && !textSpawnTimeAndroidFontViewManage) showHideTextStyleViews("0", 0);
    }

    /// <summary>The player list pause and hide act on: the kept players during a theme switch.</summary>
    List<MediaPlayer?> PlayersInUse => changeThemeTemplate ? tempUserSetMediaPlayerList : mediaPlayers;

    public void PauseAllMediaPlayer()
    {
        if (Animated is null) return;
        foreach (var p in PlayersInUse)
            if (Exists(p)) p!.Pause();
        Log.Info("pause theme video...");
    }

    public void ResumeAllMediaPlayer()
    {
        if (Animated is null) return;
        // A player hidden by dissableAllMediaPlayerObject has an inactive object and is passed
        // over here until something shows it again.
        foreach (var p in mediaPlayers)
            if (Exists(p) && p!.SceneObject.ActiveSelf) p.Play();
        Log.Info("resume theme video...");
    }

    public void dissableAllMediaPlayerObject()
    {
        foreach (var p in PlayersInUse)
            if (Exists(p)) p!.SceneObject.SetActive(false);
        Log.Info("restart theme video...");
    }

    /// <summary>Removes every slot video player: the "Mp" objects go, not only their players.</summary>
    public void deleteVideoData()
    {
        for (int i = 0; i < mediaPlayers.Count; i++)
        {
            var p = mediaPlayers[i];
            if (!Exists(p)) continue;
            Destroy(p!.SceneObject);
            mediaPlayers[i] = null;
            // The same index in the kept list is dropped too, so the second loop is left with
            // players that mediaPlayers did not hold at that index. Entries become null but both
            // lists keep their length, so slot numbers stay valid.
            SetAt(tempUserSetMediaPlayerList, i, null);
        }
        for (int i = 0; i < tempUserSetMediaPlayerList.Count; i++)
        {
            var p = tempUserSetMediaPlayerList[i];
            if (Exists(p)) Destroy(p!.SceneObject);
            tempUserSetMediaPlayerList[i] = null;
        }
    }
}
