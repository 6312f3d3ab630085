using System.Collections.Concurrent;
using System.Reflection;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Host;

/// <summary>A message from the host: target object name, method name, one text argument.</summary>
public readonly record struct HostMessage(string Target, string Method, string Argument);

/// <summary>
/// Host messages, accepted from any thread and delivered on the main thread at the start of a
/// frame to the first active object of that name with a component that has a method of exactly
/// that name marked <see cref="HostMessageAttribute"/>. Anything else is logged and dropped.
/// </summary>
public sealed class HostInbox
{
    readonly World _world;
    readonly ConcurrentQueue<HostMessage> _queue = new();
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    internal HostInbox(World world) => _world = world;

    public int Pending => _queue.Count;

    /// <summary>Raised on the main thread after each message was handled (or dropped).</summary>
    public event Action<HostMessage, bool>? Delivered;

    public void Post(string target, string method, string? argument) =>
        _queue.Enqueue(new HostMessage(target ?? "", method ?? "", argument ?? ""));

    internal void Deliver()
    {
        // only what was queued before this frame; answers posted while delivering wait a frame
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var m); i++)
        {
            bool ok = DeliverOne(m);
            RaiseDelivered(m, ok);
        }
    }

    /// <summary>Each subscriber runs on its own: one that throws is logged and the others still hear.</summary>
    void RaiseDelivered(HostMessage m, bool ok)
    {
        if (Delivered is not { } handlers) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<HostMessage, bool>)d)(m, ok); }
            catch (Exception ex) { Log.Error($"Host message listener {d.Method.DeclaringType?.Name}.{d.Method.Name} failed on {m.Target}.{m.Method}: {ex}"); }
        }
    }

    /// <summary>Delivers one message now (main thread only).</summary>
    public bool DeliverOne(HostMessage m)
    {
        var (target, method) = FindReceiver(m.Target, m.Method);
        if (target is null || method is null)
        {
            Log.Warning($"Host message dropped: no receiver {m.Target}.{m.Method}");
            return false;
        }
        try
        {
            method.Invoke(target, new object[] { m.Argument });
            return true;
        }
        catch (TargetInvocationException ex)
        {
            Log.Error($"Host message {m.Target}.{m.Method}(\"{m.Argument}\") failed: {ex.InnerException ?? ex}");
            return false;
        }
    }

    (Component?, MethodInfo?) FindReceiver(string target, string name)
    {
        foreach (var obj in Candidates(target))
            foreach (var c in obj.Components)
            {
                if (c.IsDestroyed) continue;
                var mi = Methods.GetOrAdd((c.GetType(), name), static k => Lookup(k.Item1, k.Item2));
                if (mi is not null) return (c, mi);
            }
        return (null, null);
    }

    IEnumerable<SceneObject> Candidates(string name)
    {
        var stack = new Stack<SceneObject>();
        for (int i = _world.Roots.Count - 1; i >= 0; i--) stack.Push(_world.Roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            if (o.Name == name) yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    static MethodInfo? Lookup(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (mi.Name != name || mi.GetCustomAttribute<HostMessageAttribute>() is null) continue;
                var ps = mi.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(string)) return mi;
            }
        }
        return null;
    }
}
