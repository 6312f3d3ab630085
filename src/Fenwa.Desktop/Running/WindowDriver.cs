using Fenwa.Desktop.Scripting;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Raylib;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Timing;

namespace Fenwa.Desktop.Running;

/// <summary>
/// The windowed run: a resizable native window showing the virtual screen letterboxed, on the
/// real clock, held to 30 frames a second. Closing the window ends the run.
/// </summary>
public sealed class WindowDriver : IFrameLoopDriver, IDisposable
{
    public const int PreviewFps = 30;

    readonly bool _hidden;
    bool _unthrottled;

    /// <param name="hidden">A hidden window runs on the fixed clock, as fast as it can draw.</param>
    public WindowDriver(bool hidden = false)
    {
        _hidden = hidden;
        _unthrottled = hidden;
    }

    public string Name => _hidden ? "hidden window" : "window";
    public IClock CreateClock() => _hidden ? new FixedClock() : new RealClock();

    public void Prepare(RunSession session)
    {
        var graphics = RaylibGraphics.Attach(session.World) ?? throw new InvalidOperationException("the window closed before the run started");
        // nobody sees a hidden window: only what is recorded is drawn
        graphics.DrawScreen = !_hidden;
        if (session.Script is { } s) s.Screen = new WindowCapture();
        _sound = RaylibAudioDevice.TryOpen();
        if (_sound is not null) session.World.System<Fenwa.Engine.Media.AudioMixer>().Device = _sound;
    }

    RaylibAudioDevice? _sound;

    public void Run(RunSession session)
    {
        while (!session.StopRequested)
        {
            if (RaylibWindow.CloseRequested)
            {
                session.RequestStop(0, "window closed");
                break;
            }
            // a recording puts the world on the fixed clock: then frames come as fast as they are drawn
            bool fixedClock = session.World.Clock.IsFixed;
            if (fixedClock != _unthrottled)
            {
                _unthrottled = fixedClock;
                RaylibWindow.SetTargetFps(fixedClock ? 0 : PreviewFps);
            }
            session.World.Step();
            session.AfterFrame();
        }
    }

    public void Dispose()
    {
        _sound?.Dispose();
        RaylibWindow.Close();
    }
}

/// <summary>Opens the window when a display exists; otherwise says why not.</summary>
public sealed class WindowDriverFactory : IWindowDriverFactory
{
    public IFrameLoopDriver? TryCreate(RunOptions options, out string reason)
    {
        reason = "";
        var window = new WindowOptions
        {
            Title = $"Fenwa — {options.Scene}",
            Hidden = options.HiddenWindow,
            TargetFps = options.HiddenWindow ? 0 : WindowDriver.PreviewFps,
        };
        if (!RaylibWindow.Open(window))
        {
            reason = RaylibWindow.LastError ?? "the window could not open";
            return null;
        }
        return new WindowDriver(options.HiddenWindow);
    }
}

/// <summary>Script screenshots: the last drawn virtual screen as a PNG file.</summary>
public sealed class WindowCapture : IScreenCapture
{
    public bool TryCapture(string path, out string error)
    {
        error = "";
        if (GraphicsDevice.SaveScreenshot(path)) return true;
        error = "the picture could not be written (the log says why)";
        Log.Warning($"Screenshot {path} not written");
        return false;
    }
}
