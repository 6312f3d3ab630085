using System.Globalization;
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Scripting;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.Running;

/// <summary>One run of the core: its world, host, script and the rule for when it ends.</summary>
public sealed class RunSession
{
    // messages the script's last steps posted still get delivered, within reason
    const int DrainFrames = 10;
    int _drained;

    public RunSession(World world, DesktopHost host, ScriptRunner? script, long? frameLimit)
    {
        World = world;
        Host = host;
        Script = script;
        FrameLimit = frameLimit;
    }

    public World World { get; }
    public DesktopHost Host { get; }
    public ScriptRunner? Script { get; }
    public long? FrameLimit { get; }

    public bool StopRequested { get; private set; }
    public int ExitCode { get; private set; }
    public string StopReason { get; private set; } = "";

    /// <summary>Ends the run after the current frame; the first request wins.</summary>
    public void RequestStop(int exitCode, string reason)
    {
        lock (_stopGate)
        {
            if (StopRequested) return;
            ExitCode = exitCode;
            StopReason = reason;
            StopRequested = true;
        }
    }

    /// <summary>
    /// Ends the run after the current frame on a signal: its exit code wins over any stop asked
    /// before it in the frame (a failure the interrupt itself causes, for one).
    /// </summary>
    public void Interrupt(int exitCode, string reason)
    {
        lock (_stopGate)
        {
            if (_interrupted) return;
            _interrupted = true;
            ExitCode = exitCode;
            StopReason = reason;
            StopRequested = true;
        }
    }

    readonly object _stopGate = new();
    bool _interrupted;

    /// <summary>Called by the driver after every frame.</summary>
    public void AfterFrame()
    {
        if (StopRequested) return;
        if (Script is { } s)
        {
            switch (s.State)
            {
                case ScriptState.Failed:
                    RequestStop(1, s.Failure ?? "script failed");
                    return;
                case ScriptState.Quit:
                    RequestStop(0, $"script quit at line {s.CurrentLine}");
                    return;
                case ScriptState.Finished:
                    if (World.Inbox.Pending == 0 || ++_drained > DrainFrames)
                    {
                        RequestStop(0, "script finished");
                        return;
                    }
                    break;
            }
        }
        if (FrameLimit is { } limit && World.Time.Frame >= limit)
        {
            var where = Script is { IsDone: false } r ? $" (script still at line {r.CurrentLine})" : "";
            if (where.Length > 0) Log.Warning($"Frame limit reached{where}");
            RequestStop(0, string.Create(CultureInfo.InvariantCulture, $"frame limit {limit} reached{where}"));
        }
    }
}
