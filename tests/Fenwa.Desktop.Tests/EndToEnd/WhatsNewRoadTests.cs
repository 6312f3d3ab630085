using Fenwa.Core.scenes;
using Fenwa.Desktop.Content;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The what's-new screen as the repository's script drives it: a preview under banner 0, a drag to
/// banner 1, the host's next sample theme, and the back key to the editing scene with the host told.
/// </summary>
public sealed class WhatsNewRoadTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("fenwa-whats-new-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [DisplayFact]
    public void The_whats_new_script_pages_the_banners_previews_themes_and_goes_back()
    {
        var log = FenwaProgram.InRepo("run", "--screen", "720x1280", "--scene", "WhatsNew", "--script", "content/scripts/whats-new.jsonl", "--data", _data).Clean().All;
        Assert.DoesNotContain("[Error]", log);
        Assert.Contains("Scene loaded: SampleScene", log);
        Assert.Contains("DesktopHost.openMainScreen()", log);

        var banners = WhatsNewSceneBuilder.BannerColours;
        foreach (var (shot, banner) in new[] { ("wn-0.png", 0), ("wn-1.png", 1), ("wn-next.png", 1) })
        {
            var t = ImageCodec.DecodeFile(Path.Combine(_data, shot));
            Assert.True(Close(Pixel(t, 20, 20), banners[banner]), $"{shot}: the corner is {Pixel(t, 20, 20)}, not banner {banner}");
            Assert.False(Close(Pixel(t, 360, 400), banners[banner]), $"{shot}: no preview in the middle");
        }
    }

    static (int, int, int) Pixel(Texture2D t, int x, int y)
    {
        int k = (y * t.Width + x) * 4;
        return (t.Pixels[k], t.Pixels[k + 1], t.Pixels[k + 2]);
    }

    static bool Close((int R, int G, int B) got, (byte R, byte G, byte B) want) =>
        Math.Abs(got.R - want.R) <= 10 && Math.Abs(got.G - want.G) <= 10 && Math.Abs(got.B - want.B) <= 10;
}
