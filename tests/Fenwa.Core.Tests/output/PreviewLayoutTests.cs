/*
 * Selects views in an editor scene and checks the sizes, scales and positions the story preview
 * gets, together with the value sent to the host for its bottom view. Editor must be called first
 * in a test: it sets the screen, builds the scene and steps once, and the Layout shortcut and
 * other helpers depend on that scene. The expected numbers follow from a screen 1280 high with a
 * band of 84 at the top. One further test covers the component that stores a rectangle and puts it
 * back.
 */
using System.Numerics;
using Fenwa.Core.Tests.template;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using tessaly;

namespace Fenwa.Core.Tests.output;

/// <summary>The story preview laid out per view on the editor scene's control canvas.</summary>
public sealed class PreviewLayoutTests : IDisposable
{
    /// <summary>
    /// Empty until a test calls Editor, since the screen width has to be known before the scene is
    /// built; Dispose therefore allows for null.
    /// </summary>
    EditorScene? _e;

    EditorScene Editor(int width = 720)
    {
        Screen.SetResolution(width, 1280);
        _e = new EditorScene();
        _e.Step(); // the canvas takes the screen's size
        return _e;
    }

    public void Dispose()
    {
        _e?.Dispose();
        // The screen size is static and would otherwise carry over into later tests.
        Screen.Reset();
    }

    /// <summary>
    /// Looks the instance up on each use, so it follows the scene of the running test and is not
    /// kept from an earlier one.
    /// </summary>
    static SetResolution Layout => SetResolution.instance!;

    /// <summary>
    /// The value for the bottom view is the second argument of the host call. An empty array means
    /// the host was not told.
    /// </summary>
    string[] BottomViewCalls() =>
        _e!.S.Host.Calls.Where(c => c.Method == "updateAndroidBottomView").Select(c => (string)c.Args[1]!).ToArray();

    static Vector3 Scale(SceneObject? o) => o!.Transform.LocalScale;
    static Vector2 Size(SceneObject? o) => o!.RectTransform!.Rect.Size;

    /// <summary>
    /// Scaled sizes are products of floats, so they are compared within a thousandth and not
    /// exactly.
    /// </summary>
    static void Near(float expected, float actual) => Assert.Equal(expected, actual, 1e-3f);
    static void Near(Vector2 expected, Vector2 actual) { Near(expected.X, actual.X); Near(expected.Y, actual.Y); }

    (SceneObject Right, SceneObject Left) SideButtons()
    {
        // The buttons start at x 0 and at different heights, so a layout that sets x can be told
        // from one that also moves them vertically.
        var right = SceneObject.CreateUI("right", _e!.Story.previewPanelParent!.Parent);
        var left = SceneObject.CreateUI("left", _e.Story.previewPanelParent.Parent);
        right.Transform.LocalPosition = new Vector3(0, 300, 0);
        left.Transform.LocalPosition = new Vector3(0, -300, 0);
        Layout._RightSideObject = new[] { right };
        Layout._LeftSideObject = new[] { left };
        return (right, left);
    }

