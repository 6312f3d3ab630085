/*
 * Generates sample bundles into a fresh temporary folder and opens them again through the bundle
 * reader. For each named sample, the main asset must carry the component that the theory row gives
 * as its root. The component types are registered first, since the check is made on the real
 * component classes after loading.
 */
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Slideshows;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Bundles;

namespace Fenwa.Desktop.Tests.Content;

public sealed class OmbrelTemplateTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-ombrel-content-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("ombrel-crossfade", "Sonvelo.SlideShowData")]
    [InlineData("ombrel-slide", "Sonvelo.SlideShowData")]
    [InlineData("ombrel-older-grid", "Vexa.Ombrel.ImageAnimation")]
    [InlineData("ombrel-title-ribbon", "Vexa.Ombrel.TitleAnimation")]
    public void Each_sample_is_a_bundle_whose_main_asset_carries_its_root_component(string name, string root)
    {
        ContentPipeline.RegisterTypes();
        Assert.True(new OmbrelGenerator(name, "").Generate(_dir));
        var bundle = TemplateBundle.Open(ThemeGenerator.BundleFile(_dir, name))!;
        var main = bundle.Load(bundle.MainAssetName)!;
        // Types are compared by full name, so a class moved to another namespace fails here even
        // if its short name stays.
        Assert.Contains(main.Components, c => c.GetType().FullName == root);
        bundle.Release(true);
    }
}
