using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace tessaly;

/// <summary>The render scene's sticker and text steps: saved stickers and free texts back under "SrickerArea", theme texts restyled.</summary>
public partial class ThemeGenerate
{
    /// <summary>Puts saved sticker <see cref="stickerAndtextNo"/> back from its bundle, then the next record.</summary>
    public void FillList(string stickerPath)
    {
        var records = Session?.gridSticker;
        int n = stickerAndtextNo;
        var area = World.Current.Find("SrickerArea");
        if (records is null || n < 0 || n >= records.Count || area is null)
        {
            if (area is null) Log.Error("The render scene has no SrickerArea; the stickers are left out");
            NextSticker();
            return;
        }
        StartRoutine(RebuildSticker(records[n], area));
    }

    IEnumerator<Wait?> RebuildSticker(GridThemeSticker r, SceneObject area)
    {
        // a still shows every sticker on the last frame of its first clip; texts are not frozen
        yield return Wait.For(StickerRecords.Rebuild(r, area, ShadowMapping.Render, Session?.isSaveImage ?? false));
        NextSticker();
    }

    void NextSticker()
    {
        stickerAndtextNo++;
        loadSticker(stickerAndtextNo);
    }

    /// <summary>Puts saved text <paramref name="record"/> back into the theme text of the shown view, then the next.</summary>
    public void changeText(int record)
    {
        var texts = Session?.gridText;
        if (texts is null || record < 0 || record >= texts.Count)
        {
            NextText();
            return;
        }
        var r = texts[record];
        if (Single is { } single)
        {
            var list = View == 0 ? single.port_editText : single.sqr_editText;
            if (record < list.Count && Exists(list[record]))
            {
                var (t, _) = Restyle(list[record], r, speed: true);
                t.FontSizeMax = r.textChangeSize;
                t.LineSpacing = r.themeDefaultFontLineSpace;
            }
            single.isTextDuplicateSet = true;
        }
        else if (Animated is { } animated)
        {
            var list = View == 0 ? animated.port_editText : View == 1 ? animated.sqr_editText : null;
            if (list is not null && record < list.Count && Exists(list[record]))
            {
                // the text's own start applies the record's speed; set the float too, as the
                // text may have started before this step waited for the slots
                Restyle(list[record], r, speed: true);
                if (!string.IsNullOrEmpty(r.animspeed) && list[record].GetComponent<TextEffectHolder>() is { } h) h.animspeed = r.animspeed;
            }
            setDuplicateText(record);
        }
        NextText();
    }

    (SdfText Text, Animator? Animator) Restyle(SceneObject o, GridThemeText r, bool speed)
    {
        var t = o.GetComponent<SdfText>() ?? throw new InvalidOperationException($"{o.Name} has no text");
        t.Text = r.userSetText;
        var animator = o.GetComponent<Animator>();
        if (r.AOC is not null && animator is not null)
        {
            animator.Controller = r.AOC;
            animator.Enabled = true;
            if (o.GetComponent<CanvasGroup>() is { } g) g.Enabled = r.isCanvasGroupOn;
        }
        if (r.proFont is not null) t.Font = r.proFont;
        TextStyle.Apply(t, animator, new StyleStrings(r.textColor, r.texturePath, r.textTransparency, r.shadowColor, r.shadowSize, r.shadowTransparency, r.animspeed), ShadowMapping.Render, speed);
        return (t, animator);
    }

    /// <summary>Copies saved text <paramref name="no"/> into the repeats of the view's duplicate list.</summary>
    public void setDuplicateText(int no)
    {
        var texts = Session?.gridText;
        if (texts is null || no < 0 || no >= texts.Count || texts[no].userSetText is not { } val || Animated is not { } a) return;
        var collection = View == 0 ? a.port_TextDuplicateCollection : a.sqr_TextDuplicateCollection;
        if (collection.Count == 0) return;
        if (no >= collection.Count)
        {
            Log.Error("exc list duplicate not found... " + $"no entry {no}");
            return;
        }
        foreach (var o in collection[no].textColl)
            if (Exists(o) && o.GetComponent<SdfText>() is { } t) t.Text = val;
    }
}
