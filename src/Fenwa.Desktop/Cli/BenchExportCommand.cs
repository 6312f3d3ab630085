/*
 * Builds the export subcommand, whose action takes one of two roads. With at least one --template
 * it turns the values into a list of bundle files and runs TemplateExportBenchmark; otherwise it
 * parses the size and runs ExportBenchmark on the synthetic scene. Only --seconds serves both
 * roads: size and particles are read for the synthetic scene, profile and check-picture for
 * templates.
 */
using System.CommandLine;
using Fenwa.Desktop.Bench;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa bench export</c>: wall time to record a synthetic scene, against drawing alone and encoding alone.</summary>
public static class BenchExportCommand
{
    public static Command Create()
    {
        var cmd = new Command("export", "Record a synthetic scene to MP4 on the fixed clock; print the wall time of drawing alone, encoding alone and both.");
        var size = new Option<string>("--size") { Description = "Recording size WxH.", DefaultValueFactory = _ => "720x1280" };
        var seconds = new Option<double>("--seconds") { Description = "Seconds of video to record.", DefaultValueFactory = _ => 15 };
        var particles = new Option<int>("--particles") { Description = "Particles in the scene.", DefaultValueFactory = _ => 2000 };
        var profile = new Option<bool>("--profile") { Description = "With --template: where each frame's drawing goes, pass by pass (slower frames: the GPU is waited for after every pass)." };
        var check = new Option<bool>("--check-picture") { Description = "With --template: draw every recorded frame also plainly and compare the two (slower: each frame is drawn twice); fails when they differ." };
        var templates = new Option<string[]>("--template")
        {
            Description = "The real export of a template bundle instead (repeatable; 'all' for every sample template), at 720x1280.",
            AllowMultipleArgumentsPerToken = true,
        };
        size.Validators.Add(r =>
        {
            // A parsed size is not enough here, since a side of 1 must be refused as well: 1x720
            // fails on w < 2.
            if (!Fenwa.Engine.Rendering.Screen.TryParseSize(r.GetValueOrDefault<string>(), out int w, out int h) || w < 2 || h < 2)
                r.AddError("--size must be WxH with sides 2..8192, e.g. 720x1280");
        });
        // NaN is turned down too, as it meets neither bound.
        seconds.Validators.Add(r => { if (r.GetValueOrDefault<double>() is not (>= 0.1 and <= 600)) r.AddError("--seconds must be 0.1..600"); });
        particles.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > 1_000_000) r.AddError("--particles must be 0..1000000"); });
        cmd.Options.Add(size);
        cmd.Options.Add(seconds);
        cmd.Options.Add(particles);
        cmd.Options.Add(templates);
        cmd.Options.Add(profile);
        cmd.Options.Add(check);
        cmd.SetAction(r =>
        {
            // Without --template the value is null or an empty array; the pattern sends both to
            // the synthetic scene below.
            if (r.GetValue(templates) is { Length: > 0 } chosen)
            {
                // 'all' expands in place to the sample templates and any other value becomes a
                // full path, so "a.bundle all" gives a.bundle first, then the samples. Duplicates
                // are kept: a file named twice is in the list twice.
                var files = chosen.SelectMany(t => t == "all" ? TemplateExportBenchmark.SampleTemplates() : new[] { Path.GetFullPath(t) }).ToArray();
                return TemplateExportBenchmark.Run(files, r.GetValue(seconds), Console.Out, r.GetValue(profile), r.GetValue(check));
            }
            Fenwa.Engine.Rendering.Screen.TryParseSize(r.GetValue(size), out int w, out int h);
            return ExportBenchmark.Run(w, h, r.GetValue(seconds), r.GetValue(particles), Console.Out);
        });
        return cmd;
    }
}
