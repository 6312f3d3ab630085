using System.CommandLine;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa bench ...</c>: benchmarks that print their figures. A new one is one more line in <see cref="Factories"/>.</summary>
public static class BenchCommand
{
    static readonly Func<Command>[] Factories =
    {
        BenchDrawCommand.Create,
        BenchExportCommand.Create,
        BenchBeatCommand.Create,
        BenchParticlesCommand.Create,
        BenchPreviewCommand.Create,
        BenchSoakCommand.Create,
        BenchCompareCommand.Create,
    };

    public static Command Create()
    {
        var cmd = new Command("bench", "Benchmarks: print median figures per frame.");
        foreach (var make in Factories) cmd.Subcommands.Add(make());
        return cmd;
    }
}
