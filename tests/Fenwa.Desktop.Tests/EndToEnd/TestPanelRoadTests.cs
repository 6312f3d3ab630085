using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Stories;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The developer test panel as the repository's script drives it: the typed sample theme from the
/// test folder, a test photo in every slot, a test picture as background, and back.
/// </summary>
public sealed class TestPanelRoadTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("fenwa-test-panel-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void The_test_panel_script_opens_fills_and_backs_a_theme_and_returns_to_the_editor()
    {
        var script = Path.Combine(ContentPaths.RepoRoot()!, "content", "scripts", "test-panel.jsonl");
        var log = FenwaProgram.Run("run", "--screen", "720x1280", "--scene", "ThemeTestingScene", "--seed", "1", "--script", script, "--data", _data).Clean().All;
        Assert.Contains($"Path is story-single${_data}/files/Theme/story-single.kapsel$$0", log);
        Assert.Contains("Scene loaded: SampleScene", log);
        Assert.DoesNotContain("[Error]", log);

        var markers = Enumerable.Range(1, 4).Select(n => SamplePhotos.MarkerColor(n)).Select(c => (c.Red, c.Green, c.Blue)).ToArray();
        var photos = ImageCodec.DecodeFile(Path.Combine(_data, "tp-photos.png"));
        // the laid-out portrait preview: theme point p (y up, from its centre) at 0.6 p, 172 above the screen's centre
        foreach (var slot in StoryThemes.Layout(portrait: true, slots: 3).Slots)
        {
            int x = (int)(360 + slot.X * 0.6f), y = (int)(640 - (slot.Y * 0.6f + 172));
            Assert.True(markers.Any(m => Close(Pixel(photos, x, y), m)), $"slot at ({x},{y}) shows {Pixel(photos, x, y)}, no test picture");
        }
        // below the slots: the theme's own background, then a test picture
        var before = Pixel(photos, 360, 780);
        var after = Pixel(ImageCodec.DecodeFile(Path.Combine(_data, "tp-background.png")), 360, 780);
        Assert.False(markers.Any(m => Close(before, m)), $"the background was already {before}");
        Assert.True(markers[..2].Any(m => Close(after, m)), $"the background shows {after}, not test picture 1 or 2");
    }

    static (int, int, int) Pixel(Texture2D t, int x, int y)
    {
        int k = (y * t.Width + x) * 4;
        return (t.Pixels[k], t.Pixels[k + 1], t.Pixels[k + 2]);
    }

    static bool Close((int R, int G, int B) got, (byte R, byte G, byte B) want) =>
        Math.Abs(got.R - want.R) <= 12 && Math.Abs(got.G - want.G) <= 12 && Math.Abs(got.B - want.B) <= 12;
}
