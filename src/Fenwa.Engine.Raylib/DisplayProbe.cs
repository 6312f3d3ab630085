using System.Runtime.InteropServices;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// Asks the X server directly whether a window with OpenGL can be had. raylib cannot be asked
/// safely: when its platform layer fails to start it goes on into GL calls and the process dies.
/// </summary>
internal static class DisplayProbe
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libGL.so.1")] static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>Null when a window can open; otherwise what is missing.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set, so no window can open";
        IntPtr d;
        try { d = XOpenDisplay(name); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X client library is missing ({ex.Message})";
        }
        if (d == IntPtr.Zero) return $"the X display {name} cannot be opened";
        try
        {
            if (glXQueryExtension(d, out _, out _) == 0) return $"the X display {name} has no OpenGL (GLX)";
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no OpenGL library ({ex.Message})";
        }
        finally { XCloseDisplay(d); }
    }
}
