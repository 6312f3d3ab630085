using System.CommandLine;
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Running;

namespace Fenwa.Desktop.Cli;

/// <summary>
/// <c>fenwa demo</c>: the whole road in the window. The default request (the first sample theme
/// over the sample photos with a sample song) plays for a few seconds, is saved at 720 and
/// recorded; the host puts the MP4 in the videos folder and the demo prints its path.
/// </summary>
public static class DemoCommand
{
    public const double PreviewSeconds = 6;

    public static Command Create()
    {
        var cmd = new Command("demo", "Play the default template for a few seconds, then record it to MP4.");
        var o = new CommonRunOptions();
        o.AddTo(cmd, withScript: false, withScene: false);
        cmd.SetAction(r =>
        {
            var content = TemplateRequests.ForRepository();
            if (content.Missing() is { Count: > 0 } missing)
            {
                Console.Error.WriteLine($"fenwa demo: the sample content has no {string.Join(", ", missing)} in {content.ContentDir}; run 'fenwa content build'");
                return DesktopApp.ExitUsage;
            }
            var request = content.Request();
            var export = new ExportRequest(request.ParticleBundlePath ?? "", request.PrefabName ?? "", request.FilterPath ?? "", request.FilterPrefabName ?? "",
                request.TransitionPath ?? "", request.TransitionPrefabName ?? "", request.imagesPath ?? Array.Empty<string>(), request.SongPath ?? "",
                0, 30, request.CurrentSize ?? "0", 720);
            Console.WriteLine($"Demo: {Path.GetFileNameWithoutExtension(export.ParticleBundle)} over {export.Photos.Count} sample photos plays for {PreviewSeconds:0} s, then is saved at 720 and recorded.");
            var options = o.Read(r) with
            {
                Scene = Fenwa.Core.scenes.SceneCatalog.SampleScene,
                Script = ExportRoad.Script(export, PreviewSeconds, "demo"),
                NeedsDrawing = true,
            };
            return ExportCommand.Record(options, Console.Out, redraw: false);
        });
        return cmd;
    }
}
