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

    public string Name => "window";
    public IClock CreateClock() => new RealClock();

    public void Prepare(RunSession session)
    {
        if (RaylibGraphics.Attach(session.World) is null)
            throw new InvalidOperationException("the window closed before the run started");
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
        if (!RaylibWindow.Open(new WindowOptions { Title = $"Fenwa — {options.Scene}", TargetFps = WindowDriver.PreviewFps }))
        {
            reason = RaylibWindow.LastError ?? "the window could not open";
            return null;
        }
        return new WindowDriver();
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
