using System.Runtime.InteropServices;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;

namespace Fenwa.Desktop.Running;

/// <summary>
/// Ends a run on SIGINT (exit 130), SIGTERM (143) and SIGHUP (129): the run stops after the
/// current frame and every recording is cancelled at once, so its partial files are removed before
/// the exit code is returned. A second signal ends the process the default way. With
/// <see cref="EndWithParentVariable"/> set (by the wrapper that starts a virtual display) the run
/// also ends, as for SIGTERM, when the process that started it is gone.
/// </summary>
public sealed class StopSignals : IDisposable
{
    public const string EndWithParentVariable = "FENWA_END_WITH_PARENT";

    readonly RunSession _session;
    readonly List<PosixSignalRegistration> _registrations = new();
    readonly Timer? _parentWatch;
    readonly int _parent;
    volatile bool _signalled;

    public StopSignals(RunSession session)
    {
        _session = session;
        if (OperatingSystem.IsWindows()) return;
        Register(PosixSignal.SIGINT, DesktopApp.ExitInterrupt, "interrupted (SIGINT)");
        Register(PosixSignal.SIGTERM, DesktopApp.ExitTerminate, "terminated (SIGTERM)");
        Register(PosixSignal.SIGHUP, DesktopApp.ExitHangUp, "its terminal closed (SIGHUP)");
        if (Environment.GetEnvironmentVariable(EndWithParentVariable) == "1" && OperatingSystem.IsLinux())
        {
            _parent = getppid();
            _parentWatch = new Timer(_ => CheckParent(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
        }
    }

    [DllImport("libc")] static extern int getppid();

    void Register(PosixSignal signal, int exit, string reason)
    {
        _registrations.Add(PosixSignalRegistration.Create(signal, ctx =>
        {
            // a second signal while the first is being handled: the default action ends the process
            if (_signalled) return;
            _signalled = true;
            ctx.Cancel = true;
            Stop(exit, reason);
        }));
    }

    void CheckParent()
    {
        if (_signalled || getppid() == _parent) return;
        _signalled = true;
        Stop(DesktopApp.ExitTerminate, "the process that started it ended");
    }

    void Stop(int exit, string reason)
    {
        _session.Interrupt(exit, reason);
        Mp4Recorder.CancelAll($"the run was stopped: {reason}", TimeSpan.Zero);
        _session.Host.Videos.Abort();
        Log.Warning($"Stopping: {reason}");
    }

    public void Dispose()
    {
        _parentWatch?.Dispose();
        foreach (var r in _registrations) r.Dispose();
    }
}
