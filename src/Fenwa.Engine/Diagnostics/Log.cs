namespace Fenwa.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The engine's debug log: free text, one line an entry, to every attached sink.
/// Thread-safe; sinks are called under a lock so lines never interleave.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static readonly List<ILogSink> Sinks = new();

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    /// <summary>Raised for every line written (tests listen here).</summary>
    public static event Action<LogLevel, string>? Written;

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        lock (Gate)
        {
            foreach (var sink in Sinks)
            {
                try { sink.Write(level, message); } catch { /* a broken sink must not break the caller */ }
            }
        }
        Written?.Invoke(level, message);
    }
}

public interface ILogSink
{
    void Write(LogLevel level, string message);
}
