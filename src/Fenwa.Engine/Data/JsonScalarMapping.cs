/*
 * Converts single values between .NET fields and JSON, driven by one type code picked when the
 * mapping is built. JsonMappings asks For first for each uncached type, and a null answer sends it
 * on to try lists and records. Record mappings then call Write with a field's boxed value, or
 * Read, whose outcome tells them to store the value, keep the old one or log a mismatch. Integers
 * and enums share ReadInteger, which rejects what does not fit instead of wrapping it. An instance
 * holds no state from a pass, so one cached mapping can serve many walks.
 */
using System.Text.Json;

namespace Fenwa.Engine.Data;

/// <summary>
/// Strings, bools, integers, floats, doubles and enums (written as their number). Floats are written
/// in their shortest round-trip form; NaN and the infinities, which JSON has no number for, as the
/// strings "NaN", "Infinity" and "-Infinity".
/// </summary>
internal sealed class JsonScalarMapping : JsonMapping
{
    readonly TypeCode _code;

    /// <summary>
    /// An enum takes its underlying type's code, so a byte-based enum is written and range-checked
    /// as a byte; Type still tells the two apart.
    /// </summary>
    JsonScalarMapping(Type type) : base(type) =>
        _code = Type.GetTypeCode(type.IsEnum ? Enum.GetUnderlyingType(type) : type);

    public static JsonScalarMapping? For(Type type)
    {
        if (type.IsEnum) return new JsonScalarMapping(type);
        // Types such as char, decimal, DateTime and Nullable<T> fall to null here.
        return Type.GetTypeCode(type) switch
        {
            TypeCode.String or TypeCode.Boolean or TypeCode.Single or TypeCode.Double
                or TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
                or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64
                => new JsonScalarMapping(type),
            _ => null,
        };
    }

    public override string Expected => _code switch
    {
        TypeCode.String => "a string",
        TypeCode.Boolean => "true or false",
        TypeCode.Single or TypeCode.Double => "a number",
        _ => Type.IsEnum ? $"an integer ({Type.Name})" : $"an integer ({_code})",
    };

    /// <summary>
    /// Strings are the one kind here that can be null; the rest are value types, so their fields
    /// can skip the pass.
    /// </summary>
    public override bool NeedsNormalize => _code == TypeCode.String;

    public override object? Normalize(object? value, JsonWalk walk) =>
        _code == TypeCode.String ? value ?? "" : value;

    public override object? EmptyValue() => _code == TypeCode.String ? "" : base.EmptyValue();

    public override void Write(Utf8JsonWriter writer, object? value, JsonWalk walk)
    {
        switch (_code)
        {
            case TypeCode.String: writer.WriteStringValue((string?)value ?? ""); break;
            case TypeCode.Boolean: writer.WriteBooleanValue((bool)value!); break;
            case TypeCode.Single:
                var f = (float)value!;
                // The float overload keeps the text short: 0.1f goes out as 0.1, where widening to
                // double first would give 0.10000000149011612.
                if (float.IsFinite(f)) writer.WriteNumberValue(f);
                else writer.WriteStringValue(NonFinite(f));
                break;
            case TypeCode.Double:
                var d = (double)value!;
                if (double.IsFinite(d)) writer.WriteNumberValue(d);
                else writer.WriteStringValue(NonFinite(d));
                break;
            case TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64:
                // Unsigned values need their own path, since a ulong above long.MaxValue would
                // overflow ToInt64. Convert also accepts a boxed enum, which a direct cast to
                // ulong would not.
                writer.WriteNumberValue(Convert.ToUInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            default:
                writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    public override ReadOutcome Read(JsonElement e, object? current, JsonWalk walk, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (_code != TypeCode.String) return ReadOutcome.Keep;
            value = "";
            return ReadOutcome.Value;
        }
        switch (_code)
        {
            case TypeCode.String:
                if (e.ValueKind != JsonValueKind.String) return ReadOutcome.Mismatch;
                value = e.GetString() ?? "";
                return ReadOutcome.Value;
            case TypeCode.Boolean:
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return ReadOutcome.Mismatch;
                value = e.GetBoolean();
                return ReadOutcome.Value;
            case TypeCode.Single:
                // The kind is tested first because TryGetSingle throws on an element that is not a
                // number.
                if (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f)) value = f;
                else if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString(), out var nf)) value = (float)nf;
                else return ReadOutcome.Mismatch;
                return ReadOutcome.Value;
            case TypeCode.Double:
                if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d)) value = d;
                else if (e.ValueKind == JsonValueKind.String && TryNonFinite(e.GetString(), out var nd)) value = nd;
                else return ReadOutcome.Mismatch;
                return ReadOutcome.Value;
            default:
                return ReadInteger(e, out value) ? ReadOutcome.Value : ReadOutcome.Mismatch;
        }
    }

    bool ReadInteger(JsonElement e, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return false;
        bool unsigned = _code is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64;
        if (unsigned)
        {
            // Fails for a fraction or exponent form, a negative or a number too large. The double
            // then decides: 1e3 gives 1000, while 2.5 fails the Floor test and -1 the sign test.
            // The upper bound is 2^64 and is excluded, because ulong.MaxValue itself rounds up to
            // it as a double.
            if (!e.TryGetUInt64(out var u))
            {
                // "3.0" or "1e3" still name an integer
                if (!e.TryGetDouble(out var d) || d != Math.Floor(d) || d < 0 || d >= 18446744073709551616.0) return false;
                u = (ulong)d;
            }
            ulong max = _code switch { TypeCode.Byte => byte.MaxValue, TypeCode.UInt16 => ushort.MaxValue, TypeCode.UInt32 => uint.MaxValue, _ => ulong.MaxValue };
            if (u > max) return false;
            // The box must hold the field's exact type, or SetValue would refuse it. Enum.ToObject
            // accepts numbers that no member names.
            value = Type.IsEnum ? Enum.ToObject(Type, u) : Convert.ChangeType(u, _code, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        if (!e.TryGetInt64(out var l))
        {
            // -2^63 is exact as a double and allowed; 2^63 is one past long.MaxValue and is not.
            if (!e.TryGetDouble(out var d) || d != Math.Floor(d) || d < -9223372036854775808.0 || d >= 9223372036854775808.0) return false;
            l = (long)d;
        }
        (long Min, long Max) range = _code switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue),
            _ => (long.MinValue, long.MaxValue),
        };
        // For an Int16 field, 40000 stops here as a mismatch, so the field keeps its value.
        if (l < range.Min || l > range.Max) return false;
        value = Type.IsEnum ? Enum.ToObject(Type, l) : Convert.ChangeType(l, _code, System.Globalization.CultureInfo.InvariantCulture);
        return true;
    }

    static string NonFinite(double v) => double.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity";

    /// <summary>
    /// Matches exact spelling only, so "nan" or a quoted "1.5" is a mismatch. On false, v is 0 and
    /// the callers ignore it.
    /// </summary>
    static bool TryNonFinite(string? s, out double v)
    {
        v = s switch { "NaN" => double.NaN, "Infinity" => double.PositiveInfinity, "-Infinity" => double.NegativeInfinity, _ => 0 };
        return s is "NaN" or "Infinity" or "-Infinity";
    }
}
