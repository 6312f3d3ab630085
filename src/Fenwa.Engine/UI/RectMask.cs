using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>
/// Clips everything below it to its rectangle, on screen and for touches. The drawn clip is the
/// screen-aligned box around the rectangle (a rotated mask clips to that box).
/// </summary>
public sealed class RectMask : Component
{
    internal override bool HasFrameStep => false;

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.UseRectTransform();
}
