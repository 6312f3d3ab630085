using Fenwa.Engine.Animation;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;

namespace tessaly;

/// <summary>The style record of a theme text, as the host sent each value.</summary>
public class TextEffectHolder : Component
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
}
