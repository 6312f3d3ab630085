/*
 * Builds the preview subcommand and hands its options to PreviewBenchmark.Run. Validators check
 * the size, the frame code and the frame count during parsing, so the action runs only on accepted
 * values. --content has no validator: its path goes on in absolute form, or as null when the
 * option is absent.
 */
using System.CommandLine;
using Fenwa.Desktop.Bench;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa bench preview</c>: frames a second of each sample theme's live preview, and the beat engine's share.</summary>
public static class BenchPreviewCommand
{
    public static Command Create()
    {
        var cmd = new Command("preview", "Play each sample theme's live preview in a hidden window on the fixed clock; print frames a second and the beat engine's milliseconds per frame.");
        var size = new Option<string>("--size") { Description = "Virtual screen size WxH.", DefaultValueFactory = _ => "720x1280" };
        var frame = new Option<string>("--frame") { Description = "Frame-size code of the request: 0 portrait, 1 insta-portrait, 2 square.", DefaultValueFactory = _ => "0" };
        var frames = new Option<int>("--frames") { Description = "Frames to measure per theme (after 30 warm-up frames).", DefaultValueFactory = _ => 300 };
        var profile = new Option<bool>("--profile") { Description = "After each measurement, where a frame's drawing goes, pass by pass (60 more frames, the GPU waited for after every pass)." };
        var content = new Option<DirectoryInfo?>("--content") { Description = "Built sample content (default: the repository's build/content/)." };
        size.Validators.Add(r =>
        {
            if (!Fenwa.Engine.Rendering.Screen.TryParseSize(r.GetValueOrDefault<string>(), out _, out _)) r.AddError("--size must be WxH with sides 1..8192, e.g. 720x1280");
        });
        // The code is compared and passed on as text, so only these exact strings get through; 00
        // is refused although it is zero as a number.
        frame.Validators.Add(r => { if (r.GetValueOrDefault<string>() is not ("0" or "1" or "2")) r.AddError("--frame must be 0, 1 or 2"); });
        frames.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > 100_000) r.AddError("--frames must be 1..100000"); });
        cmd.Options.Add(size);
        cmd.Options.Add(frame);
        cmd.Options.Add(frames);
        cmd.Options.Add(content);
        cmd.Options.Add(profile);
        cmd.SetAction(r =>
        {
            // Fills w and h; the result needs no test, as the validator used the same parser on
            // the same text.
            Fenwa.Engine.Rendering.Screen.TryParseSize(r.GetValue(size), out int w, out int h);
            // The ! on frame rests on the option's default, which supplies "0" when --frame is not
            // given.
            return PreviewBenchmark.Run(w, h, r.GetValue(frame)!, r.GetValue(frames), r.GetValue(content)?.FullName, Console.Out, r.GetValue(profile));
        });
        return cmd;
    }
}
