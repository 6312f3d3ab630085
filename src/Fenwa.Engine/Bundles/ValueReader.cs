/*
 * Converts parsed manifest JSON into the .NET values that fields hold. ValueReader.Read picks a
 * case by the field's type, and lists, arrays and records call back into it for their parts, so
 * nested values are read by recursion. The ReadContext is handed down unchanged and supplies the
 * asset lookup and, inside a template, the root that references are resolved against. The where
 * text grows on the way down, so a failure can name its place. The first mismatch throws and ends
 * the read. References search the tree as it stands, so the objects and components they point at
 * must exist before the fields are read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Bundles;

/// <summary>What a field value may refer to while it is read: the bundle's assets and, inside a template, its tree.</summary>
internal sealed class ReadContext
{
    public required string Bundle { get; init; }
    /// <summary>
    /// Has to throw for an unknown name rather than return null, because Read uses the result at
    /// once.
    /// </summary>
    public required Func<string, string, object> Asset { get; init; } // (name, where) -> asset
    /// <summary>
    /// Null outside a template object; RefParts then refuses the reference, and FindPath relies on
    /// that test when it uses Root.
    /// </summary>
    public SceneObject? Root { get; init; }

    /// <summary>
    /// Only builds the exception; the caller throws it, so it can be used in throw expressions
    /// inside switch arms and after ??.
    /// </summary>
    public BundleException Fail(string where, string problem) => new(Bundle, BundleFormat.ManifestEntry, $"{where}: {problem}");
}

/// <summary>
/// Turns manifest JSON into field values. Numbers, booleans, strings and enum names map directly;
/// vectors, quaternions, colours and rectangles are arrays; lists and arrays are arrays; records
/// are objects of fields; an asset is its name; an object or component inside the template is
/// {"ref": "path/below/root"} (with "type" and "index" to pick a component). Every mismatch fails
/// with the place and the problem.
/// </summary>
internal static class ValueReader
{
    /// <summary>
    /// Cases run from specific to general: fixed types, scene references, arrays and lists, and
    /// last assets and records. A new type with its own JSON form belongs above the asset step,
    /// which takes a string for any reference type still left.
    /// </summary>
    public static object? Read(JsonElement v, Type t, ReadContext ctx, string where)
    {
        var inner = Nullable.GetUnderlyingType(t);
        // A nullable type is unwrapped before the null test below, so null is accepted for int?
        // but refused for int.
        if (inner is not null) return v.ValueKind == JsonValueKind.Null ? null : Read(v, inner, ctx, where);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw ctx.Fail(where, $"null is not a value for {Describe(t)}");
            // Null is kept for reference types, so a list field given null becomes null, not
            // empty.
            return null;
        }

        // Text fields are settled here, ahead of the asset step, so their string is not looked up
        // as an asset name.
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected(ctx, where, "a string", v);
        if (t == typeof(bool))
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(ctx, where, "true or false", v),
            };
        if (t.IsEnum) return ReadEnum(v, t, ctx, where);
        if (t.IsPrimitive || t == typeof(decimal)) return ReadNumber(v, t, ctx, where);
        if (t == typeof(Vector2)) { var a = Floats(v, 2, 2, ctx, where); return new Vector2(a[0], a[1]); }
        if (t == typeof(Vector3)) { var a = Floats(v, 3, 3, ctx, where); return new Vector3(a[0], a[1], a[2]); }
        if (t == typeof(Vector4)) { var a = Floats(v, 4, 4, ctx, where); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Quaternion)) { var a = Floats(v, 4, 4, ctx, where); return new Quaternion(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Rect)) { var a = Floats(v, 4, 4, ctx, where); return new Rect(a[0], a[1], a[2], a[3]); }
        if (t == typeof(Color)) return ReadColor(v, ctx, where);

        // Only an array is a list of calls; another JSON kind falls through to the general cases
        // below.
        if (t == typeof(UI.UiEvent) && v.ValueKind == JsonValueKind.Array) return ReadCalls(v, ctx, where);
        if (t == typeof(SceneObject)) return ReadObjectRef(v, ctx, where);
        if (typeof(Component).IsAssignableFrom(t)) return ReadComponentRef(v, t, ctx, where);
        // Stops engine types other than the objects and components handled above before a string
        // could be tried as an asset name.
        if (typeof(EngineObject).IsAssignableFrom(t)) throw ctx.Fail(where, $"fields of type {t.Name} cannot be set from a bundle");

        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (t.GetArrayRank() != 1) throw ctx.Fail(where, "multi-dimensional arrays are not supported");
            if (v.ValueKind != JsonValueKind.Array) throw Expected(ctx, where, "an array", v);
            // The length comes from the JSON, so each item has its slot; a failing item is named
            // by its index, as in tags[2].
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            foreach (var item in v.EnumerateArray()) { arr.SetValue(Read(item, et, ctx, $"{where}[{i}]"), i); i++; }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw Expected(ctx, where, "an array", v);
            // The argument is the capacity, not the count: the list starts empty and Add fills it
            // in JSON order.
            var list = (IList)Activator.CreateInstance(t, v.GetArrayLength())!;
            int i = 0;
            foreach (var item in v.EnumerateArray()) { list.Add(Read(item, et, ctx, $"{where}[{i}]")); i++; }
            return list;
        }

        // a name refers to an asset; an object spells out a record inline
        if (v.ValueKind == JsonValueKind.String && !t.IsValueType)
        {
            // The lookup is given only the name and the place, so whether the asset fits the field
            // has to be checked here, while the place is still known.
            var asset = ctx.Asset(v.GetString()!, where);
            if (!t.IsInstanceOfType(asset))
                throw ctx.Fail(where, $"asset '{v.GetString()}' is {Article(asset.GetType().Name)}, but the field needs {Article(t.Name)}");
            return asset;
        }
        if (BundleTypes.IsRecordType(t))
        {
            if (v.ValueKind != JsonValueKind.Object) throw Expected(ctx, where, $"an object of {t.Name} fields", v);
            // Fields the JSON leaves out keep what FieldMap.Create gave them.
            var record = FieldMap.Create(t);
            ReadFields(record, v, ctx, where);
            // The check runs after the last field is set, so it sees the whole record; its
            // problems are joined into one failure.
            if (record is IO.ICheckedRecord checkedRecord)
            {
                var problems = new List<string>();
                checkedRecord.Check(problems);
                if (problems.Count > 0) throw ctx.Fail(where, string.Join("; ", problems));
            }
            return record;
        }
        if (v.ValueKind == JsonValueKind.String) throw ctx.Fail(where, $"{Describe(t)} cannot be read from a name");
        throw ctx.Fail(where, $"fields of type {Describe(t)} are not supported in bundles (use an asset name)");
    }

    /// <summary>Sets the fields named in <paramref name="fields"/> (a JSON object) on <paramref name="target"/>.</summary>
    public static void ReadFields(object target, JsonElement fields, ReadContext ctx, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw Expected(ctx, where, "an object of fields", fields);
        var map = FieldMap.Of(target.GetType());
        // Fields are applied in JSON order with no undo: when one fails, those before it are
        // already set on the target. A key given twice is set twice, so the last one stays.
        foreach (var p in fields.EnumerateObject())
        {
            // An unknown key is an error, so a misspelt field name cannot pass unnoticed.
            if (!map.TryGetValue(p.Name, out var f))
                throw ctx.Fail(where, $"{target.GetType().Name} has no field '{p.Name}'");
            f.SetValue(target, Read(p.Value, f.FieldType, ctx, $"{where}, field '{p.Name}'"));
        }
    }

    static object ReadEnum(JsonElement v, Type t, ReadContext ctx, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            // Each comma-separated part must be a declared name before TryParse runs, since
            // TryParse alone would also take digits such as "3". "Bold, Italic" is trimmed to two
            // names and passes only when the enum is marked with Flags.
            var s = v.GetString()!;
            // flags combine names: "Bold, Italic"
            bool named = s.Split(',').All(part => Enum.GetNames(t).Contains(part.Trim(), StringComparer.Ordinal));
            bool flags = t.IsDefined(typeof(FlagsAttribute), false);
            if (named && (flags || !s.Contains(',')) && Enum.TryParse(t, s, ignoreCase: false, out var e)) return e!;
            throw ctx.Fail(where, $"'{s}' is not one of {t.Name}: {string.Join(", ", Enum.GetNames(t))}");
        }
        // A number is converted without a look at the declared names, so it can also carry a
        // combination of flags.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return Enum.ToObject(t, n);
        throw Expected(ctx, where, $"a {t.Name} name", v);
    }

    /// <summary>
    /// Gives back the number boxed as exactly the type asked for, which Floats relies on when it
    /// unboxes a float. Overflow and cast exceptions become failures that carry the place.
    /// </summary>
    static object ReadNumber(JsonElement v, Type t, ReadContext ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected(ctx, where, "a number", v);
        try
        {
            if (t == typeof(float))
            {
                var d = v.GetDouble();
                // A plain cast would turn a value too large for float into infinity, so 1e39 is
                // refused here; float.MaxValue is about 3.4e38.
                if (Math.Abs(d) > float.MaxValue) throw new OverflowException();
                return (float)d;
            }
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(decimal)) return v.GetDecimal();
            // Integers go through long; the second test lets a ulong above long.MaxValue pass,
            // where TryGetInt64 fails. 1.5 is reported as not whole.
            if (!v.TryGetInt64(out var n) && !(t == typeof(ulong) && v.TryGetUInt64(out _)))
                throw ctx.Fail(where, $"{v.GetRawText()} is not a whole number");
            if (t == typeof(ulong)) return v.GetUInt64();
            // Narrows the long with a range check: 300 for a byte overflows and is reported as out
            // of range. A type that long cannot convert to, such as IntPtr, ends in the cast
            // handler.
            return Convert.ChangeType(n, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException) { throw ctx.Fail(where, $"{v.GetRawText()} is out of range for {t.Name}"); }
        catch (InvalidCastException) { throw ctx.Fail(where, $"{t.Name} fields are not supported in bundles"); }
    }

    /// <summary>
    /// The result has between min and max numbers, so callers may index below min without a test.
    /// </summary>
    internal static float[] Floats(JsonElement v, int min, int max, ReadContext ctx, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected(ctx, where, min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers", v);
        int n = v.GetArrayLength();
        if (n < min || n > max) throw ctx.Fail(where, min == max ? $"expected {min} numbers, got {n}" : $"expected {min} to {max} numbers, got {n}");
        var a = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray()) a[i++] = (float)ReadNumber(item, typeof(float), ctx, where);
        return a;
    }

    internal static Color ReadColor(JsonElement v, ReadContext ctx, string where)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(v.GetString(), out var c) ? c : throw ctx.Fail(where, $"'{v.GetString()}' is not a colour (#RRGGBB or #RRGGBBAA)");
        var a = Floats(v, 3, 4, ctx, where);
        // Three numbers mean full opacity: [1, 0, 0] gets alpha 1.
        return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
    }

    /// <summary>A control's calls: [{"target": {"ref": ..., "type": ...}, "method": "...", "arg": ...}], each checked against its target.</summary>
    static UI.UiEvent ReadCalls(JsonElement v, ReadContext ctx, string where)
    {
        var e = new UI.UiEvent();
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var at = $"{where}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw Expected(ctx, at, "a call {\"target\": ..., \"method\": ...}", item);
            Component? target = null;
            string? method = null, arg = null;
            foreach (var p in item.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Read as plain Component, so without "type" and "index" the first component
                    // of the object is taken.
                    case "target": target = ReadComponentRef(p.Value, typeof(Component), ctx, at + ", target"); break;
                    case "method": method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(ctx, at + ", method", "a method name", p.Value); break;
                    case "arg":
                        // The argument is kept as text whatever its JSON kind; a number keeps its
                        // spelling, so 1.50 stays "1.50".
                        arg = p.Value.ValueKind switch
                        {
                            JsonValueKind.String => p.Value.GetString(),
                            JsonValueKind.Number => p.Value.GetRawText(),
                            JsonValueKind.True => "true",
                            JsonValueKind.False => "false",
                            JsonValueKind.Null => null,
                            _ => throw Expected(ctx, at + ", arg", "one constant", p.Value),
                        };
                        break;
                    default: throw ctx.Fail(at, $"unknown key '{p.Name}' in a call");
                }
            }
            // Keys may come in any order, so completeness is tested only once the whole call has
            // been read.
            if (target is null || string.IsNullOrEmpty(method)) throw ctx.Fail(at, "a call needs a \"target\" component and a \"method\"");
            // Uses the target's actual type, not Component, so a method of the concrete class can
            // be found and a bad call fails during the read.
            if (UI.UiCall.Check(target.GetType(), method, arg, out _) is { } problem) throw ctx.Fail(at, problem);
            // A missing "arg" and an explicit null both mean no argument, while an empty string is
            // one; hasArgument keeps the two apart once the text is "".
            e.Calls.Add(new UI.UiCall { target = target, method = method, argument = arg ?? "", hasArgument = arg is not null });
        }
        return e;
    }

    static SceneObject ReadObjectRef(JsonElement v, ReadContext ctx, string where)
    {
        var (path, type, index) = RefParts(v, ctx, where);
        // 0 is also the default index, so a written "index": 0 passes.
        if (type is not null || index != 0) throw ctx.Fail(where, "a reference to an object takes only \"ref\"");
        return FindPath(ctx, path, where);
    }

    static Component ReadComponentRef(JsonElement v, Type fieldType, ReadContext ctx, string where)
    {
        var (path, typeName, index) = RefParts(v, ctx, where);
        var o = FindPath(ctx, path, where);
        var want = fieldType;
        if (typeName is not null)
        {
            // The two transform types are matched here by name; others go through
            // BundleTypes.Find, whose problem text becomes the failure.
            var named = typeName is "Transform" or "RectTransform" ? (typeName == "Transform" ? typeof(Transform) : typeof(RectTransform)) : BundleTypes.Find(typeName, out var problem) ?? throw ctx.Fail(where, problem);
            // A named type may narrow the field's type but not leave it; the search below then
            // uses the narrower one.
            if (!fieldType.IsAssignableFrom(named)) throw ctx.Fail(where, $"a {named.Name} cannot go into a field of type {fieldType.Name}");
            want = named;
        }
        // The index counts only matching components, subclasses included, in the order of
        // o.Components. With Transform, Label, Label on the object, type Label and index 1 give
        // the third component.
        var matches = o.Components.Where(want.IsInstanceOfType).ToList();
        if (index < 0 || index >= matches.Count)
            throw ctx.Fail(where, matches.Count == 0
                ? $"object '{Display(path)}' has no {want.Name} component"
                : $"object '{Display(path)}' has {matches.Count} {want.Name} component(s); index {index} is out of range");
        return matches[index];
    }

    static (string Path, string? Type, int Index) RefParts(JsonElement v, ReadContext ctx, string where)
    {
        if (ctx.Root is null) throw ctx.Fail(where, "references to objects are only allowed inside a template object");
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw Expected(ctx, where, "a reference {\"ref\": \"path\"}", v);
        string? type = null;
        int index = 0;
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                // Already read above; this case keeps it from being refused as an unknown key.
                case "ref": break;
                case "type":
                    type = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Expected(ctx, where + ", \"type\"", "a type name", p.Value);
                    break;
                case "index":
                    // Negative values pass here; both callers refuse them, ReadComponentRef once
                    // it knows the number of matches.
                    index = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i) ? i : throw Expected(ctx, where + ", \"index\"", "a whole number", p.Value);
                    break;
                default: throw ctx.Fail(where, $"unknown key '{p.Name}' in a reference");
            }
        }
        return (r.GetString()!, type, index);
    }

    /// <summary>The object at a path below the template root ("" is the root); every step must be unique.</summary>
    static SceneObject FindPath(ReadContext ctx, string path, string where)
    {
        // Root is not null here because both callers run RefParts first.
        var o = ctx.Root!;
        if (path.Length == 0) return o;
        var walked = "";
        // Takes one name per step: "Arm/Hand" looks for Arm under the root, then Hand under Arm,
        // and a miss on Hand is blamed on 'Arm'. A leading, trailing or doubled slash makes an
        // empty step, which matches only a child with an empty name.
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            int count = 0;
            // Counting goes on past the first match, so a doubled name is reported instead of one
            // being picked silently.
            foreach (var c in o.Children)
                if (c.Name == part) { next ??= c; count++; }
            var at = walked.Length == 0 ? "the root" : $"'{walked}'";
            if (count == 0) throw ctx.Fail(where, $"reference '{path}' points at nothing: {at} has no child '{part}'");
            if (count > 1) throw ctx.Fail(where, $"reference '{path}' is ambiguous: {at} has {count} children named '{part}'");
            o = next!;
            walked = walked.Length == 0 ? part : walked + "/" + part;
        }
        return o;
    }

    static string Display(string path) => path.Length == 0 ? "(root)" : path;

    static BundleException Expected(ReadContext ctx, string where, string what, JsonElement got) =>
        ctx.Fail(where, $"expected {what}, got {Kind(got)}");

    static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Clip(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    /// <summary>
    /// Keeps long strings from swamping a message: from 41 characters on, the first 40 and "..."
    /// are shown.
    /// </summary>
    static string Clip(string s) => s.Length > 40 ? s[..40] + "..." : s;
    static string Describe(Type t) => t.Name;
    /// <summary>
    /// Looks at the first capital letter only: AudioClip gives "an AudioClip", Texture "a Texture".
    /// The name must not be empty.
    /// </summary>
    static string Article(string name) => ("AEIOU".Contains(name[0]) ? "an " : "a ") + name;
}
