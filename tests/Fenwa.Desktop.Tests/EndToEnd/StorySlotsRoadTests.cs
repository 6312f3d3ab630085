using System.Numerics;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Stories;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The story editor's road as the repository's own script drives it: the sample story theme in
/// view 0 and view 1, a photo, a trimmed video, a batch, an emptied slot, the end of the timeline
/// and a replay; the screenshots show each slot's picture where the layout puts it.
/// </summary>
public sealed class StorySlotsRoadTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("fenwa-story-road-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void The_story_slots_script_fills_pauses_ends_and_replays_the_theme_in_both_views()
    {
        var repo = ContentPaths.RepoRoot()!;
        var built = ContentPaths.OutDir(repo);
        var run = FenwaProgram.InRepo("run", "--script", "content/scripts/story-slots.jsonl", "--data", _data).Clean();
        Assert.Contains("replay theme ... ", run.All);
        Assert.DoesNotContain("dialog is still up", run.All);

        // each load's and batch's dialog is shown before it is dismissed, and none is left up
        var calls = run.Methods;
        int open = 0, shown = 0;
        foreach (var c in calls)
        {
            if (c == "showImageLoadingDialog") { open++; shown++; }
            if (c == "dismissImageLoadingDialog") { Assert.True(open > 0, string.Join(", ", calls)); open--; }
        }
        Assert.Equal(0, open);
        Assert.True(shown >= 4, string.Join(", ", calls));

        var marker1 = Centre(Path.Combine(built, SamplePhotos.Folder, "marker-1.jpg"));
        var marker3 = Centre(Path.Combine(built, SamplePhotos.Folder, "marker-3.jpg"));
        var video = SampleVideos.MarkerVideoHues[1];
        var placeholder = (255, 255, 255);
        foreach (var (shot, portrait) in new[] { ("v0.png", true), ("v0-replay.png", true), ("v1.png", false) })
        {
            var picture = ImageCodec.DecodeFile(Path.Combine(_data, shot));
            var layout = StoryThemes.Layout(portrait, 4);
            Vector2 At(Vector2 p) => OnScreen(p, portrait);
            Near(picture, At(layout.Slots[0]), marker1, shot, "slot 0");
            Near(picture, At(layout.DuplicateAt), marker1, shot, "slot 0's duplicate");
            Near(picture, At(layout.Slots[1]), (video.R, video.G, video.B), shot, "slot 1 (the video's 2-6 s)");
            Near(picture, At(layout.Slots[2]), marker3, shot, "slot 2");
            Near(picture, At(layout.Slots[3]), placeholder, shot, "slot 3 (emptied)");
        }
    }

    /// <summary>
    /// A point of the theme space (from its centre, y up) on the 720 × 1280 screen, from the screen's
    /// centre, as the preview layout puts it: below the 84 px top band, a portrait theme at 0.6 of
    /// its size (432 × 768), a square one at 1:1.
    /// </summary>
    static Vector2 OnScreen(Vector2 p, bool portrait) =>
        portrait ? p * 0.6f + new Vector2(0, 640 - 84 - 384) : p + new Vector2(0, 640 - 84 - 360);

    static (int, int, int) Centre(string jpeg)
    {
        var t = ImageCodec.DecodeFile(jpeg);
        return Mean(t, t.Width / 2, t.Height / 2);
    }

    /// <summary>The mean of the 15 × 15 patch at a point given from the screen's centre (y up) is within 40 of the colour in every channel.</summary>
    static void Near(Texture2D shot, Vector2 fromCentre, (int R, int G, int B) want, string file, string what)
    {
        int x = (int)(shot.Width / 2 + fromCentre.X), y = (int)(shot.Height / 2 - fromCentre.Y);
        var got = Mean(shot, x, y);
        Assert.True(Math.Abs(got.Item1 - want.R) <= 40 && Math.Abs(got.Item2 - want.G) <= 40 && Math.Abs(got.Item3 - want.B) <= 40,
            $"{file}: {what} at ({x}, {y}) is {got}, expected {want}");
    }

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
