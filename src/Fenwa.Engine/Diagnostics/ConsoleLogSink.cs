namespace Fenwa.Engine.Diagnostics;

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
