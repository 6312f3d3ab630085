using System.Collections.Concurrent;
using System.Reflection;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Animation;

/// <summary>What an animation event found on an object.</summary>
internal enum EventOutcome
{
    Called,
    /// <summary>No component has a method of that name.</summary>
    NoMethod,
    /// <summary>Methods of that name exist but none may be called from a clip.</summary>
    Refused,
}

/// <summary>
/// Calls an animation event's named method on the components of an object: only methods marked
/// <see cref="ClipEventAttribute"/>, and never a lifecycle step or a host-message handler even when marked.
/// </summary>
internal static class EventInvoker
{
    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    static readonly ConcurrentDictionary<(Type, string), (MethodInfo[] Callable, bool Refused)> Candidates = new();
    static readonly object?[] NoArgs = Array.Empty<object?>();

    /// <summary>Calls the event on every component that has a fitting marked method.</summary>
    public static EventOutcome Invoke(SceneObject obj, AnimationEvent e)
    {
        bool any = false, refused = false;
        var components = obj.Components;
        // a receiver may add or remove components
        var list = components.ToArray();
        foreach (var c in list)
        {
            if (c.IsDestroyed) continue;
            var found = Candidates.GetOrAdd((c.GetType(), e.Function), static k => Find(k.Item1, k.Item2));
            refused |= found.Refused;
            var m = Choose(found.Callable, e);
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
        return any ? EventOutcome.Called : refused ? EventOutcome.Refused : EventOutcome.NoMethod;
    }

    static (MethodInfo[], bool) Find(Type type, string name)
    {
        var list = new List<MethodInfo>();
        bool refused = false;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ContainsGenericParameters) continue;
                if (!Callable(m)) { refused = true; continue; }
                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && Accepts(ps[0].ParameterType))) list.Add(m);
            }
        }
        return (list.ToArray(), refused && list.Count == 0);
    }

    static bool Callable(MethodInfo m) =>
        m.GetCustomAttribute<ClipEventAttribute>() is not null
        && m.GetCustomAttribute<HostMessageAttribute>() is null
        && !IsEngineStep(m);

    /// <summary>A method the engine's own base classes declare (lifecycle steps and the like), or an override of one.</summary>
    static bool IsEngineStep(MethodInfo m)
    {
        var declaring = m.GetBaseDefinition().DeclaringType;
        return declaring == typeof(Component) || declaring == typeof(EngineObject);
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
