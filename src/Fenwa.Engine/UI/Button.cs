using Fenwa.Engine.Input;

namespace Fenwa.Engine.UI;

/// <summary>A control that calls its <see cref="OnClick"/> listeners when tapped while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    UiEvent onClick = new();

    public UiEvent OnClick => onClick ??= new UiEvent();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}
