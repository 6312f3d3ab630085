/*
 * Holds four float channels as a plain value and converts them to and from bytes, hex text and
 * colour names. Both parsers pack the digits into one uint as RRGGBBAA, then split it through
 * FromBytes, which scales to fractions. They differ on failure: TryParseHex quietly leaves white,
 * while TryParseHtml leaves transparent black and logs a warning. Arithmetic does not limit its
 * results, so channels can leave 0..1 until Clamped or ToHex brings them back.
 */
using System.Numerics;

namespace Fenwa.Engine.Rendering;

/// <summary>A linear RGBA colour with components nominally in [0, 1].</summary>
[Serializable]
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Writable and unchecked; a default value is all zeros, which equals Clear.
    /// </summary>
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional); false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Set before any check, so every failing return hands back white.
        color = White;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and get an opaque one: FF8000 becomes
        // FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Names follow HTML values, not the properties above: "green" is (0, 128, 0), while Green has
    /// full green and matches "lime". Lookup ignores case.
    /// </summary>
    static readonly Dictionary<string, Color> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = FromBytes(255, 0, 0), ["cyan"] = FromBytes(0, 255, 255), ["aqua"] = FromBytes(0, 255, 255),
        ["blue"] = FromBytes(0, 0, 255), ["darkblue"] = FromBytes(0, 0, 160), ["lightblue"] = FromBytes(173, 216, 230),
        ["purple"] = FromBytes(128, 0, 128), ["yellow"] = FromBytes(255, 255, 0), ["lime"] = FromBytes(0, 255, 0),
        ["fuchsia"] = FromBytes(255, 0, 255), ["magenta"] = FromBytes(255, 0, 255), ["white"] = FromBytes(255, 255, 255),
        ["silver"] = FromBytes(192, 192, 192), ["grey"] = FromBytes(128, 128, 128), ["gray"] = FromBytes(128, 128, 128),
        ["black"] = FromBytes(0, 0, 0), ["orange"] = FromBytes(255, 165, 0), ["brown"] = FromBytes(165, 42, 42),
        ["maroon"] = FromBytes(128, 0, 0), ["green"] = FromBytes(0, 128, 0), ["olive"] = FromBytes(128, 128, 0),
        ["navy"] = FromBytes(0, 0, 128), ["teal"] = FromBytes(0, 128, 128), ["pink"] = FromBytes(255, 192, 203),
        ["clear"] = Clear, ["transparent"] = Clear,
    };

    /// <summary>
    /// Parses an HTML colour as texts from the host and bundles give it: "#RGB", "#RGBA", "#RRGGBB",
    /// "#RRGGBBAA" or a colour name ("red", "navy", ...). Anything else gives transparent black
    /// (0, 0, 0, 0), false, and a logged warning.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Null becomes an empty string, which fails both the hex test and the name lookup and so
        // ends in the warning.
        var s = text?.Trim() ?? "";
        // Lengths count the '#', so 4, 5, 7 and 9 mean 3, 4, 6 and 8 digits. The '#' is required
        // here, unlike in TryParseHex.
        if (s.StartsWith('#') && s.Length is 4 or 5 or 7 or 9
            && uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var v))
        {
            if (s.Length <= 5)
            {
                // one digit a channel stands for two equal ones
                int n = s.Length - 1;
                uint wide = 0;
                // Takes digits from the highest down; multiplying by 0x11 doubles a digit (8 gives
                // 0x88). "#F80" grows to FF, FF88, FF8800, and the next line appends FF for alpha.
                for (int i = n - 1; i >= 0; i--) wide = (wide << 8) | (((v >> (i * 4)) & 0xF) * 0x11);
                v = wide;
                if (n == 3) v = (v << 8) | 0xFF;
            }
            else if (s.Length == 7) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        if (Names.TryGetValue(s, out color)) return true;
        color = Clear;
        Diagnostics.Log.Warning($"'{text}' is not a colour (#RGB, #RGBA, #RRGGBB, #RRGGBBAA or a colour name): transparent black is used");
        return false;
    }

    public string ToHex(bool alpha = true)
    {
        // Clamping keeps each channel to two digits; without it 2.0 would give 510, printed as
        // 1FE.
        static int C(float f) => (int)MathF.Round(Math.Clamp(f, 0, 1) * 255);
        return alpha ? $"#{C(R):X2}{C(G):X2}{C(B):X2}{C(A):X2}" : $"#{C(R):X2}{C(G):X2}{C(B):X2}";
    }

    public Color WithAlpha(float a) => new(R, G, B, a);
    public Color Clamped => new(Math.Clamp(R, 0, 1), Math.Clamp(G, 0, 1), Math.Clamp(B, 0, 1), Math.Clamp(A, 0, 1));

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 gives 1.5. Alpha is blended like the
    /// other channels.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha too, so White * 0.5f is also half transparent; use WithAlpha afterwards to keep
    /// the opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public Vector4 ToVector4() => new(R, G, B, A);
    /// <summary>
    /// Exact float comparison with no tolerance: 128 / 255 from "grey" does not equal the 0.5 in
    /// Grey. A colour with a NaN channel is not equal even to itself.
    /// </summary>
    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    /// <summary>
    /// Invariant formatting keeps '.' as the decimal mark whatever the machine's culture; channels
    /// are rounded to three decimals, so the text can hide small differences.
    /// </summary>
    public override string ToString() => FormattableString.Invariant($"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
