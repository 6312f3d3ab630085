using System.Globalization;
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>
/// A one-line text field: a tap gives it the focus (<see cref="EventSystem.Focused"/>), typed
/// characters go on the end, backspace takes the last one off, enter or a press elsewhere ends
/// editing. It shows its text in <see cref="TextComponent"/> (an <see cref="SdfText"/> or a
/// <see cref="Text"/>), or the placeholder's object while empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ITextInputHandler
{
    string text = "";
    Graphic? textComponent;
    Graphic? placeholder;
    int characterLimit;
    UiEvent<string> onValueChanged = new();
    UiEvent<string> onEndEdit = new();

    public UiEvent<string> OnValueChanged => onValueChanged ??= new();
    public UiEvent<string> OnEndEdit => onEndEdit ??= new();

    /// <summary>The text; setting it from code shows it and raises no event.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Limit(value ?? "");
            Show();
        }
    }

    public Graphic? TextComponent { get => textComponent; set { textComponent = value; Show(); } }
    public Graphic? Placeholder { get => placeholder; set { placeholder = value; Show(); } }
    /// <summary>Most characters (text elements) the field takes; 0 = no limit.</summary>
    public int CharacterLimit { get => characterLimit; set { characterLimit = Math.Max(0, value); Text = text; } }

    public bool IsFocused => ReferenceEquals(SceneObject.World?.GetSystem<EventSystem>()?.Focused, this);

    protected internal override void OnFirstFrame() => Show();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        EventSystem.Current.Focused = this;
    }

    public void OnCharacter(int codepoint)
    {
        if (!IsInteractable()) return;
        var next = text + char.ConvertFromUtf32(codepoint);
        if (characterLimit > 0 && new StringInfo(next).LengthInTextElements > characterLimit) return;
        Change(next);
    }

    public void OnErase()
    {
        if (!IsInteractable() || text.Length == 0) return;
        var info = new StringInfo(text);
        Change(info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1));
    }

    public void OnSubmit()
    {
        if (IsFocused) EventSystem.Current.Focused = null; // ends editing through OnFocusLost
        else OnEndEdit.Invoke(text);
    }

    public void OnFocusLost() => OnEndEdit.Invoke(text);

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused) EventSystem.Current.Focused = null;
    }

    void Change(string next)
    {
        if (next == text) return;
        text = next;
        Show();
        OnValueChanged.Invoke(text);
    }

    string Limit(string s)
    {
        if (characterLimit <= 0) return s;
        var info = new StringInfo(s);
        return info.LengthInTextElements <= characterLimit ? s : info.SubstringByTextElements(0, characterLimit);
    }

    void Show()
    {
        switch (textComponent)
        {
            case SdfText sdf when EngineObject.Exists(sdf): sdf.Text = text; break;
            case Text plain when EngineObject.Exists(plain): plain.Content = text; break;
        }
        if (placeholder is not null && EngineObject.Exists(placeholder) && placeholder.SceneObject != SceneObject)
            placeholder.SceneObject.SetActive(text.Length == 0);
    }
}
