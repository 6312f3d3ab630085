using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Fenwa.Desktop.Cli;
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Running;
using Fenwa.Engine.Media;
using KadrinVexa;

namespace Fenwa.Desktop.Bench;

/// <summary>
/// Fenwa's export against the slideshow tool people use for the same job (MLT's melt): the four
/// sample photos with cross-fades, a slow zoom on the first and the sample song, at the size,
/// frame rate, encoder, preset, key-frame interval, bit rates and audio format our own export
/// uses. Both run as child processes, alternating (and swapping which goes first), so load that
/// comes and goes hits both alike; wall time and CPU time (the whole process tree: encoders
/// included) are printed for every run, with the load average, the ratios and the medians.
/// </summary>
public static class CompareBenchmark
{
    public const string TemplateBundle = "transition-crossfade-zoom";
    const int Fps = 30;
    const int CrossfadeFrames = 15;
    const double TargetWallRatio = 1.0, TargetCpuRatio = 2.0;

    /// <summary>The settings both jobs are made with: ours, read from the recorder's own defaults and tables.</summary>
    public sealed record JobSettings(int Width, int Height, int FrameRate, string Preset, int KeyFrameInterval, int BitRate, int AudioBitRate, int SampleRate, int Channels)
    {
        public static JobSettings Ours()
        {
            var d = new Mp4RecorderSettings();
            return new JobSettings(720, 1280, Fps, d.Preset, 1, MP4Recorder.BitRate(720, MP4Recorder.IsCapable(MP4Recorder.HasGyroscope, MP4Recorder.GraphicsShaderLevel), ReplayCam.DefaultBitRate),
                d.AudioBitRate, AudioSettings.SampleRate, AudioSettings.Channels);
        }
    }

    public sealed record RunFigures(double WallSeconds, double CpuSeconds, string Load);

    public static int Run(int runs, double seconds, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        var melt = new Doctor().Find("melt");
        if (melt is null)
        {
            output.WriteLine("bench compare: melt is missing (the peer's program); install it with: sudo apt-get install -y melt (./fenwa does, as root)");
            return DesktopApp.ExitFailed;
        }
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            output.WriteLine("bench compare: fenwa export needs a display; run it through ./fenwa, which starts a virtual one");
            return DesktopApp.ExitFailed;
        }
        var content = TemplateRequests.ForRepository();
        var template = content.Transitions.Select(t => t.Path).FirstOrDefault(p => Path.GetFileNameWithoutExtension(p) == TemplateBundle);
        if (template is null || content.Photos.Count < 4 || content.Songs.Count == 0)
        {
            output.WriteLine($"bench compare: the sample content needs the {TemplateBundle} template, four photos and a song; run 'fenwa content build'");
            return DesktopApp.ExitFailed;
        }
        var photos = content.Photos.Take(4).ToArray();
        var song = content.Songs[0];
        var s = JobSettings.Ours();
        int frames = (int)Math.Round(seconds * Fps);
        output.WriteLine(string.Create(inv,
            $"bench compare: the same job by melt ({Version(melt)}) and by fenwa export, {runs} run(s) each, alternating: {photos.Length} photos with cross-fades and a zoom, {Path.GetFileName(song)}, " +
            $"{seconds:0.##} s ({frames} frames) at {s.Width}x{s.Height}, {s.FrameRate} fps, libx264 {s.Preset}, key-frame interval {s.KeyFrameInterval}, {s.BitRate} b/s, AAC {s.AudioBitRate / 1000} kb/s {s.SampleRate} Hz x{s.Channels}; {Environment.ProcessorCount} cores"));

