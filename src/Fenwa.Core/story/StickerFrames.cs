/*
 * Turns touches on stickers and free texts into movement, rotation, scaling and deletion.
 * EditFrame holds the common path: a press claims the editor-wide textPress flag, drags place the
 * frame through a pixel mapping, and the release gives the flag back. The two derived frames
 * supply the selection, the scale step and the border size, while FrameHandle passes scale and
 * delete touches to the frame above it. ScreenMetrics must run before DragMapping, and both before
 * Follow. Child order is shared state: a frame's sibling index is also its position in the
 * session's sticker lists, so a deletion has to change both.
 */
using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace tessaly;

/// <summary>
/// What sticker and free-text edit frames share: touch ownership, the drag that follows the
/// pointer, rotation, the scale handle with its clamp, release. Frames are the children of the
/// view's sticker area; child i goes with entry i of the session's sticker lists.
/// </summary>
public abstract class EditFrame : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>
    /// True while this frame owns the current press. Press sets it and OnPointerUp clears it; drags
    /// and releases are ignored without it.
    /// </summary>
    public bool click;
    public SceneObject? borderParent;
    public float screenW, screenH, screenNormal, screenWidHalf, screenHgtHalf;
    public float newPosX, newPosY;
    /// <summary>
    /// Despite its name, tempXmove is subtracted from the pointer's Y in Follow. diff and
    /// diffFulScreen are area units per pixel, and tempTopSpaceCount is added to Y after scaling.
    /// </summary>
    public float tempXmove, diff, diffFulScreen, tempTopSpaceCount;
    public SceneObject? MovementOBJ;
    public bool isRotating, isDrag;
    public int objectNo;
    public Vector3 pos1, pos2;
    public float zoomTouchDistanceY, lastZoomTouchDistanceY;

    /// <summary>
    /// ScaleBtnClick tests these limits before a step, so one step may overshoot them; Clamp pulls
    /// the scale back when the handle is released.
    /// </summary>
    public const float MinScale = 0.4f, MaxScale = 2.5f;

    protected static spawnManager? Editor => Exists(spawnManager.instance) ? spawnManager.instance : null;
    /// <summary>
    /// Without a session this is 0, which DragMapping handles in its first branch.
    /// </summary>
    protected static int View => Exists(ShowToast.instance) ? ShowToast.instance!.viewNo : 0;
    protected static bool AnimatedTheme => Exists(ImageManager.instance);

    /// <summary>The frame's content (sticker object or text content).</summary>
    public abstract SceneObject? Content { get; }
    /// <summary>The held flag of this frame's spawner.</summary>
    protected abstract bool Selected { get; set; }

    /// <summary>
    /// The metrics are needed before the first frame, because DragMapping reads screenH in its
    /// second branch.
    /// </summary>
    protected override void OnCreated() => ScreenMetrics();

    protected override void OnFirstFrame()
    {
        MovementOBJ = SceneObject;
        // The preview scale is read once here, with 1 used when there is no panel. A later change
        // of that scale does not reach diffFulScreen unless DragMapping is called again.
        DragMapping(View, Screen.Width, Screen.Height, Editor?.previewPanelParent?.Transform.LocalScale.X ?? 1);
        AddRotation();
    }

    public void ScreenMetrics()
    {
        // Both are integers, so the halves below drop a fraction: a width of 1081 gives 540.
        int w = Screen.Width, h = Screen.Height;
        screenW = 0.6f * w;
        screenH = 0.6f * h;
        screenNormal = w;
        screenWidHalf = w / 2;
        screenHgtHalf = h / 2;
    }

    /// <summary>Pixels to sticker-area units for the view and screen (the normal preview, and full-screen edit).</summary>
    public void DragMapping(int view, int w, int h, float previewScaleX)
    {
        if (view is 0 or 3)
        {
            // For h = 1280 this is 256 + 640 = 896 pixels, and diff is 1.66. A preview scale of 0
            // counts as 1, which avoids a division by zero.
            tempXmove = h * 0.4f * 0.5f + h / 2;
            diff = 1.66f / (h / 1280f);
            diffFulScreen = 1280f / h / (previewScaleX == 0 ? 1 : previewScaleX);
            tempTopSpaceCount = 114;
        }
        else
        {
            // screenH comes from ScreenMetrics, not from the h argument. On a 720 × 1280 screen
            // this is 384 + 512 = 896, the same as the first branch, but here diff follows the
            // width and the top space applies only at a width of exactly 720.
            tempXmove = screenH * 0.5f + h * 0.4f;
            diff = 1.66f / (w / 720f);
            diffFulScreen = diff;
            tempTopSpaceCount = w == 720 ? 114 : 0;
        }
    }

    void AddRotation() => EventSystem.Current.GestureHandlers.AddRotation(OnRotate);

    void OnRotate(float degrees)
    {
        // Rotation needs a multi-touch drag on this frame, and tempDragNo must still hold the
        // number written at its press. A missing editor compares as null and also ends here.
        if (!isRotating || isDrag || Editor?.tempDragNo != objectNo || !Exists(MovementOBJ)) return;
        MovementOBJ!.Transform.Rotate(new Vector3(0, 0, -1), degrees);
    }

    /// <summary>
    /// Gives -1 for a frame without a parent. The value shifts when an earlier sibling is removed,
    /// so read it when needed and do not store it.
    /// </summary>
    public int Index => SceneObject.Parent is { } p ? SceneObject.SiblingIndex : -1;

    public void OnPointerDown(PointerEventData e)
    {
        var editor = Editor;
        if (editor is null) return;
        // another frame or a photo slot owns the touch
        if (editor.textPress) return;
        // Taken before anything else, so that a second press arriving on another frame stops at
        // the check above until OnPointerUp clears the flag.
        editor.textPress = true;
        // Child 2 becomes 52. OnRotate compares this number with the editor's tempDragNo to find
        // the frame touched last.
        objectNo = Index + 50;
        editor.tempDragNo = objectNo;
        Press(editor);
        // Paired with the call passing false in OnPointerUp; a path that ends a press must make
        // both.
        editor.TouchBlockLayerManage(true);
        // Needed on each press because OnPointerUp removes all gesture handlers, including the one
        // added on the first frame.
        AddRotation();
        AfterPress(editor);
    }

    /// <summary>The selection step of a press (differs for sticker and text frames).</summary>
    protected abstract void Press(spawnManager editor);
    protected virtual void AfterPress(spawnManager editor) { }

    protected void ShowSelected(spawnManager editor)
    {
        editor.deselectAllImages();
        borderParent?.SetActive(true);
        if (AnimatedTheme)
        {
            editor.themePause("");
            editor.enableResumeButton();
        }
    }

    public void OnDrag(PointerEventData e)
    {
        var editor = Editor;
        if (editor is null) return;
        // only the primary pointer moves a frame; a second touch turns it into a rotation
        int touches = Math.Max(EventSystem.Current.TouchCount, e.PointerId == 0 ? 1 : 2);
        // touches is at least 1: pointer 0 with no reported touches counts as 1, and another
        // pointer id counts as 2 even when one touch is reported. Selected lives on the spawner
        // and is shared by its frames, so click is what ties the drag to this one.
        if (Selected && editor.textPress && touches <= 1 && click)
        {
            var p = e.Position;
            var at = Follow(p, editor.fullScreenEditMode);
            // The position is absolute, not a delta: the frame's origin goes to the mapped pointer
            // wherever it was grabbed.
            SceneObject.Transform.LocalPosition = new Vector3(at, 0);
        }
        (isDrag, isRotating) = touches == 1 ? (true, false) : (false, true);
    }

    /// <summary>The frame's local position for a pointer at <paramref name="p"/> (screen pixels, origin bottom left).</summary>
    public Vector2 Follow(Vector2 p, bool fullScreen)
    {
        // On a 720 × 1280 screen in view 0, pointer (460, 996) gives (100 × 1.66, 100 × 1.66 +
        // 114) = (166, 280). In full screen with a preview scale of 1 it gives (100, 356),
        // measured from the screen centre with no top space.
        newPosX = p.X - screenWidHalf;
        if (fullScreen)
        {
            newPosY = p.Y - screenHgtHalf;
            return new Vector2(newPosX * diffFulScreen, newPosY * diffFulScreen);
        }
        newPosY = p.Y - tempXmove;
        return new Vector2(newPosX * diff, newPosY * diff + tempTopSpaceCount);
    }

    public void OnPointerUp(PointerEventData e)
    {
        var editor = Editor;
        // a press that was ignored owns nothing to release
        if (editor is null || !click) return;
        editor.textPress = false;
        click = false;
        Selected = false;
        editor.TouchBlockLayerManage(false);
        // Clears the handlers of all frames, not just this one, which is why a press registers
        // again.
        EventSystem.Current.GestureHandlers.RemoveAll();
    }

    /// <summary>Stores the touches at the start of a scale drag; the scale step overwrites it.</summary>
    public void tempBtnClick()
    {
        pos1 = new Vector3(EventSystem.Current.PointerPosition, 0);
    }

    public void SetButtonSize(int size) { }

    /// <summary>One scale step for the pointer at <paramref name="pointerY"/>; the pointer moving down grows the content.</summary>
    public void ScaleBtnClick(float pointerY)
    {
        if (!Exists(Content)) return;
        pos1 = Vector3.Zero;
        pos2 = new Vector3(EventSystem.Current.PointerPosition.X, pointerY, 0);
        // pos1 was just zeroed, so the distance becomes -50 × |pointerY|. Moving down from 400 to
        // 390 raises it from -20000 to -19500, which is read as growth.
        float d = pos1.Y - pointerY;
        zoomTouchDistanceY = d * (d > 0 ? -50 : 50);
        float test = TestScale(Content!.Transform.LocalScale);
        float dt = Time.UnscaledDeltaTime;
        // Only the direction of the movement counts, not its length; the step size comes from the
        // current scale, the speed and the frame time. An unchanged distance makes no step.
        if (lastZoomTouchDistanceY < zoomTouchDistanceY && test < MaxScale) Step(+1, dt);
        if (zoomTouchDistanceY < lastZoomTouchDistanceY && test > MinScale) Step(-1, dt);
        // Runs after the step because the border is sized from the new scale.
        SizeBorder();
        lastZoomTouchDistanceY = zoomTouchDistanceY;
    }

    public void ScaleBtnClick() => ScaleBtnClick(EventSystem.Current.PointerPosition.Y);

    protected abstract float TestScale(Vector3 scale);
    protected abstract void Step(int sign, float renderTime);
    protected abstract void SizeBorder();

    /// <summary>Clamps the content's scale into 0.4..2.5 (the accumulator stays).</summary>
    protected void Clamp()
    {
        if (!Exists(Content)) return;
        // Only Y is tested, but a hit sets all three axes to the limit.
        float y = Content!.Transform.LocalScale.Y;
        if (y < MinScale) { Content.Transform.LocalScale = new Vector3(MinScale); Log.Info("min set"); }
        else if (y > MaxScale) { Content.Transform.LocalScale = new Vector3(MaxScale); Log.Info("max set"); }
    }

    /// <summary>Removes the frame and its list entries (index taken while it is still there).</summary>
    protected int RemoveFrame()
    {
        int i = Index;
        DestroyNow(SceneObject);
        if (Exists(ShowToast.instance) && i >= 0)
        {
            var s = ShowToast.instance!;
            // Each list is checked on its own, since their lengths may differ. Removing at the
            // same index keeps later frames matched: when child 1 goes, child 2 and entry 2 both
            // become 1.
            if (i < s.stickerPath.Count) s.stickerPath.RemoveAt(i);
            if (i < s.stickerTextObj.Count) s.stickerTextObj.RemoveAt(i);
        }
        Editor?.callingRemoveMissingObject();
        return i;
    }
}

