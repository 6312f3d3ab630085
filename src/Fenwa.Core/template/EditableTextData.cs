namespace Vexa;

/// <summary>The editable texts exchanged with the host's text editor: the theme's slots and the title's.</summary>
[Serializable]
public class EditableTextData
{
    public TextData? _myTextData_particle;
    public TextData? _myTextData_Title;
}
