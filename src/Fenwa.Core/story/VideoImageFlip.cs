using System.Numerics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace tessaly;

/// <summary>
/// A duplicate image that mirrors its source late in each frame: the same placement
/// (<see cref="isSameSize"/>) or the source's picture cover-fitted into its own area. After a
/// slot was emptied in a theme that is not ready to use, mirrors of placeholder slots go blank.
/// </summary>
public class VideoImageFlip : Component
{
    public Image? imgDuplicate;
    public bool isSameSize = true;
    Vector2 detail;
    bool isFirstTimeSet = true;

    protected override void OnFirstFrame()
    {
        if (SceneObject.RectTransform is { } rt) detail = rt.Rect.Size;
    }

    protected override void OnAfterFrame()
    {
        var theme = Exists(ImageManager.instance) ? ImageManager.instance! : null;
        var self = GetComponent<Image>();
        if (theme is null || self is null || !Exists(imgDuplicate)) return;
        var source = imgDuplicate!;
        if (!theme.isDuplicateImageRemove)
        {
            self.Sprite = source.Sprite;
            if (isSameSize)
            {
                var from = source.SceneObject.RectTransform!;
                var to = SceneObject.RectTransform!;
                to.AnchorMin = from.AnchorMin;
                to.AnchorMax = from.AnchorMax;
                to.Pivot = from.Pivot;
                to.OffsetMin = from.OffsetMin;
                to.OffsetMax = from.OffsetMax;
                to.AnchoredPosition = new Vector2(from.LocalPosition.X, from.LocalPosition.Y);
                to.LocalScale = from.LocalScale;
                to.LocalRotation = from.LocalRotation;
            }
            else if (World.Current.Scenes.ActiveSceneName != "WhatsNew" && source.Sprite?.Texture is { } tex)
            {
                userImageSetAsArea(SceneObject, self, tex);
            }
            isFirstTimeSet = false;
            return;
        }
        if (spawnManager.IsPlaceholder(source) && !theme.isThemeReadyToUse)
        {
            self.Sprite = null;
            return;
        }
        theme.isDuplicateImageRemove = false;
    }

    /// <summary>Cover-fits <paramref name="texture"/> into this image's own area, top edges aligned.</summary>
    public void userImageSetAsArea(SceneObject? area, Image image, Fenwa.Engine.Rendering.Texture texture)
    {
        var (size, y) = spawnManager.CoverFit(detail.X, detail.Y, texture.Width, texture.Height);
        var rt = image.SceneObject.RectTransform!;
        rt.SetSize(size);
        rt.LocalPosition = new Vector3(0, y, 0);
        _ = isFirstTimeSet;
    }
}