/// <summary>The frame of a sticker.</summary>
public partial class StickButtonClick : EditFrame
{
    public SceneObject? animatedObject;
    /// <summary>
    /// Running scale that Step adds to and then writes to the sticker; it is not read back from the
    /// object.
    /// </summary>
    public Vector2 vec = Vector2.One;
    public float speed = 100;

    public override SceneObject? Content => animatedObject;
    protected override bool Selected
    {
        get => Exists(MoveStickers.instance) && MoveStickers.instance!.selectSticker;
        // Without the spawner the write is dropped and the getter stays false, so OnDrag will not
        // move the frame.
        set { if (Exists(MoveStickers.instance)) MoveStickers.instance!.selectSticker = value; }
    }

    protected override void Press(spawnManager editor)
    {
        click = true;
        Selected = true;
        editor.textSpawnTimeAndroidFontViewManage = false;
        ShowSelected(editor);
    }

    protected override void AfterPress(spawnManager editor)
    {
        editor.showHideEditTextView();
        if (Exists(SetResolution.instance)) SetResolution.instance!.CalculateNormalPreview();
    }

    protected override float TestScale(Vector3 scale) => scale.Y;

    protected override void Step(int sign, float renderTime)
    {
        float s = animatedObject!.Transform.LocalScale.Y;
        // At scale 1, speed 100 and a 0.02 s frame this adds 0.02, giving 1.02. Both axes get the
        // amount derived from Y, so equal axes stay equal.
        vec += sign * new Vector2(s / 100, s / 100) * speed * renderTime;
        // a zero z keeps the sticker flat; hit-testing works in x and y
        animatedObject.Transform.LocalScale = new Vector3(vec.X, vec.Y, 0);
    }

