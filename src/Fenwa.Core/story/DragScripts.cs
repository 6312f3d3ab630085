using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace tessaly;

/// <summary>
/// The drag handler on a slot's touch area: a press makes the slot the touch owner (unless a
/// frame owns it) and binds the two-finger gestures to its picture; the release gives the touch back.
/// </summary>
public class DragChildScript : Component, IPointerDownHandler, IPointerUpHandler
{
    public int dragScriptNo;

    /// <summary>The slot's picture: the first image below the touch area.</summary>
    protected Image? UserImage => SceneObject.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.SceneObject != SceneObject);

    public virtual void OnPointerDown(PointerEventData e)
    {
        var editor = spawnManager.instance;
        if (!Enabled || !Exists(editor) || editor!.textPress) return;
        editor.textPress = true;
        editor.tempDragNo = dragScriptNo;
        editor.deselectAllImages();
        if (UserImage is { } image) editor.ObjectRotateScale(dragScriptNo, image.SceneObject, true);
        ShowToast.CallHost("highlightCurrentSelectedImage", dragScriptNo.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The release frees the touch for the next press; the slot stays the gestures' owner (a
    /// release that named slot 0 the owner would hand the pinch to another slot's photo).
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e)
    {
        var editor = spawnManager.instance;
        if (!Exists(editor) || editor!.tempDragNo != dragScriptNo) return;
        editor.textPress = false;
    }
}

/// <summary>The drag handler of an animated theme's slot; a press also marks the duplicates for refresh.</summary>
public class DragAnimatedChildScript : DragChildScript
{
    public override void OnPointerDown(PointerEventData e)
    {
        var editor = spawnManager.instance;
        if (!Enabled || !Exists(editor) || editor!.textPress) return;
        base.OnPointerDown(e);
        if (Exists(ImageManager.instance)) ImageManager.instance!.isDuplicateImageSet = true;
    }
}
