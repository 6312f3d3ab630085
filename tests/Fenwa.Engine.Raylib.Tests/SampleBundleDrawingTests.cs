/*
 * Packs the sample template folder into a temporary bundle, places its SampleTheme in a canvas and
 * checks the picture on a 180 × 320 screen. The colour checks use broad ranges and a count of
 * light pixels, so small changes in shading or letter shapes do not break them.
 */
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Raylib.Tests;

public class SampleBundleDrawingTests
{
    static string SampleSource()
    {
        // Climbs from the test output folder until a parent holds the sample's manifest, and
        // throws once the root is passed.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "content", "bundles", "sample");
            if (File.Exists(Path.Combine(p, BundleFormat.ManifestEntry))) return p;
        }
        throw new InvalidOperationException("content/bundles/sample not found above the test folder");
    }

    [GpuFact]
    public void The_sample_template_draws_its_backdrop_star_and_title()
    {
        var world = Gpu.NewWorld(180, 320);
        var file = Path.Combine(Path.GetTempPath(), $"fenwa-sample-{Guid.NewGuid():N}.fbundle");
        try
        {
            BundlePacker.Pack(SampleSource(), file);
            var bundle = TemplateBundle.Open(file)!;
            var canvas = SceneObject.CreateUI("Holder");
            canvas.AddComponent<UI.Canvas>(); // templates are placed in a canvas; overlay by default
            canvas.RectTransform!.SizeDelta = new System.Numerics.Vector2(180, 320);
            Instantiator.InstantiateTemplate(bundle.Load("SampleTheme")!, canvas);
            // Released before the first frame, so the placed template has to draw without it.
            bundle.Release(false);
            world.Run(3);
            var px = Gpu.Screen();

            var top = Gpu.Px(px, 180, 90, 4);
            var bottom = Gpu.Px(px, 180, 10, 315);
            Assert.True(top.B > top.R + 60, $"the backdrop is blue at the top, got {top}");
            Assert.True(bottom.R > bottom.B, $"and purple-red at the bottom, got {bottom}");
            // The middle is row 160, and 160 - 1.5 × 25 = 122.5, hence row 122.
            var star = Gpu.Px(px, 180, 90, 122); // 1.5 units above the middle at 25 px a unit
            Assert.True(star.R > 200 && star.G > 180, $"the star is bright, got {star}");
            int lit = 0;
            for (int y = 224; y < 320; y++)
                for (int x = 0; x < 180; x++)
                    if (Gpu.Px(px, 180, x, y) is { R: > 200, G: > 200 }) lit++;
            Assert.True(lit > 300, $"the title's letters are drawn in the lower part ({lit} light pixels)");
        }
        finally { File.Delete(file); }
    }
}
