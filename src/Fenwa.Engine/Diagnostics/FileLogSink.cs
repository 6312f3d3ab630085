using System.Globalization;

namespace Fenwa.Engine.Diagnostics;

/// <summary>Appends log lines with a time stamp and level to a file, flushed per line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{level}] {message}");

    public void Dispose() => _writer.Dispose();
}

/// <summary>Writes log lines to the console: warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        if (level >= LogLevel.Warning) Console.Error.WriteLine($"[{level}] {message}");
        else Console.WriteLine(message);
    }
}
