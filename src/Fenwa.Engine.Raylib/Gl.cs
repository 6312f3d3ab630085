/*
 * Calls libGL directly to wait for the GPU and to copy a texture's pixels into memory the caller
 * owns. Both methods act on the GL context current on the calling thread, which must already
 * exist. A missing library or entry point is caught and logged instead of reaching the caller.
 */
using System.Runtime.InteropServices;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Raylib;

/// <summary>The few GL calls raylib does not expose the way we need them.</summary>
internal static unsafe class Gl
{
    const string Lib = "libGL.so.1";
    const uint Texture2D = 0x0DE1, Rgba = 0x1908, UnsignedByte = 0x1401, PackAlignment = 0x0D05;

    [DllImport(Lib, EntryPoint = "glFinish")] static extern void glFinish();
    [DllImport(Lib, EntryPoint = "glBindTexture")] static extern void glBindTexture(uint target, uint texture);
    [DllImport(Lib, EntryPoint = "glGetTexImage")] static extern void glGetTexImage(uint target, int level, uint format, uint type, void* pixels);
    [DllImport(Lib, EntryPoint = "glPixelStorei")] static extern void glPixelStorei(uint name, int value);
    [DllImport(Lib, EntryPoint = "glGetError")] static extern uint glGetError();

    /// <summary>
    /// Set when glFinish cannot be resolved, so later calls return at once instead of throwing and
    /// warning again.
    /// </summary>
    static bool _missing;

    /// <summary>Waits until the GPU has finished every queued command.</summary>
    public static void Finish()
    {
        if (_missing) return;
        try { glFinish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            Log.Warning($"GL finish unavailable ({ex.Message}); GPU time is counted with the read-back");
        }
    }

    /// <summary>Copies a whole RGBA8 texture into <paramref name="pixels"/> (width × height × 4 bytes).</summary>
    public static bool ReadTexture(uint id, void* pixels)
    {
        try
        {
            // GL keeps an error flag until it is read; draining old ones first stops an earlier
            // call's error from failing this copy.
            while (glGetError() != 0) { }
            // Alignment 1 packs rows without padding, whatever was set before.
            glPixelStorei(PackAlignment, 1);
            glBindTexture(Texture2D, id);
            glGetTexImage(Texture2D, 0, Rgba, UnsignedByte, pixels);
            glBindTexture(Texture2D, 0);
            uint err = glGetError();
            if (err != 0) { Log.Error($"Read-back failed (GL error 0x{err:X})"); return false; }
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Error($"Read-back unavailable: {ex.Message}");
            return false;
        }
    }
}
