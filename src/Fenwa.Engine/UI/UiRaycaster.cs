using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>A graphic under a screen point, with the camera that sees it (null for overlays).</summary>
public readonly record struct UiHit(Graphic Graphic, Camera? Camera, Vector2 LocalPoint);

/// <summary>
/// Finds the UI graphics under a screen point, top-most first: overlay canvases above camera
/// and world canvases; within a canvas, later in the hierarchy is on top. A graphic catches the
/// point when it catches touches, is live, the point lies in its rectangle and in every
/// <see cref="RectMask"/> above it, and no <see cref="CanvasGroup"/> above it lets touches through.
/// </summary>
public static class UiRaycaster
{
    /// <summary>Every graphic under <paramref name="screen"/> (virtual pixels, origin lower-left), top-most first.</summary>
    public static List<UiHit> RaycastAll(Vector2 screen)
    {
        var hits = new List<UiHit>();
        foreach (var canvas in RootsTopFirst())
        {
            var cam = canvas.DrawingCamera;
            if (cam is not null && cam.TargetTexture is not null) continue;   // drawn off screen: nothing to touch
            if (canvas.EffectiveRenderMode != CanvasRenderMode.ScreenSpaceOverlay && cam is null) continue;
            var inCanvas = new List<UiHit>();
            Walk(canvas.SceneObject, canvas, screen, cam, blocked: false, inCanvas);
            inCanvas.Reverse();
            hits.AddRange(inCanvas);
        }
        return hits;
    }

    /// <summary>The top-most graphic under the point, or null.</summary>
    public static UiHit? Raycast(Vector2 screen)
    {
        var all = RaycastAll(screen);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>Root canvases from the top-most drawn to the bottom-most.</summary>
    public static List<Canvas> RootsTopFirst()
    {
        var roots = Canvas.LayoutRoots();
        var indexed = roots.Select((c, i) => (c, i)).ToList();
        indexed.Sort((a, b) =>
        {
            int ka = a.c.DrawingCamera is null ? 1 : 0;
            int kb = b.c.DrawingCamera is null ? 1 : 0;
            if (ka != kb) return kb.CompareTo(ka);
            if (ka == 0)
            {
                int d = b.c.DrawingCamera!.Depth.CompareTo(a.c.DrawingCamera!.Depth);
                if (d != 0) return d;
            }
            int s = b.c.SortingOrder.CompareTo(a.c.SortingOrder);
            return s != 0 ? s : b.i.CompareTo(a.i);
        });
        return indexed.Select(x => x.c).ToList();
    }

    static void Walk(SceneObject o, Canvas root, Vector2 screen, Camera? cam, bool blocked, List<UiHit> hits)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o != root.SceneObject && o.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return;
        foreach (var c in o.Components)
        {
            if (c is CanvasGroup { Enabled: true } g)
            {
                if (g.IgnoreParentGroups) blocked = false;
                if (!g.BlocksRaycasts) blocked = true;
            }
        }
        foreach (var c in o.Components)
        {
            if (c is RectMask { Enabled: true } mask && o.RectTransform is { } mrt)
                if (!ScreenToLocal(mrt, screen, cam, out var mp) || !mrt.Rect.Contains(mp)) return;
        }
        if (!blocked)
        {
            foreach (var c in o.Components)
            {
                if (c is not Graphic { RaycastTarget: true } gr || !gr.IsActiveAndEnabled) continue;
                if (o.RectTransform is not { } rt) continue;
                if (ScreenToLocal(rt, screen, cam, out var lp) && gr.IsRaycastLocationValid(lp))
                    hits.Add(new UiHit(gr, cam, lp));
            }
        }
        foreach (var child in o.Children) Walk(child, root, screen, cam, blocked, hits);
    }

    /// <summary>
    /// Where the ray through a screen point meets a rectangle's plane, in its local space.
    /// Without a camera the screen is the overlay's pixel space. A zero z scale still hits in x and y;
    /// a zero x or y scale hits nothing.
    /// </summary>
    public static bool ScreenToLocal(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        var ray = camera is null
            ? new Ray(new Vector3(screen.X, screen.Y, -1e6f), Vector3.UnitZ)
            : camera.ScreenPointToRay(screen);
        var m = rect.LocalToWorld;
        // the rectangle's plane is that of its x and y axes: a zero z scale leaves it intact
        var normal = FlatInverse.PlaneNormal(m);
        if (normal == Vector3.Zero) return false;
        if (!ray.IntersectPlane(m.Translation, normal, out float t)) return false;
        if (!FlatInverse.TryInvert(m, out var inv)) return false;
        var p = Vector3.Transform(ray.GetPoint(t), inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }
}
