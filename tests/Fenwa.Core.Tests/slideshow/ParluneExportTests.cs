/*
 * Takes a slideshow from the editor into the export scene and checks two outcomes: a theme rebuilt
 * with the same variant, photos, texts and frame size, or a logged refusal when no song clip
 * exists. Both tests ask ParluneScene for all scenes, because saving changes the active scene.
 * Save only steps as far as the export scene; the tests then step on to the state they check.
 */
using Fenwa.Core.scenes;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using KadrinVexa;
using Parlune;
using Vexa;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>The save of a Parlune slideshow, headless: the export scene goes as far as the recording start.</summary>
public sealed class ParluneExportTests
{
    static void Save(ParluneScene p, string quality = "720")
    {
        SettingController.instance!.OnSelectQuality(quality);
        p.S.StepUntil(() => p.S.World.Scenes.ActiveSceneName == SceneCatalog.ExportScene && EngineObject.Exists(ApplyExportSetting.instance) && !p.S.World.InFrame);
    }

    [Theory]
    [InlineData("0", 720, 720)]
    [InlineData("1", 720, 1280)]
    public void The_export_rebuilds_the_variant_on_screen_with_its_photos_and_texts_and_records_it_for_its_length(string orientation, int width, int height)
    {
        using var p = new ParluneScene(scenes: true);
        p.ChangeImages(p.Photos(2));
        p.LoadTheme(p.VariantBundle(), "Variants", orientation: orientation);
        p.Data.EditText("""{"data":["Hello"]}""");
        p.Step(2);
        // Variant and photos are noted in the editor, before Save switches scenes, so the rebuilt
        // theme is compared with what was on screen.
        int v = p.Session.videoSizeNumber;
        var photos = p.Data.Card_GetImages.ToList();
        Save(p);
        var export = ApplyExportSetting.instance!;
        // headless, the recorder cannot start: what is checked here is the rebuild it would record
        p.S.StepUntil(() => export.CurrentTheme is not null && ShowToast.totalThemeTime > 0);
        // The default clips add up to 4.0 + 5.5 + 2.7 = 12.2 s, held as 12 whole seconds.
        Assert.Equal(12, ShowToast.totalThemeTime);
        var theme = export.CurrentTheme!;
        Assert.Same(export._ThemeParent, theme.Parent);
        var script = theme.GetComponent<BWThemeImageLoop>()!;
        Assert.Equal(Enumerable.Range(0, 6).Select(i => i == v), script.AllTheme.Select(r => r.ActiveSelf));
        Assert.Equal(photos[0], script.ImageList[v].Images[0].Sprite);
        Assert.Equal("Hello", script.ThemeText[v]._Text[0].Content);
        Assert.Equal((width, height), (ReplayCam.instance!.videoWidth, ReplayCam.instance.videoHeight));
    }

    [Fact]
    public void A_slideshow_whose_song_could_not_be_read_is_not_saved_silently()
    {
        using var p = new ParluneScene(scenes: true);
        p.LoadTheme(p.VariantBundle(), "Variants");
        // The missing song comes with another bundle, so the theme still loads while
        // finalAudioClip ends up null, the state this test needs before it saves.
        p.Loader.LoadThemeFromStorage($"{p.VariantBundle("Other")}?Other?{p.Dir}/none.mp3?1?4?8");
        p.Settle(30);
        p.StepUntilLoaded();
        Assert.Null(p.Session.finalAudioClip);
        Save(p);
        p.S.StepUntil(() => p.S.World.Scenes.ActiveSceneName == SceneCatalog.SampleScene && !p.S.World.Scenes.HasPendingLoad);
        Assert.Contains(p.S.Lines, l => l.Contains("Export failed: The slideshow has no song to record", StringComparison.Ordinal));
    }
}
