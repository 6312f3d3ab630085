/*
 * Saves a preview with four sticker entries, two of them unusable, and compares the objects under
 * the sticker area with the entries. The export is stopped at the line that reports the sound as
 * loaded, when the stickers must already stand, and is then run to its end.
 */
using System.Numerics;
using Fenwa.Core.Tests.story;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Core.Tests.output;

/// <summary>The template export's stickers and free texts: rebuilt in list order before the first recorded frame.</summary>
public class ExportStickerTests : IDisposable
{
    readonly ExportRig _r = new();
    public void Dispose() => _r.Dispose();

    [Fact]
    public void Saved_stickers_and_texts_stand_in_order_before_recording_and_a_missing_bundle_skips_one()
    {
        _r.PreviewReady();
        var a = StickerFixtures.Sticker(_r.Data, "a", Color.Red);
        var words = StickerFixtures.Text(_r.Data, "words");
        var session = ShowToast.instance!;
        // Entries from the prepared preview would shift the child positions checked below.
        session.gridSticker.Clear();
        // The path is a name and a bundle path joined by a dollar sign.
        session.gridSticker.Add(new GridThemeSticker { stickerPath = "a$" + a, localScale = new Vector3(2, 2, 0), anchoredPosition = new Vector2(10, 20) });
        // This bundle file does not exist. It and the entry without a dollar sign add no object,
        // so the text moves up to child 1.
        session.gridSticker.Add(new GridThemeSticker { stickerPath = "gone$" + Path.Combine(_r.Data, "gone.fbundle") });
        session.gridSticker.Add(new GridThemeSticker { stickerPath = "no-dollar" });
        // Two colours parted by a question mark switch on the gradient. The shadow values 150 and
        // 25 arrive in the material as 0.5 and 0.25.
        session.gridSticker.Add(new GridThemeSticker
        {
            stickerPath = "words$" + words, isTxt = true, setText = "Hi", anchoredPosition = new Vector2(0, -100),
            textColor = "#FF0000?#0000FF", shadowSize = "150", shadowTransparency = "25", textTransparency = "half",
        });
        _r.Save();
        _r.S.StepUntil(() => _r.Count("Sound Loading Success") > 0);

        var area = _r.S.World.Find("SrickerArea")!;
        Assert.Equal(2, area.ChildCount);
        var sticker = area.GetChild(0);
        Assert.Equal("a", sticker.Name.Replace("(Clone)", "").Trim());
        Assert.Equal(new Vector2(10, 20), sticker.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector3(2, 2, 0), sticker.Transform.LocalScale);
        var text = area.GetChild(1).GetChild(0).GetComponent<SdfText>()!;
        Assert.Equal("Hi", text.Text);
        Assert.True(text.EnableVertexGradient);
        Assert.Equal(0.5f, text.Material.GetFloat("_UnderlayDilate"), 4);
        Assert.Equal(0.25f, text.Material.GetFloat("_UnderlaySoftness"), 4);
        // the unparsable transparency is skipped; the placement still happened
        Assert.Equal(new Vector2(0, -100), area.GetChild(1).RectTransform!.AnchoredPosition);
        Assert.False(ApplyExportSetting.instance!.IsStickerTextLoaded);
        // Of the two unusable entries, only one leads to this log line.
        Assert.Equal(1, _r.Count("LoadBundle ex : "));
        _r.StepUntilEditor();
        _r.StepUntilNoRecordingFiles();
    }
}
