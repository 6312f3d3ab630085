using Fenwa.Engine.Timing;

namespace Fenwa.Desktop.Running;

/// <summary>
/// Runs the frame loop of a <c>fenwa run</c>: headless as fast as it can on the fixed clock, or in a
/// window on the real clock. <see cref="Run"/> steps the world until the session asks to stop.
/// </summary>
public interface IFrameLoopDriver
{
    string Name { get; }
    IClock CreateClock();
    /// <summary>Set up before the first frame (window, screen size, capture).</summary>
    void Prepare(RunSession session);
    void Run(RunSession session);
}

/// <summary>Makes the windowed driver, when this build and machine have one.</summary>
public interface IWindowDriverFactory
{
    IFrameLoopDriver? TryCreate(RunOptions options, out string reason);
}

/// <summary>Where the drawing layer plugs its window in.</summary>
public static class FrameLoopDrivers
{
    public static IWindowDriverFactory? Window { get; set; }

    /// <summary>Headless when asked, or when no window can be had (said in the log).</summary>
    public static IFrameLoopDriver Choose(RunOptions options, Action<string> say)
    {
        if (options.Headless) return new HeadlessDriver();
        if (Window is null)
        {
            say("No window support in this build yet; running headless.");
            return new HeadlessDriver();
        }
        var driver = Window.TryCreate(options, out var reason);
        if (driver is null)
        {
            say($"No window: {reason}; running headless.");
            return new HeadlessDriver();
        }
        return driver;
    }
}
