using Fenwa.Engine.UI;

namespace Vexa.Ombrel;

/// <summary>One title text slot of an Ombrel title; every text of the slot shows the same string.</summary>
[Serializable]
public class TextData
{
    public string PlaceHolder = "";
    public List<Text> _Text = new();
    public List<SdfText> _Glyphra = new();
}
