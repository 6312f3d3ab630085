using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>
/// Alpha, interactivity and touch blocking for a whole UI subtree. Groups multiply down the
/// hierarchy until one that ignores its parents.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1;
    bool interactable = true;
    bool blocksRaycasts = true;
    bool ignoreParentGroups;

    internal override bool HasFrameStep => false;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0, 1); }
    /// <summary>Controls below react to input only while every group above them is interactable.</summary>
    public bool Interactable { get => interactable; set => interactable = value; }
    /// <summary>When false, nothing below catches touches: they fall through to what lies behind.</summary>
    public bool BlocksRaycasts { get => blocksRaycasts; set => blocksRaycasts = value; }
    public bool IgnoreParentGroups { get => ignoreParentGroups; set => ignoreParentGroups = value; }

    /// <summary>The product of the alphas of the live groups on this object and above it.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1;
        for (var x = o; x is not null; x = x.Parent)
        {
            if (!Live(x, out var g)) continue;
            a *= g.alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    public static bool IsInteractable(SceneObject o) => All(o, static g => g.interactable);
    public static bool BlocksRaycastsAt(SceneObject o) => All(o, static g => g.blocksRaycasts);

    static bool All(SceneObject o, Func<CanvasGroup, bool> test)
    {
        for (var x = o; x is not null; x = x.Parent)
        {
            if (!Live(x, out var g)) continue;
            if (!test(g)) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    static bool Live(SceneObject o, out CanvasGroup group)
    {
        foreach (var c in o.Components)
            if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed) { group = g; return true; }
        group = null!;
        return false;
    }
}
