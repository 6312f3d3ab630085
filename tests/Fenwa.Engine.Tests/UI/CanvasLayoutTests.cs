/*
 * Checks how a canvas gets its rectangle and scale from the screen or from a camera, and how
 * Screen validates sizes. Tests build a canvas through UiFixture, call UpdateLayout and compare
 * the world corners, where index 0 is the lower left and index 2 the upper right. World and Screen
 * are shared static state, which the constructor resets before each test because xUnit creates a
 * new instance per test.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Tests.UI;

public class CanvasLayoutTests
{
    public CanvasLayoutTests() { World.Create(); Screen.Reset(); }

    static void Near(Vector3 e, Vector3 a, float tol = 0.01f) => Assert.True(Vector3.Distance(e, a) < tol, $"expected {e}, got {a}");

    [Fact]
    public void Overlay_canvas_covers_the_virtual_screen_with_its_origin_at_the_lower_left()
    {
        var canvas = UiFixture.OverlayCanvas();
        canvas.UpdateLayout();
        var corners = canvas.RectTransform.WorldCorners();
        Near(new Vector3(0, 0, 0), corners[0]);
        Near(new Vector3(720, 1280, 0), corners[2]);

        // Fill ties the child to all four edges, and the offsets then move its corners: 720 - 30 =
        // 690 and 1280 - 40 = 1240.
        var child = UiFixture.Box(canvas.SceneObject, "c", 0, 0, 0, 0).RectTransform!;
        child.Fill();
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);
        var cc = child.WorldCorners();
        Near(new Vector3(10, 20, 0), cc[0]);
        Near(new Vector3(690, 1240, 0), cc[2]);
    }

    [Theory]
    [InlineData(720, 1280, 0f, 1f)]
    [InlineData(1440, 2560, 0f, 2f)]
    [InlineData(1440, 1280, 0f, 2f)]     // match width
    [InlineData(1440, 1280, 1f, 1f)]     // match height
    [InlineData(1440, 640, 0.5f, 1f)]    // log blend of 2 and 0.5
    public void Scaler_matches_width_height_or_a_log_blend(int w, int h, float match, float expected)
    {
        var canvas = UiFixture.OverlayCanvas();
        Screen.SetResolution(w, h);
        var s = canvas.SceneObject.AddComponent<CanvasScaler>();
        s.ReferenceResolution = new Vector2(720, 1280);
        s.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 3);
        canvas.UpdateLayout();
        var r = canvas.RectTransform.Rect;
        // The rectangle is in canvas units, pixels divided by the scale, while the world corners
        // remain in pixels.
        Assert.Equal(w / expected, r.Width, 2);
        Near(new Vector3(w, h, 0), canvas.RectTransform.WorldCorners()[2], 0.05f);
        Screen.Reset();
    }

    [Fact]
    public void Camera_canvas_fills_an_orthographic_view_in_front_of_the_camera()
    {
        var camObj = new SceneObject("cam");
        camObj.Transform.Position = new Vector3(1000, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        var canvas = UiFixture.OverlayCanvas();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 5;
        canvas.UpdateLayout();
        var c = canvas.RectTransform.WorldCorners();
        // An orthographic size of 6.4 is half the view height, so half the width is 6.4 * 720 /
        // 1280 = 3.6. The plane lies 5 in front of the camera at z -10, hence z -5.
        Near(new Vector3(1000 - 3.6f, -6.4f, -5), c[0]);
        Near(new Vector3(1000 + 3.6f, 6.4f, -5), c[2]);
        // the camera sees the canvas corners at the screen corners
        Near(new Vector3(0, 0, 5), cam.WorldToScreenPoint(c[0]), 0.05f);
        Near(new Vector3(720, 1280, 5), cam.WorldToScreenPoint(c[2]), 0.05f);
    }

    /// <summary>
    /// Surrounding spaces and a capital X are accepted; zero, negative and oversized dimensions are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("720x1280", true, 720, 1280)]
    [InlineData(" 1080X1920 ", true, 1080, 1920)]
    [InlineData("0x100", false, 0, 0)]
    [InlineData("-5x100", false, 0, 0)]
    [InlineData("100", false, 0, 0)]
    [InlineData("axb", false, 0, 0)]
    [InlineData("9000x100", false, 0, 0)]
    public void Screen_sizes_parse_strictly(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, Screen.TryParseSize(text, out var pw, out var ph));
        if (ok) { Assert.Equal(w, pw); Assert.Equal(h, ph); }
    }

    [Fact]
    public void Refused_screen_size_keeps_the_old_one()
    {
        Assert.False(Screen.SetResolution(0, 10));
        Assert.Equal((720, 1280), (Screen.Width, Screen.Height));
    }
}
