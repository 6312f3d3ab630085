namespace Fenwa.Engine.Text;

/// <summary>Style flags of a text. The numbers are stored in saved records: never renumber.</summary>
[Flags]
public enum FontStyles
{
    Normal = 0,
    /// <summary>Faux bold when the face is not bold itself.</summary>
    Bold = 1,
    /// <summary>Slanted quads when the face is not italic itself.</summary>
    Italic = 2,
    Underline = 4,
    LowerCase = 8,
    /// <summary>Wins over <see cref="LowerCase"/> when both are set.</summary>
    UpperCase = 16,
}
