using System.CommandLine;
using Fenwa.Core.scenes;
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Running;

namespace Fenwa.Desktop.Cli;

/// <summary>
/// <c>fenwa export</c>: one video without watching. The host road of the demo (request, preview,
/// quality choice, hand-off) runs in a hidden window on the fixed clock with a progress bar on the
/// terminal; the path of the finished file is the last line of the output, and the exit code is 0
/// only once the host has it.
/// </summary>
public static class ExportCommand
{
    public static Command Create()
    {
        var cmd = new Command("export", "Record a template with your photos (and music) to an MP4 file, without a window.");
        var template = new Option<FileInfo>("--template") { Description = "Template bundle: a particle theme, a filter template or a transition template.", Required = true };
        var photos = new Option<string[]>("--photos") { Description = "Photo files: one for a filter template, several for a transition template; give the option once per photo, or once with the files joined by commas (a value that names a file is that one photo).", Required = true };
        var music = new Option<FileInfo?>("--music") { Description = "Song file (default: the template's own song)." };
        var cut = new Option<string?>("--cut") { Description = "Part of the song, START-END in seconds (default 0-30; at most 30 s are used)." };
        var size = new Option<string>("--size") { Description = "Frame size: 0 portrait, 1 insta-portrait, 2 square.", DefaultValueFactory = _ => "0" };
        var quality = new Option<int>("--quality") { Description = "Quality: 360, 480 or 720.", DefaultValueFactory = _ => 720 };
        var output = new Option<string?>("-o", "--output") { Description = "The video file to write (default: the videos folder, named by the time)." };
        var data = new Option<string?>("--data") { Description = "Data folder (preferences, logs, the recording before it is moved)." };
        var apiLevel = new Option<int>("--api-level") { Description = "Android API level the host reports (below 24 the host adds the music).", DefaultValueFactory = _ => 24 };
        size.Validators.Add(r => { if (r.GetValueOrDefault<string>() is not ("0" or "1" or "2")) r.AddError("--size must be 0 (portrait), 1 (insta-portrait) or 2 (square)"); });
        quality.Validators.Add(r => { if (r.GetValueOrDefault<int>() is not (360 or 480 or 720)) r.AddError("--quality must be 360, 480 or 720"); });
        cut.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } c && !ExportRoad.TryParseCut(c, out _, out var why)) r.AddError(why);
        });
        apiLevel.Validators.Add(r => { if (r.GetValueOrDefault<int>() < 1) r.AddError("--api-level must be 1 or more"); });
        output.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } o && !o.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase)) r.AddError("-o needs an .mp4 file name");
        });
        foreach (var o in new Option[] { template, photos, music, cut, size, quality, output, data, apiLevel }) cmd.Options.Add(o);

        cmd.SetAction(r =>
        {
            var list = PhotoList(r.GetValue(photos) ?? []);
            (float, float)? range = r.GetValue(cut) is { } c && ExportRoad.TryParseCut(c, out var parsed, out _) ? parsed : null;
            var content = TemplateRequests.ForRepository();
            if (!ExportRoad.TryRequest(r.GetValue(template)!.FullName, list, r.GetValue(music)?.FullName, range,
                    r.GetValue(size)!, r.GetValue(quality), content, out var request, out var problem))
            {
                Console.Error.WriteLine("fenwa export: " + problem);
                return DesktopApp.ExitUsage;
            }
            var options = new RunOptions
            {
                // nobody watches: no preview before the save, and done once the gallery has the file
                Script = ExportRoad.Script(request, previewSeconds: 0, settleSeconds: 0),
                HiddenWindow = true,
                NeedsDrawing = true,
                Quiet = true,
                DataDir = r.GetValue(data),
                ApiLevel = r.GetValue(apiLevel),
                OutputFile = r.GetValue(output) is { } file ? Path.GetFullPath(file) : null,
                Scene = SceneCatalog.SampleScene,
            };
            return Record(options, Console.Error, !Console.IsErrorRedirected, endWhenDelivered: true);
        });
        return cmd;
    }

    /// <summary>
    /// The photos of every --photos value in order: a value that names an existing file is that
    /// one photo (its name may hold commas); any other value is a comma-joined list.
    /// </summary>
    public static List<string> PhotoList(IEnumerable<string> values)
    {
        var list = new List<string>();
        foreach (var v in values)
        {
            if (File.Exists(v)) list.Add(v);
            else list.AddRange(v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
        }
        return list;
    }

    /// <summary>Runs the road with the progress on <paramref name="progress"/>; prints the finished file last on stdout.</summary>
    /// <param name="endWhenDelivered">end as soon as the host has the file (nobody waits for the editor to come back)</param>
    public static int Record(RunOptions options, TextWriter progress, bool redraw, bool endWhenDelivered = false)
    {
        string? video = null;
        ExportProgress? bar = null;
        int exit = DesktopApp.Run(options, session =>
        {
            session.Host.Videos.Delivered += path =>
            {
                video = path;
                if (endWhenDelivered) session.RequestStop(DesktopApp.ExitOk, "the video is in place");
            };
            bar = new ExportProgress(session, progress, redraw);
            session.World.AddSystem(bar);
        });
        bar?.Done();
        if (exit != DesktopApp.ExitOk) return exit;
        if (video is null)
        {
            Console.Error.WriteLine("fenwa export: the run ended without a finished video (the log says why)");
            return DesktopApp.ExitFailed;
        }
        Console.WriteLine(video);
        return DesktopApp.ExitOk;
    }
}
