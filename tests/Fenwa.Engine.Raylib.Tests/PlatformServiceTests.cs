/*
 * Checks the toast queue and the clipboard behind PlatformServices, and the reasons DisplayProbe
 * gives for unusable display names. The service tests call Gpu.NewWorld first and then step the
 * world by hand, because a toast changes only as frames pass. The probe tests open no window, so
 * they run without a display.
 */
using Fenwa.Engine.Platform;

namespace Fenwa.Engine.Raylib.Tests;

public class PlatformServiceTests
{
    [GpuFact]
    public void Toasts_show_one_after_another_each_with_its_own_text()
    {
        var world = Gpu.NewWorld();
        var toast = Assert.IsType<RaylibToast>(PlatformServices.Toast);
        toast.Duration = 0;   // each frame moves to the next message
        toast.Show("first");
        toast.Show("second");
        var seen = new List<string?>();
        // Reads Current after each step, so the trailing null shows that the queue has run dry.
        for (int i = 0; i < 3; i++) { world.Step(); seen.Add(toast.Current); }
        Assert.Equal(new string?[] { "first", "second", null }, seen);

        // A duration far beyond two steps holds the first message, leaving one in Waiting.
        toast.Duration = 3600;
        toast.Show("stays");
        toast.Show("waits");
        world.Step();
        world.Step();
        Assert.Equal("stays", toast.Current);
        Assert.Equal(1, toast.Waiting);
    }

    [GpuFact]
    public void Clipboard_keeps_the_text_set_from_any_thread()
    {
        Gpu.NewWorld();
        var clip = Assert.IsType<RaylibClipboard>(PlatformServices.Clipboard);
        clip.SetText("report 1");
        Assert.Equal("report 1", clip.GetText());
        var t = new Thread(() => clip.SetText("from a worker"));
        t.Start();
        // Join makes sure the worker's call has returned before the step and the read.
        t.Join();
        World_step();
        Assert.Equal("from a worker", clip.GetText());
    }

    static void World_step() => Scene.World.Current.Step();
}

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4711", "cannot be opened")]
    public void Missing_displays_are_named_before_any_window_is_tried(string? display, string expected) =>
        Assert.Contains(expected, DisplayProbe.Problem(display));
}
