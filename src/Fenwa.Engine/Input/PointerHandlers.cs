namespace Fenwa.Engine.Input;

/// <summary>Pointer handlers: components receiving pointer events for the UI element they sit on or above.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Down and up on the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
/// <summary>A text field that takes typing while it has the focus (<see cref="EventSystem.Focused"/>).</summary>
public interface ITextInputHandler
{
    void OnCharacter(int codepoint);
    void OnErase();
    void OnSubmit();
    void OnFocusLost();
}