    protected override void SizeBorder()
    {
        if (borderParent?.RectTransform is not { } b || SceneObject.RectTransform is not { } r) return;
        var sc = animatedObject!.Transform.LocalScale;
        // The border is the frame's unscaled size times the sticker's scale: 200 × 200 at 1.5
        // gives 300 × 300.
        b.SetSize(new Vector2(r.Rect.Width * sc.X, r.Rect.Height * sc.Y));
    }

    public void setStickerMinMaxScale() => Clamp();

    public void DeleteSticker() => RemoveFrame();
}

/// <summary>The frame of a free text, with the text's style record.</summary>
public partial class TextButtonClick : EditFrame, ITextStyleRecord
{
    public SceneObject? animatedText;
    public Vector3 vec = Vector3.One;
    public float speed = 150;
    public AnimatorOverrideController? AOC;
    public bool isCanvasGroupOn;
    public string textAnimationPath = "";
    /// <summary>
    /// editText sends textFontPath to the host, but StickerRecords.Capture does not save it; it
    /// records the font held by the text component.
    /// </summary>
    public string textFontPath = "", textColor = "", texturePath = "", textTransparency = "";
    public string shadowColor = "", shadowSize = "", shadowTransparency = "", animspeed = "";
    public int fontSliderValue = 100;
    /// <summary>
    /// MoveText.Build fills this and the values below from the new text component, after the frame
    /// is attached.
    /// </summary>
    public FontAsset? themeDefaultFont;
    public float themeDefaultFontLineSpace, textMaxSize, textChangeSize;

