using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Fenwa.Engine.Data;

/// <summary>
/// A record: its public instance fields as a JSON object, base class fields first, each type's
/// fields in declaration order. A null nested record is written as a fresh instance's fields.
/// </summary>
internal sealed class JsonRecordMapping : JsonMapping
{
    readonly Func<object> _create;
    JsonField[] _fields = [];
    Dictionary<string, JsonField> _byName = new(StringComparer.Ordinal);
    bool? _needsNormalize;

    public JsonRecordMapping(Type type) : base(type) => _create = MakeFactory(type);

    public IReadOnlyList<JsonField> Fields => _fields;

    /// <summary>Filled in after the mapping is registered, so a type may hold itself.</summary>
    internal void SetFields(List<JsonField> fields)
    {
        _fields = fields.ToArray();
        _byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public override string Expected => "an object (" + Type.Name + ")";

    // A struct of numbers needs no pass; a class may always be null.
    public override bool NeedsNormalize => _needsNormalize ??= !Type.IsValueType || _fields.Any(f => f.Mapping.NeedsNormalize);

    public object Create() => _create();

    public override object? EmptyValue() => Type.IsValueType ? Create() : null;

    public override void Write(Utf8JsonWriter writer, object? value, JsonWalk walk)
    {
        if (value is null)
        {
            if (!walk.Making.Add(Type)) { writer.WriteNullValue(); return; }
            try { WriteFields(writer, Create(), walk); }
            finally { walk.Making.Remove(Type); }
            return;
        }
        if (Type.IsValueType) { WriteFields(writer, value, walk); return; }
        if (!walk.Seen.Add(value))
            throw new JsonRecordException($"cannot write a reference cycle: {walk.Path} holds an object that contains it");
        try { WriteFields(writer, value, walk); }
        finally { walk.Seen.Remove(value); }
    }

    void WriteFields(Utf8JsonWriter writer, object record, JsonWalk walk)
    {
        writer.WriteStartObject();
        foreach (var f in _fields)
        {
            writer.WritePropertyName(f.Name);
            walk.Push(f.Name);
            f.Mapping.Write(writer, f.Info.GetValue(record), walk);
            walk.Pop();
        }
        writer.WriteEndObject();
    }

    public override ReadOutcome Read(JsonElement e, object? current, JsonWalk walk, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.Null)
            return Type.IsValueType ? ReadOutcome.Keep : ReadOutcome.Value; // a class becomes a fresh one when normalised
        if (e.ValueKind != JsonValueKind.Object) return ReadOutcome.Mismatch;
        var target = current ?? Create();
        ReadInto(e, target, walk);
        value = target;
        return ReadOutcome.Value;
    }

    /// <summary>Applies the object's known properties to <paramref name="target"/> (a boxed struct is changed in its box).</summary>
    public void ReadInto(JsonElement e, object target, JsonWalk walk)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (!_byName.TryGetValue(p.Name, out var f)) continue;
            walk.Push(f.Name);
            var outcome = f.Mapping.Read(p.Value, f.Info.GetValue(target), walk, out var v);
            if (outcome == ReadOutcome.Value) f.Info.SetValue(target, v);
            else if (outcome == ReadOutcome.Mismatch)
                walk.Warn($"{walk.Path} should be {f.Mapping.Expected}, found {JsonListMapping.Kind(p.Value)}; kept its value");
            walk.Pop();
        }
    }

    public override object? Normalize(object? value, JsonWalk walk)
    {
        if (value is null)
        {
            if (!walk.Making.Add(Type)) return null; // a record type inside itself stays null rather than recurse forever
            try
            {
                var fresh = Create();
                NormalizeFields(fresh, walk);
                return fresh;
            }
            finally { walk.Making.Remove(Type); }
        }
        if (!Type.IsValueType && !walk.Seen.Add(value)) return value; // shared or cyclic: done once
        NormalizeFields(value, walk);
        return value;
    }

    void NormalizeFields(object record, JsonWalk walk)
    {
        foreach (var f in _fields)
        {
            if (!f.Mapping.NeedsNormalize) continue;
            var cur = f.Info.GetValue(record);
            var n = f.Mapping.Normalize(cur, walk);
            if (!ReferenceEquals(cur, n) || f.Mapping.Type.IsValueType) f.Info.SetValue(record, n);
        }
    }

    static Func<object> MakeFactory(Type type)
    {
        if (type.IsValueType) return () => Activator.CreateInstance(type)!;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // without a parameterless constructor the fields start at their zero values
        if (ctor is null) return () => RuntimeHelpers.GetUninitializedObject(type);
        return () => ctor.Invoke(null);
    }
}

internal sealed record JsonField(string Name, FieldInfo Info, JsonMapping Mapping);
