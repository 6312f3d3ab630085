/*
 * Supplies tests with small media files by running ffmpeg in a temporary folder of their own. Tone
 * and TimedVideo build argument lists and pass them to Ffmpeg, which adds the common options and
 * hands over to Run. Run waits for the program and throws with its error output when it fails, so
 * a returned path stands for a finished file. Disposing the fixture removes the folder and the
 * files in it.
 */
using System.Diagnostics;
using Fenwa.Engine.Media;

namespace Fenwa.Engine.Tests.Media;

/// <summary>A temporary folder with media made by ffmpeg on the fly; removed when disposed.</summary>
public sealed class MediaFixture : IDisposable
{
    public MediaFixture()
    {
        Dir = Path.Combine(Path.GetTempPath(), "fenwa-media-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }

    public string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>Runs ffmpeg (quiet, overwrite) with these arguments and returns the output path (the last argument).</summary>
    public string Ffmpeg(params string[] args)
    {
        // With -nostdin ffmpeg cannot wait for input from the test run, and -y overwrites an
        // existing file instead of asking.
        var all = new List<string> { "-hide_banner", "-nostdin", "-v", "error", "-y" };
        all.AddRange(args);
        Run(MediaTools.RequireFfmpeg(), all);
        return args[^1];
    }

    /// <summary>A sine tone file (format from the extension).</summary>
    public string Tone(string name, double seconds = 1, int frequency = 440, int rate = 44100, int channels = 1) =>
        Ffmpeg("-f", "lavfi", "-i", $"sine=frequency={frequency}:sample_rate={rate}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
            "-ac", channels.ToString(System.Globalization.CultureInfo.InvariantCulture), PathOf(name));

    /// <summary>
    /// A video whose frames tell their time: red = 20 · whole seconds, green = 8 · (frame mod 30).
    /// </summary>
    public string TimedVideo(string name, int seconds = 10, int width = 64, int height = 48, bool withAudio = false)
    {
        var args = new List<string>
        {
            "-f", "lavfi", "-i", $"color=c=black:s={width}x{height}:r=30:d={seconds},format=rgb24,geq=r='20*floor(T)':g='8*mod(N,30)':b='128'",
        };
        if (withAudio) args.AddRange(new[] { "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}" });
        // Options apply to the next file named, so these must follow all inputs and precede the
        // output path.
        args.AddRange(new[] { "-c:v", "libx264", "-preset", "ultrafast", "-g", "30", "-pix_fmt", "yuv420p", "-qp", "0" });
        if (withAudio) args.AddRange(new[] { "-c:a", "aac" });
        args.Add(PathOf(name));
        return Ffmpeg(args.ToArray());
    }

    public static string Run(string program, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both pipes are drained at the same time. Reading one to its end first could hang,
        // because the child blocks once the other pipe is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err}");
        return stdout.Result;
    }

    public void Dispose()
    {
        // A folder that is already gone or still in use raises an IOException, which must not turn
        // a passed test into a failed one.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