    public override SceneObject? Content => animatedText;
    /// <summary>The text component, on the content's first child.</summary>
    public SdfText? TextComponent => Exists(animatedText) ? (animatedText!.ChildCount > 0 ? animatedText.GetChild(0) : animatedText).GetComponent<SdfText>() : null;

    protected override bool Selected
    {
        get => Exists(MoveText.instance) && MoveText.instance!.selectSticker;
        set { if (Exists(MoveText.instance)) MoveText.instance!.selectSticker = value; }
    }

    protected override void Press(spawnManager editor)
    {
        click = true;
        // Set on each press, so the spawner's index follows the frame touched last and not only
        // the one created last.
        if (Exists(MoveText.instance)) MoveText.instance!.textSelectedIndex = Index;
        Selected = true;
        editor.textSpawnTimeAndroidFontViewManage = true;
        editText();
        ShowSelected(editor);
    }

    /// <summary>Opens the host's text editor on this frame with its stored style.</summary>
    public void editText()
    {
        var editor = Editor;
        if (editor is null) return;
        editor.isThemeText = false;
        // The text and index go to the host first, then the stored style is sent for it.
        passJsonData(Index);
        editor.sendTextSetColorAndShadow(shadowSize, shadowTransparency, shadowColor, animspeed, textAnimationPath, textFontPath, textColor, texturePath, fontSliderValue);
    }

    public void passJsonData(int index) => MoveText.OpenEditor(TextComponent?.Text ?? "", index);

    protected override float TestScale(Vector3 scale) => scale.X;

    protected override void Step(int sign, float renderTime)
    {
        var s = animatedText!.Transform.LocalScale;
        float k = (s.X / 100) * speed * renderTime;
        // X and Z grow by the same amount, Y by its own scale. At scale 1 and a 0.02 s frame,
        // speed 150 adds 0.03 to each.
        vec += sign * new Vector3(k, (s.Y / 100) * speed * renderTime, k);
        animatedText.Transform.LocalScale = vec;
    }

