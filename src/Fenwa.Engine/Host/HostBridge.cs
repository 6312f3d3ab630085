using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Host;

/// <summary>Where the core runs: on a device, host calls are made; in a development run they are skipped.</summary>
public enum HostMode { Device, DevelopmentRun }

/// <summary>A call from the core to the host: a static method of a host class, activity first.</summary>
public sealed record HostCall(long Frame, double Time, string ClassName, string Method, object?[] Args);

/// <summary>What stands in for the host application (the desktop host, a test double).</summary>
public interface IHostEndpoint
{
    void Receive(HostCall call);
}

/// <summary>Per-world host connection state.</summary>
public sealed class HostBridgeState
{
    public HostMode Mode { get; set; } = HostMode.Device;
    public IHostEndpoint? Endpoint { get; set; }
    /// <summary>The host's current activity, passed first in every call.</summary>
    public object Activity { get; set; } = "activity";
    /// <summary>The host classes reached member by member (see <see cref="HostClasses"/>).</summary>
    public HostClassTable Classes { get; } = new();
}

/// <summary>Calls into the host: fire and forget, every failure caught and logged.</summary>
public static class HostBridge
{
    static HostBridgeState State => World.Current.Host;

    public static HostMode Mode { get => State.Mode; set => State.Mode = value; }
    public static bool IsDevice => State.Mode == HostMode.Device;
    public static object Activity => State.Activity;

    /// <summary>
    /// Calls <paramref name="method"/> of <paramref name="className"/> with the activity followed by
    /// <paramref name="args"/>. Returns false when the call was skipped or failed; a failure is logged.
    /// </summary>
    public static bool Call(string className, string method, params object?[] args)
    {
        if (TryCall(className, method, args, out var error)) return true;
        if (error is not null) Log.Error($"Host call {className}.{method} failed: {error}");
        return false;
    }

    /// <summary>
    /// As <see cref="Call"/>, but a failure is not logged: its message comes back in
    /// <paramref name="error"/> (null when the call went through or was skipped off a device).
    /// </summary>
    public static bool TryCall(string className, string method, object?[] args, out string? error)
    {
        error = null;
        try
        {
            var s = State;
            if (s.Mode != HostMode.Device) return false;
            var all = new object?[args.Length + 1];
            all[0] = s.Activity;
            Array.Copy(args, 0, all, 1, args.Length);
            var w = World.Current;
            var call = new HostCall(w.Time.Frame, w.Time.Unscaled, className, method, all);
            if (s.Endpoint is null)
            {
                Log.Warning($"Host call {className}.{method} made with no host attached");
                return false;
            }
            s.Endpoint.Receive(call);
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }
}
