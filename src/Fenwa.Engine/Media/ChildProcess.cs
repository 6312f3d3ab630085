using System.ComponentModel;
using System.Diagnostics;
using System.Text;

namespace Fenwa.Engine.Media;

/// <summary>
/// A codec tool run as a child process: an argument list (never a shell), stdin and stdout as
/// pipes, stderr kept (its last lines) for error messages. Disposing ends the process if it still
/// runs; every child still alive when the program exits is killed, so none outlives its owner.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    const int ErrorTextLimit = 8192;

    static readonly HashSet<ChildProcess> Live = new();
    static bool _exitHooked;

    readonly Process _process;
    readonly StringBuilder _stderr = new();
    readonly string _displayName;
    int _disposed;
    int _killed;

    ChildProcess(Process process, string displayName)
    {
        _process = process;
        _displayName = displayName;
    }

    /// <summary>Starts <paramref name="program"/> with these arguments; throws <see cref="MediaException"/> if it cannot start.</summary>
    public static ChildProcess Start(string program, IEnumerable<string> arguments, bool redirectInput = false, bool redirectOutput = true)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true, // always: a child never reads our own console
            RedirectStandardOutput = redirectOutput,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);

        var process = new Process { StartInfo = info, EnableRaisingEvents = false };
        var child = new ChildProcess(process, Path.GetFileName(program));
        process.ErrorDataReceived += (_, e) => child.AppendError(e.Data);
        try
        {
            if (!process.Start()) throw new MediaException($"{child._displayName} did not start");
        }
        catch (Win32Exception ex)
        {
            process.Dispose();
            throw new MediaException($"cannot run {program}: {ex.Message}", ex);
        }
        process.BeginErrorReadLine();
        if (!redirectInput) CloseQuietly(process.StandardInput);
        lock (Live)
        {
            Live.Add(child);
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => KillAll();
            }
        }
        return child;
    }

    public int Id => _process.Id;

    /// <summary>The child's stdin (only when started with <c>redirectInput</c>).</summary>
    public Stream Input => _process.StandardInput.BaseStream;

    /// <summary>The child's stdout.</summary>
    public Stream Output => _process.StandardOutput.BaseStream;

    public bool HasExited
    {
        get { try { return _process.HasExited; } catch (InvalidOperationException) { return true; } }
    }

    /// <summary>The exit code once the child has ended, else null.</summary>
    public int? ExitCode => HasExited ? _process.ExitCode : null;

    /// <summary>The last lines the child wrote to stderr.</summary>
    public string ErrorText
    {
        get { lock (_stderr) return _stderr.ToString().Trim(); }
    }

    /// <summary>The child's stderr reduced to one line for a log or a message.</summary>
    public string ErrorSummary(int maxChars = 400)
    {
        var text = ErrorText.Replace('\n', ' ').Replace('\r', ' ');
        if (text.Length == 0) return $"{_displayName} wrote no error text";
        return text.Length <= maxChars ? text : "..." + text[^maxChars..];
    }

    /// <summary>Closes the child's stdin, telling it the input is complete.</summary>
    public void CloseInput() => CloseQuietly(_process.StandardInput);

    /// <summary>Waits for the child to end; true if it did within the time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // lets the stderr reader finish
        return true;
    }

    /// <summary>True once <see cref="Kill"/> ended the child while it ran: its exit code says nothing of its input.</summary>
    public bool WasKilled => Volatile.Read(ref _killed) != 0;

    /// <summary>Ends the child (and anything it started) at once.</summary>
    public void Kill()
    {
        try
        {
            if (!_process.HasExited)
            {
                Volatile.Write(ref _killed, 1);
                _process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        Kill();
        try { _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        lock (Live) Live.Remove(this);
        _process.Dispose();
    }

    /// <summary>Children still running (tests check that none is left behind).</summary>
    internal static int LiveCount
    {
        get { lock (Live) return Live.Count(c => !c.HasExited); }
    }

    void AppendError(string? line)
    {
        if (line is null) return;
        lock (_stderr)
        {
            _stderr.Append(line).Append('\n');
            if (_stderr.Length > ErrorTextLimit) _stderr.Remove(0, _stderr.Length - ErrorTextLimit);
        }
    }

    static void CloseQuietly(StreamWriter writer)
    {
        try { writer.Close(); } catch (IOException) { } catch (ObjectDisposedException) { }
    }

    /// <summary>What the program's exit does: every child still running is killed.</summary>
    internal static void KillAll()
    {
        ChildProcess[] all;
        lock (Live) all = Live.ToArray();
        foreach (var c in all) c.Kill();
    }
}
