using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using Vexa;

namespace tessaly;

/// <summary>
/// The drag handler on a slot's touch area: a press makes the slot the touch owner (unless a
/// frame owns it) and binds the two-finger gestures to its picture; one finger then slides the
/// picture inside the slot, at most half its scaled size from the centre; the owning press's
/// release gives the touch back.
/// </summary>
public class DragChildScript : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public static DragChildScript? instance;

    public RectTransform? rct;
    public SceneObject? userImage;
    public bool isRotating;
    public bool isDrag;
    public int dragScriptNo;

    // the pointer whose press made this slot the owner: another finger's release keeps it
    [NonSerialized] int _ownerPointer = -1;

    /// <summary>The slot's picture: the set one, else the first image below the touch area.</summary>
    protected Image? UserImage =>
        userImage?.GetComponent<Image>() ?? SceneObject.GetComponentsInChildren<Image>(true).FirstOrDefault(i => i.SceneObject != SceneObject);

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
        if (!Exists(userImage)) userImage = UserImage?.SceneObject;
        rct = userImage?.RectTransform;
    }

    protected override void OnFrame()
    {
        if (EventSystem.Current.TouchCount == 1)
        {
            isRotating = false;
            isDrag = true;
        }
    }

    protected override void OnDisabled() => EventSystem.Current.GestureHandlers.RemoveAll();

    public virtual void OnPointerDown(PointerEventData e)
    {
        var editor = spawnManager.instance;
        if (!Enabled || !Exists(editor) || editor!.textPress) return;
        editor.textPress = true;
        editor.tempDragNo = dragScriptNo;
        _ownerPointer = e.PointerId;
        editor.deselectAllImages();
        if (UserImage is { } image) editor.ObjectRotateScale(dragScriptNo, image.SceneObject, true);
        ShowToast.CallHost("highlightCurrentSelectedImage", dragScriptNo.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void OnDrag(PointerEventData e)
    {
        var editor = spawnManager.instance;
        if (!Enabled || !Exists(editor) || !editor!.textPress || editor.tempDragNo != dragScriptNo || isRotating || !isDrag) return;
        if (e.PointerId != _ownerPointer) return;
        if (Exists(ImageManager.instance) && !(editor.continueButton?.ActiveSelf ?? false)) return;
        if (!Exists(userImage)) userImage = UserImage?.SceneObject;
        rct = userImage?.RectTransform;
        if (rct is null) return;
        // screen pixels straight onto the slot's picture (the theme's own space)
        rct.AnchoredPosition += e.Delta;
        var (hx, hy) = Clamp(rct);
        Log.Info($"drag half size {Num.Text(hx)} : {Num.Text(hy)}");
    }

    /// <summary>Keeps the picture's centre within half its scaled size of the slot's centre; returns the half sizes.</summary>
    public static (float Hx, float Hy) Clamp(RectTransform rt)
    {
        var size = rt.Rect.Size;
        var scale = rt.LocalScale;
        float hx = size.X * scale.X * 0.5f, hy = size.Y * scale.Y * 0.5f;
        var p = rt.LocalPosition;
        if (p.X > hx) p.X = hx; else if (p.X < -hx) p.X = -hx;
        if (p.Y > hy) p.Y = hy; else if (p.Y < -hy) p.Y = -hy;
        rt.LocalPosition = p;
        return (hx, hy);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        var editor = spawnManager.instance;
        if (!Exists(editor) || !editor!.textPress || editor.tempDragNo != dragScriptNo || e.PointerId != _ownerPointer) return;
        EventSystem.Current.GestureHandlers.RemoveAll();
        _ownerPointer = -1;
        editor.textPress = false;
        editor.tempDragNo = 0;
    }
}

/// <summary>The drag handler of an animated theme's slot; a press also marks the duplicates for refresh.</summary>
public class DragAnimatedChildScript : DragChildScript
{
    public static new DragAnimatedChildScript? instance;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
        base.OnCreated();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        var editor = spawnManager.instance;
        if (!Enabled || !Exists(editor) || editor!.textPress) return;
        base.OnPointerDown(e);
        if (Exists(ImageManager.instance)) ImageManager.instance!.isDuplicateImageSet = true;
    }
}
