/*
 * Runs the repository's story scripts from start to finish and checks the host calls, the saved
 * file and its pixels. Run starts the program and confirms from the log that the render scene was
 * loaded and the editor came back after it. InOrder then checks the sequence of host calls, and
 * Near compares the colour at a slot's centre with that of the marker photo that belongs there.
 * Slot positions are measured from the picture's centre with y upwards, and Px turns them into
 * pixel positions.
 */
using System.Diagnostics;
using System.Numerics;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Stories;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// Saving a story as the repository's scripts do it: the animated sample theme becomes one MP4
/// of its length with the marker photos at their slots and the trimmed video moving in slot 3;
/// the single-view theme becomes one JPEG still of 1080 × 1920; each time the editor comes back.
/// </summary>
public sealed class StorySaveRoadTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("fenwa-story-save-").FullName;
    readonly string _out = Directory.CreateTempSubdirectory("fenwa-story-save-out-").FullName;

    public void Dispose()
    {
        foreach (var d in new[] { _data, _out })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    FenwaRun Run(string script, params string[] more)
    {
        var run = FenwaProgram.InRepo(new[] { "run", "--script", script, "--data", _data, "--out", _out }.Concat(more).ToArray()).Clean();
        var log = run.All;
        // The second search starts at the render scene's position, because a SampleScene line from
        // before the render would not prove a return. If the first search fails, the && keeps -1
        // from being used as a start index.
        int render = log.IndexOf("Scene loaded: CardSlideSceneNew", StringComparison.Ordinal);
        Assert.True(render >= 0 && log.IndexOf("Scene loaded: SampleScene", render, StringComparison.Ordinal) > render, log);
        return run;
    }

    /// <summary>
    /// Each search begins just after the previous match, so other calls may lie between, but a name
    /// listed twice needs two calls.
    /// </summary>
    static void InOrder(List<HostCall> calls, params string[] wanted)
    {
        int at = 0;
        foreach (var w in wanted)
        {
            int i = calls.FindIndex(at, c => c.Method == w);
            Assert.True(i >= 0, $"{w} missing after position {at}: {string.Join(", ", calls.Select(c => c.Method))}");
            at = i + 1;
        }
    }

    [DisplayFact]
    public void The_story_save_script_records_the_theme_for_its_length_and_returns_to_the_editor()
    {
        var calls = Run("content/scripts/story-save.jsonl").Calls;
        InOrder(calls, "hideViews", "WithAudiocreateVideo", "RefressGellary", "LoadVideo");
        // Values[0] is the activity, so the call's own first argument is at index 1.
        Assert.Equal("True", calls.First(c => c.Method == "hideViews").Values[1], ignoreCase: true);
        Assert.Equal("port", calls.First(c => c.Method == "WithAudiocreateVideo").Values[^1]);

        var video = Assert.Single(Directory.GetFiles(_out, "*.mp4"));
        var info = MediaProbe.Probe(video);
        Assert.Equal((720, 1280), (info.Video!.Width, info.Video.Height));
        Assert.Equal(30, info.Video.FrameRate, 3);
        var spec = StoryThemes.Samples.Single(s => s.Bundle == "story-animated");
        // One frame either way is allowed for rounding: a theme of 6 seconds may have 179 to 181
        // frames.
        Assert.InRange(info.Video.FrameCount ?? 0, (long)Math.Round(spec.Length * 30) - 1, (long)Math.Round(spec.Length * 30) + 1);

        // the steady period (slots shown, nothing moving): each marker at its slot's centre, the video changing
        var built = ContentPaths.OutDir(ContentPaths.RepoRoot()!);
        var layout = StoryThemes.Layout(true, 4);
        var at2 = Frame(video, 2);
        var at3 = Frame(video, 3);
        for (int k = 0; k < 3; k++)
            Near(at2, layout.Slots[k], Centre(Path.Combine(built, SamplePhotos.Folder, $"marker-{k + 1}.jpg")), $"slot {k}");
        var (cx, cy) = Px(at2, layout.Slots[3]);
        // Half the slot's size less 10 pixels, so the compared area stays inside the slot and
        // clear of its border.
        int w = (int)layout.SlotSize.X / 2 - 10, h = (int)layout.SlotSize.Y / 2 - 10;
        // Gives the mean difference per colour channel, from 0 to 255, over the area around slot
        // 3. Pixels take four bytes and the fourth, alpha, is skipped. The index uses p's width
        // for both pictures, so they must be the same size.
        double Diff(Texture2D p, Texture2D q)
        {
            double d = 0;
            for (int y = cy - h; y <= cy + h; y++)
                for (int x = cx - w; x <= cx + w; x++)
                    for (int c = 0; c < 3; c++)
                    {
                        int k = (y * p.Width + x) * 4 + c;
                        d += Math.Abs(p.Pixels[k] - q.Pixels[k]);
                    }
            return d / ((2 * w + 1) * (2 * h + 1) * 3);
        }
        var later = new[] { Frame(video, 4), Frame(video, 5) };
        // The largest of three pairs counts (2 and 3 s, 2 and 4 s, 3 and 5 s), so a pair that
        // happens to look alike does not fail the test.
        double diff = new[] { Diff(at2, at3), Diff(at2, later[0]), Diff(at3, later[1]) }.Max();
        Assert.True(diff > 10, $"slot 3's picture hardly changed between 2 s and 5 s (largest mean difference {diff:0.0})");
    }

    [DisplayFact]
    public void Below_api_level_24_the_story_video_is_silent_and_the_host_adds_the_theme_song()
    {
        // the same save with the theme's own song in its descriptor
        var repo = ContentPaths.RepoRoot()!;
        var script = Path.Combine(_data, "story-save-song.jsonl");
        // The song path goes into the empty field between the two dollar signs. Replace changes
        // nothing when the text is not found, but then the check of createVideo's song path below
        // fails.
        File.WriteAllText(script, File.ReadAllText(Path.Combine(repo, "content/scripts/story-save.jsonl"))
            .Replace("story-animated.fbundle$$0", "story-animated.fbundle$build/content/songs/pulse-120.m4a$0"));
        var calls = Run(script, "--api-level", "23").Calls;
        InOrder(calls, "prepareSongForCreateVideo", "createVideo", "RefressGellary", "LoadVideo");
        Assert.DoesNotContain(calls, c => c.Method == "WithAudiocreateVideo");
        Assert.Equal("build/content/songs/pulse-120.m4a", calls.First(c => c.Method == "createVideo").Values[1]);
        // The finished file must have sound although WithAudiocreateVideo was never called, so the
        // sound can only have come in through createVideo.
        var info = MediaProbe.Probe(Assert.Single(Directory.GetFiles(_out, "*.mp4")));
        Assert.True(info.HasAudio && info.HasVideo);
    }

    [DisplayFact]
    public void The_story_still_script_saves_one_picture_and_no_video()
    {
        var run = Run("content/scripts/story-still.jsonl");
        var (log, calls) = (run.All, run.Calls);
        InOrder(calls, "chooseOptionDialog", "hideViews", "showHideEditTextView", "moveImage", "RefressGellary", "LoadVideo");
        // No name pattern is given, so a video or any other extra file in the output folder fails
        // here too.
        var still = Assert.Single(Directory.GetFiles(_out));
        var name = Path.GetFileName(still);
        Assert.Matches(@"^Tessaly_\d{6}_\d{6}\.png$", name);
        var move = calls.First(c => c.Method == "moveImage").Values;
        Assert.Equal((name, "port"), (move[2], move[3]));
        Assert.Contains("Host: picture saved as " + still, log);
        // An empty folder shows that the picture was moved to the output folder, not copied.
        Assert.Empty(Directory.GetFiles(Path.Combine(_data, "files")));
        var bytes = File.ReadAllBytes(still);
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, bytes[..3]);
        var picture = ImageCodec.Decode(bytes);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        var built = ContentPaths.OutDir(ContentPaths.RepoRoot()!);
        var layout = StoryThemes.Layout(true, 3);
        // The layout is in 720 × 1280 units and the still is 1080 × 1920, so positions grow by
        // 1.5: a slot at (100, 200) is checked at (150, 300).
        for (int k = 0; k < 3; k++)
            Near(picture, layout.Slots[k] * 1.5f, Centre(Path.Combine(built, SamplePhotos.Folder, $"marker-{k + 1}.jpg")), $"slot {k}");
    }

    Texture2D Frame(string video, double seconds)
    {
        // Frames go to the data folder, so they never count among the files in _out.
        var png = Path.Combine(_data, $"frame-{seconds}.png");
        using var ffmpeg = Process.Start(new ProcessStartInfo(MediaTools.RequireFfmpeg())
        {
            ArgumentList = { "-v", "error", "-y", "-ss", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", video, "-frames:v", "1", png },
            UseShellExecute = false,
        })!;
        ffmpeg.WaitForExit();
        Assert.Equal(0, ffmpeg.ExitCode);
        return ImageCodec.DecodeFile(png);
    }

    /// <summary>
    /// The expected colour is read from the photo itself, so changes made by its JPEG compression
    /// are already included.
    /// </summary>
    static (int, int, int) Centre(string jpeg)
    {
        var t = ImageCodec.DecodeFile(jpeg);
        return Mean(t, t.Width / 2, t.Height / 2);
    }

    /// <summary>
    /// Rows count downwards while the layout's y points up, hence the minus: in a 720 × 1280
    /// picture (100, 200) becomes pixel (460, 440).
    /// </summary>
    static (int X, int Y) Px(Texture2D t, Vector2 fromCentre) => ((int)(t.Width / 2 + fromCentre.X), (int)(t.Height / 2 - fromCentre.Y));

    static void Near(Texture2D shot, Vector2 fromCentre, (int R, int G, int B) want, string what)
    {
        var (x, y) = Px(shot, fromCentre);
        var got = Mean(shot, x, y);
        // The wide tolerance of 40 per channel leaves room for colour shifts from video and JPEG
        // encoding.
        Assert.True(Math.Abs(got.Item1 - want.R) <= 40 && Math.Abs(got.Item2 - want.G) <= 40 && Math.Abs(got.Item3 - want.B) <= 40,
            $"{what} at ({x}, {y}) is {got}, expected {want}");
    }

    /// <summary>
    /// Averages a square of 15 × 15 = 225 pixels to even out compression noise. Nothing is clamped,
    /// so the point must lie at least 7 pixels inside the picture.
    /// </summary>
    static (int, int, int) Mean(Texture2D t, int cx, int cy)
    {
        long r = 0, g = 0, b = 0, n = 0;
        var px = t.Pixels;
        for (int y = cy - 7; y <= cy + 7; y++)
            for (int x = cx - 7; x <= cx + 7; x++)
            {
                int k = (y * t.Width + x) * 4;
                r += px[k]; g += px[k + 1]; b += px[k + 2]; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }
}
