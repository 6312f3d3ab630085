using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Raylib_cs;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// The one native window of the process. Opening checks that a display exists before any GL
/// call: without one it logs what is missing and how to run under Xvfb, and returns false.
/// </summary>
public static class RaylibWindow
{
    public const string XvfbHint = "run under a virtual display: xvfb-run -a -s \"-screen 0 1280x1024x24\" <command>";

    public static bool IsOpen { get; private set; }
    public static bool IsHidden { get; private set; }
    public static string? LastError { get; private set; }

    /// <summary>True when DISPLAY is set (whether it can be opened is checked when opening).</summary>
    public static bool DisplayPresent => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    static string? _initFailure;

    // our own connection to the display, held while the window is open (see DisplayProbe)
    static IntPtr _display;

    public static bool Open(WindowOptions options)
    {
        if (IsOpen) return true;
        // a second InitWindow after a failed one can take the process down inside the native library
        if (_initFailure is not null)
        {
            LastError = _initFailure;
            Log.Error(LastError);
            return false;
        }
        LastError = null;
        if (DisplayProbe.Problem(Environment.GetEnvironmentVariable("DISPLAY"), out _display) is { } problem)
        {
            LastError = $"No display: {problem}; {XvfbHint}";
            Log.Error(LastError);
            return false;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Hidden ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        int w = options.Width, h = options.Height;
        if (options.Hidden) { w = 64; h = 64; }
        else if (w <= 0 || h <= 0)
        {
            // fits a phone-shaped screen on an ordinary monitor; resized freely afterwards
            h = Math.Min(960, Screen.Height);
            w = Math.Max(1, (int)MathF.Round(h * Screen.Aspect));
        }
        try { Raylib_cs.Raylib.InitWindow(w, h, options.Title); }
        catch (Exception ex)
        {
            LastError = _initFailure = $"The window could not open ({ex.Message}); {XvfbHint}";
            Log.Error(LastError);
            DisplayProbe.Release(ref _display);
            return false;
        }
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            LastError = _initFailure = $"The window could not open: the display refused it or has no OpenGL 3.3; {XvfbHint}";
            Log.Error(LastError);
            DisplayProbe.Release(ref _display);
            return false;
        }
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        SetTargetFps(options.TargetFps);
        IsHidden = options.Hidden;
        return true;
    }

    /// <summary>Frames a second the window was opened with (0 = unthrottled).</summary>
    public static int TargetFps { get; private set; }

    /// <summary>Frames a second to hold the loop to (0 = unthrottled).</summary>
    public static void SetTargetFps(int fps)
    {
        TargetFps = Math.Max(0, fps);
        if (IsOpen) Raylib_cs.Raylib.SetTargetFPS(TargetFps);
    }

    /// <summary>True once the user asked to close the window.</summary>
    public static bool CloseRequested => IsOpen && Raylib_cs.Raylib.WindowShouldClose();

    public static void Close()
    {
        if (!IsOpen) return;
        RaylibGraphics.Shutdown();
        ShaderLibrary.UnloadAll();
        Raylib_cs.Raylib.CloseWindow();
        IsOpen = false;
        DisplayProbe.Release(ref _display);
    }
}
