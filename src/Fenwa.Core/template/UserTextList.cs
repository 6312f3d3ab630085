using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>One editable text slot of a particle theme: its default wording and every text that shows it.</summary>
[Serializable]
public class UserTextList
{
    public string _PlaceHolder = "";
    public Text[] _Text = Array.Empty<Text>();
    public SdfText[] _Glyphra = Array.Empty<SdfText>();
}
