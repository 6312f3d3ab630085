namespace Fenwa.Engine.Platform;

/// <summary>Shows short on-screen messages, one after another, each with its own text.</summary>
public interface IToastService
{
    void Show(string text);
}

/// <summary>The desktop clipboard.</summary>
public interface IClipboard
{
    void SetText(string text);
    string? GetText();
}

/// <summary>
/// Services that the window layer provides; headless runs keep the logging stand-ins.
/// </summary>
public static class PlatformServices
{
    public static IToastService Toast { get; set; } = new LoggingToast();
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();
}

/// <summary>Headless toast: logs each text.</summary>
public sealed class LoggingToast : IToastService
{
    public List<string> Shown { get; } = new();
    public void Show(string text)
    {
        lock (Shown) Shown.Add(text);
        Diagnostics.Log.Info($"Toast: {text}");
    }
}

/// <summary>Headless clipboard: keeps the text in memory.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string? _text;
    public List<string> History { get; } = new();
    public void SetText(string text) { lock (History) { _text = text; History.Add(text); } }
    public string? GetText() => _text;
}