        var root = Path.Combine(Path.GetTempPath(), "fenwa-bench-compare-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        var peer = new List<RunFigures>();
        var ours = new List<RunFigures>();
        try
        {
            string profile = Path.Combine(root, "profile.txt");
            File.WriteAllLines(profile, MeltProfile(s));
            for (int run = 1; run <= runs; run++)
            {
                // the one that goes first alternates, so neither always meets the other's leftovers
                var order = run % 2 == 1 ? new[] { true, false } : new[] { false, true };
                RunFigures? p = null, o = null;
                foreach (bool isPeer in order)
                {
                    var file = Path.Combine(root, $"{(isPeer ? "melt" : "fenwa")}-{run}.mp4");
                    var args = isPeer
                        ? MeltArguments(profile, photos, song, frames, s, file)
                        : FenwaArguments(template, photos, song, seconds, file, Path.Combine(root, "data-" + run));
                    var (figures, error) = Time(isPeer ? melt : Environment.ProcessPath ?? "dotnet", args, file, frames);
                    if (error is not null)
                    {
                        output.WriteLine($"  run {run}  {(isPeer ? "melt" : "fenwa")}: {error}");
                        return DesktopApp.ExitFailed;
                    }
                    if (isPeer) p = figures; else o = figures;
                    output.WriteLine(string.Create(inv, $"  run {run}  {(isPeer ? "melt " : "fenwa")}  {figures!.WallSeconds,6:0.00} s wall  {figures.CpuSeconds,6:0.0} s CPU  (load average {figures.Load})"));
                    TryDelete(file);
                }
                peer.Add(p!);
                ours.Add(o!);
                output.WriteLine(string.Create(inv, $"  run {run}  fenwa / melt: wall {o!.WallSeconds / p!.WallSeconds:0.00}, CPU {o.CpuSeconds / p.CpuSeconds:0.00}"));
            }
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }

        double pw = Median(peer.Select(r => r.WallSeconds)), pc = Median(peer.Select(r => r.CpuSeconds));
        double ow = Median(ours.Select(r => r.WallSeconds)), oc = Median(ours.Select(r => r.CpuSeconds));
        double wallRatio = Median(ours.Zip(peer, (o, p) => o.WallSeconds / p.WallSeconds));
        double cpuRatio = Median(ours.Zip(peer, (o, p) => o.CpuSeconds / p.CpuSeconds));
        output.WriteLine(string.Create(inv, $"  medians: melt {pw:0.00} s wall, {pc:0.0} s CPU ({seconds / pw:0.00} x real time); fenwa {ow:0.00} s wall, {oc:0.0} s CPU ({seconds / ow:0.00} x real time)"));
        output.WriteLine(string.Create(inv,
            $"  fenwa / melt, median of the runs side by side: wall {wallRatio:0.00} (target <= {TargetWallRatio:0.0}: {(wallRatio <= TargetWallRatio ? "met" : "missed")}), " +
            $"CPU {cpuRatio:0.00} (target <= {TargetCpuRatio:0.0}: {(cpuRatio <= TargetCpuRatio ? "met" : "missed")})"));
        return DesktopApp.ExitOk;
    }

    /// <summary>melt's profile of the frame: size, rate, square pixels, progressive, BT.709.</summary>
    public static IEnumerable<string> MeltProfile(JobSettings s)
    {
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        int g = Gcd(s.Width, s.Height);
        return new[]
        {
            $"description={I(s.Width)}x{I(s.Height)} {I(s.FrameRate)} fps", $"frame_rate_num={I(s.FrameRate)}", "frame_rate_den=1",
            $"width={I(s.Width)}", $"height={I(s.Height)}", "progressive=1", "sample_aspect_num=1", "sample_aspect_den=1",
            $"display_aspect_num={I(s.Width / g)}", $"display_aspect_den={I(s.Height / g)}", "colorspace=709",
        };
    }

