/*
 * Builds the draw subcommand: four options with defaults, a validator for each, and an action that
 * hands the values to DrawBenchmark.Run. The validators run during parsing, and a value they turn
 * down keeps the action from running, so the action does not check again. The size stays text
 * until the action splits it into width and height.
 */
using System.CommandLine;
using Fenwa.Desktop.Bench;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa bench draw</c>: milliseconds per frame to draw, finish on the GPU and read back.</summary>
public static class BenchDrawCommand
{
    public static Command Create()
    {
        var cmd = new Command("draw", "Draw particle quads and full-screen sprites in a hidden window; print the median milliseconds per frame.");
        var size = new Option<string>("--size") { Description = "Virtual screen size WxH.", DefaultValueFactory = _ => "720x1280" };
        var particles = new Option<int>("--particles") { Description = "Particle quads to draw.", DefaultValueFactory = _ => 2000 };
        var sprites = new Option<int>("--sprites") { Description = "Full-screen sprites to draw.", DefaultValueFactory = _ => 3 };
        var frames = new Option<int>("--frames") { Description = "Frames to measure (after 10 warm-up frames).", DefaultValueFactory = _ => 120 };
        size.Validators.Add(r =>
        {
            // Only the verdict matters here, so both sides are discarded; the action parses the
            // same text again to get them.
            if (!Fenwa.Engine.Rendering.Screen.TryParseSize(r.GetValueOrDefault<string>(), out _, out _)) r.AddError("--size must be WxH with sides 1..8192, e.g. 720x1280");
        });
        particles.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > 1_000_000) r.AddError("--particles must be 0..1000000"); });
        sprites.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 0 or > 100) r.AddError("--sprites must be 0..100"); });
        frames.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 100_000) r.AddError("--frames must be 1..100000"); });
        cmd.Options.Add(size);
        cmd.Options.Add(particles);
        cmd.Options.Add(sprites);
        cmd.Options.Add(frames);
        cmd.SetAction(r =>
        {
            // The returned bool is ignored because the validator has already put this text through
            // the same parser.
            Fenwa.Engine.Rendering.Screen.TryParseSize(r.GetValue(size), out int w, out int h);
            return DrawBenchmark.Run(w, h, r.GetValue(particles), r.GetValue(sprites), r.GetValue(frames), Console.Out);
        });
        return cmd;
    }
}
