using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Running;

namespace Fenwa.Desktop.Bench;

/// <summary>
/// Start-up soak: each run is a <c>fenwa export</c> in a child process of its own (the window
/// opens, a second of the first sample theme is recorded and handed over). Counts the runs that
/// finished, that failed (with the reason), and that crashed (ended by a signal) or hung; the
/// folder of a run that did not finish is kept, with its log, for a look.
/// </summary>
public static class SoakBenchmark
{
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(2);

    sealed record Outcome(int Run, int Exit, bool Hung, bool HasVideo, double Seconds, string LastError);

    public static int Run(int runs, int jobs, TextWriter output)
    {
        var content = TemplateRequests.ForRepository();
        if (content.Missing() is { Count: > 0 } missing || content.Themes.Count == 0)
        {
            output.WriteLine($"bench soak: the sample content has no {string.Join(", ", content.Missing().DefaultIfEmpty("theme"))}; run 'fenwa content build'");
            return DesktopApp.ExitFailed;
        }
        var root = Path.Combine(Path.GetTempPath(), "fenwa-bench-soak-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench soak: {runs} runs of fenwa export (window start, 1 s of {Path.GetFileNameWithoutExtension(content.Themes[0])} recorded), {jobs} at a time"));
        var outcomes = new ConcurrentBag<Outcome>();
        Parallel.For(1, runs + 1, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
        {
            var o = RunOnce(i, Path.Combine(root, $"run-{i}"), content);
            outcomes.Add(o);
            if (!Crashed(o) && o.Exit == 0 && o.HasVideo) TryDelete(Path.Combine(root, $"run-{i}"));
            else lock (output) output.WriteLine($"  run {i}: {Describe(o)}; its folder: {Path.Combine(root, $"run-{i}")}");
        });
        var all = outcomes.OrderBy(o => o.Run).ToArray();
        int crashed = all.Count(Crashed);
        int finished = all.Count(o => o.Exit == 0 && o.HasVideo);
        int failed = all.Length - crashed - finished;
        var times = all.Select(o => o.Seconds).Order().ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench soak: {finished} finished, {failed} failed, {crashed} crashed or hung: {crashed} of {runs} (target 0); median {times[times.Length / 2]:0.0} s a run"));
        if (crashed == 0 && failed == 0) TryDelete(root);
        return crashed == 0 && failed == 0 ? DesktopApp.ExitOk : DesktopApp.ExitFailed;
    }

    static Outcome RunOnce(int run, string dir, TemplateRequests content)
    {
        Directory.CreateDirectory(dir);
        var video = Path.Combine(dir, "soak.mp4");
        var psi = SelfProcess.Info(new[]
        {
            "export", "--template", content.Themes[0], "--photos", content.Photos[0], "--music", content.Songs[0], "--cut", "0-1",
            "--quality", "360", "--data", dir, "-o", video,
        });
        psi.WorkingDirectory = dir; // a core file, when the system writes one, lands beside the run's log
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool hung = !p.WaitForExit(RunLimit);
        if (hung)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        var last = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .LastOrDefault(l => !l.StartsWith("Recording [", StringComparison.Ordinal)) ?? "";
        _ = stdout.Result;
        return new Outcome(run, p.ExitCode, hung, File.Exists(video), clock.Elapsed.TotalSeconds, last);
    }

    // the program's own stops (130, 143) are not crashes; nothing here sends those signals
    static bool Crashed(Outcome o) => o.Hung || o.Exit > 128 && o.Exit is not (DesktopApp.ExitInterrupt or DesktopApp.ExitTerminate);

    static string Describe(Outcome o)
    {
        if (o.Hung) return $"hung (killed after {RunLimit.TotalMinutes:0} minutes)";
        if (Crashed(o)) return $"crashed with {SignalName(o.Exit - 128)} (exit {o.Exit}){(o.LastError.Length > 0 ? ": " + o.LastError : "")}";
        return o.Exit == 0 ? "exit 0 but no video" : $"failed (exit {o.Exit}): {o.LastError}";
    }

    static string SignalName(int signal) => signal switch
    {
        4 => "SIGILL", 6 => "SIGABRT", 7 => "SIGBUS", 8 => "SIGFPE", 9 => "SIGKILL", 11 => "SIGSEGV",
        _ => "signal " + signal.ToString(CultureInfo.InvariantCulture),
    };

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
