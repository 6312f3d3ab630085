using System.Text.Json;

namespace Fenwa.Engine.Data;

internal enum ReadOutcome
{
    /// <summary>The element gave a value to store.</summary>
    Value,
    /// <summary>Nothing to store (a null for a number or bool): the field keeps what it has.</summary>
    Keep,
    /// <summary>The element is of the wrong kind for the field.</summary>
    Mismatch,
}

/// <summary>How values of one field type go to and from JSON.</summary>
internal abstract class JsonMapping
{
    protected JsonMapping(Type type) => Type = type;

    public Type Type { get; }

    /// <summary>Short name for messages ("a number", "a record Foo").</summary>
    public abstract string Expected { get; }

    /// <summary>True when <see cref="Normalize"/> may change a value of this type.</summary>
    public virtual bool NeedsNormalize => false;

    public abstract void Write(Utf8JsonWriter writer, object? value, JsonWalk walk);

    /// <summary>Reads an element; <paramref name="current"/> is the field's value, updated in place by records.</summary>
    public abstract ReadOutcome Read(JsonElement element, object? current, JsonWalk walk, out object? value);

    /// <summary>Replaces nulls below (and at) this value with empty strings, records and lists.</summary>
    public virtual object? Normalize(object? value, JsonWalk walk) => value;

    /// <summary>What a list slot holds when its element gives nothing.</summary>
    public virtual object? EmptyValue() => Type.IsValueType ? Activator.CreateInstance(Type) : null;
}
