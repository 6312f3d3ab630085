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

/// <summary>Runs work posted for the host's UI thread, in the order posted.</summary>
public interface IUiThread
{
    void Post(Action work);
}

/// <summary>
/// Services that the window layer provides; headless runs keep the logging stand-ins.
/// </summary>
public static class PlatformServices
{
    public static IToastService Toast { get; set; } = new LoggingToast();
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public static IUiThread UiThread { get; set; } = new InlineUiThread();
}

/// <summary>
/// The desktop has no separate UI thread: posted work runs at once on the caller's thread.
/// A failure ends only that piece of work.
/// </summary>
public sealed class InlineUiThread : IUiThread
{
    public void Post(Action work)
    {
        try { work(); }
        catch (Exception ex) { Diagnostics.Log.Error($"UI thread work failed: {ex.Message}"); }
    }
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
