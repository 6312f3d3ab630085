/*
 * Builds the soak subcommand from two bounded integer options and passes them with the console
 * writer to SoakBenchmark.Run.
 */
using System.CommandLine;
using Fenwa.Desktop.Bench;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa bench soak --runs N</c>: start the window and record a second, N times in child processes; report crashes.</summary>
public static class BenchSoakCommand
{
    public static Command Create()
    {
        var runs = new Option<int>("--runs") { Description = "Runs (each a window start and one second recorded, in a process of its own).", DefaultValueFactory = _ => 100 };
        var jobs = new Option<int>("--jobs") { Description = "Runs at the same time.", DefaultValueFactory = _ => 1 };
        runs.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 10_000) r.AddError("--runs must be 1..10000"); });
        // The two limits are checked apart, so more jobs than runs, such as --runs 2 --jobs 8,
        // reaches SoakBenchmark.Run.
        jobs.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 64) r.AddError("--jobs must be 1..64"); });
        // The initializer adds both options to the command; one left out would not be recognised
        // on the command line.
        var cmd = new Command("soak", "Start the window and record a second of a sample theme, N times, each in a child process; print how many crashed.") { runs, jobs };
        cmd.SetAction(r => SoakBenchmark.Run(r.GetValue(runs), r.GetValue(jobs), Console.Out));
        return cmd;
    }
}
