/*
 * Keeps an on/off state and enables or disables the check graphic to match. Clicks and code both
 * go through Set, which stores the state, updates the graphic and then notifies if asked.
 */
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>An on/off control: a tap flips it; its check graphic shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn = true;
    Graphic? checkGraphic;
    UiEvent<bool> onValueChanged = new();

    public UiEvent<bool> OnValueChanged => onValueChanged ??= new UiEvent<bool>();
    public Graphic? CheckGraphic { get => checkGraphic; set { checkGraphic = value; UpdateCheck(); } }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    void Set(bool value, bool notify)
    {
        // Setting the same state again raises no event, so a handler may write IsOn back without
        // looping.
        if (isOn == value) return;
        isOn = value;
        UpdateCheck();
        if (notify) OnValueChanged.Invoke(value);
    }

    /// <summary>
    /// Brings the graphic in line with a state that never went through Set, such as the initial
    /// one.
    /// </summary>
    protected internal override void OnEnabled() => UpdateCheck();

    void UpdateCheck()
    {
        if (checkGraphic is { } g && EngineObject.Exists(g)) g.Enabled = isOn;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsOn = !isOn;
    }
}
