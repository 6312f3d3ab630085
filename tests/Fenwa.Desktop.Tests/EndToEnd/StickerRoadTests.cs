/*
 * Runs two of the repository's scripts on a real display and looks for stickers by colour in the
 * pictures and videos they produce. Each sticker has a marker hue, so Count can tell which one is
 * visible and roughly how large it is, and Frame takes a single picture out of an MP4 with ffmpeg.
 * The story test also follows the host calls in order before it looks at pixels. Program data and
 * exported videos go to separate temporary folders.
 */
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Stories;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// Stickers and texts on the roads the repository's scripts drive: styled story texts and a
/// sticker saved as a story video, and stickers in two template exports one after the other.
/// </summary>
public sealed class StickerRoadTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("fenwa-sticker-road-").FullName;
    readonly string _out = Directory.CreateTempSubdirectory("fenwa-sticker-out-").FullName;

    public void Dispose()
    {
        foreach (var d in new[] { _data, _out }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// InRepo lets the tests name scripts by their path in the repository. The two folders are
    /// appended last, after the caller's arguments.
    /// </summary>
    FenwaRun Run(params string[] args) => FenwaProgram.InRepo(new[] { "run" }.Concat(args).Concat(new[] { "--data", _data, "--out", _out }).ToArray()).Clean();

    static Color Hue(int marker) => StickerContent.Marker(marker);

    /// <summary>Pixels of the picture within a small distance of <paramref name="hue"/>.</summary>
    static int Count(Texture2D picture, Color hue)
    {
        // Every second pixel in both directions is sampled, so a count of 200 stands for about 800
        // real pixels. The limit applies to the sum of the three channel differences, not to each
        // channel.
        int n = 0;
        for (int y = 0; y < picture.Height; y += 2)
            for (int x = 0; x < picture.Width; x += 2)
            {
                var c = picture.GetPixel(x, y);
                if (MathF.Abs(c.R - hue.R) + MathF.Abs(c.G - hue.G) + MathF.Abs(c.B - hue.B) < 0.25f) n++;
            }
        return n;
    }

    static Texture2D Frame(string mp4, double at)
    {
        // The time becomes part of the name, as in clip.mp4 at 3 giving clip.3.00.png, so two
        // times do not overwrite each other. The -ss value is formatted with the invariant culture
        // because ffmpeg expects a decimal point.
        var png = Path.ChangeExtension(mp4, $".{at:0.00}.png");
        using var ff = ChildProcess.Start(MediaTools.RequireFfmpeg(), new[] { "-v", "error", "-y", "-ss", at.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", MediaPath.ToolInput(mp4), "-vframes", "1", png });
        Assert.True(ff.WaitForExit(TimeSpan.FromMinutes(1)));
        return ImageCodec.DecodeFile(png);
    }

    [DisplayFact]
    public void Each_template_export_shows_its_own_sticker_from_the_first_frame()
    {
        Run("--scene", "SampleScene", "--script", "content/scripts/template-sticker.jsonl");
        // The script exports twice into one folder, and the write time tells which export came
        // first.
        var videos = Directory.GetFiles(_out, "*.mp4").OrderBy(File.GetLastWriteTimeUtc).ToArray();
        Assert.Equal(2, videos.Length);
        var (a, b) = (Hue(StickerContent.StickerHues[0].Marker), Hue(StickerContent.StickerHues[1].Marker));
        // Time 0 is the point of the test: a sticker that appears only after some frames would be
        // missing here.
        var first = Frame(videos[0], 0);
        var second = Frame(videos[1], 0);
        // Zero pixels of the other hue are required as well, so a sticker left over from the first
        // export would fail the second.
        Assert.True(Count(first, a) > 200 && Count(first, b) == 0, $"first: A {Count(first, a)}, B {Count(first, b)}");
        Assert.True(Count(second, b) > 200 && Count(second, a) == 0, $"second: A {Count(second, a)}, B {Count(second, b)}");
    }

    [DisplayFact]
    public void Styled_texts_and_a_sticker_are_edited_shown_and_saved()
    {
        var calls = Run("--script", "content/scripts/story-style.jsonl").Calls.Select(c => (c.Method, c.Args)).ToList();
        // Returns the index of the first matching call at or after from, and passing it on as k
        // enforces the order. The search includes from itself, so neighbouring conditions have to
        // differ.
        int At(Func<(string M, string A), bool> match, int from = 0)
        {
            int i = calls.FindIndex(from, c => match(c));
            Assert.True(i >= 0, string.Join("\n", calls));
            return i;
        }
        int k = At(c => c.M == "openEditTextEditor" && c.A.EndsWith("\"0\",\"0\"]"));
        k = At(c => c.M == "openEditTextEditor" && c.A.EndsWith("\"1\",\"0\"]"), k);
        k = At(c => c.M == "setTextData" && c.A.Contains("0,0,") && c.A.EndsWith("100]"), k);
        k = At(c => c.M == "setTextData" && c.A.Contains("75,20,\"#000000\",\"2\"") && c.A.Contains("#FF0000?#0000FF"), k);
        k = At(c => c.M == "showHideTextStyleViews" && c.A.EndsWith("\"0\",\"0\"]"), k);
        k = At(c => c.M == "openEditTextEditor" && c.A.Contains("What?Now"), k);
        k = At(c => c.M == "WithAudiocreateVideo", k);
        At(c => c.M == "RefressGellary", k);

        var spin = Hue(StickerContent.StickerHues[1].Marker);
        var one = ImageCodec.DecodeFile(Path.Combine(_data, "style-1.png"));
        var two = ImageCodec.DecodeFile(Path.Combine(_data, "style-2.png"));
        // The second picture needs over 1.3 times the matching pixels: from 1000 the count must
        // rise above 1300, which small edge differences would not reach.
        Assert.True(Count(two, spin) > Count(one, spin) * 1.3, $"the sticker grew: {Count(one, spin)} -> {Count(two, spin)}");
        // Either pure red or a mix of 60 % red and 40 % blue passes, so the text may be solid or
        // partly see-through over its blue.
        Assert.True(Count(one, new Color(1, 0, 0, 1)) > 0 || Count(one, new Color(0.6f, 0, 0.4f, 1)) > 0, "the free text is red over blue");
        var mp4 = Assert.Single(Directory.GetFiles(_out, "*.mp4"));
        var middle = Frame(mp4, 3);
        Assert.True(Count(middle, spin) > 200, "the sticker is in the video");
    }
}
