/*
 * Declares the beat subcommand: three integer options with defaults and range checks, and an
 * action that hands the parsed values and the console to BeatBenchmark.Run.
 */
using System.CommandLine;
using Fenwa.Desktop.Bench;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa bench beat</c>: milliseconds per frame of the beat engine and its effects.</summary>
public static class BenchBeatCommand
{
    public static Command Create()
    {
        var cmd = new Command("beat", "Run the beat engine headless on a sample song with effects of every kind; print the median milliseconds per frame.");
        var perKind = new Option<int>("--per-kind") { Description = "Effects of each of the fourteen kinds.", DefaultValueFactory = _ => 4 };
        var frames = new Option<int>("--frames") { Description = "Frames per run (after 30 warm-up frames).", DefaultValueFactory = _ => 300 };
        var runs = new Option<int>("--runs") { Description = "Runs; the median is printed.", DefaultValueFactory = _ => 5 };
        // Validators run during parsing, so an out-of-range value becomes a parse error, which
        // AppCommands.Invoke prints before returning 2, and the benchmark does not start. Zero
        // effects per kind is accepted, while frames and runs need at least 1.
        perKind.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > 1000) r.AddError("--per-kind must be 0..1000"); });
        frames.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 100_000) r.AddError("--frames must be 1..100000"); });
        runs.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 100) r.AddError("--runs must be 1..100"); });
        cmd.Options.Add(perKind);
        cmd.Options.Add(frames);
        cmd.Options.Add(runs);
        cmd.SetAction(r => BeatBenchmark.Run(r.GetValue(perKind), r.GetValue(frames), r.GetValue(runs), Console.Out));
        return cmd;
    }
}
