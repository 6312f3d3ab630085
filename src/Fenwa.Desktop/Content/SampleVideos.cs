using System.Diagnostics;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Media;

namespace Fenwa.Desktop.Content;

/// <summary>
/// Sample user videos of each shape, made from ffmpeg's test sources: 8 s at 30 fps, so a
/// trim window of 2–6 s has room on both sides (videos/NAME.mp4).
/// </summary>
public sealed class SampleVideos(string name, string sourceFile) : IContentGenerator
{
    public const string SourceFile = "videos/videos.json";
    public const string Folder = "videos";
    public const int Seconds = 8;

    /// <summary>Each video's test source, as one ffmpeg filter-graph argument.</summary>
    static readonly Dictionary<string, string> Sources = new()
    {
        ["portrait-bars"] = $"testsrc2=size=540x960:rate=30:duration={Seconds},hue=H=t/2",
        ["square-mandelbrot"] = $"mandelbrot=size=720x720:rate=30,trim=duration={Seconds}",
        // the story marker: one hue for its first 2 s, another for the 4 s after
        ["marker-video"] = $"color=c=0x1e1e1e:size=720x1280:rate=30:duration=2[a];color=c=0xf07814:size=720x1280:rate=30:duration=4[b];[a][b]concat=n=2:v=1:a=0[out0]",
        ["landscape-life"] = $"life=size=960x540:rate=30:mold=10:ratio=0.1:death_color=#1a2050:life_color=#f0c040,trim=duration={Seconds}",
    };

    public static IReadOnlyList<string> Names => Sources.Keys.ToArray();

    /// <summary>The marker video's two hues (RGB): its first 2 s, then the 4 s after.</summary>
    public static readonly (byte R, byte G, byte B)[] MarkerVideoHues = { (0x1e, 0x1e, 0x1e), (0xf0, 0x78, 0x14) };

    public string Kind => "video";
    public string Name => name;

    public static string VideoFile(string outDir, string name) => Path.Combine(outDir, Folder, name + ".mp4");

    public IReadOnlyList<ContentItem> Outputs(string outDir) => new[] { new ContentItem(Kind, Name, VideoFile(outDir, Name)) };

    public bool Generate(string outDir)
    {
        var output = VideoFile(outDir, Name);
        if (ThemeGenerator.IsUpToDate(output, sourceFile)) return false;
        Render(Sources[Name], Seconds, output, Name);
        return true;
    }

    /// <summary>
    /// Renders an ffmpeg filter graph to <paramref name="output"/>: an H.264 MP4 of
    /// <paramref name="seconds"/>, or one still picture when the file is a .jpg or .png.
    /// </summary>
    public static void Render(string graph, int seconds, string output, string name)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        bool still = Path.GetExtension(output) is ".jpg" or ".png";
        var partial = output + ".part" + Path.GetExtension(output);
        var start = new ProcessStartInfo(MediaTools.RequireFfmpeg()) { RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { "-v", "error", "-f", "lavfi", "-i", graph };
        if (still) args.AddRange(new[] { "-frames:v", "1", "-q:v", "3" });
        else args.AddRange(new[] { "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-movflags", "+faststart" });
        args.AddRange(new[] { "-y", partial });
        foreach (var a in args) start.ArgumentList.Add(a);
        using var ff = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = ff.StandardError.ReadToEnd();
        ff.WaitForExit();
        if (ff.ExitCode != 0)
        {
            File.Delete(partial);
            throw new InvalidDataException($"ffmpeg could not make the sample {name}: {errors.Trim()}");
        }
        File.Move(partial, output, overwrite: true);
    }

    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        if (!File.Exists(file)) return Array.Empty<IContentGenerator>();
        try
        {
            return ThemeGenerator.ReadNames(file, "videos").Select(n =>
                Sources.ContainsKey(n) ? (IContentGenerator)new SampleVideos(n, file)
                    : throw new InvalidDataException($"{file}: no sample video is called '{n}' (known: {string.Join(", ", Names)})")).ToArray();
        }
        catch (InvalidDataException ex)
        {
            return new IContentGenerator[] { new BrokenSource("video", SourceFile, ex.Message) };
        }
    }
}
