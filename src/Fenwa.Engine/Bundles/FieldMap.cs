using System.Collections.Concurrent;
using System.Reflection;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Bundles;

/// <summary>
/// The fields a bundle can set on a component or record, by name: the same fields instantiation
/// copies (public and private instance fields, not [NonSerialized]). An auto-property's hidden
/// field is named by its property.
/// </summary>
internal static class FieldMap
{
    static readonly ConcurrentDictionary<Type, IReadOnlyDictionary<string, FieldInfo>> Cache = new();

    public static IReadOnlyDictionary<string, FieldInfo> Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        IEnumerable<FieldInfo> fields = typeof(Component).IsAssignableFrom(t)
            ? Instantiator.Fields(t).Where(f => f.DeclaringType != typeof(Component))
            : RecordFields(t);
        foreach (var f in fields)
        {
            var name = DisplayName(f);
            // a derived class's field hides a base field of the same name
            map.TryAdd(name, f);
        }
        return map;
    });

    static IEnumerable<FieldInfo> RecordFields(Type t)
    {
        for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if ((f.Attributes & FieldAttributes.NotSerialized) == 0 && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                    yield return f;
    }

    public static string DisplayName(FieldInfo f)
    {
        var n = f.Name;
        if (n.StartsWith('<'))
        {
            int end = n.IndexOf(">k__BackingField", StringComparison.Ordinal);
            if (end > 1) return n[1..end];
        }
        return n;
    }

    /// <summary>A new instance with its field initialisers run (parameterless constructor when there is one).</summary>
    public static object Create(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is not null ? ctor.Invoke(null) : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
    }
}
