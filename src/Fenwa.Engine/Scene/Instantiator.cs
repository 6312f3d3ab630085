using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Scene;

/// <summary>
/// Deep copies of object trees. Every component is copied field by field (public and private,
/// except [NonSerialized] ones, which keep the new instance's initial values: runtime state such
/// as a player's decoder starts fresh in a copy). References to objects and components inside
/// the copied tree point to their copies; references outside stay as they are. Arrays, lists,
/// dictionaries, sets, queues, stacks, tuples, structs and [Serializable] plain records are
/// copied; assets (<see cref="IAsset"/>) and immutable system values are shared. Anything else
/// (a task, a stream, a plain class) is refused: the copy keeps its initial value and an error
/// names the field once.
/// </summary>
public static class Instantiator
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>Copies <paramref name="template"/> into the current world under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null, bool worldPositionStays = false)
    {
        var world = World.Current;
        SceneObject copy = null!;
        world.Batch(() =>
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            copy = CloneTree(template, map);
            var records = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            foreach (var (src, dst) in map.ToArray())
                if (src is Component sc) CopyFields(sc, (Component)dst, map, records);
            foreach (var dst in map.Values)
                if (dst is ICopyHook hook) hook.OnCopied();
            if (parent is not null) copy.SetParent(parent, worldPositionStays);
            if (copy.world is null) world.Adopt(copy);
        });
        return copy;
    }

    /// <summary>
    /// The placement used for template objects: at the origin with no rotation, under its holder,
    /// local position zero, both rectangle offsets zero so it fills the holder, scale one.
    /// </summary>
    public static SceneObject InstantiateTemplate(SceneObject template, SceneObject holder)
    {
        var o = Instantiate(template, null);
        o.Transform.Position = Vector3.Zero;
        o.Transform.Rotation = Quaternion.Identity;
        o.SetParent(holder, true);
        o.Transform.LocalPosition = Vector3.Zero;
        if (o.RectTransform is { } rt)
        {
            rt.OffsetMin = Vector2.Zero;
            rt.OffsetMax = Vector2.Zero;
        }
        o.Transform.LocalScale = Vector3.One;
        return o;
    }

    static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, src.Transform is RectTransform, inWorld: false)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            var cc = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            RunConstructor(cc);
            cc.owner = dst;
            dst.components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in src.children)
        {
            if (child.destroyed) continue;
            var cc = CloneTree(child, map);
            cc.parent = dst;
            dst.children.Add(cc);
        }
        return dst;
    }

    static void RunConstructor(object o)
    {
        // field initialisers of the component type run, so [NonSerialized] fields start fresh
        var ctor = o.GetType().GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        ctor?.Invoke(o, null);
    }

    static void CopyFields(Component src, Component dst, Dictionary<object, object> map, Dictionary<object, object> records)
    {
        foreach (var f in Fields(src.GetType()))
        {
            var value = CopyValue(f.GetValue(src), map, records);
            if (ReferenceEquals(value, Refused))
            {
                RefuseOnce(src, f, f.GetValue(src)!);
                continue; // the copy keeps its own initial value
            }
            f.SetValue(dst, value);
        }
    }

    // what CopyValue gives for a value a copy can neither copy nor share
    static readonly object Refused = new();
    static readonly ConcurrentDictionary<(Type, string), bool> Refusals = new();

    static void RefuseOnce(Component src, FieldInfo f, object value)
    {
        if (!Refusals.TryAdd((src.GetType(), f.Name), true)) return;
        Log.Error($"Instantiate: {src.GetType().Name}.{f.Name} holds {Describe(value)}, which a copy can neither copy nor share; " +
                  "the copy starts with its own initial value (mark runtime state [NonSerialized], data [Serializable], shared assets IAsset)");
    }

    static string Describe(object value)
    {
        var t = value.GetType();
        return t.IsGenericType ? $"a {t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(a => a.Name))}>" : $"a {t.Name}";
    }

    /// <summary>Instance fields to copy: declared by the component's own types and by Transform, never engine bookkeeping.</summary>
    internal static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(object) && x != typeof(EngineObject); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                if (x == typeof(Component) && f.Name != "enabled") continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    static object? CopyValue(object? v, Dictionary<object, object> map, Dictionary<object, object> records)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal) return v;
        if (v is EngineObject eo) return map.TryGetValue(eo, out var m) ? m : eo;
        if (t.IsValueType)
            return ContainsReferences(t) ? CopyRecord(v, t, map, records) : v;
        if (records.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            records[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(Inner(CopyValue(arr.GetValue(i), map, records)), i);
            return copy;
        }
        if (v is IAsset || IsImmutable(v)) return v;
        if (v is Delegate) return null; // listeners belong to the original, as delegate fields do
        if (t.IsGenericType && t.Namespace == "System.Collections.Generic")
            return CopyCollection(v, t, map, records);
        if (IsPlainRecord(t) || IsTuple(t)) return CopyRecord(v, t, map, records);
        if (t == typeof(object)) return records[v] = new object();
        return Refused;
    }

    /// <summary>A refused value inside a list, an array or a record is left out of the copy.</summary>
    static object? Inner(object? copied) => ReferenceEquals(copied, Refused) ? null : copied;

    static object CopyCollection(object v, Type t, Dictionary<object, object> map, Dictionary<object, object> records)
    {
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            records[v] = copy;
            foreach (var item in src) copy.Add(Inner(CopyValue(item, map, records)));
            return copy;
        }
        if (v is IDictionary dict && (def == typeof(Dictionary<,>) || def == typeof(SortedDictionary<,>) || def == typeof(SortedList<,>)))
        {
            // same comparer, keys and values copied; a key that would be refused leaves its entry out
            var copy = (IDictionary)Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(v))!;
            records[v] = copy;
            foreach (DictionaryEntry e in dict)
            {
                var key = CopyValue(e.Key, map, records);
                if (key is null || ReferenceEquals(key, Refused)) continue;
                copy[key] = Inner(CopyValue(e.Value, map, records));
            }
            return copy;
        }
        if (def == typeof(HashSet<>) || def == typeof(SortedSet<>))
        {
            var copy = Activator.CreateInstance(t, t.GetProperty("Comparer")!.GetValue(v))!;
            records[v] = copy;
            var add = t.GetMethod("Add")!;
            foreach (var item in (IEnumerable)v)
            {
                var c = CopyValue(item, map, records);
                if (!ReferenceEquals(c, Refused)) add.Invoke(copy, new[] { c });
            }
            return copy;
        }
        if (def == typeof(Queue<>) || def == typeof(Stack<>) || def == typeof(LinkedList<>))
        {
            var items = new List<object?>();
            foreach (var item in (IEnumerable)v) items.Add(Inner(CopyValue(item, map, records)));
            // a stack lists its top first: push bottom first to keep the order
            if (def == typeof(Stack<>)) items.Reverse();
            var copy = Activator.CreateInstance(t)!;
            records[v] = copy;
            var add = t.GetMethod(def == typeof(Queue<>) ? "Enqueue" : def == typeof(Stack<>) ? "Push" : "AddLast", new[] { t.GetGenericArguments()[0] })!;
            foreach (var item in items) add.Invoke(copy, new[] { item });
            return copy;
        }
        return Refused;
    }

    static object CopyRecord(object v, Type t, Dictionary<object, object> map, Dictionary<object, object> records)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(t);
        if (!t.IsValueType) records[v] = copy;
        for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(copy, (f.Attributes & FieldAttributes.NotSerialized) != 0 ? null : Inner(CopyValue(f.GetValue(v), map, records)));
        return copy;
    }

    static bool IsPlainRecord(Type t) =>
        (t.Attributes & TypeAttributes.Serializable) != 0 && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsPrimitive && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    static bool IsTuple(Type t) => t.IsGenericType && t.Namespace == "System" && t.Name.StartsWith("Tuple`", StringComparison.Ordinal);

    /// <summary>System values that never change once made, safe to share.</summary>
    static bool IsImmutable(object v) => v is MemberInfo or Uri or Version or System.Globalization.CultureInfo or System.Text.Encoding;

    static readonly ConcurrentDictionary<Type, bool> ReferenceHolders = new();

    /// <summary>A struct that holds references somewhere in its fields (a tuple of objects, a pair...): copied field by field.</summary>
    static bool ContainsReferences(Type t) => ReferenceHolders.GetOrAdd(t, static x =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(x).Invoke(null, null)!);
}
