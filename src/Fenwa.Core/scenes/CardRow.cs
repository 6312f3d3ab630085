using System.Numerics;
using Fenwa.Engine.Scene;

namespace Fenwa.Core.scenes;

/// <summary>Lays its active children out left to right, a gap apart, centred on its rectangle's left edge plus the margin.</summary>
public class CardRow : Component
{
    public float Gap = 16;
    public float Margin = 24;

    protected override void OnAfterFrame()
    {
        var o = SceneObject;
        float x = Margin;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (!child.ActiveSelf || child.RectTransform is not { } rt) continue;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
            rt.Pivot = new Vector2(0, 0.5f);
            rt.AnchoredPosition = new Vector2(x, 0);
            x += rt.SizeDelta.X + Gap;
        }
    }
}
