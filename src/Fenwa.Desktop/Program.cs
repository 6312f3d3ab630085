using Fenwa.Desktop.Cli;

namespace Fenwa.Desktop;

public static class Program
{
    public static int Main(string[] args) => AppCommands.Invoke(args);
}
