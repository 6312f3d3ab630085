/*
 * Measures how fast themes, filter templates and transition templates play in the editor scene.
 * Run lists one request for each of them and passes them one after another to Measure, which
 * builds a new world, posts the request, steps until the theme is on, and then times the frames.
 * The editor's classes keep static instances that outlive a world, so ForgetLastWorld has to clear
 * them before the next one is created. A request that does not load ends the whole bench. The
 * targets are judged over all results together.
 */
using System.Diagnostics;
using System.Globalization;
using AudioSynchronizer;
using Fenwa.Core.scenes;
using Fenwa.Desktop.Host;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Raylib;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using tessaly;
using Vexa;

namespace Fenwa.Desktop.Bench;

/// <summary>
/// The live preview of each sample theme, drawn in a hidden window on the fixed clock: the editor
/// scene takes a request for the theme with a sample photo and song, and once the theme plays,
/// frames are stepped as fast as they go. Prints frames a second, the median frame and the
/// milliseconds the beat engine and its effects take a frame.
/// </summary>
public static class PreviewBenchmark
{
    /// <summary>
    /// Stepped after loading is over and the music has been started, so the measured frames begin
    /// in steady play.
    /// </summary>
    const int WarmUp = 30;
    /// <summary>Frames given to a request to load before the bench gives up on it.</summary>
    const int LoadFrames = 600;

    /// <summary>
    /// Theme holds the printed label, which for a template is its own file name and not the
    /// theme's. FramesPerSecond comes from the time of the whole loop, while MedianFrameMs and
    /// WorstFrameMs come from single steps. Profile is empty unless asked for.
    /// </summary>
    public sealed record Result(string Theme, double FramesPerSecond, double MedianFrameMs, double WorstFrameMs, double BeatMs, int Beats, int Effects, double DrawMs, double GpuMs, string Profile = "");

    /// <summary>
    /// Returns 1 when there are no themes, no window, a request that does not load or an exception.
    /// Missed targets are printed but still return 0.
    /// </summary>
    public static int Run(int width, int height, string frameSize, int frames, string? contentDir, TextWriter output, bool profile = false)
    {
        var content = contentDir is null ? TemplateRequests.ForRepository() : new TemplateRequests(contentDir);
        if (content.Themes.Count == 0)
        {
            output.WriteLine($"bench preview: no sample themes in {content.ContentDir}; run 'fenwa content build'");
            return 1;
        }
        if (!RaylibWindow.Open(new WindowOptions { Hidden = true, Title = "fenwa bench preview" }))
        {
            output.WriteLine($"bench preview: {RaylibWindow.LastError}");
            return 1;
        }
        try
        {
            Screen.SetResolution(width, height);
            var inv = CultureInfo.InvariantCulture;
            output.WriteLine(string.Create(inv, $"bench preview: screen {width}x{height}, frame size \"{frameSize}\", {frames} frames per theme and template on the fixed clock ({Environment.ProcessorCount} cores, load average {CompareBenchmark.LoadAverage()} at start)"));
            var results = new List<Result>();
            // Label is what gets printed and Theme is what Measure waits for. They differ for
            // templates: a filter's run is labelled with the filter but is ready when the first
            // theme is on.
            var runs = new List<(string Label, string Theme, string Request)>();
            for (int i = 0; i < content.Themes.Count; i++)
                runs.Add((Path.GetFileNameWithoutExtension(content.Themes[i]), Path.GetFileNameWithoutExtension(content.Themes[i]), content.RequestJson(i, photos: 1, size: frameSize)));
            // each filter template with one photo and each transition template with every photo, under the first theme
            var first = Path.GetFileNameWithoutExtension(content.Themes[0]);
            foreach (var (path, name) in content.Filters)
            {
                var req = content.Request(0, photos: 1, size: frameSize);
                (req.FilterPath, req.FilterPrefabName) = (path, name);
                runs.Add((Path.GetFileNameWithoutExtension(path), first, JsonRecords.ToJson(req)));
            }
            foreach (var (path, name) in content.Transitions)
            {
                var req = content.Request(0, photos: 0, size: frameSize);
                (req.TransitionPath, req.TransitionPrefabName) = (path, name);
                runs.Add((Path.GetFileNameWithoutExtension(path), first, JsonRecords.ToJson(req)));
            }
            foreach (var (label, themeName, request) in runs)
            {
                var r = Measure(label, themeName, request, frames, output, profile);
                // Measure has already printed the reason. Lines of earlier runs are out by now,
                // but the targets are not judged on a partial list.
                if (r is null) return 1;
                results.Add(r);
                output.WriteLine(string.Create(inv,
                    $"  {r.Theme,-26} {r.FramesPerSecond,6:0.0} fps  frame {r.MedianFrameMs,6:0.00} ms (worst {r.WorstFrameMs:0.00}, draw {r.DrawMs:0.00} + gpu {r.GpuMs:0.00})  beat engine {r.BeatMs:0.000} ms/frame ({r.Effects} effects, {r.Beats} beats)"));
                output.Write(r.Profile);
            }
            // Every run must meet both limits: one at 70 fps with a beat engine of 0.6 ms is
            // enough to print "NOT met".
            bool ok = results.All(r => r.FramesPerSecond >= 60 && r.BeatMs < 0.5);
            output.WriteLine($"  targets: at least 60 fps and a beat engine under 0.5 ms a frame for every theme and template: {(ok ? "met" : "NOT met")} (load average {CompareBenchmark.LoadAverage()} at the end)");
            return 0;
        }
        catch (Exception ex)
        {
            Log.Error($"bench preview failed: {ex}");
            output.WriteLine($"bench preview failed: {ex.Message}");
            return 1;
        }
        finally
        {
            RaylibWindow.Close();
            // The resolution is static and would otherwise outlast the bench.
            Screen.Reset();
        }
    }

