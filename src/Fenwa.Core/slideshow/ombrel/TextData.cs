namespace Vexa.Ombrel;

/// <summary>One title text slot of an Ombrel title; every text of the slot shows the same string.</summary>
[Serializable]
public class TextData
{
    public string PlaceHolder = "";
}
