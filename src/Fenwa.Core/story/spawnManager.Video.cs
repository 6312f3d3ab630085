using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

/// <summary>The video-player events the story editor reacts to.</summary>
public enum VideoEventType { Prepared, FirstFrameReady, Error }

public partial class spawnManager
{
    /// <summary>
    /// A slot or background player's event. It is routed by the player that raised it (its slot in
    /// the player list, the kept list during a switch, or the background), not by the slot worked
    /// on last; only the batch item in flight advances a batch.
    /// </summary>
    public void OnVideoEvent(MediaPlayer mp, VideoEventType et, string errorCode)
    {
        if (!Exists(mp)) return;
        int slot = mediaPlayers.IndexOf(mp);
        if (slot < 0 && changeThemeTemplate) slot = tempUserSetMediaPlayerList.IndexOf(mp);
        bool inFlight = isMultipleProcess && _batchPlayerInFlight == mp;
        if (et == VideoEventType.Error)
        {
            Log.Error("Error for Loading Video..." + Text(slot) + ": " + errorCode);
            if (!inFlight) return;
            ShowToast.CallHost("removeImages", Text(slot), true);
            if (multipleImageVideoProcessNo + 1 >= totalImages)
            {
                BatchItemDone(failed: true);
                return;
            }
            BatchItemDone(failed: true);
            return;
        }
        if (et != VideoEventType.FirstFrameReady) return;
        if (IsBackgroundPlayer(mp))
        {
            ShowBackgroundVideo(mp);
            return;
        }
        if (slot < 0) return;
        var image = At(SlotImages(), slot);
        var frame = mp.TargetTexture;
        if (image is not null && frame is not null)
        {
            var sprite = Sprite.Whole(frame);
            image.Sprite = sprite;
            var rt = image.SceneObject.RectTransform!;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            image.SetNativeSize();
            if (Animated is not null && PortraitView) rt.LocalScale = System.Numerics.Vector3.One;
            EnableDrag(slot);
            mp.isVideoPlay = true;
            mp.OnVideoSeekSlider();
            if (Animated is not null) mp.SceneObject.SetActive(false);
            userImageSetAsButtonArea(At(SlotButtons(), slot), image, frame);
            videoStartFromFirstFrame();
            if (Animated is not null)
            {
                Animated.isDuplicateImageSet = true;
                RefreshDuplicates(slot, sprite);
            }
        }
        if (inFlight) BatchItemDone(failed: false);
    }

    bool IsBackgroundPlayer(MediaPlayer mp)
    {
        if (Single is not { } s) return false;
        return mp.SceneObject == s.port_bgImage || mp.SceneObject == s.sqr_bgImage;
    }

    /// <summary>The theme's animation reached slot <paramref name="n"/>: its video plays.</summary>
    public void StartMediaPlayer(int n)
    {
        var p = At(changeThemeTemplate ? tempUserSetMediaPlayerList : mediaPlayers, n);
        if (!Exists(p)) return;
        p!.SceneObject.SetActive(true);
        p.Play();
    }

    public void PauseMediaPlayer(int n)
    {
        var p = At(changeThemeTemplate ? tempUserSetMediaPlayerList : mediaPlayers, n);
        if (Exists(p)) p!.Pause();
    }
}
