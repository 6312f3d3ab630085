/*
 * Runs the repository's Ombrel script through the program and judges the outcome by its
 * screenshots, its MP4 and the host calls it made. Each test goes through Script, which gives the
 * run its own subfolder of _dir and returns a Run; pictures then come from ImageCodec or, for the
 * video, from Frame. Shown, IsPanel and TextSpan turn their pixels into a marker number, a yes or
 * no, and a width. The marker photos must already be built, since Shown reads its reference
 * colours from them.
 */
using System.Globalization;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Slideshows;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The Ombrel road of content/scripts/ombrel.jsonl, run from the repository folder on its built
/// sample content: a slideshow of four marker photos with a title, its preview, and its save.
/// </summary>
public sealed class OmbrelRoadTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-ombrel-road-").FullName;
    readonly string _repo = ContentPaths.RepoRoot() ?? throw new InvalidOperationException("the tests run inside the repository");

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    sealed record Run(int Exit, string Output, string Data, string[] Videos, List<string> Calls);

    Run Script(string name, int apiLevel, Func<string, string>? edit = null)
    {
        var run = Path.Combine(_dir, name);
        var videos = Path.Combine(run, "videos");
        var script = Path.Combine(run, "ombrel.jsonl");
        Directory.CreateDirectory(run);
        var text = File.ReadAllText(Path.Combine(_repo, "content", "scripts", "ombrel.jsonl"));
        File.WriteAllText(script, edit is null ? text : edit(text));
        var fenwa = FenwaProgram.Start(new[]
        {
            "run", "--script", script, "--data", Path.Combine(run, "data"),
            "--out", videos, "--api-level", apiLevel.ToString(CultureInfo.InvariantCulture),
        }, _repo);
        // A run that fails early may leave no videos folder; the empty array lets the test report
        // the exit code and output instead of a missing directory.
        return new Run(fenwa.Exit, fenwa.All, Path.Combine(run, "data"), Directory.Exists(videos) ? Directory.GetFiles(videos, "*.mp4") : Array.Empty<string>(), fenwa.Methods);
    }

    /// <summary>The marker photo's own colour: the median of its pixels (its number and bar are small).</summary>
    Color Marker(int n) => Median(ImageCodec.DecodeFile(Path.Combine(_repo, "build", "content", "photos", $"marker-{n}.jpg")), 0, 0, 1, 1);

    /// <summary>The median colour of a box of the picture, in fractions of its size.</summary>
    static Color Median(Texture2D t, float x0, float y0, float x1, float y1)
    {
        var px = t.Pixels;
        var r = new List<float>(); var g = new List<float>(); var b = new List<float>();
        // Every fourth pixel both ways is enough for a median: the centre box of a 720x1280
        // picture gives about 6,900 samples.
        for (int y = (int)(y0 * t.Height); y < (int)(y1 * t.Height); y += 4)
            for (int x = (int)(x0 * t.Width); x < (int)(x1 * t.Width); x += 4)
            {
                int i = (y * t.Width + x) * 4;
                r.Add(px[i] / 255f); g.Add(px[i + 1] / 255f); b.Add(px[i + 2] / 255f);
            }
        // Each channel is sorted by itself, so the result may be a colour no single pixel has. An
        // even count takes the upper middle value, and a box without samples would throw.
        static float M(List<float> v) { v.Sort(); return v[v.Count / 2]; }
        return new Color(M(r), M(g), M(b), 1);
    }

    static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    /// <summary>Which marker the centre of a slide shows: the nearest marker colour.</summary>
    int Shown(Texture2D picture)
    {
        var centre = Median(picture, 0.3f, 0.35f, 0.7f, 0.65f);
        // The nearest marker wins however far off it is, so a picture with no marker still yields
        // a number from 1 to 6.
        return Enumerable.Range(1, 6).MinBy(n => Distance(centre, Marker(n)));
    }

    static Texture2D Frame(string mp4, double seconds)
    {
        // The time is part of the name, so frames of one video don't overwrite each other; the
        // invariant culture keeps the decimal point ffmpeg expects.
        var png = Path.Combine(Path.GetDirectoryName(mp4)!, $"frame-{seconds.ToString(CultureInfo.InvariantCulture)}.png");
        using var ffmpeg = ChildProcess.Start(MediaTools.RequireFfmpeg(), new[]
        {
            "-v", "error", "-y", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", mp4, "-frames:v", "1", png,
        }, redirectOutput: false);
        Assert.True(ffmpeg.WaitForExit(TimeSpan.FromMinutes(1)) && ffmpeg.ExitCode == 0, ffmpeg.ErrorSummary());
        return ImageCodec.DecodeFile(png);
    }

    /// <summary>Columns of the title panel's text band that hold dark (text) pixels, first to last.</summary>
    static int TextSpan(Texture2D t)
    {
        var px = t.Pixels;
        int first = -1, last = -1;
        // the panel: 300 of 1280 units high, 80 below the middle
        int top = (int)(t.Height * (0.5f + 80 / 1280f - 100 / 1280f)), bottom = (int)(t.Height * (0.5f + 80 / 1280f + 100 / 1280f));
        // At 1280 high the rows run from about 620 to 820, which leaves out some 50 at the panel's
        // top and bottom edges.
        for (int x = 0; x < t.Width; x++)
            for (int y = top; y < bottom; y++)
            {
                int i = (y * t.Width + x) * 4;
                // Dark means a channel mean below 90 of 255; one such pixel settles the column.
                if (px[i] + px[i + 1] + px[i + 2] >= 3 * 90) continue;
                if (first < 0) first = x;
                last = x;
                break;
            }
        // Dark columns from 100 to 109 give 9; a single one gives 0, the same as none.
        return first < 0 ? 0 : last - first;
    }

    /// <summary>
    /// Samples the panel's left end, clear of the centred text; 0.15 is the sum over three
    /// channels, about 38 steps of 255.
    /// </summary>
    static bool IsPanel(Texture2D t) =>
        Distance(Median(t, 0.02f, 0.5f + 30 / 1280f, 0.12f, 0.5f + 130 / 1280f), OmbrelTemplates.RibbonColor) < 0.15f;

    [Fact]
    public void The_script_previews_the_slideshow_and_its_title_and_saves_it_with_the_title_first_and_the_markers_in_order()
    {
        var run = Script("api24", 24);
        Assert.True(run.Exit == 0, run.Output);

        Assert.Equal(1, Shown(ImageCodec.DecodeFile(Path.Combine(run.Data, "ombrel-slide-1.png"))));
        Assert.Equal(2, Shown(ImageCodec.DecodeFile(Path.Combine(run.Data, "ombrel-slide-2.png"))));
        Assert.True(IsPanel(ImageCodec.DecodeFile(Path.Combine(run.Data, "ombrel-title.png"))), "the title shot shows no title panel");

        var video = Assert.Single(run.Videos);
        var info = MediaProbe.Probe(video);
        Assert.Equal((720, 1280), (info.Width, info.Height));
        Assert.Equal(30.0, info.FrameRate, 3);
        Assert.True(info.HasAudio, "the video has no sound");
        // 14 s at 30 frames a second is 420, give or take one; an unknown count becomes 0 and
        // fails.
        Assert.InRange(info.Video!.FrameCount ?? 0, 419, 421);

        var title = Frame(video, 1.0);
        Assert.True(IsPanel(title), "the frame at 1 s shows no title panel");
        // "FENWA", not the placeholder "T": at least three letter widths (120 units type, about 70 units a letter)
        Assert.True(TextSpan(title) >= 3 * 70 * title.Width / 720, $"the title text spans {TextSpan(title)} px");
        // Samples at 3.5, 6.5, 9.5 and 12.5 s.
        for (int k = 0; k < 4; k++) Assert.Equal(k + 1, Shown(Frame(video, 3.5 + 3 * k)));

        var order = new[] { "DisableFooter", "EnableFooter", "EditInput", "WithAudiocreateVideo", "RefressGellary" };
        int at = 0;
        // Other calls may come between, as only a match moves on: EnableFooter before the first
        // DisableFooter is passed over.
        foreach (var c in run.Calls) if (at < order.Length && c == order[at]) at++;
        Assert.True(at == order.Length, "calls: " + string.Join(", ", run.Calls));
        // Cutting at the last call keeps an earlier scene load from satisfying the next check.
        var afterGallery = run.Output[run.Output.LastIndexOf("RefressGellary", StringComparison.Ordinal)..];
        Assert.Contains("Scene loaded: SampleScene", afterGallery);
        Assert.DoesNotContain("Host message dropped", run.Output);
    }

    [Fact]
    public void Below_api_24_the_host_muxes_the_song_into_a_video_of_the_same_length()
    {
        // The unedited script would wait for a call that never comes at this level. Replace
        // changes nothing, silently, if the script's spacing differs.
        var run = Script("api23", 23, s => s.Replace("\"waitCall\": \"WithAudiocreateVideo\"", "\"waitCall\": \"createVideo\"", StringComparison.Ordinal));
        Assert.True(run.Exit == 0, run.Output);
        Assert.Contains("createVideo", run.Calls);
        Assert.DoesNotContain("WithAudiocreateVideo", run.Calls);
        var info = MediaProbe.Probe(Assert.Single(run.Videos));
        Assert.InRange(info.Video!.FrameCount ?? 0, 419, 421);
        Assert.True(info.HasAudio, "the host added no sound");
        // Precision 0 rounds to whole seconds, so 13.6 passes and 14.6 fails.
        Assert.Equal(14, info.Audio!.Duration, 0);
    }
}
