using System.Globalization;

namespace Fenwa.Engine.Text;

/// <summary>
/// Number and bool text in the invariant culture, whatever culture the machine runs in:
/// a dot for decimals, no group separators, floats written as "G7".
/// </summary>
public static class Num
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // Float without AllowThousands: "1,5" must fail rather than read as 15.
    const NumberStyles FloatStyle = NumberStyles.Float;

    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, Inv, out value);

    /// <summary>Throws like int.Parse: FormatException, OverflowException, ArgumentNullException.</summary>
    public static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, Inv);

    public static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, Inv, out value);

    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, FloatStyle, Inv, out value);

    /// <summary>Throws like float.Parse: FormatException, ArgumentNullException.</summary>
    public static float ParseFloat(string text) => float.Parse(text, FloatStyle, Inv);

    public static bool TryParseDouble(string? text, out double value) =>
        double.TryParse(text, FloatStyle, Inv, out value);

    public static double ParseDouble(string text) => double.Parse(text, FloatStyle, Inv);

    /// <summary>"true" or "false" in any case, spaces around allowed.</summary>
    public static bool TryParseBool(string? text, out bool value) => bool.TryParse(text, out value);

    /// <summary>Seven significant digits: 15.2f gives "15.2", not "15.19999".</summary>
    public static string Text(float value) => value.ToString("G7", Inv);

    /// <summary>The shortest text that reads back as the same double.</summary>
    public static string Text(double value) => value.ToString("R", Inv);

    public static string Text(int value) => value.ToString(Inv);

    public static string Text(long value) => value.ToString(Inv);
}
