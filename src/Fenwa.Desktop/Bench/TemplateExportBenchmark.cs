using System.Diagnostics;
using System.Globalization;
using Fenwa.Core.scenes;
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Running;
using Fenwa.Engine.Raylib;
using Fenwa.Engine.Scene;
using KadrinVexa;

namespace Fenwa.Desktop.Bench;

/// <summary>
/// The real export of templates: for each one the whole host road (request, preview, quality
/// choice, recording, hand-off) in a hidden window on the fixed clock, timed from the export
/// scene's start to the file in place. Prints the wall time, frames a second, the share of the
/// drawing in it, and the process's peak memory.
/// </summary>
public static class TemplateExportBenchmark
{
    const double TargetRatio = 3;
    const long TargetPeakBytes = 600L << 20;

    public static int Run(IReadOnlyList<string> templates, double seconds, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var usable = new List<string>();
        foreach (var t in templates)
        {
            if (ExportRoad.TryKind(t, out _, out _, out var why)) usable.Add(t);
            else output.WriteLine($"bench export: {why}");
        }
        int failures = templates.Count - usable.Count;
        templates = usable;
        if (templates.Count == 0) return DesktopApp.ExitFailed;
        var content = TemplateRequests.ForRepository();
        if (content.Missing() is { Count: > 0 } missing)
        {
            output.WriteLine($"bench export: the sample content has no {string.Join(", ", missing)}; run 'fenwa content build'");
            return DesktopApp.ExitFailed;
        }
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        output.WriteLine(string.Create(inv, $"bench export: the real export of {templates.Count} template(s) at 720x1280, {seconds:0.##} s each, {Environment.ProcessorCount} cores, load average {load} at start"));
        var root = Path.Combine(Path.GetTempPath(), "fenwa-bench-export-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            foreach (var template in templates)
            {
                if (templates.Count > 1)
                {
                    // each in a process of its own: its memory is its own, and nothing of one run stays for the next
                    if (!RunAlone(template, seconds, output)) failures++;
                    continue;
                }
                var name = Path.GetFileNameWithoutExtension(template);
                ExportRoad.TryKind(template, out var kind, out _, out var why);
                var photos = kind == ExportRoad.TemplateKind.Transition ? content.Photos : content.Photos.Take(1).ToArray();
                if (!ExportRoad.TryRequest(template, photos, content.Songs[0], (0f, (float)seconds), "0", 720, content, out var request, out why))
                {
                    output.WriteLine($"  {name}: {why}");
                    failures++;
                    continue;
                }
                var dir = Path.Combine(root, name);
                var m = Measure(request, dir);
                if (m.Error is not null)
                {
                    output.WriteLine($"  {name}: the export failed: {m.Error}");
                    failures++;
                    continue;
                }
                double ratio = seconds / m.Seconds;
                output.WriteLine(string.Create(inv,
                    $"  {name,-26} {kind,-10} {m.Seconds,6:0.00} s for {m.Frames} frames = {m.Frames / m.Seconds,5:0} fps, {ratio:0.00} x real time (target >= {TargetRatio:0} x: {(ratio >= TargetRatio ? "met" : "missed")}); " +
                    $"drawing {m.DrawMs:0.0} + GPU {m.GpuMs:0.0} ms a frame; {m.CpuSeconds:0.0} s of CPU in this process; {m.Finishing:0.00} s after the last frame; peak memory {m.PeakBytes / (1 << 20)} MB (target < {TargetPeakBytes >> 20} MB: {(m.PeakBytes < TargetPeakBytes ? "met" : "missed")})"));
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return failures == 0 ? DesktopApp.ExitOk : DesktopApp.ExitFailed;
    }

    /// <summary>Runs this benchmark for one template in a child process and passes its result line on.</summary>
    static bool RunAlone(string template, double seconds, TextWriter output)
    {
        var psi = SelfProcess.Info(new[] { "bench", "export", "--template", template, "--seconds", seconds.ToString(CultureInfo.InvariantCulture) });
        using var child = Process.Start(psi);
        if (child is null)
        {
            output.WriteLine($"  {Path.GetFileNameWithoutExtension(template)}: the benchmark could not start a process");
            return false;
        }
        var errors = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line) lines.Add(line);
        child.WaitForExit();
        // the child's own heading is left out; its result (or its reason) is passed on
        foreach (var line in lines.Where(l => l.StartsWith("  ", StringComparison.Ordinal))) output.WriteLine(line);
        if (lines.All(l => !l.StartsWith("  ", StringComparison.Ordinal)))
            output.WriteLine($"  {Path.GetFileNameWithoutExtension(template)}: no result (exit {child.ExitCode}): {errors.Result.Trim()}");
        return child.ExitCode == 0;
    }

    /// <summary>Every built sample bundle that holds a particle theme, a filter or a transition template, in name order.</summary>
    public static IReadOnlyList<string> SampleTemplates()
    {
        var dir = Path.Combine(new TemplateRequests(Content.ContentPaths.OutDir()).ContentDir, Content.BundleSourceGenerator.Folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + Fenwa.Engine.Bundles.BundleFormat.FileExtension).Order(StringComparer.Ordinal)
            .Where(f => ExportRoad.TryKind(f, out _, out _, out _)).ToArray();
    }

    sealed record Measurement(double Seconds, long Frames, double DrawMs, double GpuMs, double Finishing, long PeakBytes, double CpuSeconds, string? Error);

    static Measurement Measure(ExportRequest request, string dir)
    {
        var watch = new Watch();
        string? failure = null;
        string? video = null;
        var options = new RunOptions
        {
            Script = ExportRoad.Script(request, previewSeconds: 0.5, "bench"),
            HiddenWindow = true,
            NeedsDrawing = true,
            Quiet = true,
            DataDir = dir,
            OutputDir = Path.Combine(dir, "videos"),
            Scene = SceneCatalog.SampleScene,
        };
        int exit = DesktopApp.Run(options, session =>
        {
            session.World.AddSystem(watch);
            session.Host.Videos.Delivered += path =>
            {
                watch.Done();
                video = path;
            };
            session.Host.Videos.Failed += reason => failure = reason;
        });
        if (video is null) return new Measurement(0, 0, 0, 0, 0, 0, 0, failure ?? $"no video (exit {exit}; the log in {dir} says why)");
        return new Measurement(watch.Seconds, watch.Frames, watch.DrawMs, watch.GpuMs, watch.Finishing, watch.PeakBytes, watch.CpuSeconds, null);
    }

    /// <summary>Times the export scene, counts the recorded frames and their drawing, samples the working set.</summary>
    sealed class Watch : IFrameSystem
    {
        readonly Stopwatch _clock = new();
        TimeSpan _cpuAtStart, _cpuAtEnd;
        double _recordingEnded, _drawMs, _gpuMs, _done;
        bool _recording;

        public long Frames { get; private set; }
        public long PeakBytes { get; private set; }
        public double Seconds => _done;
        public double Finishing => _done - _recordingEnded;
        /// <summary>CPU time of this process (drawing threads included, encoders not) over the export.</summary>
        public double CpuSeconds => (_cpuAtEnd - _cpuAtStart).TotalSeconds;
        public double DrawMs => Frames == 0 ? 0 : _drawMs / Frames;
        public double GpuMs => Frames == 0 ? 0 : _gpuMs / Frames;

        public void Tick(World world)
        {
            PeakBytes = Math.Max(PeakBytes, Environment.WorkingSet);
            if (!_clock.IsRunning && world.Scenes.ActiveSceneName == SceneCatalog.ExportScene)
            {
                _clock.Start();
                _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
            }
            bool recording = EngineObject.Exists(ReplayCam.instance) && ReplayCam.instance!.IsRecording;
            if (recording && RaylibGraphics.Instance is { } g)
            {
                // the timings of the frame drawn last, which was recorded
                Frames++;
                _drawMs += g.LastTimings.DrawMs;
                _gpuMs += g.LastTimings.GpuMs;
            }
            if (_recording && !recording) _recordingEnded = _clock.Elapsed.TotalSeconds;
            _recording = recording;
        }

        public void Done()
        {
            if (_done != 0) return;
            _done = _clock.Elapsed.TotalSeconds;
            _cpuAtEnd = Process.GetCurrentProcess().TotalProcessorTime;
        }
    }
}
