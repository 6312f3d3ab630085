using System.CommandLine;

namespace Fenwa.Desktop.Cli;

/// <summary>The program's command line. A new subcommand is one more line in <see cref="Factories"/>.</summary>
public static class AppCommands
{
    static readonly Func<Command>[] Factories =
    {
        RunCommand.Create,
        DemoCommand.Create,
        ExportCommand.Create,
        DoctorCommand.Create,
        BundleCommand.Create,
        ContentCommand.Create,
        BenchCommand.Create,
    };

    public static RootCommand Build()
    {
        var root = new RootCommand("Fenwa: template music videos, previewed live and recorded to MP4 or a picture.");
        foreach (var make in Factories) root.Subcommands.Add(make());
        return root;
    }

    /// <summary>Parses and runs; a command-line mistake exits 2 after saying what was wrong.</summary>
    public static int Invoke(string[] args)
    {
        var result = Build().Parse(args);
        if (result.Errors.Count > 0 && !WantsHelp(args))
        {
            foreach (var e in result.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("See 'fenwa --help'.");
            return 2;
        }
        return result.Invoke();
    }

    static bool WantsHelp(string[] args) => args.Any(a => a is "--help" or "-h" or "-?");
}
