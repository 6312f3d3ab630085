/*
 * Restyles one text of the open story theme for each message the host sends. Most messages have
 * the form "index?value": Parse splits them, Resolve finds the text the index names, and the
 * handler then updates both that text's ITextStyleRecord and its component, mostly through
 * TextStyle. The two outline messages carry a bare value and act on the free text selected in
 * MoveText. A font change ends half a second later in a routine that measures the new base size,
 * which textFontSize multiplies.
 */
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

/// <summary>The style fields a theme text (<see cref="TextEffectHolder"/>) and a free text (<see cref="TextButtonClick"/>) both record.</summary>
public interface ITextStyleRecord
{
    string textFontPath { get; set; }
    /// <summary>
    /// Excludes texturePath: OnTextColorChange blanks the path and TextPatten blanks the colour, so
    /// the record names one fill at a time.
    /// </summary>
    string textColor { get; set; }
    string texturePath { get; set; }
    string textTransparency { get; set; }
    string shadowColor { get; set; }
    string shadowSize { get; set; }
    string shadowTransparency { get; set; }
    string animspeed { get; set; }
    /// <summary>
    /// Percentage of textChangeSize, as a whole number.
    /// </summary>
    int fontSliderValue { get; set; }
    /// <summary>
    /// The font size that slider value 100 stands for; FontChanged measures it again after each
    /// successful font change.
    /// </summary>
    float textChangeSize { get; set; }
    /// <summary>
    /// While null, resetThemeTextFont leaves the current font in place.
    /// </summary>
    FontAsset? themeDefaultFont { get; }
    float themeDefaultFontLineSpace { get; }
    float textMaxSize { get; }
}

/// <summary>
/// The host's text-style panel: each message styles the selected theme text or free text at once
/// and records the value as the host sent it, so saves carry it and the panel can be refilled.
/// </summary>
public class CustomTextManager : Component
{
    public static CustomTextManager? instance;

    /// <summary>
    /// Copy of the styled text's material, taken by ChangeTTF before it assigns the new font.
    /// </summary>
    public Material? _OldMaterial;
    public string _lastShader = "sdf";
    /// <summary>
    /// Text index that the three temp methods put in front of their slider's value.
    /// </summary>
    public int textno;
    public Slider? _TestingShadowSoftnesSlider, _TestingShadowOffsetSlider, _TestingTextSizeSlider;

    protected override void OnFirstFrame()
    {
        // A live instance keeps its place; one whose component was destroyed is replaced.
        if (!Exists(instance)) instance = this;
    }

    /// <summary>A resolved target: the text component, its animator, its record and (free texts) the frame's content.</summary>
    internal sealed record Target(SceneObject TextObject, SdfText Text, Animator? Animator, ITextStyleRecord Record, bool Free);

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    /// <summary>
    /// Without a session the view counts as 0, which selects the portrait texts.
    /// </summary>
    static int View => Session?.viewNo ?? 0;

    /// <summary>The text an index names: a theme text while the editor styles theme texts, else a free text.</summary>
    internal static Target? Resolve(int index)
    {
        var editor = Exists(spawnManager.instance) ? spawnManager.instance : null;
        if (editor?.isThemeText ?? false)
        {
            List<SceneObject>? list = null;
            // An animated theme is asked first, and the single-view theme only when no
            // ImageManager is live. The two read the view number differently: 0 and 3 are portrait
            // here, but only 0 is portrait for a single-view theme.
            if (Exists(ImageManager.instance)) list = View is 0 or 3 ? ImageManager.instance!.port_editText : ImageManager.instance!.sqr_editText;
            else if (Exists(SingleViewManager.instance)) list = View == 0 ? SingleViewManager.instance!.port_editText : SingleViewManager.instance!.sqr_editText;
            // With theme texts being styled, a bad index ends here and never falls through to a
            // free text of the same number.
            if (list is null || index < 0 || index >= list.Count || !Exists(list[index])) return null;
            var o = list[index];
            if (o.GetComponent<SdfText>() is not { } t || o.GetComponent<TextEffectHolder>() is not { } h) return null;
            return new Target(o, t, o.GetComponent<Animator>(), h, false);
        }
        return FreeText(index);
    }

