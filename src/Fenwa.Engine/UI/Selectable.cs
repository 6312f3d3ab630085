using Fenwa.Engine.Input;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>
/// Base of controls (buttons, sliders, toggles): interactable only while it and every canvas
/// group above it are; tints its target graphic by state.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    Graphic? targetGraphic;
    Color pressedTint = new(0.78f, 0.78f, 0.78f, 1);
    Color disabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    [NonSerialized] bool pressed;

    public bool Interactable { get => interactable; set => interactable = value; }
    /// <summary>The graphic tinted by state (the graphic on this object unless set).</summary>
    public Graphic? TargetGraphic { get => targetGraphic ?? GetComponent<Graphic>(); set => targetGraphic = value; }
    public Color PressedTint { get => pressedTint; set => pressedTint = value; }
    public Color DisabledTint { get => disabledTint; set => disabledTint = value; }
    public bool IsPressed => pressed;

    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.IsInteractable(SceneObject);

    protected internal override void OnFrame() => UpdateTint();
    protected internal override void OnDisabled() { pressed = false; UpdateTint(); }

    void UpdateTint()
    {
        if (TargetGraphic is not { } g || !EngineObject.Exists(g)) return;
        g.StateTint = !IsInteractable() ? disabledTint : pressed ? pressedTint : Color.White;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        pressed = true;
        UpdateTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        pressed = false;
        UpdateTint();
    }
}
