using System.Collections.Concurrent;
using System.Reflection;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Animation;

/// <summary>Calls an animation event's named method on the components of an object.</summary>
internal static class EventInvoker
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Candidates = new();
    static readonly object?[] NoArgs = Array.Empty<object?>();

    /// <summary>Calls the event on every component that has a fitting method; false when none has one.</summary>
    public static bool Invoke(SceneObject obj, AnimationEvent e)
    {
        bool any = false;
        var components = obj.Components;
        // a receiver may add or remove components
        var list = components.ToArray();
        foreach (var c in list)
        {
            if (c.IsDestroyed) continue;
            var m = Choose(Candidates.GetOrAdd((c.GetType(), e.Function), static k => Find(k.Item1, k.Item2)), e);
            if (m is null) continue;
            any = true;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? NoArgs : new[] { Argument(ps[0].ParameterType, e) };
            try { m.Invoke(c, args); }
            catch (Exception ex)
            {
                var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                Log.Error($"Animation event {e.Function} on {c.Name}/{c.GetType().Name} failed: {inner}");
            }
        }
        return any;
    }

    static MethodInfo[] Find(Type type, string name)
    {
        var list = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ContainsGenericParameters) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && Accepts(ps[0].ParameterType))) list.Add(m);
            }
        }
        return list.ToArray();
    }

    static bool Accepts(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(string) || (!t.IsValueType && !t.IsByRef && !t.IsPointer);

    /// <summary>Among overloads, the one whose argument the event sets, else the parameterless one, else the first.</summary>
    static MethodInfo? Choose(MethodInfo[] candidates, AnimationEvent e)
    {
        if (candidates.Length <= 1) return candidates.Length == 1 ? candidates[0] : null;
        Type? wanted = e.Object is not null ? e.Object.GetType()
            : e.String.Length > 0 ? typeof(string)
            : e.Float != 0 ? typeof(float)
            : e.Int != 0 ? typeof(int)
            : null;
        if (wanted is not null)
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (ps.Length == 1 && (ps[0].ParameterType == wanted || (!wanted.IsValueType && wanted != typeof(string) && ps[0].ParameterType.IsAssignableFrom(wanted))))
                    return m;
            }
        foreach (var m in candidates) if (m.GetParameters().Length == 0) return m;
        return candidates[0];
    }

    static object? Argument(Type t, AnimationEvent e)
    {
        if (t == typeof(int)) return e.Int;
        if (t == typeof(float)) return e.Float;
        if (t == typeof(string)) return e.String;
        return e.Object is not null && t.IsInstanceOfType(e.Object) ? e.Object : null;
    }
}
