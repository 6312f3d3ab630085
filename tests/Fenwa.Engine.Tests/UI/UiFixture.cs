using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Tests.UI;

/// <summary>Small UI trees made on the fly: an overlay canvas on the 720 × 1280 screen.</summary>
static class UiFixture
{
    public static Canvas OverlayCanvas(int sortingOrder = 0)
    {
        Screen.Reset();
        var o = SceneObject.CreateUI("Canvas");
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A child rectangle with its lower-left corner at (x, y) in canvas pixels.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return o;
    }

    public static Image ImageBox(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var img = Box(parent, name, x, y, w, h).AddComponent<Image>();
        return img;
    }
}
