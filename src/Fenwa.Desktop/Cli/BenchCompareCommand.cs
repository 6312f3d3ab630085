/*
 * Declares the two options, checks their ranges while the command line is parsed, and passes the
 * values with the console writer to CompareBenchmark.Run.
 */
using System.CommandLine;
using Fenwa.Desktop.Bench;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa bench compare</c>: our export against melt's on the same slideshow job, side by side.</summary>
public static class BenchCompareCommand
{
    public static Command Create()
    {
        var cmd = new Command("compare", "Run the same slideshow job with melt and with fenwa export, alternating; print wall and CPU times, their ratios and the medians.");
        var runs = new Option<int>("--runs") { Description = "Runs of each job.", DefaultValueFactory = _ => 5 };
        var seconds = new Option<double>("--seconds") { Description = "Seconds of video each job makes.", DefaultValueFactory = _ => 15 };
        runs.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 100) r.AddError("--runs must be 1..100"); });
        // The negated range also turns down NaN, which fails both comparisons; written as "< 1 or
        // > 30" the test would let it through.
        seconds.Validators.Add(r => { if (r.GetValueOrDefault<double>() is not (>= 1 and <= 30)) r.AddError("--seconds must be 1..30"); });
        cmd.Options.Add(runs);
        cmd.Options.Add(seconds);
        cmd.SetAction(r => CompareBenchmark.Run(r.GetValue(runs), r.GetValue(seconds), Console.Out));
        return cmd;
    }
}
