using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.TestScenes;

/// <summary>Answers host messages with host calls, so a script can check the whole round trip.</summary>
public sealed class EngineTestProbe : Component
{
    public const string HostClass = "fenwa.EngineTest";

    public int Pings { get; private set; }

    /// <summary>Calls the host back with "pong"(argument, number of pings so far).</summary>
    [HostMessage]
    public void Ping(string argument)
    {
        Pings++;
        HostBridge.Call(HostClass, "pong", argument, Pings);
    }
}
