using Fenwa.Engine.Animation;
using Fenwa.Engine.Text;

namespace Vexa;

/// <summary>Saved state of one story theme text: the user's wording and its style strings as the host sent them.</summary>
[Serializable]
public class GridThemeText
{
    public string userSetText = "";
    public AnimatorOverrideController? AOC;
    public bool isCanvasGroupOn;
    public FontAsset? proFont;
    public string textColor = "";
    public string texturePath = "";
    public string textTransparency = "";
    public string shadowColor = "";
    public string shadowSize = "";
    public string shadowTransparency = "";
    public string animspeed = "1";
    public float textChangeSize;
    public float themeDefaultFontLineSpace;
}
