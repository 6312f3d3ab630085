/*
 * Handles wording, frame fitting, style records and timeline jumps for the texts of the open theme
 * and for free texts. Host messages name a text by number, which is looked up in the theme's list
 * for the current View or among the children of StickerArea; a number that does not fit changes no
 * wording. Wording changes also reach repeated texts, directly in animated themes and through a
 * timed flag in single-view ones. The jump methods move clock, slider and view animation together
 * through SeekTo and JumpView, then leave the time scale at 0 so the frame is held.
 */
using System.Globalization;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

public partial class spawnManager
{
    /// <summary>The sticker area of the current view: "StickerSpawn" in views 0 and 3, else "ThemeSticker".</summary>
    public SceneObject? StickerArea => View is 0 or 3 ? StickerSpawn : ThemeSticker;

    /// <summary>The theme texts a message of the current view names (animated: portrait in 0 and 3; single-view: portrait in 0).</summary>
    internal static List<SceneObject> ThemeTexts()
    {
        // The two theme kinds choose differently: an animated theme follows PortraitView, while a
        // single-view theme uses the portrait list in view 0 only.
        if (Animated is { } a) return PortraitView ? a.port_editText : a.sqr_editText;
        if (Single is { } s) return View == 0 ? s.port_editText : s.sqr_editText;
        // With no theme open the list is empty, so any number fails the callers' range checks.
        return new();
    }

