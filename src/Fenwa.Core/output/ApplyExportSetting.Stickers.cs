using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>
/// The template export's stickers and free texts: the saved records are rebuilt one after the
/// other under "SrickerArea", and the recording waits until the chain has run past the last one,
/// so the first frame already shows them. A record that cannot be rebuilt is logged and skipped.
/// </summary>
public partial class ApplyExportSetting
{
    /// <summary>True once the sticker chain has run past its last record (or there were none).</summary>
    [NonSerialized] public bool StickerChainDone;

    void StartStickerChain()
    {
        StickerChainDone = false;
        if ((Session?.gridSticker.Count ?? 0) > 0) StartRoutine(loadSticker(0));
        else StickerChainDone = true;
    }

    /// <summary>Rebuilds record <paramref name="inc"/>, then the next; past the last the chain is done.</summary>
    public IEnumerator<Wait?> loadSticker(int inc)
    {
        while (!IsStickerTextLoaded)
        {
            if (_failed) yield break;
            yield return null;
        }
        var records = Session?.gridSticker;
        for (int n = inc; records is not null && n < records.Count; n++)
        {
            if (_failed) yield break;
            yield return Wait.For(FillList(records[n].stickerPath, n));
            Log.Info("exx  ------ ");
        }
        IsStickerTextLoaded = false;
        StickerChainDone = true;
    }

    /// <summary>Loads and places record <paramref name="stickerAndtextNo"/>; <paramref name="emojipath"/> is its "name$bundle".</summary>
    public IEnumerator<Wait?> FillList(string emojipath, int stickerAndtextNo)
    {
        var records = Session?.gridSticker;
        if (records is null || stickerAndtextNo < 0 || stickerAndtextNo >= records.Count) yield break;
        var area = World.Current.Find("SrickerArea");
        if (area is null)
        {
            Log.Error("The export scene has no SrickerArea; the stickers are left out");
            yield break;
        }
        var r = records[stickerAndtextNo];
        yield return Wait.For(StickerRecords.Rebuild(r, area, ShadowMapping.Editor, Session?.isSaveImage ?? false));
    }
}