    /// <summary>Free text <paramref name="index"/> of the sticker area; null when that entry is a sticker or nothing.</summary>
    internal static Target? FreeText(int index)
    {
        var editor = Exists(spawnManager.instance) ? spawnManager.instance : null;
        var area = editor?.StickerArea;
        // The index is a child position in the sticker area, where stickers and texts are counted
        // together.
        if (!Exists(area) || index < 0 || index >= area!.ChildCount) return null;
        if (area.GetChild(index).GetComponent<TextButtonClick>() is not { } frame || !Exists(frame.animatedText)) return null;
        var content = frame.animatedText!;
        // The text component sits on the content's first child, or on the content itself when it
        // has no children.
        var textObject = content.ChildCount > 0 ? content.GetChild(0) : content;
        if (textObject.GetComponent<SdfText>() is not { } t) return null;
        return new Target(textObject, t, textObject.GetComponent<Animator>(), frame, true);
    }

    /// <summary>"index?value": the value keeps any further "?" (gradients, paths).</summary>
    static Target? Parse(string? argument, string message, out string value)
    {
        value = "";
        if (string.IsNullOrEmpty(argument)) return null;
        // Splitting stops at the first "?", so "2?a?b" gives index 2 and value "a?b".
        var parts = argument.Split('?', 2);
        if (!TextStyle.TryWhole(parts[0], out int index))
        {
            Log.Error($"{message}: '{argument}' does not start with a text number; nothing changes");
            return null;
        }
        // A message without "?" still resolves its text and yields an empty value.
        value = parts.Length > 1 ? parts[1] : "";
        var target = Resolve(index);
        if (target is null) Log.Error($"{message}: no text {index} to style; nothing changes");
        return target;
    }

    [HostMessage]
    public void ChangeTTF(string temp)
    {
        if (Parse(temp, nameof(ChangeTTF), out var path) is not { } t) return;
        t.Record.textFontPath = path;
        t.Text.LineSpacing = 0;
        // Lifts the ceiling an earlier slider value may have set, so that FontChanged measures the
        // new font against the text's full maximum.
        t.Text.FontSizeMax = t.Record.textMaxSize;
        // Must come before the font is assigned: afterwards the text no longer offers the old
        // styling that CarryOver reads.
        _OldMaterial = t.Text.Material.Copy();
        var font = FontAsset.FromFile(path);
        if (font is null)
        {
            Log.Error($"ChangeTTF: the font {path} cannot be used; the text keeps its font");
            return;
        }
        var old = _OldMaterial;
        t.Text.Font = font;
        // the new font's material is shared by every text of that font: carry over onto a copy
        var m = t.Text.FontSharedMaterial.Copy();
        TextStyle.CarryOver(old, m);
        t.Text.Material = m;
        StartRoutine(FontChanged(t));
    }

    /// <summary>Once the new font has been laid out (0.5 s of scaled time), its size becomes the base of the size slider.</summary>
    IEnumerator<Wait?> FontChanged(Target t)
    {
        yield return Wait.Seconds(0.5);
        // The text may have been destroyed during the wait.
        if (!Exists(t.TextObject)) yield break;
        t.Text.LineSpacing = 0;
        // If 40 is measured here, a later slider value of 150 sets a maximum size of 60.
        t.Record.textChangeSize = t.Text.CurrentFontSize;
    }

    [HostMessage]
    public void resetThemeTextFont(string temp)
    {
        // The message is the bare index, so Parse is not used; an unreadable or unknown index is
        // ignored without a log entry.
        if (!TextStyle.TryWhole(temp, out int index) || Resolve(index) is not { } t) return;
        t.Record.textFontPath = "";
        if (t.Record.themeDefaultFont is { } f) t.Text.Font = f;
        // Brings back the theme's line spacing, which ChangeTTF sets to 0.
        t.Text.LineSpacing = t.Record.themeDefaultFontLineSpace;
        t.Text.FontSizeMax = t.Record.textMaxSize;
    }

    [HostMessage]
    public void OnTextColorChange(string temp)
    {
        if (Parse(temp, nameof(OnTextColorChange), out var colour) is not { } t) return;
        t.Record.textColor = colour;
        t.Record.texturePath = "";
        TextStyle.SetColor(t.Text, colour);
    }

    [HostMessage]
    public void TextPatten(string temp)
    {
        if (Parse(temp, nameof(TextPatten), out var path) is not { } t) return;
        t.Record.texturePath = path;
        t.Record.textColor = "";
        TextStyle.SetPattern(t.Text, path);
    }

    [HostMessage]
    public void TextTransparency(string temp)
    {
        if (Parse(temp, nameof(TextTransparency), out var value) is not { } t) return;
        t.Record.textTransparency = value;
        if (TextStyle.TryNumber(value, out var n)) TextStyle.SetTransparency(t.Text, n);
        else Log.Error($"TextTransparency: '{value}' is not a number");
    }

