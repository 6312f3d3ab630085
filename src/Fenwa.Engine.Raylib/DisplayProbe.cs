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
        var problem = Problem(name, out var held);
        if (held != IntPtr.Zero) XCloseDisplay(held);
        return problem;
    }

    /// <summary>
    /// As <see cref="Problem(string?)"/>, leaving the connection open in <paramref name="held"/> when
    /// all is well. Keep it until the window is open: an X server whose last client leaves resets,
    /// and a window opened during that reset cannot connect (raylib then crashes in its first GL call).
    /// </summary>
    public static string? Problem(string? name, out IntPtr held)
    {
        held = IntPtr.Zero;
        if (string.IsNullOrEmpty(name)) return "DISPLAY is not set, so no window can open";
        IntPtr d;
        try { d = XOpenDisplay(name); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X client library is missing ({ex.Message})";
        }
        if (d == IntPtr.Zero) return $"the X display {name} cannot be opened";
        string? problem;
        try
        {
            problem = glXQueryExtension(d, out _, out _) == 0 ? $"the X display {name} has no OpenGL (GLX)" : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"no OpenGL library ({ex.Message})";
        }
        if (problem is null) held = d;
        else XCloseDisplay(d);
        return problem;
    }

    /// <summary>Closes a connection <see cref="Problem(string?, out IntPtr)"/> held.</summary>
    public static void Release(ref IntPtr held)
    {
        if (held == IntPtr.Zero) return;
        XCloseDisplay(held);
        held = IntPtr.Zero;
    }
}
