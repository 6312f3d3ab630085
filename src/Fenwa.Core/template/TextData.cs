namespace Vexa;

/// <summary>The user's texts of a template's editable slots, one per slot in slot order.</summary>
[Serializable]
public class TextData
{
    public List<string> data = new();
}
