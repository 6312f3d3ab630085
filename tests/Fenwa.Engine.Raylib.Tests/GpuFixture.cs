using Fenwa.Engine.Raylib;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Raylib.Tests;

/// <summary>A test that needs a display; skipped with a clear message only when none is set at all.</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    public GpuFactAttribute() { if (Gpu.NoDisplay is { } why) Skip = why; }
}

public sealed class GpuTheoryAttribute : TheoryAttribute
{
    public GpuTheoryAttribute() { if (Gpu.NoDisplay is { } why) Skip = why; }
}

/// <summary>One hidden window for the whole test run; each test gets a fresh world drawn into it.</summary>
static class Gpu
{
    static bool _opened;

    /// <summary>Why no display can be opened, or null when one can.</summary>
    public static readonly string? NoDisplay = DisplayProbe.Problem() is { } p
        ? $"no display ({p}): run the drawing tests under xvfb-run -a -s \"-screen 0 1280x1024x24\"" : null;

    public static World NewWorld(int screenW = 72, int screenH = 128)
    {
        if (!_opened)
        {
            // after one failed open every drawing test fails with its reason; no GL call follows
            Assert.True(RaylibWindow.Open(new WindowOptions { Hidden = true, Title = "tests" }), RaylibWindow.LastError);
            _opened = true;
        }
        var w = World.Create();
        Rendering.Screen.SetResolution(screenW, screenH);
        Assert.NotNull(RaylibGraphics.Attach(w));
        return w;
    }

    /// <summary>RGBA of a pixel in a top-down buffer.</summary>
    public static (int R, int G, int B, int A) Px(byte[] rgba, int width, int x, int y)
    {
        int i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public static void Near((int R, int G, int B, int A) expected, (int R, int G, int B, int A) actual, int tol = 6, string what = "")
    {
        bool ok = Math.Abs(expected.R - actual.R) <= tol && Math.Abs(expected.G - actual.G) <= tol &&
                  Math.Abs(expected.B - actual.B) <= tol && Math.Abs(expected.A - actual.A) <= tol;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    public static byte[] Screen() => ReadScreen();

    static byte[] ReadScreen()
    {
        var buf = new byte[Rendering.Screen.Width * Rendering.Screen.Height * 4];
        Assert.True(GraphicsDevice.ReadScreen(buf));
        return buf;
    }
}
