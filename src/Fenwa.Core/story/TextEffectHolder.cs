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
    public string textColor = "";
    public string texturePath = "";
    public string textTransparency = "";
    public string shadowColor = "";
    public string shadowSize = "";
    public string shadowTransparency = "";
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
        if (World.Current.Scenes.ActiveSceneName != "CardSlideSceneNew" || string.IsNullOrEmpty(animspeed)) return;
        if (TextStyle.TryNumber(animspeed, out var speed)) TextStyle.SetSpeed(GetComponent<Animator>(), speed);
        else Log.Error("TextEffectHolder " + $"'{animspeed}' is not a speed");
    }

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
    FontAsset? ITextStyleRecord.themeDefaultFont => themeDefaultFont;
    float ITextStyleRecord.themeDefaultFontLineSpace => themeDefaultFontLineSpace;
    float ITextStyleRecord.textMaxSize => textMaxSize;
}