    [Theory]
    // view, canvas width, bottom-view value (null: none), side x, preview panel scale
    [InlineData(0, 720, "0.3200", 217.44f, 1f)]
    [InlineData(3, 720, "0.3200", 217.44f, 1f)]
    [InlineData(1, 720, null, 432f, 1f)]
    [InlineData(4, 900, "0.21125", 432f, 1.25f)]
    [InlineData(2, 720, null, 0f, 0f)]
    public void Each_view_sizes_the_preview_places_the_side_buttons_and_tells_the_host(int view, int width, string? bottom, float side, float panelScale)
    {
        var e = Editor(width);
        var (right, left) = SideButtons();
        e.Session.selectView(view.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(bottom is null ? Array.Empty<string>() : new[] { bottom }, BottomViewCalls());
        // The buttons stand mirrored and 2 units further in than the listed side value: 217.44
        // gives 215.44 on the right and -215.44 on the left.
        Near(side - 2, right.Transform.LocalPosition.X);
        Near(2 - side, left.Transform.LocalPosition.X);
        Assert.Equal(300, right.Transform.LocalPosition.Y);
        Near(width, Layout.PreviewWidth);
        Near(new Vector2(width, 768), Size(Layout._PreviewPortrateBack!));
        Near(panelScale, Layout.previewPanelScale);
        // A failing layout step is logged and not thrown, so the log has to be checked for errors.
        Assert.Empty(e.S.Errors);
        var theme = Layout.themeSpawner!.GetChild(0);
        switch (view)
        {
            case 0 or 3:
                // The portrait area is 0.6 of 720 by 1280, which is 432 by 768; 720 less 432
                // leaves 288, or 144 on each side.
                Near(288, Layout.TotalSpaceLeftAndRight);
                Assert.True(Layout._PreviewPortrateBack!.ActiveSelf);
                Assert.False(Layout._PreviewSquareBack!.ActiveSelf);
                Near(new Vector2(432, 768), Size(Layout.ThemeArea!.SceneObject));
                Assert.Equal(new Vector3(0.6f, 0.6f, 1), Scale(Layout.MainParent!.SceneObject));
                Near(new Vector2(720, 1280), Size(theme));
                // the theme space on screen: 432 × 768 under the top band, centred
                var corners = theme.RectTransform!.WorldCorners();
                // Corner 0 is the lower left and corner 2 the upper right, with y counted upwards.
                // The top edge is at 1280 - 84 = 1196 and the bottom edge at 1196 - 768 = 428.
                Near(new Vector2(144, 1280 - 84 - 768), new Vector2(corners[0].X, corners[0].Y));
                Near(new Vector2(576, 1280 - 84), new Vector2(corners[2].X, corners[2].Y));
                // Stickers are placed relative to their own parent, so its corner has to meet the
                // theme's corner or they would appear shifted.
                var stickers = e.Story.StickerSpawnParent!.RectTransform!.WorldCorners();
                Near(new Vector2(corners[2].X, corners[2].Y), new Vector2(stickers[2].X, stickers[2].Y));
                break;
            case 1 or 4:
                Near(0, Layout.TotalSpaceLeftAndRight);
                Assert.True(Layout._PreviewSquareBack!.ActiveSelf);
                Assert.False(Layout._PreviewPortrateBack!.ActiveSelf);
                Near(new Vector2(width, width), Size(Layout.ThemeArea!.SceneObject));
                Near(new Vector2(width, width), Size(Layout.MainParent!.SceneObject));
                Near(new Vector2(720, 720), Size(theme));
                // The theme keeps its size of 720 by 720 and is enlarged by its parent: a canvas
                // 900 wide gives 1.25.
                float s = width / 720f;
                Assert.Equal(new Vector3(s, s, s), Scale(Layout.themeSpawner));
                Assert.Equal(new Vector3(s, s, s), Scale(Layout._PreviewSquareBack!.GetChild(0)));
                var sq = theme.RectTransform!.WorldCorners();
                // The enlarged theme fills the width, so the left edge is at 0; for a width of 900
                // the bottom edge is at 1280 - 84 - 900 = 296.
                Near(new Vector2((width - 720 * s) / 2, 1280 - 84 - width), new Vector2(sq[0].X, sq[0].Y));
                Near(width - (width - 720 * s) / 2, sq[2].X);
                break;
            default:
                Assert.True(Layout._PreviewPortrateBack!.ActiveSelf);
                Near(new Vector2(720, 1280), Size(Layout.ThemeArea!.SceneObject)); // untouched
                break;
        }
    }

    [Fact]
    public void The_square_view_value_is_sent_in_its_shortest_seven_digit_form_and_logged()
    {
        // The width matters: on a canvas 720 wide the square view sends no value at all.
        var e = Editor(900);
        e.Session.selectView("1");
        Assert.Equal(new[] { "0.21125" }, BottomViewCalls());
        Assert.Contains(e.S.Lines, l => l.Contains("preview canvas x900"));
        Assert.Contains(e.S.Lines, l => l.Contains("area expand val 0.21125"));
    }

    [Fact]
    public void With_the_full_screen_panel_open_nothing_changes_and_a_missing_object_is_logged()
    {
        var e = Editor();
        // While this panel is open the selection ends before any calculation, which is why the
        // preview width is still 0 below.
        e.Story.previewPanelParent!.SetActive(true);
        e.Session.selectView("0");
        Assert.Empty(BottomViewCalls());
        Assert.Equal(Vector3.One, Scale(Layout.MainParent!.SceneObject));
        Assert.Equal(0, Layout.PreviewWidth);

        e.Story.previewPanelParent.SetActive(false);
        // Removing the theme area makes the calculation fail partway: the main parent is scaled
        // before it is needed, and the host is told only after it.
        Layout.ThemeArea = null;
        e.Session.selectView("0");
        Assert.Contains(e.S.Errors, l => l.Contains("Calculation ex : ThemeArea is not set"));
        Assert.Contains(e.S.Lines, l => l.Contains("screen size 720 x 1280"));
        // the steps before the failure stay applied, the host is not told
        Assert.Equal(new Vector3(0.6f, 0.6f, 1), Scale(Layout.MainParent!.SceneObject));
        Assert.Empty(BottomViewCalls());
    }

    [Fact]
    public void A_rectangle_snapshot_is_taken_on_enabling_and_put_back_on_reset()
    {
        var e = Editor();
        // This object carries the storing component in the editor scene, so the test uses the real
        // pairing.
        var area = Layout.previewAreaheight!.SceneObject;
        var keep = area.GetComponent<storeItSelfRectTransform>()!;
        var rt = area.RectTransform!;
        var before = (rt.AnchoredPosition, rt.SizeDelta, rt.LocalScale, rt.AnchorMin, rt.AnchorMax, rt.Pivot);
        // Enabling is what takes the snapshot, so the changes must come after this line to be
        // undone by the reset.
        keep.Enabled = true;
        rt.AnchoredPosition = new Vector2(40, 50);
        rt.SizeDelta = new Vector2(10, 20);
        rt.LocalScale = new Vector3(2, 2, 1);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        keep.resetItSelfValue();
        Assert.Equal(before, (rt.AnchoredPosition, rt.SizeDelta, rt.LocalScale, rt.AnchorMin, rt.AnchorMax, rt.Pivot));
        // The reset switches the component off again; without that, setting Enabled to true a
        // second time would be no change and take no new snapshot.
        Assert.False(keep.Enabled);

        rt.SizeDelta = new Vector2(99, 99); // the next enabling takes a new snapshot
        keep.Enabled = true;
        rt.SizeDelta = new Vector2(1, 1);
        keep.resetItSelfValue();
        Assert.Equal(new Vector2(99, 99), rt.SizeDelta);
        _ = e;
    }
}
