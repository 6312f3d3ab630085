using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Slideshows;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using SkiaSharp;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The repository's Parlune script (content/scripts/parlune.jsonl) run by the program in a window,
/// on sample content built for it: marker photos in a colour-variant theme on white and on black
/// with edited lines, a birthday theme with a name, a day and a month, the song's cut loop, and
/// the save, whose MP4 shows the birthday theme.
/// </summary>
public sealed class ParluneRoadTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-parlune-road-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The content the script names, built under the run's own folder.</summary>
    string BuildContent()
    {
        var src = Path.Combine(_dir, "src");
        var out_ = Path.Combine(_dir, "content");
        foreach (var (file, json) in new[]
        {
            (SamplePhotos.SourceFile, """{"photos":["marker-1","marker-2","marker-3"]}"""),
            (ParluneThemeGenerator.SourceFile, """{"themes":["parlune-variants","parlune-birthday"]}"""),
            (SongGenerator.SourceFile, """{"songs":["pulse-120"]}"""),
        })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, file))!);
            File.WriteAllText(Path.Combine(src, file), json);
        }
        var steps = new ContentPipeline(src, out_).Build();
        Assert.All(steps, s => Assert.Null(s.Error));
        return out_;
    }

    [DisplayFact]
    public void The_Parlune_script_shows_the_photos_texts_and_variants_loops_the_song_and_saves_the_birthday_theme()
    {
        var content = BuildContent();
        var repo = ContentPaths.RepoRoot()!;
        var script = Path.Combine(_dir, "parlune.jsonl");
        File.WriteAllText(script, File.ReadAllText(Path.Combine(repo, "content", "scripts", "parlune.jsonl")).Replace("build/content/", content + "/"));
        var data = Path.Combine(_dir, "data");
        var videos = Path.Combine(_dir, "videos");
        var run = FenwaProgram.Run("run", "--script", script, "--data", data, "--out", videos).Clean();
        var all = run.All;

        // the five portrait slots show markers 1, 2, 3, 1, 2, with the lines, on white then on black
        var portrait = ParluneThemes.Shapes.Single(s => s.Shape == "Portrait");
        foreach (var (shot, background) in new[] { ("parlune-white.png", 245), ("parlune-black.png", 10) })
        {
            using var png = SKBitmap.Decode(Path.Combine(data, shot));
            int[] markers = { 1, 2, 3, 1, 2 };
            for (int i = 0; i < markers.Length; i++) AssertMarker(png, portrait.Slots[i], 720, 1280, markers[i], $"{shot} slot {i}");
            Assert.True(Math.Abs(Luma(png.GetPixel(360, 1275)) - background) < 20, $"{shot}: the background is {png.GetPixel(360, 1275)}");
            foreach (var line in portrait.Lines) Assert.True(HasInk(png, line, 720, 1280), $"{shot}: no text in the line at {line}");
        }

        // the birthday theme: markers 1-3, the last one in the fade image, the template's own pictures after them, the texts
        using (var png = SKBitmap.Decode(Path.Combine(data, "parlune-birthday.png")))
            AssertBirthday(png, 720, 1280, "parlune-birthday.png");

        // the texts went to the host as the theme showed them, the birthday's read back after the edit
        var calls = run.Calls;
        var texts = calls.Where(c => c.Method == "SetTextData").Select(c => JsonDocument.Parse(c.Args).RootElement[1].GetString()).ToList();
        Assert.Equal("""{"Bdate":"0","Bmonth":"0","data":["Line 1","Line 2","Line 3"]}""", texts[0]);
        Assert.Equal("""{"Bdate":"7","Bmonth":"March","data":["FENWA"]}""", texts[^1]);

        // the song restarts every 4 s; the last time, after a loop with no rebuild, from the cut end
        var restarts = Regex.Matches(all, @"SOUND RESTART CALLED at ([\d.]+) s: song at ([\d.]+) s")
            .Select(m => (At: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Song: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture))).ToList();
        Assert.True(restarts.Count >= 3, all);
        // a frame of the window's clock may be longer than 1/30 s on a busy machine
        const double Frame = 0.1;
        for (int i = 1; i < restarts.Count; i++) Assert.InRange(restarts[i].At - restarts[i - 1].At, 4 - Frame, 4 + Frame);
        Assert.InRange(restarts[^1].Song, 8 - Frame, 8 + Frame);

        // the saved video: the birthday theme at 720x1280 with its song, for the theme's whole length
        var mp4 = Assert.Single(Directory.GetFiles(videos, "*.mp4"));
        var length = int.Parse(Regex.Match(all, @"Recording the slideshow: (\d+) s").Groups[1].Value, CultureInfo.InvariantCulture);
        var info = MediaProbe.Probe(mp4);
        Assert.Equal((720, 1280), (info.Width, info.Height));
        Assert.Equal(30.0, info.FrameRate, 3);
        Assert.True(info.HasAudio, "the video has no sound");
        Assert.InRange(info.Video!.FrameCount ?? 0, length * 30 - 1, length * 30 + 1);
        using (var frame = VideoFrame(mp4, length / 2.0)) AssertBirthday(frame, 720, 1280, "the video");
        var methods = calls.Select(c => c.Method).ToList();
        int handOff = methods.IndexOf("WithAudiocreateVideo");
        Assert.True(handOff >= 0 && methods.IndexOf("RefressGellary") > handOff, string.Join(", ", methods));
        Assert.Contains("GiveMeFilterAndTransitionData", methods.Skip(methods.IndexOf("RefressGellary")));
    }

    static void AssertBirthday(SKBitmap png, int w, int h, string what)
    {
        for (int i = 0; i < 3; i++) AssertMarker(png, ParluneThemes.BirthdaySlots[i], w, h, i + 1, $"{what} slot {i}");
        AssertMarker(png, ParluneThemes.BirthdayFade, w, h, 3, $"{what} fade image");
        for (int i = 3; i < 5; i++)
        {
            var c = Centre(png, ParluneThemes.BirthdaySlots[i], w, h);
            Assert.True(Luma(c) < 110 && Enumerable.Range(1, 6).All(n => Distance(c, SamplePhotos.MarkerColor(n)) > 120), $"{what}: slot {i} shows {c}, not the template's picture");
        }
        foreach (var box in ParluneThemes.BirthdayDays.Take(1).Append(ParluneThemes.BirthdayName).Append(ParluneThemes.BirthdayMonth))
            Assert.True(HasInk(png, box, w, h), $"{what}: no text at {box}");
    }

    static SKColor Centre(SKBitmap png, (float X, float Y, float W, float H) box, int w, int h) =>
        png.GetPixel((int)(w / 2f + box.X), (int)(h / 2f - box.Y));

    static void AssertMarker(SKBitmap png, (float X, float Y, float W, float H) box, int w, int h, int marker, string what)
    {
        var c = Centre(png, box, w, h);
        int nearest = Enumerable.Range(1, 6).MinBy(n => Distance(c, SamplePhotos.MarkerColor(n)));
        Assert.True(nearest == marker && Distance(c, SamplePhotos.MarkerColor(marker)) < 60, $"{what}: {c} is not marker {marker}");
    }

    /// <summary>True when the box holds pixels far brighter or darker than its own edge: text.</summary>
    static bool HasInk(SKBitmap png, (float X, float Y, float W, float H) box, int w, int h)
    {
        int x0 = (int)(w / 2f + box.X - box.W / 2), y0 = (int)(h / 2f - box.Y - box.H / 2);
        var edge = png.GetPixel(x0 + 2, y0 + 2);
        int ink = 0;
        for (int y = y0 + 2; y < y0 + box.H - 2; y++)
            for (int x = x0 + 2; x < x0 + box.W - 2; x++)
                if (Math.Abs(Luma(png.GetPixel(x, y)) - Luma(edge)) > 90) ink++;
        return ink > 20;
    }

    static double Luma(SKColor c) => 0.299 * c.Red + 0.587 * c.Green + 0.114 * c.Blue;

    static double Distance(SKColor a, SKColor b) =>
        Math.Sqrt(Math.Pow(a.Red - b.Red, 2) + Math.Pow(a.Green - b.Green, 2) + Math.Pow(a.Blue - b.Blue, 2));

    static SKBitmap VideoFrame(string mp4, double seconds)
    {
        var png = Path.Combine(Path.GetDirectoryName(mp4)!, "..", "frame.png");
        using var ffmpeg = ChildProcess.Start(MediaTools.RequireFfmpeg(), new[]
        {
            "-v", "error", "-y", "-ss", seconds.ToString(CultureInfo.InvariantCulture), "-i", MediaPath.ToolInput(mp4), "-frames:v", "1", png,
        });
        Assert.True(ffmpeg.WaitForExit(TimeSpan.FromMinutes(1)) && ffmpeg.ExitCode == 0, ffmpeg.ErrorText);
        return SKBitmap.Decode(png);
    }
}
