using System.Numerics;
using Fenwa.Engine.Rendering;

namespace Vexa;

/// <summary>Saved state of one story photo slot: its video (if any) and the picture's placement.</summary>
[Serializable]
public class GridThemeImage
{
    /// <summary>Single-view themes: the colour of the slot's image element.</summary>
    public Color userSelectedBgColor;
    public string mediaPlayerPath = "";
    public Vector2 anchoredPosition;
    public Vector2 anchorMin;
    public Vector2 anchorMax;
    public Vector2 offsetMin;
    public Vector2 offsetMax;
    public Vector3 Rotation;
    public Vector3 localScale;
}
