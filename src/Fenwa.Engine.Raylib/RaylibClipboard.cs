using Fenwa.Engine.Platform;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// The desktop clipboard through the window. Text may be set from any thread: it is handed to
/// the window on the main thread at the next frame; reading returns what was last set here
/// until the desktop's text can be asked for (main thread, window open).
/// </summary>
public sealed class RaylibClipboard : IClipboard
{
    readonly object _gate = new();
    string? _text;
    string? _pending;
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    public List<string> History { get; } = new();

    public void SetText(string text)
    {
        text ??= "";
        lock (_gate)
        {
            _text = text;
            _pending = text;
            History.Add(text);
        }
        if (Environment.CurrentManagedThreadId == _mainThread) Flush();
    }

    public string? GetText()
    {
        if (Environment.CurrentManagedThreadId == _mainThread && RaylibWindow.IsOpen)
        {
            Flush();
            var s = Raylib_cs.Raylib.GetClipboardText_();
            if (s is not null) return s;
        }
        lock (_gate) return _text;
    }

    internal void Flush()
    {
        string? p;
        lock (_gate) { p = _pending; _pending = null; }
        if (p is not null && RaylibWindow.IsOpen) Raylib_cs.Raylib.SetClipboardText(p);
    }
}