    [HostMessage]
    public void ShadowColor(string temp)
    {
        if (Parse(temp, nameof(ShadowColor), out var colour) is not { } t) return;
        t.Record.shadowColor = colour;
        TextStyle.SetShadowColor(t.Text, TextStyle.Html(colour));
    }

    [HostMessage]
    public void ShadowSoftness(string temp)
    {
        if (Parse(temp, nameof(ShadowSoftness), out var value) is not { } t) return;
        // The softness is recorded in shadowTransparency, while the text gets a hundredth of it:
        // 50 is stored as "50" and applied as 0.5.
        t.Record.shadowTransparency = value;
        if (TextStyle.TryNumber(value, out var n)) TextStyle.SetShadowSoftness(t.Text, n / 100);
        else Log.Error($"ShadowSoftness: '{value}' is not a number");
    }

    [HostMessage]
    public void Shadowoffset(string temp)
    {
        if (Parse(temp, nameof(Shadowoffset), out var value) is not { } t) return;
        // Checked before anything is written, so an unreadable value leaves record and text in
        // agreement.
        if (!TextStyle.TryNumber(value, out var n))
        {
            Log.Error($"Shadowoffset: '{value}' is not a number; nothing changes");
            return;
        }
        // The record keeps the host's own number; only the text gets the dilation OffsetDilate
        // derives from it.
        t.Record.shadowSize = value;
        TextStyle.SetShadowDilate(t.Text, TextStyle.OffsetDilate(n));
    }

    [HostMessage]
    public void textFontSize(string temp)
    {
        if (Parse(temp, nameof(textFontSize), out var value) is not { } t) return;
        if (!TextStyle.TryWhole(value, out int n))
        {
            Log.Error($"textFontSize: '{value}' is not a whole number; nothing changes");
            return;
        }
        t.Record.fontSliderValue = n;
        // Dividing by 100f keeps the fraction: 150 with a base of 40 gives 60, where whole-number
        // division would give 40.
        t.Text.FontSizeMax = n / 100f * t.Record.textChangeSize;
    }

    [HostMessage]
    public void AnimationSpeed(string temp)
    {
        if (Parse(temp, nameof(AnimationSpeed), out var value) is not { } t) return;
        if (!TextStyle.TryNumber(value, out var speed))
        {
            Log.Error($"AnimationSpeed: '{value}' is not a number; nothing changes");
            return;
        }
        t.Record.animspeed = value;
        // The animator may be null, as Resolve and FreeText accept texts without one; the speed is
        // recorded either way.
        TextStyle.SetSpeed(t.Animator, speed);
    }

    /// <summary>The selected free text's outline colour; never a theme text or a sticker.</summary>
    [HostMessage]
    public void OutlineColor(string temp)
    {
        // The message holds only the colour, and null stands in for the size. The outline goes to
        // the text component and not to its record.
        if (SelectedFreeText(nameof(OutlineColor)) is { } t) TextStyle.SetOutline(t.Text, TextStyle.Html(temp), null);
    }

    [HostMessage]
    public void OutlineSize(string temp)
    {
        if (!TextStyle.TryNumber(temp, out var n))
        {
            Log.Error($"OutlineSize: '{temp}' is not a number; nothing changes");
            return;
        }
        // The size is passed as a hundredth, so 25 becomes 0.25, with null in the colour's place.
        if (SelectedFreeText(nameof(OutlineSize)) is { } t) TextStyle.SetOutline(t.Text, null, n / 100);
    }

    static Target? SelectedFreeText(string message)
    {
        // Without a MoveText the index is -1, which FreeText rejects as out of range.
        int index = Exists(MoveText.instance) ? MoveText.instance!.textSelectedIndex : -1;
        // Calls FreeText rather than Resolve, so the outline reaches a free text even while theme
        // texts are being styled.
        var t = FreeText(index);
        // after a delete the selection falls back to 0, which may be a sticker or nothing
        if (t is null) Log.Warning($"{message}: no free text is selected; nothing changes");
        return t;
    }

    /// <summary>
    /// Builds the host's own message form, so the test slider runs through the same checks; with
    /// textno 2 and no slider it sends "2?0".
    /// </summary>
    public void tempShadowOffset() => Shadowoffset($"{textno}?{_TestingShadowOffsetSlider?.Value ?? 0}");
    public void tempShadowSoftnes() => ShadowSoftness($"{textno}?{_TestingShadowSoftnesSlider?.Value ?? 0}");
    /// <summary>
    /// The cast drops the fraction, 75.8 becoming 75, because textFontSize accepts only whole
    /// numbers.
    /// </summary>
    public void tempTextSize() => textFontSize($"{textno}?{(int)(_TestingTextSizeSlider?.Value ?? 0)}");
}
