using System.Numerics;
using Fenwa.Engine.Scene;

namespace Fenwa.Core.scenes;

/// <summary>Stacks its active children from its top down, <see cref="Spacing"/> apart (a scroll list's content).</summary>
public sealed class ColumnLayout : Component
{
    public float Spacing = 8;

    protected override void OnFirstFrame() => Arrange();
    protected override void OnAfterFrame() => Arrange();

    public void Arrange()
    {
        float y = 0;
        foreach (var child in SceneObject.Children)
        {
            if (!child.ActiveSelf || child.RectTransform is not { } rt) continue;
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -y);
            y += rt.SizeDelta.Y + Spacing;
        }
    }
}
