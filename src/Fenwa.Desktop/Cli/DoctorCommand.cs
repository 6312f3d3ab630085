/*
 * Runs Doctor's checks and has Report print a line for each, then either an all-clear or an
 * apt-get command for the missing packages.
 */
using System.CommandLine;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa doctor</c>: prints each prerequisite; exit 0 only when all are there.</summary>
public static class DoctorCommand
{
    public static Command Create()
    {
        var cmd = new Command("doctor", "Check the tools, display and fonts the program needs.");
        cmd.SetAction(_ => Report(new Doctor().Run(), Console.Out));
        return cmd;
    }

    public static int Report(IReadOnlyList<DoctorCheck> checks, TextWriter output)
    {
        foreach (var c in checks)
        {
            var tail = c.Ok ? c.Detail : $"{c.Detail}; Debian package: {c.Package}";
            output.WriteLine($"{(c.Ok ? "ok" : "MISSING"),-8} {c.Name,-8} {tail}");
        }
        // The exit code hangs on this list, not on Ok, so a failed check must name a package to
        // count; Doctor.Run gives each failure one.
        var missing = Doctor.MissingPackages(checks);
        if (missing.Count == 0)
        {
            output.WriteLine("Everything needed is here.");
            return 0;
        }
        output.WriteLine($"Install what is missing: sudo apt-get update && sudo apt-get install -y {string.Join(' ', missing)}");
        return 1;
    }
}