    /// <summary>"index?wording": the wording is everything after the first "?" (a wording may hold "?").</summary>
    internal static bool TrySplitText(string? argument, List<string> fields, out int index, out string wording)
    {
        // The caller's list is cleared first and reused, so it holds the pieces of the latest
        // message, even one that is then refused.
        fields.Clear();
        index = 0;
        wording = "";
        if (string.IsNullOrEmpty(argument)) return false;
        // "2?Why?" gives index 2 and wording "Why?". A bare "2" is accepted too and gives an empty
        // wording, which blanks the text.
        fields.AddRange(argument.Split('?', 2));
        if (!int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out index)) return false;
        wording = fields.Count > 1 ? fields[1] : "";
        return true;
    }

    /// <summary>A theme text's new wording, "textNo?text", with its repeats.</summary>
    [HostMessage]
    public void setNewText(string text)
    {
        if (!TrySplitText(text, textNoAndPath, out int no, out var wording))
        {
            Log.Error($"setNewText: '{text}' does not start with a text number; nothing changes");
            return;
        }
        Log.Info("text not null ----" + wording);
        if (Animated is { } a)
        {
            // An animated theme takes new wording in views 0 and 1 only; in other views the
            // message is dropped without a log entry.
            if (View is not (0 or 1)) return;
            try
            {
                var list = View == 0 ? a.port_editText : a.sqr_editText;
                // Thrown inside the try so that a bad number ends in the same log entry as a text
                // object without a text component. The message counts from 1, the index from 0.
                if (no < 0 || no >= list.Count) throw new ArgumentOutOfRangeException(nameof(text), $"the view has {list.Count} theme texts, not {no + 1}");
                SetWording(list[no], wording);
                // Runs only after the main text took the wording, so a refused number leaves the
                // repeats alone as well.
                setDuplicateText(no, wording);
            }
            catch (Exception ex)
            {
                Log.Error("not found text..." + ex.Message);
            }
            return;
        }
        if (Single is not { } s) return;
        // In other views no text is written here, but the mirror flag below is still raised.
        if (View is 0 or 1)
        {
            var list = View == 0 ? s.port_editText : s.sqr_editText;
            if (no < 0 || no >= list.Count)
            {
                Log.Error($"setNewText: the theme has no text {no}; nothing changes");
                return;
            }
            SetWording(list[no], wording);
        }
        // Raised for a limited time: waitForTextChange lowers it again after its wait.
        s.isTextDuplicateSet = true;
        StartRoutine(waitForTextChange());
    }

    /// <summary>
    /// The text component may sit on the object itself or on a child; having neither is an error
    /// and throws.
    /// </summary>
    static void SetWording(SceneObject textObject, string wording)
    {
        var t = textObject.GetComponent<SdfText>() ?? textObject.GetComponentInChildren<SdfText>(true)
            ?? throw new InvalidOperationException($"{textObject.Name} has no text");
        t.Text = wording;
        // Read after the new wording is assigned, so the style record's size is taken from the
        // text as changed.
        if (textObject.GetComponent<TextEffectHolder>() is { } h) h.textChangeSize = t.CurrentFontSize;
    }

    /// <summary>Writes a theme text's wording into its repeats (animated themes).</summary>
    public void setDuplicateText(int no, string val)
    {
        // Null is ignored, but an empty wording is written and blanks the repeats.
        if (val is null || Animated is not { } a) return;
        var collection = View != 0 ? a.sqr_TextDuplicateCollection : a.port_TextDuplicateCollection;
        // An empty collection means there are no repeats to fill and is not an error; a number
        // outside a filled collection is logged.
        if (collection.Count == 0) return;
        if (no < 0 || no >= collection.Count)
        {
            Log.Error("exc list duplicate not found... " + $"no entry {no}");
            return;
        }
        foreach (var o in collection[no].textColl)
            if (Exists(o) && o.GetComponent<SdfText>() is { } t) t.Text = val;
    }

    /// <summary>Lets single-view mirror texts follow for 2 s of real time.</summary>
    IEnumerator<Wait?> waitForTextChange()
    {
        yield return Wait.RealSeconds(2);
        // The theme is looked up again after the wait, since it may have been closed in the
        // meantime.
        if (Single is { } s) s.isTextDuplicateSet = false;
    }

    /// <summary>A free text's new wording, "index?text"; its frame is refitted 0.2 s later.</summary>
    [HostMessage]
    public void setTextNewCustomText(string text)
    {
        Log.Info("total text path" + text);
        if (!TrySplitText(text, textNoAndPath, out int index, out var wording))
        {
            Log.Error($"setTextNewCustomText: '{text}' does not start with a frame number; nothing changes");
            return;
        }
        var area = StickerArea;
        // The index counts children of the sticker area, which can also hold entries that are not
        // free texts; those give a null frame and are refused below.
        var frame = Exists(area) && index >= 0 && index < area!.ChildCount ? area.GetChild(index).GetComponent<TextButtonClick>() : null;
        if (frame?.TextComponent is not { } t)
        {
            Log.Error($"setTextNewCustomText: no free text at {index}; nothing changes");
            return;
        }
        t.Text = wording;
        StartRoutine(textBorderWidthHeightSet(index));
    }

    /// <summary>Fits free-text frame <paramref name="buttonNo"/> to its text after 0.2 s of real time.</summary>
    public IEnumerator<Wait?> textBorderWidthHeightSet(int buttonNo)
    {
        yield return Wait.RealSeconds(0.2);
        var area = StickerArea;
        // Area and index are checked afresh because the view or the number of entries may have
        // changed during the wait. The frame fitted is whichever one has this number now.
        if (!Exists(area) || buttonNo < 0 || buttonNo >= area!.ChildCount) yield break;
        var frame = area.GetChild(buttonNo);
        if (frame.GetComponent<TextButtonClick>() is { animatedText: { } text } && Exists(text))
            TextButtonClick.FitFrame(frame, text, text);
    }

    /// <summary>Asks the host's older text editor for text <paramref name="no"/>; a failed call is ignored.</summary>
    public void callAndroidForChangText(string editText, string no)
    {
        try { ShowToast.CallHost("openTextEditor", editText, no, "0"); }
        catch (Exception) { /* the older editor may be missing */ }
    }

    /// <summary>Each theme text's defaults for the style messages: font, line spacing, sizes.</summary>
    public void saveThemeTextData()
    {
        // View 2 records nothing.
        if (View == 2) return;
        var list = Animated is { } a ? (PortraitView ? a.port_editText : a.sqr_editText)
            : Single is { } s ? (PortraitView ? s.port_editText : s.sqr_editText) : new();
        foreach (var o in list)
        {
            // Both components must sit on the text object itself; entries lacking either are
            // skipped, unlike in SetWording, which also searches the children.
            if (!Exists(o) || o.GetComponent<TextEffectHolder>() is not { } h || o.GetComponent<SdfText>() is not { } t) continue;
            // Each call overwrites the stored defaults with what the text shows at that moment, so
            // it has to run before a style message alters the look.
            h.themeDefaultFont = t.Font;
            h.themeDefaultFontLineSpace = t.LineSpacing;
            h.textMaxSize = t.FontSizeMax;
            h.textChangeSize = t.CurrentFontSize;
        }
    }

    /// <summary>The host's offset slider gets half the recorded value (toward zero); empty is 0. Null: not a whole number.</summary>
    internal static int? HalfOf(string? recorded)
    {
        if (string.IsNullOrEmpty(recorded)) return 0;
        // Integer division drops the fraction toward zero: "7" gives 3 and "-7" gives -3, while
        // "abc" gives null so that the caller can tell it from a real 0.
        return int.TryParse(recorded.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n / 2 : null;
    }

    /// <summary>Hands one text's recorded style to the host's style panel.</summary>
    public void sendTextSetColorAndShadow(string? shadowSize, string? shadowTransparency, string? shadowColor, string? animspeed,
        string? textAnimationPath, string? textFontPath, string? textColor, string? texturePath, int fontSliderValue)
    {
        Log.Info($"sendTextSetColorAndShadow {shadowSize} {shadowTransparency} {shadowColor} {animspeed} {textAnimationPath} {textFontPath} {textColor} {texturePath} {fontSliderValue}");
        var a = HalfOf(shadowSize);
        // Unlike the shadow size, the transparency is passed on whole: recorded values "9" and
        // "40" reach the host as 4 and 40.
        int? b = string.IsNullOrEmpty(shadowTransparency) ? 0
            : int.TryParse(shadowTransparency.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int bv) ? bv : null;
        if (a is null || b is null)
        {
            Log.Error($"Text style: recorded shadow '{shadowSize}' / '{shadowTransparency}' is not a whole number; the style panel is not refilled");
            return;
        }
        try
        {
            // Missing colours are sent as empty strings, while the speed, the paths and the
            // texture are passed as recorded, null included.
            ShowToast.CallHost("setTextData", a.Value, b.Value, shadowColor ?? "", animspeed!, textAnimationPath!, textFontPath!, textColor ?? "", texturePath!, fontSliderValue);
        }
        catch (Exception) { /* the host's panel is optional */ }
    }

    /// <summary>The timeline jumps to theme text <paramref name="temp"/>'s moment and the style panel gets its record.</summary>
    [HostMessage]
    public void gotoTextSecond(string temp)
    {
        if (!int.TryParse(temp?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int t))
        {
            Log.Error($"gotoTextSecond: '{temp}' is not a text number");
            return;
        }
        // Set before the check for an animated theme, so in a single-view theme too the following
        // textAnimationChange and defaultTextAnimation address theme texts.
        isThemeText = true;
        if (Animated is not { } a) return;
        Log.Info("gotoTextSecond " + temp);
        Time.TimeScale = 1;
        // Views 0 and 3 share the portrait times, 1 and 4 the square ones. Any other view has no
        // list, so it skips the range check and uses the fixed value below.
        var times = View is 0 or 3 ? a.port_noOfTextMoveTime : View is 1 or 4 ? a.sqr_noOfTextMoveTime : null;
        if (times is not null && (t < 0 || t >= times.Count))
        {
            Log.Error($"gotoTextSecond: the theme has no text {t}");
            // The scale was already raised to 1 above, so this early exit has to hold the timeline
            // again.
            Time.TimeScale = 0;
            return;
        }
        float f = times is null ? 2 : times[t];
        SeekTo(f);
        if (View is 0 or 3) JumpView(a.port_viewAnimation, f);
        else if (View is 1 or 4) JumpView(a.sqr_viewAnimation, f);
        var texts = PortraitView ? a.port_editText : a.sqr_editText;
        // Checked against the text list separately, because the check above covers only the list
        // of times and is skipped when there is none.
        if (t >= 0 && t < texts.Count && texts[t].GetComponent<TextEffectHolder>() is { } h)
            sendTextSetColorAndShadow(h.shadowSize, h.shadowTransparency, h.shadowColor, h.animspeed, h.textAnimationPath, h.textFontPath, h.textColor, h.texturePath, h.fontSliderValue);
        Time.TimeScale = 0;
    }

    /// <summary>The timeline jumps to slot <paramref name="temp"/>'s moment, paused.</summary>
    [HostMessage]
    public void gotoAnimationSecond(string temp)
    {
        if (Animated is not { } a) return;
        if (!int.TryParse(temp?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s))
        {
            Log.Error($"gotoAnimationSecond: '{temp}' is not a slot number");
            return;
        }
        Log.Info("gotoAnimationSecond " + temp);
        // Only views 0 and 1 have slot times; the other views take the fixed value below and move
        // the clock without a view animation.
        var times = View == 0 ? a.noOfImageCompleteTime : View == 1 ? a.sqr_noOfImageCompleteTime : null;
        if (times is not null && (s < 0 || s >= times.Count))
        {
            Log.Error($"gotoAnimationSecond: the theme has no slot {s}");
            return;
        }
        // Comes after the number checks, so a bad slot leaves playback as it was. The time scale
        // is then raised to 1 for the jump and ends at 0.
        themePause("");
        Time.TimeScale = 1;
        float f = times is null ? 2 : times[s];
        SeekTo(f);
        if (View == 1) JumpView(a.sqr_viewAnimation, f);
        else if (View == 0) JumpView(a.port_viewAnimation, f);
        continueButton?.SetActive(true);
        Time.TimeScale = 0;
    }

    /// <summary>
    /// Takes a share of the theme's length, not seconds, and brings start time, slider and time
    /// label into line with it. With a Total of 100, 0.75 gives a start time of 75 and a label made
    /// from minute 1, second 15.
    /// </summary>
    void SeekTo(float f)
    {
        replayBtn?.SetActive(false);
        startTime = f * Total;
        if (videoTimeSlider?.GetComponentInChildren<Slider>(true) is { } slider) slider.Value = f;
        Sec = (int)startTime % 60;
        // Minutes wrap at 60, so a start time of 3700 gives minute 1.
        Min = (int)(startTime / 60) % 60;
        if (Exists(playTime)) playTime!.Content = Label(Min, Sec);
    }

    /// <summary>
    /// Does nothing when the view has no animator or its object carries no restartTheme, so themes
    /// without a view animation can still be sought.
    /// </summary>
    static void JumpView(Animator? view, float f)
    {
        if (Exists(view) && view!.GetComponent<restartTheme>() is { } r) r.jumpAnimation(f);
    }

    /// <summary>Shows or hides the layer that keeps touches off the theme while a frame is held.</summary>
    public void TouchBlockLayerManage(bool show)
    {
        // Only view 0 uses the touchBlockLayerPorts layer; all others, view 3 included, use
        // touchBlockLayerSqrs. Hiding must happen in the same view group as showing, or the other
        // layer is switched instead.
        var layer = View == 0 ? touchBlockLayerPorts : touchBlockLayerSqrs;
        layer?.SetActive(show);
    }

    /// <summary>The follow-up of a sticker or free-text delete: it only waits and logs.</summary>
    public void callingRemoveMissingObject() => StartRoutine(RemoveMissingObject());

    IEnumerator<Wait?> RemoveMissingObject()
    {
        yield return Wait.RealSeconds(1);
        Log.Info("removeMissingObject");
    }
}
