/*
 * Measures how fast templates export by running the desktop app on them and reading its timings
 * from inside. Run filters the templates; a single one is measured in this process, while several
 * are handed to child processes that come back into Run with one template apiece. Measure starts
 * the app with a Watch added to its world: Tick gathers figures frame by frame, and Done closes
 * them when the video is delivered. The figures travel in a Measurement back to Run, which prints
 * them and turns failures into the exit code.
 */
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
    /// <summary>
    /// Seconds of video per second of wall time: 10 s exported in 2.5 s gives 4. Missing this
    /// target or the memory target below is printed but does not change the exit code.
    /// </summary>
    const double TargetRatio = 4;
    const long TargetPeakBytes = 600L << 20;

    /// <summary>Peak signal-to-noise ratio every frame drawn with the shortcuts must reach against the same frame drawn plainly.</summary>
    public const double SimilarityThreshold = 40;

    /// <summary>
    /// Returns ExitOk when no failure was counted. Unusable templates, failed exports and missed
    /// picture checks count; an empty list, or missing sample content, fails before anything is
    /// exported.
    /// </summary>
    public static int Run(IReadOnlyList<string> templates, double seconds, TextWriter output, bool profile = false, bool checkPicture = false)
    {
        var inv = CultureInfo.InvariantCulture;
        var usable = new List<string>();
        foreach (var t in templates)
        {
            if (ExportRoad.TryKind(t, out _, out _, out var why)) usable.Add(t);
            else output.WriteLine($"bench export: {why}");
        }
        // Templates rejected above already count, so one bad path fails the whole run even when
        // the others export well.
        int failures = templates.Count - usable.Count;
        templates = usable;
        if (templates.Count == 0) return DesktopApp.ExitFailed;
        var content = TemplateRequests.ForRepository();
        if (content.Missing() is { Count: > 0 } missing)
        {
            output.WriteLine($"bench export: the sample content has no {string.Join(", ", missing)}; run 'fenwa content build'");
            return DesktopApp.ExitFailed;
        }
        // The first field of this Linux file is the one-minute load average, printed so that
        // figures from a busy machine can be recognised; elsewhere a question mark stands in.
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        output.WriteLine(string.Create(inv, $"bench export: the real export of {templates.Count} template(s) at 720x1280, {seconds:0.##} s each, {Environment.ProcessorCount} cores, load average {load} at start"));
        var root = Path.Combine(Path.GetTempPath(), "fenwa-bench-export-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            foreach (var template in templates)
            {
                // A child is given a single template, so it skips this branch and measures; that
                // is what ends the recursion.
                if (templates.Count > 1)
                {
                    // each in a process of its own: its memory is its own, and nothing of one run stays for the next
                    if (!RunAlone(template, seconds, profile, checkPicture, output)) failures++;
                    continue;
                }
                var name = Path.GetFileNameWithoutExtension(template);
                ExportRoad.TryKind(template, out var kind, out _, out var why);
                // A transition gets the whole set of sample photos, the other kinds just the first
                // one.
                var photos = kind == ExportRoad.TemplateKind.Transition ? content.Photos : content.Photos.Take(1).ToArray();
                if (!ExportRoad.TryRequest(template, photos, content.Songs[0], (0f, (float)seconds), "0", 720, content, out var request, out why))
                {
                    output.WriteLine($"  {name}: {why}");
                    failures++;
                    continue;
                }
                var dir = Path.Combine(root, name);
                // The export runs to its end inside this call; the data folder and the video lie
                // under root, which is removed in the finally block.
                var m = Measure(request, dir, profile, checkPicture);
                if (m.Error is not null)
                {
                    output.WriteLine($"  {name}: the export failed: {m.Error}");
                    failures++;
                    continue;
                }
                double ratio = seconds / m.Seconds;
                // The two leading spaces matter: RunAlone passes on the child's lines that start
                // with them and drops the rest, so a result line without them would be lost in a
                // run of several templates. The profile and picture check lines, indented deeper,
                // pass the same test.
                output.WriteLine(string.Create(inv,
                    $"  {name,-26} {kind,-10} {m.Seconds,6:0.00} s for {m.Frames} frames = {m.Frames / m.Seconds,5:0} fps, {ratio:0.00} x real time (target >= {TargetRatio:0} x: {(ratio >= TargetRatio ? "met" : "missed")}); " +
                    $"world step {m.StepMs:0.0} + drawing {m.DrawMs:0.0} + waiting for the GPU {m.GpuMs:0.0} + read-back {m.HandlersMs:0.0} + present {m.PresentMs:0.0} ms a frame; {m.CpuSeconds:0.0} s of CPU in this process; {m.Recorder?.QueueWaitMs ?? 0:0.0} ms a frame waiting for the encoder; {m.FirstFrame:0.00} s before the first frame and {m.Finishing:0.00} s after the last; {m.AllocatedBytes / (double)Math.Max(1, m.Frames) / 1024:0} KB allocated a frame, {m.Collections} collections; peak memory {m.PeakBytes / (1 << 20)} MB (target < {TargetPeakBytes >> 20} MB: {(m.PeakBytes < TargetPeakBytes ? "met" : "missed")})"));
                if (m.Profile is { } p) PrintProfile(p, m.Recorder, output);
                if (m.Check is { } c)
                {
                    // Similar enough, not identical: the worst frame decides. Compared must be
                    // above zero, so a check that compared nothing counts as missed.
                    bool same = c.WorstPsnr >= SimilarityThreshold && c.Compared > 0;
                    output.WriteLine(string.Create(inv,
                        $"    picture check: {c.Frames} frames drawn plainly and with the shortcuts, {c.Compared} targets compared, {c.Different} not identical, largest channel difference {c.WorstChannel}, worst PSNR {c.WorstPsnr:0.0} dB (threshold {SimilarityThreshold:0} dB: {(same ? "met" : "MISSED")})"));
                    if (!same) failures++;
                }
            }
        }
        finally
        {
            // When children did the work, this process did not create root; the
            // DirectoryNotFoundException that follows is an IOException and is swallowed here too.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
        return failures == 0 ? DesktopApp.ExitOk : DesktopApp.ExitFailed;
    }

    /// <summary>Runs this benchmark for one template in a child process and passes its result line on.</summary>
    static bool RunAlone(string template, double seconds, bool profile, bool checkPicture, TextWriter output)
    {
        // The invariant culture writes 2.5 with a point whatever the user's locale, so the number
        // reads the same on the child's command line.
        var args = new List<string> { "bench", "export", "--template", template, "--seconds", seconds.ToString(CultureInfo.InvariantCulture) };
        if (profile) args.Add("--profile");
        if (checkPicture) args.Add("--check-picture");
        var psi = SelfProcess.Info(args);
        using var child = Process.Start(psi);
        if (child is null)
        {
            output.WriteLine($"  {Path.GetFileNameWithoutExtension(template)}: the benchmark could not start a process");
            return false;
        }
        // Read in the background while the loop below drains standard output. Reading one pipe to
        // its end first could deadlock: a child blocked on the other, full pipe would not get to
        // close the first.
        var errors = child.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line) lines.Add(line);
        // The exit code can be read only after the process has ended; the end of its output alone
        // does not prove that.
        child.WaitForExit();
        // the child's own heading is left out; its result (or its reason) is passed on
        foreach (var line in lines.Where(l => l.StartsWith("  ", StringComparison.Ordinal))) output.WriteLine(line);
        // With no indented line there is no result to show, so the child's exit code and error
        // text take its place.
        if (lines.All(l => !l.StartsWith("  ", StringComparison.Ordinal)))
            output.WriteLine($"  {Path.GetFileNameWithoutExtension(template)}: no result (exit {child.ExitCode}): {errors.Result.Trim()}");
        // A child that misses its picture check also exits non-zero, so the parent counts it
        // although its result line was printed.
        return child.ExitCode == 0;
    }

    /// <summary>Every built sample bundle that holds a particle theme, a filter or a transition template, in name order.</summary>
    public static IReadOnlyList<string> SampleTemplates()
    {
        // Yields an empty list when the bundles have not been built. Files that TryKind rejects
        // are left out, and ordinal sorting keeps the order the same in any locale.
        var dir = Path.Combine(new TemplateRequests(Content.ContentPaths.OutDir()).ContentDir, Content.BundleSourceGenerator.Folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*" + Fenwa.Engine.Bundles.BundleFormat.FileExtension).Order(StringComparer.Ordinal)
            .Where(f => ExportRoad.TryKind(f, out _, out _, out _)).ToArray();
    }

    /// <summary>
    /// A non-null Error means the export gave no video and the numbers are all zero, so it has to
    /// be looked at before dividing by Seconds. DrawMs to HandlersMs are averages per recorded
    /// frame; Seconds, FirstFrame and Finishing are wall-clock seconds.
    /// </summary>
    sealed record Measurement(double Seconds, long Frames, double DrawMs, double GpuMs, double StepMs, double PresentMs, double HandlersMs, double FirstFrame, double Finishing, long PeakBytes, double CpuSeconds, long AllocatedBytes, int Collections, string? Error,
        DrawProfile? Profile = null, RecorderTimes? Recorder = null, PictureCheck? Check = null);

    /// <summary>Milliseconds a frame of the recorder's threads.</summary>
    internal sealed record RecorderTimes(double ConvertMs, double PipeWriteMs, double QueueWaitMs);

    /// <summary>
    /// The profile holds sums over the profiled frames, so the figures are divided by the frame
    /// count on printing; at least 1 is used, which keeps an empty profile from dividing by zero.
    /// </summary>
    internal static void PrintProfile(DrawProfile p, RecorderTimes? r, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        double f = Math.Max(1, p.Frames);
        var passes = p.Passes.OrderBy(x => x.Name, StringComparer.Ordinal).ToList();
        // Pixels are measured against the pass's own target, so a small target filled once counts
        // as one layer, like a large one. For example, 46,080,000 pixels on a target of 230,400
        // are 200 layers, or 2 a frame over 100 frames.
        double layers = passes.Sum(x => x.CoveredPixels / x.TargetPixels) / f;
        double gpu = passes.Sum(x => x.GpuMs) / f, cpu = passes.Sum(x => x.CpuMs) / f;
        output.WriteLine(string.Create(inv,
            $"    profile of {p.Frames} frames (the GPU is waited for after every pass, so these frames are slower than plain ones): a frame is {passes.Sum(x => x.Count) / f:0.#} passes, " +
            $"{p.TargetSwitches / f:0.#} target binds, {passes.Sum(x => x.DrawCalls) / f:0.#} draw calls, {passes.Sum(x => x.Quads) / f:0} quads, {layers:0.0} full-screen layers of pixels written; " +
            $"GPU side {gpu:0.00} ms, CPU side {cpu:0.00} ms, read-back {p.ReadBackMs / f:0.00} ms, whole frame {p.FrameMs / f:0.00} ms; runs left out {p.SkippedRuns / f:0.##}, drawn opaque {p.OpaqueRuns / f:0.##} a frame"));
        foreach (var x in passes)
        {
            // The same layer measure split by draw state, largest share first, which shows what
            // fills the pass.
            var states = string.Join(", ", x.CoverageByState.OrderByDescending(kv => kv.Value).Select(kv => string.Create(inv, $"{kv.Key} {kv.Value / f / x.TargetPixels:0.00}")));
            var tail = states.Length > 0 ? "; layers by shader/blend: " + states : "";
            output.WriteLine(string.Create(inv,
                $"      {x.Name} ({x.TargetWidth}x{x.TargetHeight}): {x.Count / f:0.##} a frame, {x.Quads / f:0} quads, {x.DrawCalls / f:0.#} draw calls, {x.CoveredPixels / f / x.TargetPixels:0.00} layers " +
                $"({x.FullScreenQuads / f:0.#} full-screen quads), clears {x.ClearPixels / f / x.TargetPixels:0.#}; CPU {x.CpuMs / f:0.00} ms, GPU {x.GpuMs / f:0.00} ms{tail}"));
        }
        if (r is not null)
            output.WriteLine(string.Create(inv,
                $"      recorder: YUV conversion {r.ConvertMs:0.00} ms and pipe writes {r.PipeWriteMs:0.00} ms a frame on the writer thread (writes wait while the encoder is behind); the drawing waited {r.QueueWaitMs:0.00} ms a frame for room in the queue"));
    }

    /// <summary>
    /// Runs the app once and reads the results after it returns. The session callback only attaches
    /// the watch and the two event handlers; they fill the locals while the app runs.
    /// </summary>
    static Measurement Measure(ExportRequest request, string dir, bool profile, bool checkPicture)
    {
        var watch = new Watch(profile, checkPicture);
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
                // The clock is read at delivery, which keeps the closing of the app out of the
                // measured time.
                watch.Done();
                video = path;
            };
            session.Host.Videos.Failed += reason => failure = reason;
        });
        // A delivered video is the sign of success, whatever the exit code. Without one, the
        // reported reason is preferred and the exit code is the fallback.
        if (video is null) return new Measurement(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, failure ?? $"no video (exit {exit}; the log in {dir} says why)");
        return new Measurement(watch.Seconds, watch.Frames, watch.DrawMs, watch.GpuMs, watch.StepMs, watch.PresentMs, watch.HandlersMs, watch.FirstFrame, watch.Finishing, watch.PeakBytes, watch.CpuSeconds, watch.AllocatedBytes, watch.Collections, null, watch.Profile, watch.Recorder, watch.Check);
    }

    /// <summary>Times the export scene, counts the recorded frames and their drawing, samples the working set.</summary>
    sealed class Watch(bool profile, bool checkPicture) : IFrameSystem
    {
        /// <summary>
        /// Started once, when the export scene is first seen active, and not stopped; the times
        /// below are readings from that same zero point.
        /// </summary>
        readonly Stopwatch _clock = new();
        Engine.Media.Mp4Recorder? _recorder;

        public DrawProfile? Profile { get; private set; }
        public RecorderTimes? Recorder { get; private set; }
        public PictureCheck? Check { get; private set; }
        TimeSpan _cpuAtStart, _cpuAtEnd;
        long _allocatedAtStart;
        int _collectionsAtStart;
        /// <summary>Managed memory allocated, and garbage collections (of any generation), over the export.</summary>
        public long AllocatedBytes { get; private set; }
        public int Collections { get; private set; }
        /// <summary>
        /// The fields ending in Ms are sums over recorded frames; _recordingEnded and _done are
        /// seconds on the clock. A _done of zero means that nothing has been delivered yet.
        /// </summary>
        double _recordingEnded, _drawMs, _gpuMs, _stepMs, _presentMs, _handlersMs, _done;
        /// <summary>
        /// The recording state at the previous tick; comparing it with the current one finds the
        /// ticks where recording starts and ends.
        /// </summary>
        bool _recording;

        public long Frames { get; private set; }
        /// <summary>Seconds from the export scene's start to the recording's first frame.</summary>
        public double FirstFrame { get; private set; }
        /// <summary>
        /// The highest working set seen at a tick, with the ticks before the export scene included.
        /// </summary>
        public long PeakBytes { get; private set; }
        public double Seconds => _done;
        /// <summary>
        /// From the tick that first saw the recording over to the delivery of the file.
        /// </summary>
        public double Finishing => _done - _recordingEnded;
        /// <summary>CPU time of this process (drawing threads included, encoders not) over the export.</summary>
        public double CpuSeconds => (_cpuAtEnd - _cpuAtStart).TotalSeconds;
        /// <summary>
        /// This and the four averages below give 0 when no frame was recorded, where the division
        /// would give NaN.
        /// </summary>
        public double DrawMs => Frames == 0 ? 0 : _drawMs / Frames;
        public double GpuMs => Frames == 0 ? 0 : _gpuMs / Frames;
        public double StepMs => Frames == 0 ? 0 : _stepMs / Frames;
        public double PresentMs => Frames == 0 ? 0 : _presentMs / Frames;
        public double HandlersMs => Frames == 0 ? 0 : _handlersMs / Frames;

        public void Tick(World world)
        {
            PeakBytes = Math.Max(PeakBytes, Environment.WorkingSet);
            if (!_clock.IsRunning && world.Scenes.ActiveSceneName == SceneCatalog.ExportScene)
            {
                _clock.Start();
                _cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
                _allocatedAtStart = GC.GetTotalAllocatedBytes();
                // A collection of a higher generation also collects generation 0, so this counter
                // covers them all.
                _collectionsAtStart = GC.CollectionCount(0);
            }
            bool recording = EngineObject.Exists(ReplayCam.instance) && ReplayCam.instance!.IsRecording;
            if (recording && RaylibGraphics.Instance is { } g)
            {
                // the timings of the frame drawn last, which was recorded
                Frames++;
                _drawMs += g.LastTimings.DrawMs;
                _gpuMs += g.LastTimings.GpuMs;
                _stepMs += g.LastTimings.StepMs;
                _presentMs += g.LastTimings.PresentMs;
                _handlersMs += g.LastTimings.FrameDrawnMs;
            }
            if (_recording && !recording) _recordingEnded = _clock.Elapsed.TotalSeconds;
            if (recording && !_recording) FirstFrame = _clock.Elapsed.TotalSeconds;
            // Held from the first tick that finds a recorder, so Done can read its totals after
            // the recording has ended.
            if (recording) _recorder ??= ReplayCam.instance!.videoRecorder?.recorder;
            // Graphics and this watch share one DrawProfile: graphics is detached when recording
            // ends, while the property keeps the object with its totals for printing. The picture
            // check below works the same way.
            if (profile && RaylibGraphics.Instance is { } graphics)
            {
                // from the frame the recording starts in to the one it ends in
                if (recording && !_recording) graphics.Profile = Profile = new DrawProfile();
                if (_recording && !recording) graphics.Profile = null;
            }
            if (checkPicture && RaylibGraphics.Instance is { } g2)
            {
                if (recording && !_recording) g2.Check = Check = new PictureCheck();
                if (_recording && !recording) g2.Check = null;
            }
            // Must stay last: the start and end tests above need the value from the previous tick.
            _recording = recording;
        }

        public void Done()
        {
            // The first delivery counts; a later one would stretch the time and the other
            // differences.
            if (_done != 0) return;
            _done = _clock.Elapsed.TotalSeconds;
            _cpuAtEnd = Process.GetCurrentProcess().TotalProcessorTime;
            AllocatedBytes = GC.GetTotalAllocatedBytes() - _allocatedAtStart;
            Collections = GC.CollectionCount(0) - _collectionsAtStart;
            // Averages use the recorder's own frame count. With no recorder or no frames, Recorder
            // stays null, the queue wait prints as 0 and the profile omits its recorder line.
            if (_recorder is { Frames: > 0 } r)
                Recorder = new RecorderTimes(r.ConvertTime.TotalMilliseconds / r.Frames, r.VideoWriteTime.TotalMilliseconds / r.Frames, r.QueueWaitTime.TotalMilliseconds / r.Frames);
        }
    }
}