    /// <summary>
    /// The peer job: each photo shown for an equal share, 0.5 s luma cross-fades between them, the
    /// first zooming in slowly, the song under all of it, cut to the same number of frames.
    /// </summary>
    public static IReadOnlyList<string> MeltArguments(string profile, IReadOnlyList<string> photos, string song, int frames, JobSettings s, string output)
    {
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        int n = photos.Count;
        // n clips overlapping by a cross-fade each make the whole length
        int clip = (frames + (n - 1) * CrossfadeFrames + n - 1) / n;
        var a = new List<string> { "-profile", profile, "-silent" };
        for (int i = 0; i < n; i++)
        {
            a.Add(photos[i]);
            a.Add($"out={I(clip - 1)}");
            if (i == 0) a.AddRange(new[] { "-attach", "affine", $"transition.geometry=0=0 0 100% 100%;{I(clip - 1)}=-10% -10% 120% 120%" });
            else a.AddRange(new[] { "-mix", I(CrossfadeFrames), "-mixer", "luma" });
        }
        a.AddRange(new[] { "-audio-track", song, $"out={I(frames - 1)}" });
        a.AddRange(new[]
        {
            "-consumer", "avformat:" + output, "vcodec=libx264", $"preset={s.Preset}", $"g={I(s.KeyFrameInterval)}", $"vb={I(s.BitRate)}",
            "acodec=aac", $"ab={I(s.AudioBitRate)}", $"frequency={I(s.SampleRate)}", $"channels={I(s.Channels)}",
            // every frame is rendered (none dropped), by as many threads as there are cores
            $"real_time=-{I(Environment.ProcessorCount)}",
        });
        return a;
    }

    static IReadOnlyList<string> FenwaArguments(string template, IReadOnlyList<string> photos, string song, double seconds, string output, string data)
    {
        var a = new List<string>();
        var program = Environment.GetCommandLineArgs()[0];
        if (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) a.Add(program);
        a.AddRange(new[]
        {
            "export", "--template", template, "--photos", string.Join(',', photos), "--music", song,
            "--cut", string.Create(CultureInfo.InvariantCulture, $"0-{seconds}"), "--quality", "720", "-o", output, "--data", data,
        });
        return a;
    }

    /// <summary>Runs one job to its end: wall time, CPU of it and every process it waited for, and a check of the file it made.</summary>
    static (RunFigures? Figures, string? Error) Time(string program, IReadOnlyList<string> args, string file, int frames)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        string load = LoadAverage();
        var cpuBefore = ChildrenCpu();
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p is null) return (null, $"{program} did not start");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double wall = watch.Elapsed.TotalSeconds;
        double cpu = (ChildrenCpu() - cpuBefore).TotalSeconds;
        if (p.ExitCode != 0) return (null, $"exit {p.ExitCode}: {Tail(stderr.Result + stdout.Result)}");
        if (!MediaProbe.TryProbe(file, out var info, out var why) || info is null) return (null, $"its file cannot be read: {why}");
        // melt's own count can be a frame over; fewer frames, or no sound, would not be the same job
        if (info.Video?.FrameCount is { } made && (made < frames || made > frames + 1)) return (null, $"its file holds {made} frames, not {frames}");
        if (!info.HasAudio) return (null, "its file has no sound");
        return (new RunFigures(wall, cpu, load), null);
    }

    static string Version(string melt)
    {
        try
        {
            var psi = new ProcessStartInfo(melt, "-version") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "melt";
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException) { return "melt"; }
    }

    public static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    [StructLayout(LayoutKind.Sequential)]
    struct Rusage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals, NvCsw, NivCsw;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int getrusage(int who, out Rusage usage);

    /// <summary>CPU time of every child process that ended and was waited for (with the children they waited for).</summary>
    static TimeSpan ChildrenCpu()
    {
        const int Children = -1;
        if (getrusage(Children, out var u) != 0) return TimeSpan.Zero;
        return TimeSpan.FromSeconds(u.UserSeconds + u.SystemSeconds + (u.UserMicros + u.SystemMicros) / 1e6);
    }

    static int Gcd(int a, int b) => b == 0 ? a : Gcd(b, a % b);

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    static string Tail(string text)
    {
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(" | ", lines.TakeLast(3));
    }

    static void TryDelete(string path) { try { File.Delete(path); } catch (IOException) { } }
}