    protected override void SizeBorder()
    {
        if (borderParent?.RectTransform is not { } b) return;
        var sc = animatedText!.Transform.LocalScale;
        // Uses a fixed 350 × 100 base instead of the frame's rectangle: a scale of 1.2 gives 420 ×
        // 120.
        b.SetSize(new Vector2(sc.X * 350, sc.Y * 100));
    }

    public void setTextMinMaxScale() => Clamp();

    public void DeleteSticker()
    {
        // Goes back to index 0 whichever frame is deleted.
        if (Exists(MoveText.instance)) MoveText.instance!.textSelectedIndex = 0;
        if (Exists(animatedText)) DestroyNow(animatedText);
        RemoveFrame();
        ShowToast.CallHost("showHideEditTextView");
        if (Exists(SetResolution.instance)) SetResolution.instance!.CalculateNormalPreview();
    }

    /// <summary>The frame's size for its text: (w × sx + 40, h × sy + 20) of the measured rectangle and scaled object.</summary>
    public static void FitFrame(SceneObject frame, SceneObject measured, SceneObject scaled)
    {
        if (frame.RectTransform is not { } r || measured.RectTransform is not { } m) return;
        var sc = scaled.Transform.LocalScale;
        // A 300 × 60 text at scale 1.5 gives a frame of 490 × 110. The margin is added after
        // scaling, so it stays the same at each scale.
        r.SetSize(new Vector2(m.Rect.Width * sc.X + 40, m.Rect.Height * sc.Y + 20));
    }

    /// <summary>
    /// The class keeps these values in public fields, and a field cannot implement an interface
    /// property, so each member forwards to the field of the same name.
    /// </summary>
    string ITextStyleRecord.textFontPath { get => textFontPath; set => textFontPath = value; }
    string ITextStyleRecord.textColor { get => textColor; set => textColor = value; }
    string ITextStyleRecord.texturePath { get => texturePath; set => texturePath = value; }
    string ITextStyleRecord.textTransparency { get => textTransparency; set => textTransparency = value; }
    string ITextStyleRecord.shadowColor { get => shadowColor; set => shadowColor = value; }
    string ITextStyleRecord.shadowSize { get => shadowSize; set => shadowSize = value; }
    string ITextStyleRecord.shadowTransparency { get => shadowTransparency; set => shadowTransparency = value; }
    string ITextStyleRecord.animspeed { get => animspeed; set => animspeed = value; }
    int ITextStyleRecord.fontSliderValue { get => fontSliderValue; set => fontSliderValue = value; }
    float ITextStyleRecord.textChangeSize { get => textChangeSize; set => textChangeSize = value; }
    FontAsset? ITextStyleRecord.themeDefaultFont => themeDefaultFont;
    float ITextStyleRecord.themeDefaultFontLineSpace => themeDefaultFontLineSpace;
    float ITextStyleRecord.textMaxSize => textMaxSize;
}

/// <summary>
/// A control inside an edit frame: the scale handle (press, each drag move, release) or the
/// delete button; it forwards to the frame it belongs to.
/// </summary>
public class FrameHandle : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IPointerClickHandler
{
    public enum Role { Scale, Delete }
    public Role role;

    /// <summary>
    /// Looked up on each event; a handle with no edit frame above it gets null and does nothing.
    /// </summary>
    EditFrame? Frame => SceneObject.GetComponentInParent<EditFrame>();

    public void OnPointerDown(PointerEventData e)
    {
        if (role == Role.Scale) Frame?.tempBtnClick();
    }

    public void OnDrag(PointerEventData e)
    {
        // Uses the event's own position, so the scale follows the pointer that drags the handle.
        if (role == Role.Scale) Frame?.ScaleBtnClick(e.Position.Y);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (role != Role.Scale) return;
        // The clamp itself is protected in EditFrame, so the release goes through each frame
        // type's own public method.
        switch (Frame)
        {
            case StickButtonClick s: s.setStickerMinMaxScale(); break;
            case TextButtonClick t: t.setTextMinMaxScale(); break;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        // Deletion waits for a click, so a press alone on the button removes nothing.
        if (role != Role.Delete) return;
        switch (Frame)
        {
            case StickButtonClick s: s.DeleteSticker(); break;
            case TextButtonClick t: t.DeleteSticker(); break;
        }
    }
}
