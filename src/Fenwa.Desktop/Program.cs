using Fenwa.Desktop.Cli;

namespace Fenwa.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Running.FrameLoopDrivers.Window = new Running.WindowDriverFactory();
        // an export or the preview needs ffmpeg and ffprobe soon: their checks run while the window opens
        if (args.Length > 0 && args[0] is "export" or "demo" or "run" or "bench") Engine.Media.MediaTools.CheckInBackground();
        return AppCommands.Invoke(args);
    }
}
