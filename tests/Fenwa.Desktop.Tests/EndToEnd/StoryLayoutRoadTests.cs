using Fenwa.Desktop.Content;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The story layout's road as the repository's script drives it on a 720 × 1280 screen: a single-view
/// theme's background as a picture and as green, the full-screen preview and back, slot 0 turned,
/// scaled and slid by pointer steps, and the blue-bar overlay at half opacity and removed.
/// </summary>
public sealed class StoryLayoutRoadTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("fenwa-layout-road-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void A_wider_screen_tells_the_host_the_square_speed_views_bottom_share()
    {
        var script = Path.Combine(_data, "view-4.jsonl");
        File.WriteAllLines(script, new[]
        {
            """{"send":{"to":"ShowToast","method":"setCatagory","arg":"0"}}""",
            """{"send":{"to":"ShowToast","method":"selectView","arg":"4"}}""",
            """{"waitCall":"updateAndroidBottomView","timeout":10}""",
        });
        var run = FenwaProgram.Run("run", "--headless", "--screen", "900x1280", "--script", script, "--data", _data);
        Assert.True(run.Exit == 0, run.All);
        Assert.Contains(("updateAndroidBottomView", """["activity","0.21125"]"""), run.Calls.Select(c => (c.Method, c.Args)));
    }

    [DisplayFact]
    public void The_layout_script_sets_backgrounds_previews_moves_the_photo_and_mixes_the_overlay()
    {
        var run = FenwaProgram.InRepo("run", "--screen", "720x1280", "--script", "content/scripts/story-layout-overlay.jsonl", "--data", _data).Clean();
        var log = run.All;
        Assert.Contains("scale fired: 1.331", log); // three wheel notches while slot 0 is pressed
        Assert.Contains("waitForSetVideo OverlayVideoLoad", log);

        // the host hears of the background option, the load's end and the pressed slot, in that order
        var calls = run.Calls.Select(c => c.Method + string.Concat(c.Values.Skip(1).Select(x => " " + x))).ToList();
        int at = 0;
        foreach (var want in new[] { "showHideAndroidBGView 1", "dismissImageLoadingDialog", "highlightCurrentSelectedImage 0" })
        {
            int i = calls.FindIndex(at, c => c == want);
            Assert.True(i >= 0, $"{want} missing after call {at}: {string.Join(", ", calls)}");
            at = i + 1;
        }

        var green = (0, 255, 0);
        var picture = Shot("bg-picture.png");
        // the preview layout shows the 720 × 1280 theme at 0.6 (x 144..576, y 84..852 from the top):
        // row 774 is the theme's row 1150, x 148 and 571 its columns 4 and 715
        foreach (int x in new[] { 148, 571 }) Assert.False(Close(Pixel(picture, x, 774), (41, 26, 56), 12), $"bg-picture.png: the theme's own background shows at x {x}");
        Near(Shot("bg-green.png"), 360, 774, green, 8, "bg-green.png");
        var full = Shot("full-screen.png");
        foreach (var (x, y) in new[] { (4, 4), (715, 4), (4, 1275), (715, 1275) }) Near(full, x, y, green, 8, "full-screen.png corner");
        var overlay = Shot("overlay.png");
        // the bar crosses with the video's clock: most of the row is the half blue, somewhere the bar
        int blue = Enumerable.Range(148, 424).Count(x => Close(Pixel(overlay, x, 774), (0, 128, 128), 12));
        Assert.True(blue > 424 / 2, $"overlay.png: only {blue} of 424 pixels of row 774 are half blue over green");
        Assert.True(Enumerable.Range(148, 424).Any(x => Close(Pixel(overlay, x, 774), (128, 255, 128), 12)), "overlay.png: no half white bar over green in row 774");
        Near(Shot("removed.png"), 360, 774, green, 8, "removed.png");
    }

    Texture2D Shot(string name) => ImageCodec.DecodeFile(Path.Combine(_data, name));

    static (int, int, int) Pixel(Texture2D t, int x, int y)
    {
        int k = (y * t.Width + x) * 4;
        return (t.Pixels[k], t.Pixels[k + 1], t.Pixels[k + 2]);
    }

    static bool Close((int R, int G, int B) got, (int R, int G, int B) want, int tolerance) =>
        Math.Abs(got.R - want.R) <= tolerance && Math.Abs(got.G - want.G) <= tolerance && Math.Abs(got.B - want.B) <= tolerance;

    static void Near(Texture2D shot, int x, int y, (int, int, int) want, int tolerance, string what)
    {
        var got = Pixel(shot, x, y);
        Assert.True(Close(got, want, tolerance), $"{what}: ({x}, {y}) is {got}, expected {want} ± {tolerance}");
    }
}
