/*
 * Maps arrays and lists to JSON arrays, leaving each element to the element mapping. Read builds a
 * new collection and may yield null; Normalize then replaces null with an empty one and normalizes
 * the elements in place. The walk's path must match the element being handled, so each Push is
 * paired with a Pop.
 */
using System.Collections;
using System.Text.Json;

namespace Fenwa.Engine.Data;

/// <summary>Arrays and List&lt;T&gt;. A null one is written as [] and read back empty.</summary>
internal sealed class JsonListMapping : JsonMapping
{
    readonly bool _isArray;

    public JsonListMapping(Type type, JsonMapping element) : base(type)
    {
        _isArray = type.IsArray;
        Element = element;
    }

    public JsonMapping Element { get; }

    public override string Expected => "an array";

    /// <summary>
    /// True whatever the element type, because a null collection itself has to be replaced.
    /// </summary>
    public override bool NeedsNormalize => true;

    public override void Write(Utf8JsonWriter writer, object? value, JsonWalk walk)
    {
        writer.WriteStartArray();
        if (value is IList list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                walk.Push(i);
                Element.Write(writer, list[i], walk);
                walk.Pop();
            }
        }
        writer.WriteEndArray();
    }

    public override ReadOutcome Read(JsonElement e, object? current, JsonWalk walk, out object? value)
    {
        value = null;
        // Null counts as a good value, not a mismatch; Normalize makes it empty.
        if (e.ValueKind == JsonValueKind.Null) return ReadOutcome.Value;
        if (e.ValueKind != JsonValueKind.Array) return ReadOutcome.Mismatch;
        var items = new List<object?>(e.GetArrayLength());
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            walk.Push(i++);
            // Elements get null as their current value, so they are built afresh and not merged
            // into old ones. A mismatch is warned about before Pop, while the path still holds the
            // index.
            var outcome = Element.Read(item, null, walk, out var v);
            if (outcome == ReadOutcome.Mismatch)
                walk.Warn($"{walk.Path} should be {Element.Expected}, found {Kind(item)}; left empty");
            // a bad element stays as an empty slot so the others keep their index
            items.Add(outcome == ReadOutcome.Value ? v : Element.EmptyValue());
            walk.Pop();
        }
        value = Make(items);
        return ReadOutcome.Value;
    }

    public override object? Normalize(object? value, JsonWalk walk)
    {
        var list = (IList?)value ?? (IList)Make(Array.Empty<object?>());
        if (!Element.NeedsNormalize) return list;
        for (int i = 0; i < list.Count; i++)
        {
            var cur = list[i];
            var n = Element.Normalize(cur, walk);
            // A value-type element comes out of the list as a boxed copy, so a change made inside
            // the box is lost unless written back, even when Normalize returns the same box.
            if (!ReferenceEquals(cur, n) || Element.Type.IsValueType) list[i] = n;
        }
        return list;
    }

    object Make(IReadOnlyList<object?> items)
    {
        if (_isArray)
        {
            var arr = Array.CreateInstance(Element.Type, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        // items.Count is only the capacity; the list starts empty and is filled by Add.
        var list = (IList)Activator.CreateInstance(Type, items.Count)!;
        foreach (var item in items) list.Add(item);
        return list;
    }

    internal static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };
}
