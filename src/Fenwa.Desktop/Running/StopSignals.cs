using System.Runtime.InteropServices;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;

namespace Fenwa.Desktop.Running;

/// <summary>
/// Ends a run on SIGINT (exit 130), SIGTERM (143) and SIGHUP (129): the run stops after the
/// current frame and every recording is cancelled at once, so its partial files are removed before
/// the exit code is returned. A second signal ends the process the default way. With
/// <see cref="EndWithParentVariable"/> set (by the wrapper that starts a virtual display) the run
/// also ends, as for SIGTERM, when the process that started it is gone, and then ends the virtual
/// display that same process started for it (nothing else would: the wrapper died without cleaning up).
/// </summary>
public sealed class StopSignals : IDisposable
{
    public const string EndWithParentVariable = "FENWA_END_WITH_PARENT";

    readonly RunSession _session;
    readonly List<PosixSignalRegistration> _registrations = new();
    readonly Timer? _parentWatch;
    readonly int _parent;
    readonly int _displayServer;
    volatile bool _signalled;
    volatile bool _parentGone;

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
            _displayServer = SiblingDisplayServer(_parent);
            _parentWatch = new Timer(_ => CheckParent(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
        }
    }

    [DllImport("libc")] static extern int getppid();
    [DllImport("libc", EntryPoint = "kill")] static extern int SendSignal(int pid, int signal);
    const int SIGTERM = 15;

    /// <summary>The X server of this run's DISPLAY when the same parent started it (xvfb-run does), else 0.</summary>
    static int SiblingDisplayServer(int parent)
    {
        try
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (display is null || !display.StartsWith(':')) return 0;
            var number = display[1..].Split('.', 2)[0];
            if (!int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out int pid) || pid <= 1) return 0;
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // fields after the command name, which may hold spaces: state ppid ...
            var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return rest.Length > 1 && int.TryParse(rest[1], out int ppid) && ppid == parent ? pid : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
    }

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
        _parentGone = true;
        Stop(DesktopApp.ExitTerminate, "the process that started it ended");
    }

    void Stop(int exit, string reason)
    {
        _session.Interrupt(exit, reason);
        Mp4Recorder.CancelAll($"the run was stopped: {reason}", TimeSpan.Zero);
        _session.Host.Videos.Abort();
        Log.Warning($"Stopping: {reason}");
    }

    /// <summary>Call once the window is closed: a display server left by a dead wrapper is ended here.</summary>
    public void Dispose()
    {
        _parentWatch?.Dispose();
        foreach (var r in _registrations) r.Dispose();
        if (_parentGone && _displayServer > 0 && SendSignal(_displayServer, SIGTERM) == 0)
            Log.Info($"Ended the virtual display (process {_displayServer}) its wrapper left behind");
    }
}
