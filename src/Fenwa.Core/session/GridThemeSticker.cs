using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;

namespace Vexa;

/// <summary>Saved state of one story sticker or free text: its descriptor, style and frame placement.</summary>
[Serializable]
public class GridThemeSticker
{
    public string setText = "";
    public string stickerPath = "";
    /// <summary>Plain-text font; never set, kept for records that carry one.</summary>
    public BitmapFont? textFont;
    public FontAsset? proFont;
    public FontStyles proFontstyle;
    public AnimatorOverrideController? AOC;
    public bool isCanvasGroupOn;
    public string textColor = "";
    public string texturePath = "";
    public string textTransparency = "";
    public string shadowColor = "";
    public string shadowSize = "";
    public string shadowTransparency = "";
    public string animspeed = "1";
    public float textChangeSize;
    public float textLineSpace;
    public Vector2 anchoredPosition;
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 offsetMin;
    public Vector2 offsetMax;
    public Vector3 Rotation;
    public Vector3 localScale;
    public bool isTxt;
}
