/*
 * Stores a preference as its kind plus one slot per kind; the Of overloads fill the matching slot
 * and leave the rest zero or empty, so Kind must be checked before reading one.
 */
namespace Fenwa.Desktop.Host;

public enum PrefKind { Int, Float, String }

/// <summary>A preference value of one of the three stored kinds.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string String)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, "");
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, "");
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);

    public override string ToString() => Kind switch
    {
        PrefKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefKind.Float => Fenwa.Engine.Text.Num.Text(Float),
        _ => "\"" + String + "\"",
    };
}
