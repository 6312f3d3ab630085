using Fenwa.Desktop.Cli;

namespace Fenwa.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Running.FrameLoopDrivers.Window = new Running.WindowDriverFactory();
        return AppCommands.Invoke(args);
    }
}
