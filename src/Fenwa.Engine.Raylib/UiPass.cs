/*
 * Walks the object tree of a canvas depth first and draws its graphics through the shared
 * DrawState. Walk passes alpha and the clip box down by value, so siblings do not affect each
 * other, and DrawGraphic applies both to each graphic. SetScissor mirrors the GPU scissor state in
 * _scissor and flushes the batch only when the box changes. Draw sets the camera and target size
 * that ScreenBox and SetScissor read, so those work only within a Draw call.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Raylib_cs;
using Color = Fenwa.Engine.Rendering.Color;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// Draws one root canvas: graphics in hierarchy order, canvas-group alpha multiplied down the
/// tree, rectangle masks as scissor boxes (intersected when nested).
/// </summary>
internal sealed class UiPass
{
    readonly DrawState _state;
    /// <summary>
    /// One buffer handed to each graphic in turn; its contents matter only until the DrawMesh call
    /// that follows.
    /// </summary>
    readonly UiMesh _mesh = new();
    (int X, int Y, int W, int H)? _scissor;
    Camera? _camera;
    Vector2 _targetSize;

    public UiPass(DrawState state) => _state = state;

    /// <summary>
    /// Adds up over several Draw calls until ResetCounters; graphics with an empty or failed mesh
    /// are not counted.
    /// </summary>
    public int GraphicsDrawn { get; private set; }

    /// <param name="camera">the camera drawing it, or null for an overlay in screen pixels</param>
    public void Draw(Canvas canvas, Camera? camera, Vector2 targetSize)
    {
        _camera = camera;
        _targetSize = targetSize;
        // Null means the scissor test is off, which holds here because the previous Draw ended by
        // switching it off.
        _scissor = null;
        Walk(canvas.SceneObject, canvas, 1, null);
        SetScissor(null);
    }

    public void ResetCounters() => GraphicsDrawn = 0;

    void Walk(SceneObject o, Canvas root, float alpha, (int X, int Y, int W, int H)? clip)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A nested canvas with its own sorting is left out with its whole subtree. The root is
        // exempt, or such a canvas could not draw itself.
        if (o != root.SceneObject && o.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true }) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Under a parent alpha of 0.5, a group of 0.5 gives 0.25, or 0.5 if it ignores its
            // parents.
            if (comps[i] is CanvasGroup { Enabled: true } g)
                alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
        }
        if (alpha <= 0) return;
        // Masks are gathered before anything is drawn, so a mask also clips graphics on its own
        // object, whatever the component order.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask { Enabled: true } && o.RectTransform is { } mrt)
                clip = Intersect(clip, ScreenBox(mrt));
        }
        if (clip is { W: <= 0 } or { H: <= 0 }) return;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled) DrawGraphic(gr, alpha, clip);
        }
        // Children come after the object's own graphics and so are painted over them.
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], root, alpha, clip);
    }

    void DrawGraphic(Graphic g, float alpha, (int X, int Y, int W, int H)? clip)
    {
        // A graphic that throws is logged and skipped, so the rest of the canvas still draws.
        try { g.BuildMesh(_mesh); }
        catch (Exception ex)
        {
            Diagnostics.Log.Error($"{g.Name}/{g.GetType().Name} mesh step failed: {ex}");
            return;
        }
        if (_mesh.IndexCount == 0) return;
        var mat = g.MaterialForRendering;
        SetScissor(clip);
        _state.UseMaterial(mat);
        var tint = DrawState.MaterialTint(mat) * g.StateTint;
        tint.A *= alpha;
        _state.DrawMesh(_mesh, g.Transform.LocalToWorld, _state.Texture(g.MainTexture ?? mat.MainTexture), tint);
        GraphicsDrawn++;
    }

    /// <summary>
    /// Flips Y for GL: in a target 600 high, a box at Y 100 with height 50 goes to row 450.
    /// </summary>
    void SetScissor((int X, int Y, int W, int H)? clip)
    {
        if (clip == _scissor) return;
        // Quads already queued belong to the old box and must be drawn before it changes.
        Rlgl.DrawRenderBatchActive();
        if (clip is { } c)
        {
            Rlgl.EnableScissorTest();
            // targets are stored top row first: GL rows count from our top
            Rlgl.Scissor(c.X, (int)_targetSize.Y - c.Y - c.H, c.W, c.H);
        }
        else Rlgl.DisableScissorTest();
        _scissor = clip;
    }

    /// <summary>The box in target pixels around a rectangle's corners.</summary>
    (int X, int Y, int W, int H) ScreenBox(RectTransform rt)
    {
        var corners = rt.WorldCorners();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var w in corners)
        {
            var p = _camera is null ? w : _camera.WorldToScreenPoint(w);
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y);
            x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        // Rounds outwards so that partly covered pixels stay visible: 10.3 to 20.2 becomes 10 to
        // 21, width 11. Clamping first gives a rectangle wholly off the target zero width or
        // height, which ends the branch in Walk.
        int ix0 = (int)MathF.Floor(Math.Clamp(x0, 0, _targetSize.X)), iy0 = (int)MathF.Floor(Math.Clamp(y0, 0, _targetSize.Y));
        int ix1 = (int)MathF.Ceiling(Math.Clamp(x1, 0, _targetSize.X)), iy1 = (int)MathF.Ceiling(Math.Clamp(y1, 0, _targetSize.Y));
        return (ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
    }

    /// <summary>
    /// A null first box means no clip yet. X 0 width 100 with X 80 width 50 gives X 80 width 20;
    /// boxes that do not meet give size 0, not a negative one.
    /// </summary>
    static (int X, int Y, int W, int H) Intersect((int X, int Y, int W, int H)? a, (int X, int Y, int W, int H) b)
    {
        if (a is not { } r) return b;
        int x0 = Math.Max(r.X, b.X), y0 = Math.Max(r.Y, b.Y);
        int x1 = Math.Min(r.X + r.W, b.X + b.W), y1 = Math.Min(r.Y + r.H, b.Y + b.H);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
