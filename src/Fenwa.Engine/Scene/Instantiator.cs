using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Fenwa.Engine.Scene;

/// <summary>
/// Deep copies of object trees. Every component is copied field by field (public and private,
/// except [NonSerialized] ones, which keep the new instance's initial values). References to
/// objects and components inside the copied tree point to their copies; references outside
/// stay as they are. Lists, arrays and [Serializable] plain records are copied; other objects
/// (assets such as textures, clips, fonts) are shared.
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

    static void CopyFields(object src, object dst, Dictionary<object, object> map, Dictionary<object, object> records)
    {
        foreach (var f in Fields(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map, records));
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
        if (records.TryGetValue(v, out var seen)) return seen;
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var copy = Array.CreateInstance(et, arr.Length);
            records[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, records), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            records[v] = copy;
            foreach (var item in src) copy.Add(CopyValue(item, map, records));
            return copy;
        }
        if (t.IsValueType)
            return IsPlainRecord(t) ? CopyRecord(v, t, map, records) : v;
        if (IsPlainRecord(t)) return CopyRecord(v, t, map, records);
        return v; // shared: assets and other objects
    }

    static object CopyRecord(object v, Type t, Dictionary<object, object> map, Dictionary<object, object> records)
    {
        var copy = RuntimeHelpers.GetUninitializedObject(t);
        if (!t.IsValueType) records[v] = copy;
        for (var x = t; x is not null && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(copy, (f.Attributes & FieldAttributes.NotSerialized) != 0 ? null : CopyValue(f.GetValue(v), map, records));
        return copy;
    }

    static bool IsPlainRecord(Type t) =>
        (t.Attributes & TypeAttributes.Serializable) != 0 && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsPrimitive && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
}
