/*
 * Drives a carousel of string cells through real input events and checks its cells, paging and
 * error handling. Make builds the view, its content and the cell template, Setup fills it with
 * items, and Drag posts a press, moves and a release while stepping the world. The world runs on a
 * FixedClock, so the settling animation advances by steps and not by real time.
 */
using System.Numerics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Tests.UI;

public class CarouselViewTests
{
    readonly World _world = World.Create(new FixedClock());

    /// <summary>
    /// Records each item it is given, so a test can tell both which item a cell shows and how often
    /// it was refreshed.
    /// </summary>
    public sealed class NamedCell : CarouselCell<string>
    {
        [NonSerialized] public List<string> Shown = new();
        public override void Refresh(string item) => Shown.Add(item);
    }

    public sealed class NamedCarousel : CarouselView<string, NamedCell> { }

    NamedCarousel Make(out SceneObject content)
    {
        var canvas = UiFixture.OverlayCanvas().SceneObject;
        var view = UiFixture.Box(canvas, "view", 0, 0, 720, 1280);
        content = UiFixture.Box(view, "content", 0, 640, 0, 0);
        // The template sits under the view and not under the content, so it is not counted among
        // the content's children.
        var template = UiFixture.ImageBox(view, "cell", 0, 0, 10, 10).SceneObject;
        template.AddComponent<NamedCell>();
        var c = view.AddComponent<NamedCarousel>();
        c.CellTemplate = template;
        c.Content = content.RectTransform;
        return c;
    }

    void Drag(float fromX, float toX, int frames = 5)
    {
        var q = EventSystem.Current.Queue;
        q.Post(InputEvent.Down(new Vector2(fromX, 600)));
        _world.Step();
        // One move per frame spreads the path evenly: 600 to 400 in five frames passes 560, 520,
        // 480, 440 and 400.
        for (int i = 1; i <= frames; i++) { q.Post(InputEvent.Move(new Vector2(fromX + (toX - fromX) * i / frames, 600))); _world.Step(); }
        q.Post(InputEvent.Up(new Vector2(toX, 600)));
        _world.Step();
        _world.Run(15); // settles in 0.25 s
    }

    [Fact]
    public void Setup_makes_a_cell_per_item_side_by_side_each_refreshed_with_its_item()
    {
        var c = Make(out var content);
        c.CellSize = new Vector2(720, 720);
        c.Setup(new[] { "tex_demo_banner_00", "tex_demo_banner_01" });
        Assert.Equal(2, c.Cells.Count);
        Assert.Equal(new[] { "tex_demo_banner_00" }, c.Cells[0].Shown);
        Assert.Equal(new[] { "tex_demo_banner_01" }, c.Cells[1].Shown);
        Assert.Equal(new[] { 0f, 720f }, c.Cells.Select(x => x.SceneObject.RectTransform!.AnchoredPosition.X));
        Assert.All(c.Cells, x => Assert.Equal(new Vector2(720, 720), x.SceneObject.RectTransform!.SizeDelta));
        Assert.False(c.CellTemplate!.ActiveSelf);

        c.Setup(new[] { "a" }); // set up again: the old cells go
        // A step is run before counting, and cells already marked as destroyed are left out.
        _world.Step();
        Assert.Single(content.Children, x => !x.IsDestroyed);
    }

    /// <summary>
    /// A fifth of the 720 wide page is 144, so 200 turns the page and 100 does not. Dragging right
    /// on the first page has nowhere to go.
    /// </summary>
    [Theory]
    [InlineData(600, 400, 1)]   // 200 px: past a fifth of a page
    [InlineData(600, 500, 0)]   // 100 px: back to where it was
    [InlineData(100, 600, 0)]   // before the first page: stays
    public void A_drag_pages_once_past_a_fifth_of_a_cell_and_settles_on_the_page(float from, float to, int page)
    {
        var c = Make(out var content);
        var pages = new List<int>();
        c.PageChanged += pages.Add;
        c.Setup(new[] { "a", "b", "c" });
        Drag(from, to);
        Assert.Equal(page, c.Page);
        Assert.Equal(-720f * page, content.RectTransform!.AnchoredPosition.X, 2);
        // PageChanged must stay silent when the carousel springs back to the same page.
        Assert.Equal(page == 0 ? Array.Empty<int>() : new[] { page }, pages);
    }

    [Fact]
    public void The_last_page_holds_and_a_missing_template_is_an_error_not_a_crash()
    {
        var c = Make(out var content);
        c.Setup(new[] { "a", "b" });
        // The first drag reaches the last page; the second pulls further the same way and must
        // leave it there.
        Drag(600, 300);
        Drag(600, 100);
        Assert.Equal(1, c.Page);
        Assert.Equal(-720f, content.RectTransform!.AnchoredPosition.X, 2);

        // Setup without a template logs an error and leaves the cell list empty, although two
        // cells existed before.
        c.CellTemplate = null;
        using var log = new Fenwa.Engine.Tests.Text.LogCapture();
        c.Setup(new[] { "x" });
        Assert.Empty(c.Cells);
        Assert.Contains(log.Errors, e => e.Contains("no cell template"));
    }
}
