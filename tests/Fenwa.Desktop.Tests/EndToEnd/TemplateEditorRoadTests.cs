using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.PhotoTemplates;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Desktop.Host;
using Fenwa.Engine.Data;
using Fenwa.Engine.Media;
using Vexa;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>Sample content built once for the editor road: every filter and transition template, one theme, photos, a video, a song.</summary>
public sealed class EditorRoadContent : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("fenwa-editor-road-").FullName;
    public string Out => Path.Combine(Dir, "out");
    public string Song => Path.Combine(Dir, "pulse.wav");
    public string Video => SampleVideos.VideoFile(Out, "portrait-bars");
    public TemplateRequests Content { get; }

    public EditorRoadContent()
    {
        var src = Path.Combine(Dir, "src");
        foreach (var (file, json) in new[]
        {
            (ThemeGenerator.SourceFile, """{"themes":["rising-hearts"]}"""),
            (SamplePhotos.SourceFile, """{"photos":["sunset-beach","city-lights"]}"""),
            (SampleVideos.SourceFile, """{"videos":["portrait-bars"]}"""),
        })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, file))!);
            File.WriteAllText(Path.Combine(src, file), json);
        }
        var templates = Path.Combine(src, PhotoTemplateGenerator.SourceFile);
        Directory.CreateDirectory(Path.GetDirectoryName(templates)!);
        File.Copy(Path.Combine(ContentPaths.SourceDir(ContentPaths.RepoRoot()!), PhotoTemplateGenerator.SourceFile), templates);
        var steps = new ContentPipeline(src, Out).Build();
        Assert.All(steps, s => Assert.Null(s.Error));
        var song = SongSynth.Render(SongSynth.Samples.Single(s => s.Bpm == 120));
        WavFile.Write(Song, song.Samples, 2, song.SampleRate);
        Content = new TemplateRequests(Out);
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// The editor through the program run as a child process and driven by host scripts: the live
/// thumbnail catalogue, an edited text that survives a frame-size change into the recording, and
/// a trimmed background video behind a theme in the recording.
/// </summary>
public sealed class TemplateEditorRoadTests(EditorRoadContent road) : IClassFixture<EditorRoadContent>, IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-editor-run-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    static string Send(string to, string method, string arg) =>
        JsonSerializer.Serialize(new { send = new { to, method, arg } });

    static string WaitCall(string method, double timeout = 120) => JsonSerializer.Serialize(new { waitCall = method, timeout });

    /// <summary>The sample theme with one photo (the first filter template) and three seconds of the song; with a video, its 2 to 6 s cut instead of the photo.</summary>
    string Request(string size, string? video = null)
    {
        var r = road.Content.Request(photos: 1, size: size, withSong: false);
        r.SongPath = road.Song;
        r.AudioEndTime = "3";
        if (video is not null)
        {
            r.IsVideo = "1";
            r.VideoPath = video;
            r.videoStartPosition = "2000";
            r.videoEndPosition = "6000";
        }
        return JsonRecords.ToJson(r);
    }

    /// <summary>Runs the program on the script; returns its exit code, its output and the videos it delivered.</summary>
    (int Exit, string Output, string[] Videos) Run(string name, IEnumerable<string> lines)
    {
        var run = Path.Combine(_dir, name);
        var videos = Path.Combine(run, "videos");
        Directory.CreateDirectory(videos);
        var script = Path.Combine(run, "road.jsonl");
        File.WriteAllText(script, string.Join('\n', lines.Append("""{"quit":true}""")));
        var fenwa = FenwaProgram.Run("run", "--scene", "SampleScene",
            "--data", Path.Combine(run, "data"), "--content", road.Out, "--out", videos, "--script", script);
        return (fenwa.Exit, fenwa.All, Directory.GetFiles(videos, "*.mp4"));
    }

    /// <summary>Records the request at 360 after the given steps; returns the MP4 and the run's output.</summary>
    (string Mp4, string Output) Record(string name, string request, params string[] steps)
    {
        var (exit, output, videos) = Run(name, new[] { Send(nameof(TemplateLoader), nameof(TemplateLoader.LoadWholeData), request), WaitCall("EnableFooter"), """{"wait":0.5}""" }
            .Concat(steps)
            .Concat(new[] { Send(nameof(SettingController), nameof(SettingController.OnSelectQuality), "360"), WaitCall("RefressGellary") }));
        Assert.True(exit == 0, output);
        Assert.True(videos.Length == 1, $"{name}: {videos.Length} videos were delivered\n{output}");
        return (videos[0], output);
    }

    /// <summary>The run's error lines, apart from the repository's default song, which these runs never use.</summary>
    static string[] Errors(string output) => output.Split('\n')
        .Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) && !l.Contains("default song", StringComparison.Ordinal))
        .ToArray();

    /// <summary>The frame of <paramref name="mp4"/> at <paramref name="seconds"/>, as RGB bytes of <paramref name="width"/> by <paramref name="height"/>.</summary>
    static byte[] Frame(string mp4, double seconds, int width, int height)
    {
        var psi = new ProcessStartInfo(MediaTools.RequireFfmpeg()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[]
        {
            "-v", "error", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", mp4, "-frames:v", "1",
            "-vf", $"scale={width}:{height}", "-pix_fmt", "rgb24", "-f", "rawvideo", "-",
        })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        using var bytes = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        Assert.Equal(width * height * 3, bytes.Length);
        return bytes.ToArray();
    }

    /// <summary>The mean absolute difference of two frames per channel, 0 to 255.</summary>
    static double Difference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }

    static (int Width, int Height, double Duration) Probe(string mp4)
    {
        var psi = new ProcessStartInfo(MediaTools.RequireFfprobe()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,duration", "-of", "csv=p=0", mp4 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        var f = output.Split(',');
        Assert.True(p.ExitCode == 0 && f.Length == 3, output);
        return (int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), double.Parse(f[2], CultureInfo.InvariantCulture));
    }

    [DisplayFact]
    public void The_catalogue_shows_a_live_thumbnail_of_every_sample_filter()
    {
        const string Panel = nameof(LivePreviewForFilterAndTransition);
        var shot = Path.Combine(_dir, "catalogue.png");
        var (exit, output, _) = Run("catalogue", new[]
        {
            Send(nameof(TemplateLoader), nameof(TemplateLoader.LoadWholeData), Request("0")),
            Send(Panel, nameof(LivePreviewForFilterAndTransition.LoadLivePreviews), ""),
            WaitCall("EnableFooter"),
            // the close is answered only once every thumbnail is built
            Send(Panel, "ShowAndHideTransitionAndFilterPanel", "0"),
            Send(Panel, "ShowAndHideTransitionAndFilterPanel", "1"),
            WaitCall("FilterAndTransitionPanelClosed"),
            Send(Panel, "ShowAndHideTransitionAndFilterPanel", "0"),
            """{"wait":1}""",
            JsonSerializer.Serialize(new { screenshot = shot }),
        });

        Assert.True(exit == 0, output);
        Assert.Empty(Errors(output));
        // the portrait row along the bottom: three cards, each drawing its own template, then an empty place
        var picture = ImageCodec.DecodeFile(shot);
        var cards = new[] { 103, 280, 456 }.Select(x => Crop(picture, x, 1085)).ToArray();
        var empty = Crop(picture, 632, 1085);
        for (int i = 0; i < cards.Length; i++)
        {
            double fromEmpty = Difference(cards[i], empty);
            Assert.True(fromEmpty > 10, $"card {i} differs by only {fromEmpty:F1} from the empty place");
            for (int j = i + 1; j < cards.Length; j++)
            {
                double apart = Difference(cards[i], cards[j]);
                Assert.True(apart > 5, $"cards {i} and {j} differ by only {apart:F1}");
            }
        }
    }

    /// <summary>The RGB bytes of a 140 by 260 area of the picture centred on (x, y), from its top-left corner.</summary>
    static byte[] Crop(Fenwa.Engine.Rendering.Texture2D picture, int x, int y)
    {
        const int W = 140, H = 260;
        var rgb = new byte[W * H * 3];
        var px = picture.Pixels;
        for (int j = 0; j < H; j++)
            for (int i = 0; i < W; i++)
            {
                int o = ((y - H / 2 + j) * picture.Width + x - W / 2 + i) * 4, d = (j * W + i) * 3;
                rgb[d] = px[o]; rgb[d + 1] = px[o + 1]; rgb[d + 2] = px[o + 2];
            }
        return rgb;
    }

    [DisplayFact]
    public void A_trimmed_background_video_plays_behind_the_theme_in_the_recording()
    {
        var (mp4, output) = Record("video", Request("0", road.Video));

        Assert.DoesNotContain("there is no video player", output);
        Assert.Empty(Errors(output));
        var (w, h, duration) = Probe(mp4);
        Assert.Equal((360, 640), (w, h));
        Assert.InRange(duration, 2.9, 3.1);

        // each recorded moment shows the source video two seconds in (the cut's start), not the
        // source's own moment: the hearts in front change only a little of the picture
        foreach (var t in new[] { 0.5, 2.0 })
        {
            var recorded = Frame(mp4, t, 360, 640);
            double cut = Difference(recorded, Frame(road.Video, t + 2, 360, 640));
            double uncut = Difference(recorded, Frame(road.Video, t, 360, 640));
            Assert.True(cut < 40 && cut * 2 < uncut, $"at {t} s the recording differs by {cut:F1} from the cut video and by {uncut:F1} from the uncut one");
        }
        double moved = Difference(Frame(mp4, 0.5, 360, 640), Frame(mp4, 2.0, 360, 640));
        Assert.True(moved > 25, $"the picture changed by only {moved:F1} in 1.5 s");
    }

    [DisplayFact]
    public void An_edited_text_survives_a_frame_size_change_into_the_recording()
    {
        // the script plays the host's text editor: the user types the new wording
        string[] Edit(string wording) => new[]
        {
            Send(nameof(SettingController), nameof(SettingController.ShowTextPanel), ""),
            WaitCall("EditInput"),
            Send(nameof(SelectText), nameof(SelectText.EditText), JsonSerializer.Serialize(new
            {
                _myTextData_particle = new { data = new[] { wording } },
                _myTextData_Title = new { data = Array.Empty<string>() },
            })),
            """{"wait":0.5}""",
            Send(nameof(SettingController), nameof(SettingController.ChangeCanvas), "2"),
            WaitCall("EnableFooter"),
            """{"wait":1}""",
        };
        var (edited, output) = Record("edited", Request("0"), Edit("FENWA"));
        var (blank, _) = Record("blank", Request("0"), Edit(" "));

        Assert.Empty(Errors(output));
        Assert.Equal((360, 360, true), Probe(edited) is var p ? (p.Width, p.Height, p.Duration > 2.9) : default);
        // the title sits in the upper middle of the square frame: the new wording draws it in near-white
        int lit = Lit(Frame(edited, 2, 360, 360)), without = Lit(Frame(blank, 2, 360, 360));
        Assert.True(lit > 400 && without * 4 < lit, $"near-white pixels in the title area: {lit} with the text, {without} without");
    }

    static int Lit(byte[] rgb)
    {
        int n = 0;
        for (int y = 50; y < 95; y++)
            for (int x = 100; x < 260; x++)
            {
                int o = (y * 360 + x) * 3;
                if (rgb[o] > 215 && rgb[o + 1] > 215 && rgb[o + 2] > 215) n++;
            }
        return n;
    }
}
