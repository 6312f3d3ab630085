using System.Collections.Concurrent;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Animation;

/// <summary>
/// A member path resolved on a type: the members leading to the container of the animated value
/// (<see cref="Prefix"/>) and how the value is written into that container. Resolved once per
/// (type, path) and cached.
/// </summary>
internal sealed class PropertyPath
{
    static readonly ConcurrentDictionary<(Type, string), (PropertyPath? Path, string? Error)> Cache = new();

    PropertyPath(MemberStep[] prefix, MemberStep? leaf, string? materialProperty, bool active, string prefixKey)
    {
        Prefix = prefix;
        Leaf = leaf;
        MaterialProperty = materialProperty;
        IsActive = active;
        PrefixKey = prefixKey;
    }

    public MemberStep[] Prefix { get; }
    /// <summary>The member written in the container (null for material floats and the active flag).</summary>
    public MemberStep? Leaf { get; }
    /// <summary>Set when the container is a material: the float property written.</summary>
    public string? MaterialProperty { get; }
    /// <summary>The object's active flag.</summary>
    public bool IsActive { get; }
    /// <summary>Identifies the container, so values sharing one are written in one go.</summary>
    public string PrefixKey { get; }

    public Type ValueType => Leaf?.Type ?? (IsActive ? typeof(bool) : typeof(float));

    /// <summary>The path for <paramref name="property"/> on <paramref name="type"/>, or null with the reason.</summary>
    public static PropertyPath? Resolve(Type type, string property, out string? error)
    {
        var r = Cache.GetOrAdd((type, property), static k => Build(k.Item1, k.Item2));
        error = r.Error;
        return r.Path;
    }

    static (PropertyPath?, string?) Build(Type type, string property)
    {
        var parts = property.Split('.', StringSplitOptions.TrimEntries);
        if (parts.Length == 0 || parts.Any(p => p.Length == 0)) return (null, $"'{property}' is not a member path");

        if (typeof(SceneObject).IsAssignableFrom(type))
        {
            if (parts.Length == 1 && parts[0].ToLowerInvariant() is "active" or "isactive" or "activeself")
                return (new PropertyPath(Array.Empty<MemberStep>(), null, null, active: true, ""), null);
            return (null, $"a scene object has only the animatable member 'Active', not '{property}'");
        }

        var prefix = new List<MemberStep>();
        var current = type;
        for (int i = 0; i < parts.Length; i++)
        {
            if (typeof(Material).IsAssignableFrom(current))
            {
                // the rest names a material float, e.g. "Material._Glow"
                var name = string.Join('.', parts[i..]);
                return (new PropertyPath(prefix.ToArray(), null, name, false, PrefixKeyOf(parts, i)), null);
            }
            var step = MemberStep.Find(current, parts[i]);
            if (step is null) return (null, $"{current.Name} has no member '{parts[i]}'");
            bool last = i == parts.Length - 1;
            if (last)
            {
                if (!step.CanWrite) return (null, $"{current.Name}.{step.Name} cannot be written");
                if (!IsScalar(step.Type) && step.Type.IsValueType)
                    return (null, $"{current.Name}.{step.Name} is a {step.Type.Name}; animate one of its parts (such as '{property}.x')");
                return (new PropertyPath(prefix.ToArray(), step, null, false, PrefixKeyOf(parts, i)), null);
            }
            if (step.Type.IsValueType && !step.CanWrite) return (null, $"{current.Name}.{step.Name} cannot be written");
            if (IsScalar(step.Type)) return (null, $"{current.Name}.{step.Name} has no part '{parts[i + 1]}'");
            prefix.Add(step);
            current = step.Type;
        }
        return (null, $"'{property}' is not a member path");
    }

    static string PrefixKeyOf(string[] parts, int leafIndex) => string.Join('.', parts[..leafIndex]).ToLowerInvariant();

    static bool IsScalar(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(bool) || t.IsEnum;

    /// <summary>The curve value as the leaf's type.</summary>
    public static object ConvertFloat(float v, Type type)
    {
        if (type == typeof(float)) return v;
        if (type == typeof(double)) return (double)v;
        if (type == typeof(int)) return (int)MathF.Round(v);
        if (type == typeof(long)) return (long)MathF.Round(v);
        if (type == typeof(bool)) return v >= 0.5f;
        if (type.IsEnum) return Enum.ToObject(type, (int)MathF.Round(v));
        throw new InvalidOperationException($"cannot write a float into {type.Name}");
    }

    public static bool IsFloatTarget(Type t) => IsScalar(t);
}
