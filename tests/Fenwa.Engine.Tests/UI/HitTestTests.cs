/*
 * Checks which graphic UiRaycaster finds under a screen point, and in what order when several
 * overlap. Each test builds a small tree of boxes through UiFixture and probes points with TopAt,
 * or with RaycastAll when the whole stack matters. The cases cover sibling and canvas order,
 * groups, masks, scale, rotation and cameras. Results depend on the static World and Screen, so
 * the constructor renews both before each test. Probe points are in screen pixels, measured from
 * the lower left.
 */
using System.Numerics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Tests.UI;

public class HitTestTests
{
    public HitTestTests() { World.Create(); Screen.Reset(); }

    /// <summary>
    /// Gives the name of the topmost hit, or null when nothing catches the point.
    /// </summary>
    static string? TopAt(float x, float y) => UiRaycaster.Raycast(new Vector2(x, y))?.Graphic.SceneObject.Name;

    [Fact]
    public void Later_siblings_and_children_are_on_top()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var back = UiFixture.ImageBox(c, "back", 0, 0, 400, 400);
        UiFixture.ImageBox(back.SceneObject, "child", 50, 50, 100, 100);
        UiFixture.ImageBox(c, "front", 300, 300, 200, 200);
        // The child covers 50 to 150 inside "back", which covers 0 to 400; "front" covers 300 to
        // 500. So 60 tests child over parent, and 350 tests a later sibling over an earlier one.
        Assert.Equal("child", TopAt(60, 60));
        Assert.Equal("back", TopAt(200, 200));
        Assert.Equal("front", TopAt(350, 350));
        Assert.Null(TopAt(600, 100));
        // RaycastAll lists hits from the top down.
        Assert.Equal(new[] { "front", "back" }, UiRaycaster.RaycastAll(new Vector2(350, 350)).Select(h => h.Graphic.SceneObject.Name));
    }

    [Theory]
    [InlineData(1, 1, 0, "in")]    // flattened in z: still hit in x and y
    [InlineData(2, 0.5f, 0, "in")]
    [InlineData(0, 1, 1, null)]    // no width: nothing to hit
    [InlineData(1, 0, 0, null)]
    public void A_zero_z_scale_still_hits_in_x_and_y(float sx, float sy, float sz, string? expected)
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var holder = UiFixture.Box(c, "holder", 300, 500, 100, 100);
        holder.Transform.LocalScale = new Vector3(sx, sy, sz);
        UiFixture.ImageBox(holder, "in", 0, 0, 100, 100);
        // The point is 90 of the box's 100 local units, scaled. With sx = 2 and sy = 0.5 that is
        // 300 + 180 = 480 and 500 + 45 = 545.
        Assert.Equal(expected, TopAt(300 + 90 * sx, 500 + 90 * sy));
        if (expected is null) return;
        // 110 local units lie just past the edge: with sx = 2 the probe is at 520, while the box
        // ends at 500.
        Assert.Null(TopAt(300 + 110 * sx, 500 + 50 * sy));
        var hit = UiRaycaster.Raycast(new Vector2(300 + 90 * sx, 500 + 90 * sy))!.Value;
        // The hit reports its point in the box's own units, so the scale must cancel out and give
        // 90 again.
        Assert.Equal(90, hit.LocalPoint.X, 2);
        Assert.Equal(90, hit.LocalPoint.Y, 2);
    }

    [Theory]
    [InlineData("raycastTarget off", "back")]
    [InlineData("disabled", "back")]
    [InlineData("inactive", "back")]
    [InlineData("group blocks off", "back")]
    [InlineData("group alpha 0", "front")]   // transparent but still catching touches
    [InlineData("none", "front")]
    public void What_lets_touches_through(string change, string expected)
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        UiFixture.ImageBox(c, "back", 0, 0, 500, 500);
        // The holder covers the whole screen but carries no graphic, so it cannot catch a touch
        // itself. It is there to take the changes that act on a whole subtree.
        var holder = UiFixture.Box(c, "holder", 0, 0, 720, 1280);
        var front = UiFixture.ImageBox(holder, "front", 100, 100, 100, 100);
        // "none" matches no case and serves as the control: unchanged, the front box must win.
        switch (change)
        {
            case "raycastTarget off": front.RaycastTarget = false; break;
            case "disabled": front.Enabled = false; break;
            case "inactive": holder.SetActive(false); break;
            case "group blocks off": holder.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "group alpha 0": holder.AddComponent<CanvasGroup>().Alpha = 0; break;
        }
        Assert.Equal(expected, TopAt(150, 150));
    }

    [Fact]
    public void A_group_that_ignores_its_parents_catches_again_below_a_non_blocking_one()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var outer = UiFixture.Box(c, "outer", 0, 0, 720, 1280);
        outer.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiFixture.ImageBox(outer, "blocked", 0, 0, 100, 100);
        var inner = UiFixture.Box(outer, "inner", 200, 200, 100, 100);
        // The inner group blocks by default. Ignoring its parents cuts it off from the outer
        // setting, so its image catches touches while its uncle "blocked" does not.
        inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        UiFixture.ImageBox(inner, "catches", 0, 0, 100, 100);
        Assert.Null(TopAt(50, 50));
        Assert.Equal("catches", TopAt(250, 250));
        Assert.False(CanvasGroup.BlocksRaycastsAt(outer));
        Assert.True(CanvasGroup.BlocksRaycastsAt(inner));
    }

    [Fact]
    public void A_mask_hides_the_parts_of_children_outside_it()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var mask = UiFixture.Box(c, "mask", 100, 100, 100, 100);
        mask.AddComponent<RectMask>();
        // The image starts 100 left of the mask and covers 0 to 400 in x, while the mask covers
        // 100 to 200. The probes at 50 and 250 are thus on the image but outside the mask.
        UiFixture.ImageBox(mask, "wide", -100, 0, 400, 100);
        Assert.Equal("wide", TopAt(150, 150));
        Assert.Null(TopAt(50, 150));
        Assert.Null(TopAt(250, 150));
    }

    [Fact]
    public void Canvases_stack_by_sorting_order_and_overlays_sit_above_camera_canvases()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        // The names describe the order values loosely: "low" has order 5 and so lies above "high"
        // with 1. The camera canvas comes last in spite of its order of 100, because overlays are
        // placed above it regardless.
        var low = UiFixture.OverlayCanvas(sortingOrder: 5);
        UiFixture.ImageBox(low.SceneObject, "low", 0, 0, 200, 200);
        var high = UiFixture.OverlayCanvas(sortingOrder: 1);
        UiFixture.ImageBox(high.SceneObject, "high", 0, 0, 200, 200);
        var camCanvas = UiFixture.OverlayCanvas(sortingOrder: 100);
        camCanvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        camCanvas.WorldCamera = cam;
        camCanvas.PlaneDistance = 5;
        UiFixture.ImageBox(camCanvas.SceneObject, "camera", 0, 0, 720, 1280);
        Assert.Equal(new[] { "low", "high", "camera" }, UiRaycaster.RaycastAll(new Vector2(10, 10)).Select(h => h.Graphic.SceneObject.Name));
        Assert.Equal("camera", TopAt(500, 500));
    }

    [Fact]
    public void Nested_canvas_that_overrides_sorting_keeps_its_rectangle_and_stacks_by_its_order()
    {
        var outer = UiFixture.OverlayCanvas(sortingOrder: 0).SceneObject;
        var holder = UiFixture.Box(outer, "nested", 100, 100, 200, 200);
        var nested = holder.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        UiFixture.ImageBox(holder, "inside", 0, 0, 50, 50);
        UiFixture.ImageBox(outer, "later sibling", 0, 0, 720, 1280);
        // Layout is run first, so the rectangle check sees the result: a nested canvas keeps its
        // 200 by 200 box and is not stretched to the screen.
        Canvas.LayoutRoots();
        Assert.Equal(new Rect(0, 0, 200, 200), holder.RectTransform!.Rect);
        Assert.Equal("inside", TopAt(110, 110));   // above the later sibling: its own, higher order
        Assert.Equal("later sibling", TopAt(400, 400));
        // An order of -1 is below the outer canvas's 0, so the nested content now falls behind it.
        nested.SortingOrder = -1;
        Assert.Equal("later sibling", TopAt(110, 110));
    }

    [Fact]
    public void Rotated_and_scaled_rectangles_are_hit_in_their_own_space()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var o = UiFixture.Box(c, "rot", 300, 300, 200, 20);
        o.RectTransform!.Pivot = new Vector2(0.5f, 0.5f);
        // With a centred pivot this is the middle of the bar. Turned by 90 degrees, the 200 by 20
        // bar covers 350 to 370 in x and 540 to 740 in y.
        o.RectTransform.AnchoredPosition = new Vector2(360, 640);
        o.AddComponent<Image>();
        o.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Assert.Equal("rot", TopAt(360, 720));   // along the rotated long side
        Assert.Null(TopAt(440, 640));           // where the unrotated bar would be
        // Scale applies along the bar's own x axis, now vertical on screen, so it shrinks to 590
        // to 690 in y: 720 misses and 680 still hits.
        o.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Assert.Null(TopAt(360, 720));
        Assert.Equal("rot", TopAt(360, 680));
    }

    [Fact]
    public void Camera_canvas_with_a_perspective_camera_is_hit_through_the_camera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 60;
        // Far from the origin, world positions and screen pixels cannot be confused: the probe
        // only hits if the point is cast through the camera onto the canvas plane.
        cam.Transform.Position = new Vector3(30000, 0, 0);
        var canvas = UiFixture.OverlayCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        UiFixture.ImageBox(canvas.SceneObject, "corner", 0, 0, 100, 100);
        Assert.Equal("corner", TopAt(50, 50));
        Assert.Null(TopAt(150, 50));
    }
}
