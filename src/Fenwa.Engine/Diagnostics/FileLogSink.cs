using System.Globalization;

namespace Fenwa.Engine.Diagnostics;

/// <summary>
/// Appends log lines with a time stamp and level to a file, flushed per line. A line that cannot be
/// written (a full disk) is lost, not thrown: <see cref="Failure"/> says why, for the end of the run.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _gate = new();
    readonly StreamWriter _writer;
    bool _disposed;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    /// <summary>Why lines were lost (the first failure); null while every line got written.</summary>
    public string? Failure { get; private set; }

    public void Write(LogLevel level, string message)
    {
        var line = $"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {message}";
        lock (_gate)
        {
            if (_disposed) return;
            try { _writer.WriteLine(line); }
            catch (IOException ex) { Failure ??= ex.Message; }
        }
    }

    /// <summary>Writes what is still buffered; returns <see cref="Failure"/>.</summary>
    public string? Flush()
    {
        lock (_gate)
        {
            if (!_disposed)
            {
                try { _writer.Flush(); }
                catch (IOException ex) { Failure ??= ex.Message; }
            }
            return Failure;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            try { _writer.Dispose(); }
            catch (IOException ex) { Failure ??= ex.Message; }
        }
    }
}
