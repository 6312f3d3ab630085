using System.Collections.Concurrent;
using System.Reflection;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Data;

/// <summary>
/// Builds and caches the mapping of each type. A nested class is a record only when marked
/// [Serializable] (assets and other engine classes are not); any struct with public fields is one.
/// </summary>
internal static class JsonMappings
{
    static readonly ConcurrentDictionary<Type, JsonMapping?> Cache = new();
    static readonly ConcurrentDictionary<Type, JsonRecordMapping?> RootCache = new();
    static readonly object BuildGate = new();

    /// <summary>The mapping of a value inside a record, or null when such fields are left out.</summary>
    public static JsonMapping? ForField(Type type)
    {
        if (Cache.TryGetValue(type, out var m)) return m;
        lock (BuildGate)
        {
            var pending = new Dictionary<Type, JsonMapping?>();
            var built = Build(type, pending);
            Publish(pending);
            return built;
        }
    }

    /// <summary>The mapping of a top-level record: any concrete class or struct with fields, [Serializable] or not.</summary>
    public static JsonRecordMapping ForRoot(Type type)
    {
        if (!RootCache.TryGetValue(type, out var root))
        {
            lock (BuildGate)
            {
                var pending = new Dictionary<Type, JsonMapping?>();
                root = Build(type, pending) as JsonRecordMapping;
                // not a record as a field (no [Serializable], an engine object): its own fields still are
                if (root is null && JsonScalarMapping.For(type) is null && IsRecordShaped(type) && !IsSystemClass(type))
                    root = Record(type, pending, register: false);
                Publish(pending);
                RootCache.TryAdd(type, root);
            }
        }
        return root ?? throw new JsonRecordException($"{type} is not a plain record (a class or struct with public fields)");
    }

    // Built types are published together, so no thread sees a record without its fields.
    static void Publish(Dictionary<Type, JsonMapping?> pending)
    {
        foreach (var (t, mapping) in pending) Cache.TryAdd(t, mapping);
    }

    static JsonMapping? Build(Type type, Dictionary<Type, JsonMapping?> pending)
    {
        if (Cache.TryGetValue(type, out var m) || pending.TryGetValue(type, out m)) return m;
        if (JsonScalarMapping.For(type) is { } scalar) return pending[type] = scalar;
        Type? element = type.IsSZArray ? type.GetElementType()
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        if (element is not null)
        {
            pending[type] = null; // an array of arrays of itself cannot exist, but guard the recursion anyway
            var em = Build(element, pending);
            return pending[type] = em is null ? null : new JsonListMapping(type, em);
        }
        bool record = IsRecordShaped(type)
            && (type.IsValueType || (type.Attributes & TypeAttributes.Serializable) != 0)
            && !typeof(EngineObject).IsAssignableFrom(type)
            && !IsSystemClass(type);
        if (!record) return pending[type] = null;
        return Record(type, pending);
    }

    static bool IsRecordShaped(Type type) =>
        (type.IsClass || (type.IsValueType && !type.IsPrimitive && !type.IsEnum && Nullable.GetUnderlyingType(type) is null))
        && !type.IsAbstract && !type.IsInterface && !type.IsArray && !type.IsPointer && !type.IsByRefLike
        && !type.ContainsGenericParameters && type != typeof(string) && type != typeof(object)
        && !typeof(Delegate).IsAssignableFrom(type)
        && (type.IsClass || HasPublicFields(type));

    // Collections and other framework classes are not records, whatever their public fields.
    static bool IsSystemClass(Type type) => type.IsClass && type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true;

    static bool HasPublicFields(Type type) => type.GetFields(BindingFlags.Instance | BindingFlags.Public).Length > 0;

    static JsonRecordMapping Record(Type type, Dictionary<Type, JsonMapping?> pending, bool register = true)
    {
        var mapping = new JsonRecordMapping(type);
        if (register) pending[type] = mapping;
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<JsonField>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                var fm = Build(f.FieldType, pending);
                if (fm is null)
                {
                    if (!IsReference(f.FieldType))
                        Log.Warning($"JSON: {type.Name}.{f.Name} ({f.FieldType.Name}) is left out: not a supported value or [Serializable] record");
                    continue;
                }
                if (!names.Add(f.Name))
                {
                    Log.Warning($"JSON: {type.Name}.{f.Name} hides a base field of the same name and is left out");
                    continue;
                }
                fields.Add(new JsonField(f.Name, f, fm));
            }
        }
        mapping.SetFields(fields);
        return mapping;
    }

    // Links to engine objects, assets and callbacks are not data; leave them out quietly.
    static bool IsReference(Type type)
    {
        var t = type.IsArray ? type.GetElementType()! : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : type;
        return typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)
            || (t.IsClass && t.Assembly == typeof(JsonMappings).Assembly);
    }
}
