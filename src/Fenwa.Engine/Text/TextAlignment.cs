namespace Fenwa.Engine.Text;

/// <summary>
/// Where lines sit in the text's rectangle: a vertical part (top, middle, bottom) and a horizontal
/// part (left, centre, right, justified: wrapped lines stretched to the full width).
/// </summary>
public enum TextAlignment
{
    TopLeft = Vertical.Top | Horizontal.Left,
    TopCenter = Vertical.Top | Horizontal.Center,
    TopRight = Vertical.Top | Horizontal.Right,
    TopJustified = Vertical.Top | Horizontal.Justified,
    MiddleLeft = Vertical.Middle | Horizontal.Left,
    MiddleCenter = Vertical.Middle | Horizontal.Center,
    MiddleRight = Vertical.Middle | Horizontal.Right,
    MiddleJustified = Vertical.Middle | Horizontal.Justified,
    BottomLeft = Vertical.Bottom | Horizontal.Left,
    BottomCenter = Vertical.Bottom | Horizontal.Center,
    BottomRight = Vertical.Bottom | Horizontal.Right,
    BottomJustified = Vertical.Bottom | Horizontal.Justified,
}

internal static class Horizontal
{
    public const int Left = 0x1, Center = 0x2, Right = 0x4, Justified = 0x8, Mask = 0xFF;
}

internal static class Vertical
{
    public const int Top = 0x100, Middle = 0x200, Bottom = 0x400, Mask = 0xF00;
}
