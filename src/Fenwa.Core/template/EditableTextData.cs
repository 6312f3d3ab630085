using Fenwa.Engine.Data;

namespace Vexa;

/// <summary>The editable texts exchanged with the host's text editor: the theme's slots and the title's.</summary>
[Serializable]
public class EditableTextData
{
    public TextData? _myTextData_particle;
    public TextData? _myTextData_Title;

    /// <summary>Reads the host's JSON; a member that is missing or null reads as an empty list.</summary>
    public static EditableTextData Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonRecordException("the text JSON is empty");
        var record = JsonRecords.FromJson<EditableTextData>(json);
        record.Normalize();
        return record;
    }

    /// <summary>Missing lists and missing entries become empty ones, so readers never meet null.</summary>
    public void Normalize()
    {
        _myTextData_particle = TextData.Whole(_myTextData_particle);
        _myTextData_Title = TextData.Whole(_myTextData_Title);
    }
}
