namespace Vexa;

/// <summary>The user's texts of a template's editable slots, one per slot in slot order.</summary>
[Serializable]
public class TextData
{
    public List<string> data = new();

    /// <summary>The record with a list and no null entries; a new empty one for null.</summary>
    public static TextData Whole(TextData? record)
    {
        record ??= new TextData();
        record.data ??= new List<string>();
        for (int i = 0; i < record.data.Count; i++) record.data[i] ??= "";
        return record;
    }
}
