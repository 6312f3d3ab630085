/*
 * Keeps a theme text's style as the raw strings received, and exposes those fields through
 * ITextStyleRecord so that styling code can read and write them without knowing the component. On
 * its first frame in the render scene, TextEffectHolder parses the recorded speed and hands it to
 * the animator through TextStyle. The smaller components beside it copy one text into another late
 * in the frame, restart a letter animation on enable, and hold the data of older templates.
 */
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Vexa;

namespace tessaly;

/// <summary>The style record of a theme text, as the host sent each value.</summary>
public class TextEffectHolder : Component, ITextStyleRecord
{
    public AnimatorOverrideController? AOC;
    public bool isCanvasGroupOn;
    public string textAnimationPath = "";
    public string textFontPath = "";
    /// <summary>
    /// The style strings stay unparsed, and empty stands for "not set", as in StyleStrings;
    /// TextStyle.Apply skips such a value and leaves the text as the template has it.
    /// </summary>
    public string textColor = "";
    public string texturePath = "";
    public string textTransparency = "";
    public string shadowColor = "";
    /// <summary>
    /// Its meaning depends on the ShadowMapping: "70" is a dilate of (70 − 100) / 100 = −0.3 for
    /// Editor, but a softness of 0.7 for Render.
    /// </summary>
    public string shadowSize = "";
    /// <summary>
    /// The counterpart of shadowSize with the roles swapped: "70" is a softness of 0.7 for Editor
    /// and a dilate of (70 − 50) × 2 / 100 = 0.4 for Render.
    /// </summary>
    public string shadowTransparency = "";
    /// <summary>
    /// Starts at "1" rather than empty, so a text whose speed was never set still gets speed 1 in
    /// the render scene.
    /// </summary>
    public string animspeed = "1";
    public FontAsset? themeDefaultFont;
    public float themeDefaultFontLineSpace;
    public float textMaxSize;
    public float textChangeSize;
    public int fontSliderValue = 100;

    /// <summary>In the render scene the recorded speed reaches the text's animator as it starts.</summary>
    protected override void OnFirstFrame()
    {
        Log.Info("TextEffectHolder -=- ");
        // Any other scene leaves the animator's speed alone here, and so does an empty string.
        if (World.Current.Scenes.ActiveSceneName != "CardSlideSceneNew" || string.IsNullOrEmpty(animspeed)) return;
        // Parsing is invariant and accepts only finite numbers: "1.5" passes, "1,5" is logged and
        // the animator keeps its value. SetSpeed accepts a null animator and does nothing with it.
        if (TextStyle.TryNumber(animspeed, out var speed)) TextStyle.SetSpeed(GetComponent<Animator>(), speed);
        else Log.Error("TextEffectHolder " + $"'{animspeed}' is not a speed");
    }

    /// <summary>
    /// Fields cannot implement interface properties, so each member forwards to the field of the
    /// same name; a write through the interface is therefore seen by code that uses the field
    /// directly.
    /// </summary>
    string ITextStyleRecord.textFontPath { get => textFontPath; set => textFontPath = value; }
    string ITextStyleRecord.textColor { get => textColor; set => textColor = value; }
    string ITextStyleRecord.texturePath { get => texturePath; set => texturePath = value; }
    string ITextStyleRecord.textTransparency { get => textTransparency; set => textTransparency = value; }
    string ITextStyleRecord.shadowColor { get => shadowColor; set => shadowColor = value; }
    string ITextStyleRecord.shadowSize { get => shadowSize; set => shadowSize = value; }
    string ITextStyleRecord.shadowTransparency { get => shadowTransparency; set => shadowTransparency = value; }
    string ITextStyleRecord.animspeed { get => animspeed; set => animspeed = value; }
    int ITextStyleRecord.fontSliderValue { get => fontSliderValue; set => fontSliderValue = value; }
    float ITextStyleRecord.textChangeSize { get => textChangeSize; set => textChangeSize = value; }
    /// <summary>
    /// This and the two members below have no setter: through the interface the theme's defaults
    /// and the maximum size can only be read.
    /// </summary>
    FontAsset? ITextStyleRecord.themeDefaultFont => themeDefaultFont;
    float ITextStyleRecord.themeDefaultFontLineSpace => themeDefaultFontLineSpace;
    float ITextStyleRecord.textMaxSize => textMaxSize;
}

/// <summary>A text repeating another text of a single-view theme; it copies the source while the theme refreshes its repeats.</summary>
public class TextDuplicate : Component
{
    /// <summary>
    /// The text that is read from; the one written to sits on this component's own object.
    /// </summary>
    public SceneObject? txtDuplicate;

    protected override void OnAfterFrame()
    {
        // The copy repeats each frame for as long as the theme's isTextDuplicateSet is on, so a
        // change made directly to the repeat is overwritten meanwhile.
        if (!Exists(SingleViewManager.instance) || !SingleViewManager.instance!.isTextDuplicateSet || !Exists(txtDuplicate)) return;
        // Only the string is copied, so the repeat keeps its own font, colour and material.
        if (txtDuplicate!.GetComponent<Fenwa.Engine.UI.SdfText>() is { } from && GetComponent<Fenwa.Engine.UI.SdfText>() is { } to) to.Text = from.Text;
    }
}

/// <summary>Replays the letter animation on its object from the first letter each time the text is shown.</summary>
public class LetrixReplayTextAnim : Component
{
    protected override void OnEnabled() => GetComponent<LetterAnimation>()?.Play(0);
}

/// <summary>Older theme descriptor kept so templates that carry it still load; nothing reads it.</summary>
public class ThemeManager : Component
{
    public static ThemeManager? instance;
    public bool isThemeReadyToUse, isAnimatedTheme;
    public SceneObject? port_viewCollection;
    public List<SceneObject> port_editButton = new();
    public List<Fenwa.Engine.UI.Image> port_editImages = new();
    public List<SceneObject> port_deleteButton = new();
    public List<SceneObject> port_editText = new();
    public SceneObject? port_bgImage;
    public Animator? port_viewAnimation;
    public List<imageDuplicateCollection> port_BackImageCollection = new();
    public List<textDuplicateCollection> port_TextDuplicateCollection = new();
    public float animationLength;
    public List<float> noOfImageCompleteTime = new();
    /// <summary>
    /// The sqr_ fields repeat the set above for the square layout; animationLength and
    /// noOfImageCompleteTime are the portrait side's unprefixed counterparts.
    /// </summary>
    public SceneObject? sqr_viewCollection;
    public List<SceneObject> sqr_editButton = new();
    public List<Fenwa.Engine.UI.Image> sqr_editImages = new();
    public List<SceneObject> sqr_deleteButton = new();
    public List<SceneObject> sqr_editText = new();
    public SceneObject? sqr_bgImage;
    public Animator? sqr_viewAnimation;
    public List<imageDuplicateCollection> sqr_BackImageCollection = new();
    public List<textDuplicateCollection> sqr_TextDuplicateCollection = new();
    public float sqr_animationLength;
    public List<float> sqr_noOfImageCompleteTime = new();
    public bool isTextDuplicateSet, isDuplicateImageSet, isDuplicateImageRemove;

    protected override void OnCreated()
    {
        // The first instance keeps the place while it exists; a later one takes over only once
        // Exists rejects the stored one.
        if (!Exists(instance)) instance = this;
    }
}

/// <summary>Marker kept by older templates.</summary>
public class EditTextManager : Component;

[Serializable]
public class TextList
{
    public List<Fenwa.Engine.UI.SdfText> _Text = new();
}
