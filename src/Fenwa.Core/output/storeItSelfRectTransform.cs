using System.Numerics;
using Fenwa.Engine.Scene;

namespace tessaly;

/// <summary>
/// Keeps a snapshot of its rectangle's layout from when it was enabled, and puts it back on
/// <see cref="resetItSelfValue"/> (which also disables it, so the next enabling snapshots again).
/// </summary>
public sealed class storeItSelfRectTransform : Component
{
    public static storeItSelfRectTransform? instance;

    public Vector3 currentPosition;
    public Vector3 currentScale;
    public Vector2 currentSizeDelta;
    public Vector2 currentAnchorMin;
    public Vector2 currentAnchorMax;
    public Vector2 currentAnchorPivot;
    public RectTransform? currentTransform;

    protected override void OnEnabled()
    {
        currentTransform = SceneObject.RectTransform;
        if (currentTransform is not { } rt) return;
        currentPosition = new Vector3(rt.AnchoredPosition, 0);
        currentSizeDelta = rt.SizeDelta;
        currentScale = rt.LocalScale;
        currentAnchorMin = rt.AnchorMin;
        currentAnchorMax = rt.AnchorMax;
        currentAnchorPivot = rt.Pivot;
    }

    protected override void OnFirstFrame()
    {
        if (!Exists(instance)) instance = this;
    }

    public void resetItSelfValue()
    {
        if (currentTransform is { } rt && Exists(rt))
        {
            rt.AnchoredPosition = new Vector2(currentPosition.X, currentPosition.Y);
            rt.SizeDelta = currentSizeDelta;
            rt.LocalScale = currentScale;
            rt.AnchorMin = currentAnchorMin;
            rt.AnchorMax = currentAnchorMax;
            rt.Pivot = currentAnchorPivot;
        }
        Enabled = false;
    }
}