    /// <summary>
    /// Runs one request in a world of its own and returns null if its theme is not on within
    /// LoadFrames steps. The window must be open and the screen size set.
    /// </summary>
    static Result? Measure(string label, string name, string request, int frames, TextWriter output, bool profile)
    {
        string profileText = "";
        // Has to come before the new world, whose objects would otherwise find the old instances
        // in place and not take over.
        ForgetLastWorld();
        var world = World.Create(new FixedClock());
        world.Host.Mode = HostMode.DevelopmentRun;
        BundleTypes.RegisterAssembly(typeof(TemplateLoader).Assembly);
        var graphics = RaylibGraphics.Attach(world)!;
        graphics.Present = false;
        SceneCatalog.RegisterAll(world);
        world.Scenes.LoadNow(SceneCatalog.SampleScene);

        // The message names its target and method as text and carries the request as JSON. The
        // scene is loaded first, so that there is something to receive it.
        world.Inbox.Post(nameof(TemplateLoader), nameof(TemplateLoader.LoadWholeData), request);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < LoadFrames && !ThemeOn(name); i++)
        {
            world.Step();
            // The fixed clock does not wait for real time, so without this pause the 600 steps
            // could be used up before work on other threads gets done.
            Thread.Sleep(1);
        }
        if (!ThemeOn(name))
        {
            output.WriteLine($"bench preview: {label} did not load in {LoadFrames} frames ({watch.Elapsed.TotalSeconds:0.0} s)");
            return null;
        }
        // the photo loaders end a request; without them the bench starts the music itself
        for (int i = 0; i < LoadFrames && TemplateLoader.instance!.IsDataLoading; i++)
        {
            world.Step();
            Thread.Sleep(1);
        }
        // Comparing with true also covers a missing manager or audio source: the null chain then
        // yields null, which counts as not playing.
        if (MusicManager.instance?._AudioSource?.IsPlaying != true)
        {
            SettingController.instance!.NothingIsChanged("");
            SettingController.instance.OnReplayClick("1?1");
        }

        world.Run(WarmUp);
        var times = new List<double>(frames);
        var draw = new List<double>(frames);
        var gpu = new List<double>(frames);
        // Started after the warm-up and stopped right after the loop, so the beat figures cover
        // the measured frames.
        BeatBench.Start();
        var all = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            world.Step();
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            draw.Add(graphics.LastTimings.DrawMs);
            gpu.Add(graphics.LastTimings.GpuMs);
        }
        // Read before BeatBench is stopped and before any profiling, so neither lowers the frame
        // rate. 300 frames in 4 s give 75 fps.
        double wall = all.Elapsed.TotalSeconds;
        var beat = BeatBench.Stop();
        if (profile)
        {
            // a separate run of the same frames: profiling waits for the GPU after every pass
            graphics.Profile = new DrawProfile();
            // At most 60 frames are profiled, however many were measured. The times above are
            // already stored, so the slower profiled frames cannot change them.
            world.Run(Math.Min(frames, 60));
            var p = graphics.Profile;
            graphics.Profile = null;
            var text = new StringWriter();
            TemplateExportBenchmark.PrintProfile(p, null, text);
            profileText = text.ToString();
        }
        return new Result(label, frames / wall, Median(times), times.Max(), beat.MillisecondsPerFrame, beat.Beats, beat.Effects, Median(draw), Median(gpu), profileText);
    }

    /// <summary>The system's first-one-wins instances of the last theme's world, which a new world must not meet.</summary>
    static void ForgetLastWorld()
    {
        ShowToast.instance = null;
        ExportController.instance = null;
        MusicManager.instance = null;
        spawnManager.instance = null;
        DatabaseManagement.instance = null;
        // This is a plain value and not an instance: left alone, the last level of the previous
        // song would carry over into the next theme.
        Spectrolizer.spectrumValue = 0;
    }

    /// <summary>
    /// True once the current particle object is set, still exists and has a name that begins with
    /// the theme's. Matching the start accepts names with something added after it.
    /// </summary>
    static bool ThemeOn(string name) =>
        SettingController.instance?._CurrentParticle is { } p && EngineObject.Exists(p) && p.Name.StartsWith(name, StringComparison.Ordinal);

    /// <summary>
    /// Sorts a copy and averages the middle two when the count is even, so 10, 12, 14, 40 gives 13
    /// and one slow frame hardly shows. That is why the worst frame is reported separately.
    /// </summary>
    static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
