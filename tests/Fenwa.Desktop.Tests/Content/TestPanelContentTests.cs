/*
 * Builds the test panel's content from a source file holding an empty JSON object, then reads the
 * results back by the sub-folders and names the panel uses. The one test generates into a
 * temporary folder, opens the bundles, images, videos, font and texture there, and compares them
 * with the lists and colours the content classes publish. Both folders belong to the test instance
 * and go in Dispose.
 */
using Fenwa.Core.scenes;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Stories;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Desktop.Tests.Content;

/// <summary>The test panel's files, built into a fresh folder and read back by the names the panel opens them by.</summary>
public class TestPanelContentTests : IDisposable
{
    readonly string _src = Directory.CreateTempSubdirectory("fenwa-panel-src-").FullName;
    readonly string _out = Directory.CreateTempSubdirectory("fenwa-panel-out-").FullName;

    public void Dispose()
    {
        foreach (var d in new[] { _src, _out }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    [Fact]
    public void The_test_folder_holds_what_the_panel_and_its_hooks_open()
    {
        World.Create();
        Directory.CreateDirectory(Path.Combine(_src, "stories"));
        File.WriteAllText(Path.Combine(_src, TestPanelContent.SourceFile), "{}");
        var g = Assert.Single(TestPanelContent.FromSources(_src));
        Assert.True(g.Generate(_out));
        // A second run over unchanged sources must return false, so a generator that rebuilds each
        // time fails here.
        Assert.False(g.Generate(_out));
        var d = TestPanelContent.Dir(_out);
        TemplateBundle Open(string sub, string name) => TemplateBundle.Open(Path.Combine(d, sub, name + BundleFormat.FileExtension))!;

        Assert.Contains(ThemeTestingSceneBuilder.DefaultTheme, TestPanelContent.Themes);
        foreach (var t in TestPanelContent.Themes) Assert.NotNull(Open("Theme", t).Load(t));
        foreach (var e in ThemeTestingSceneBuilder.Effects) Assert.NotNull(Open("anim", e).Load(e));
        var stickers = Open("sticker", "stickers");
        foreach (var s in TestFolder.Stickers) Assert.NotNull(stickers.Load(s));

        for (int n = 1; n <= 4; n++)
        {
            var picture = ImageCodec.DecodeFile(Path.Combine(d, "image", $"{n}.png"));
            var hue = SamplePhotos.MarkerColor(n);
            // Byte offset of the centre pixel at four bytes a pixel: a 100 by 60 picture gives (30
            // * 100 + 50) * 4 = 12200.
            int k = (picture.Height / 2 * picture.Width + picture.Width / 2) * 4;
            Assert.Equal((hue.Red, hue.Green, hue.Blue), (picture.Pixels[k], picture.Pixels[k + 1], picture.Pixels[k + 2]));
        }
        for (int n = 1; n <= 3; n++)
            Assert.InRange(MediaProbe.Probe(Path.Combine(d, "video", $"{n}.mp4")).Duration, 7.9, 8.1);
        // The font must be DejaVu Sans Bold byte for byte under the panel's name for it, so the
        // test needs that font installed at this path.
        Assert.Equal(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"), File.ReadAllBytes(Path.Combine(d, "font", "Amagro-bold.ttf")));
        Assert.True(ImageCodec.DecodeFile(Path.Combine(d, "texture", "texture.jpg")).Width > 0);
    }
}
