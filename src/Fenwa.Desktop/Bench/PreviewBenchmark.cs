using System.Diagnostics;
using System.Globalization;
using AudioSynchronizer;
using Fenwa.Core.scenes;
using Fenwa.Desktop.Host;
using Fenwa.Engine.Bundles;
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
    const int WarmUp = 30;
    /// <summary>Frames given to a request to load before the bench gives up on it.</summary>
    const int LoadFrames = 600;

    public sealed record Result(string Theme, double FramesPerSecond, double MedianFrameMs, double WorstFrameMs, double BeatMs, int Beats, int Effects, double DrawMs, double GpuMs);

    public static int Run(int width, int height, string frameSize, int frames, string? contentDir, TextWriter output)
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
            output.WriteLine(string.Create(inv, $"bench preview: screen {width}x{height}, frame size \"{frameSize}\", {frames} frames per theme on the fixed clock ({Environment.ProcessorCount} cores)"));
            var results = new List<Result>();
            for (int i = 0; i < content.Themes.Count; i++)
            {
                var r = Measure(content, i, frameSize, frames, output);
                if (r is null) return 1;
                results.Add(r);
                output.WriteLine(string.Create(inv,
                    $"  {r.Theme,-14} {r.FramesPerSecond,6:0.0} fps  frame {r.MedianFrameMs,6:0.00} ms (worst {r.WorstFrameMs:0.00}, draw {r.DrawMs:0.00} + gpu {r.GpuMs:0.00})  beat engine {r.BeatMs:0.000} ms/frame ({r.Effects} effects, {r.Beats} beats)"));
            }
            bool ok = results.All(r => r.FramesPerSecond >= 60 && r.BeatMs < 0.5);
            output.WriteLine($"  targets: at least 60 fps and a beat engine under 0.5 ms a frame for every theme: {(ok ? "met" : "NOT met")}");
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
            Screen.Reset();
        }
    }

    static Result? Measure(TemplateRequests content, int theme, string frameSize, int frames, TextWriter output)
    {
        ForgetLastWorld();
        var world = World.Create(new FixedClock());
        world.Host.Mode = HostMode.DevelopmentRun;
        BundleTypes.RegisterAssembly(typeof(TemplateLoader).Assembly);
        var graphics = RaylibGraphics.Attach(world)!;
        graphics.Present = false;
        SceneCatalog.RegisterAll(world);
        world.Scenes.LoadNow(SceneCatalog.SampleScene);

        var name = Path.GetFileNameWithoutExtension(content.Themes[theme]);
        world.Inbox.Post(nameof(TemplateLoader), nameof(TemplateLoader.LoadWholeData), content.RequestJson(theme, photos: 1, size: frameSize));
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < LoadFrames && !ThemeOn(name); i++)
        {
            world.Step();
            Thread.Sleep(1);
        }
        if (!ThemeOn(name))
        {
            output.WriteLine($"bench preview: {name} did not load in {LoadFrames} frames ({watch.Elapsed.TotalSeconds:0.0} s)");
            return null;
        }
        // the photo loaders end a request; without them the bench starts the music itself
        for (int i = 0; i < LoadFrames && TemplateLoader.instance!.IsDataLoading; i++)
        {
            world.Step();
            Thread.Sleep(1);
        }
        if (MusicManager.instance?._AudioSource?.IsPlaying != true)
        {
            SettingController.instance!.NothingIsChanged("");
            SettingController.instance.OnReplayClick("1?1");
        }

        world.Run(WarmUp);
        var times = new List<double>(frames);
        var draw = new List<double>(frames);
        var gpu = new List<double>(frames);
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
        double wall = all.Elapsed.TotalSeconds;
        var beat = BeatBench.Stop();
        return new Result(name, frames / wall, Median(times), times.Max(), beat.MillisecondsPerFrame, beat.Beats, beat.Effects, Median(draw), Median(gpu));
    }

    /// <summary>The system's first-one-wins instances of the last theme's world, which a new world must not meet.</summary>
    static void ForgetLastWorld()
    {
        ShowToast.instance = null;
        ExportController.instance = null;
        MusicManager.instance = null;
        spawnManager.instance = null;
        DatabaseManagement.instance = null;
        Spectrolizer.spectrumValue = 0;
    }

    static bool ThemeOn(string name) =>
        SettingController.instance?._CurrentParticle is { } p && EngineObject.Exists(p) && p.Name.StartsWith(name, StringComparison.Ordinal);

    static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
