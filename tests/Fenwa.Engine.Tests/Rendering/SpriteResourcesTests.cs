/*
 * Runs SpriteResources.Load against a temporary folder of pictures and a directly registered
 * sprite. Both sources are found by name, a picture's name being its file name without the
 * extension. Missing, unreadable or path-like names give null, with a warning checked for each of
 * these kinds.
 */
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Tests.Text;

namespace Fenwa.Engine.Tests.Rendering;

public class SpriteResourcesTests
{
    [Fact]
    public void Sprites_are_found_by_name_registered_or_as_pictures_in_a_folder_and_only_by_plain_names()
    {
        var dir = Directory.CreateTempSubdirectory("fenwa-sprites-");
        try
        {
            var art = Directory.CreateDirectory(Path.Combine(dir.FullName, "art")).FullName;
            File.WriteAllBytes(Path.Combine(art, "banner_00.png"), ImageCodec.Encode(Texture2D.Solid(8, 4, Color.Red)));
            File.WriteAllBytes(Path.Combine(art, "broken.png"), "not a picture"u8.ToArray());
            // Lies one level above the folder that is added, so '../secret' leads to a real
            // picture and the null result comes from refusing the name, not from a missing file.
            File.WriteAllBytes(Path.Combine(dir.FullName, "secret.png"), ImageCodec.Encode(Texture2D.Solid(2, 2, Color.Blue)));
            SpriteResources.AddFolder(art);
            var mask = new Sprite(Texture2D.Solid(3, 3, Color.White));
            SpriteResources.Register("portMask-test", mask);

            Assert.Same(mask, SpriteResources.Load("portMask-test"));
            var banner = SpriteResources.Load("banner_00")!;
            Assert.Equal((8f, 4f), (banner.Rect.Width, banner.Rect.Height));
            Assert.Equal("banner_00", banner.Name);
            Assert.Same(banner, SpriteResources.Load("banner_00")); // decoded once

            using var log = new LogCapture();
            Assert.Null(SpriteResources.Load("banner_99"));
            // Asked for twice, yet Assert.Single below expects one warning for this name.
            Assert.Null(SpriteResources.Load("banner_99"));
            Assert.Null(SpriteResources.Load("broken"));
            Assert.Null(SpriteResources.Load("../secret"));
            Assert.Null(SpriteResources.Load(""));
            Assert.Single(log.Warnings, w => w.Contains("No sprite resource 'banner_99'"));
            Assert.Contains(log.Warnings, w => w.Contains("'broken' cannot be read"));
            Assert.Contains(log.Warnings, w => w.Contains("'../secret': not a plain name"));
        }
        finally { dir.Delete(recursive: true); }
    }
}
