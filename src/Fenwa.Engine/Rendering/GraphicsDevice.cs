using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Rendering;

/// <summary>What a drawing backend offers the engine: read-back and pictures of what was drawn.</summary>
public interface IGraphicsBackend
{
    /// <summary>True when a GPU context exists and drawing works.</summary>
    bool IsAvailable { get; }

    /// <summary>Copies a render target into <paramref name="rgbaTopDown"/> (width × height × 4 bytes, top row first).</summary>
    bool ReadPixels(RenderTexture target, Span<byte> rgbaTopDown);

    /// <summary>Copies the last drawn virtual screen (Screen.Width × Screen.Height × 4 bytes, top row first).</summary>
    bool ReadScreen(Span<byte> rgbaTopDown);

    bool SaveScreenshot(string path);
    bool SaveRenderTexture(RenderTexture target, string path);
}

/// <summary>
/// The engine's hook into the drawing backend. Headless runs have none: every call logs a
/// clear error and returns false. Read-backs are top-down RGBA rows.
/// </summary>
public static class GraphicsDevice
{
    public static IGraphicsBackend? Backend { get; set; }

    public static bool IsAvailable => Backend?.IsAvailable == true;

    /// <summary>Raised on the main thread after each frame's drawing, before it is shown (recorders read back here).</summary>
    public static event Action<World>? FrameDrawn;

    internal static void RaiseFrameDrawn(World world)
    {
        var handlers = FrameDrawn;
        if (handlers is null) return;
        foreach (Action<World> h in handlers.GetInvocationList())
        {
            try { h(world); }
            catch (Exception ex) { Log.Error($"Frame-drawn handler failed: {ex}"); }
        }
    }

    /// <summary>For backends: announces the end of a frame's drawing.</summary>
    public static void NotifyFrameDrawn(World world) => RaiseFrameDrawn(world);

    public static bool ReadPixels(RenderTexture target, Span<byte> rgbaTopDown)
    {
        if (target is null) { Log.Error("ReadPixels: no render target given"); return false; }
        int need = target.Width * target.Height * 4;
        if (rgbaTopDown.Length < need)
        {
            Log.Error($"ReadPixels: buffer of {rgbaTopDown.Length} bytes is too small for {target.Width}x{target.Height} ({need} bytes)");
            return false;
        }
        return Require("ReadPixels") && Backend!.ReadPixels(target, rgbaTopDown);
    }

    /// <summary>A new top-down RGBA buffer with the target's pixels, or null on failure.</summary>
    public static byte[]? ReadPixels(RenderTexture target)
    {
        if (target is null) { Log.Error("ReadPixels: no render target given"); return null; }
        var buffer = new byte[target.Width * target.Height * 4];
        return ReadPixels(target, buffer) ? buffer : null;
    }

    public static bool ReadScreen(Span<byte> rgbaTopDown)
    {
        int need = Screen.Width * Screen.Height * 4;
        if (rgbaTopDown.Length < need)
        {
            Log.Error($"ReadScreen: buffer of {rgbaTopDown.Length} bytes is too small for {Screen.Width}x{Screen.Height} ({need} bytes)");
            return false;
        }
        return Require("ReadScreen") && Backend!.ReadScreen(rgbaTopDown);
    }

    /// <summary>Writes the last drawn virtual screen as a PNG file.</summary>
    public static bool SaveScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) { Log.Error("SaveScreenshot: no file name given"); return false; }
        return Require("SaveScreenshot") && Backend!.SaveScreenshot(path);
    }

    /// <summary>Writes a render target as a PNG file.</summary>
    public static bool SaveRenderTexture(RenderTexture target, string path)
    {
        if (target is null) { Log.Error("SaveRenderTexture: no render target given"); return false; }
        if (string.IsNullOrWhiteSpace(path)) { Log.Error("SaveRenderTexture: no file name given"); return false; }
        return Require("SaveRenderTexture") && Backend!.SaveRenderTexture(target, path);
    }

    static bool Require(string what)
    {
        if (IsAvailable) return true;
        Log.Error($"{what}: no drawing exists in this run (headless, or no display could be opened)");
        return false;
    }
}
