/*
 * Checks how requests with one photo load a filter template and put the photo into it. A test
 * writes filter bundles and photos through PhotoScene, sends a whole request, a photo change or a
 * template change to the loader, and steps until the load has ended. It then compares the template
 * on screen, the state that remembers the current photo and template, the host calls, and the
 * clipboard, where load errors are reported. Failed and overtaken loads are covered too: they must
 * end the loading state and close their bundles.
 */
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.UI;
using Vexa.FilterAndTrandition;

namespace Fenwa.Core.Tests.template;

/// <summary>One-photo requests: the filter template, its size root and the photo in its elements.</summary>
public class FilterTemplateTests : IDisposable
{
    readonly PhotoScene _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Also an assertion in itself: it fails when no template or more than one stands in the scene.
    /// </summary>
    FilterData OnScreen => Assert.Single(_e.Filters).GetComponent<FilterData>()!;

    static IEnumerable<Image> Images(FilterData.UserImageList[] lists) => lists.SelectMany(l => l._Images);

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("2")]
    public void The_photo_fills_only_the_elements_of_the_frame_size_and_only_its_root_shows(string size)
    {
        var filter = _e.FilterBundle("Filter");
        var photo = _e.Photo("beach", Color.Red);
        // The empty transition path goes with a request for one photo, which uses a filter only.
        _e.Loader.LoadWholeData(_e.Request(size, filter, "", photo));
        _e.StepUntilLoaded();

        var data = OnScreen;
        // The order follows the size numbers: 0 is portrait, 1 the Instagram portrait and 2
        // square. Index i therefore stands for the same size in lists and in roots.
        var lists = new[] { data._ImageLists_Portrait, data._ImageLists_InstaPortrait, data._ImageLists_Square };
        var roots = new[] { data.Portrait!, data.InstaPortrait!, data.Square! };
        int chosen = int.Parse(size);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == chosen, roots[i].ActiveSelf);
            // Elements under the two hidden roots must have no sprite at all, so a photo put into
            // every list would fail here.
            Assert.All(Images(lists[i]), image => Assert.Equal(i == chosen ? "beach.png" : null, image.Sprite?.Name));
        }

        var state = _e.State;
        // The state keeps the same sprite object the elements show, not a second copy of the
        // picture.
        Assert.Same(Images(lists[chosen]).First().Sprite, state._UserImage);
        Assert.Equal((filter, "Filter", false), (state._CurrentFilterBundlePath, state._CurrentFilterPrefabName, state._IsMultiTransaction));
        Assert.Equal(0, TemplateBundle.OpenCount(filter));     // the file is closed once the template stands
        Assert.False(_e.Panel.ActiveSelf);
        Assert.True(_e.Source.IsPlaying);
        Assert.Equal("EnableFooter", _e.Calls.Last());
        // Errors are written to the clipboard, so an empty one means that nothing was reported.
        Assert.Empty(_e.S.Clipboard.GetText() ?? "");
    }

    [Fact]
    public void A_frame_size_without_a_root_leaves_the_template_as_authored_and_still_ends_the_request()
    {
        // Only sizes 0 to 2 have a root. With "3" none is chosen, so all three stay active and
        // empty, yet the loading panel must still close and the song still play.
        var filter = _e.FilterBundle("Filter");
        _e.Loader.LoadWholeData(_e.Request("3", filter, "", _e.Photo("p", Color.Red)));
        _e.StepUntilLoaded();

        var data = OnScreen;
        Assert.True(data.Portrait!.ActiveSelf && data.InstaPortrait!.ActiveSelf && data.Square!.ActiveSelf);
        Assert.All(data.ImagesFor("0").Concat(data.ImagesFor("1")).Concat(data.ImagesFor("2")), i => Assert.Null(i.Sprite));
        Assert.False(_e.Panel.ActiveSelf);
        Assert.True(_e.Source.IsPlaying);
    }

    [Theory]
    [InlineData("request")]
    [InlineData("ChangeImages")]
    public void A_photo_whose_name_holds_the_separators_is_loaded_whole_and_opens_no_other_file(string road)
    {
        var filter = _e.FilterBundle("Filter");
        // the tail after '?' names a real bundle: read as a field it would be opened instead
        var photo = _e.Photo("we?Filter#1$ a,b", Color.Red);
        File.Copy(filter, Path.Combine(_e.Dir, "Filter#1$ a,b.png"));
        if (road == "request") _e.Loader.LoadWholeData(_e.Request("0", filter, "", photo));
        else
        {
            // A photo change needs a template on screen, so an ordinary photo is loaded first. Its
            // different name shows afterwards that the elements were really refilled.
            _e.Loader.LoadWholeData(_e.Request("0", filter, "", _e.Photo("first", Color.Blue)));
            _e.StepUntilLoaded();
            _e.Loader.ChangeImages(photo);
        }
        _e.StepUntilLoaded();

        Assert.All(OnScreen.ImagesFor("0"), i => Assert.Equal("we?Filter#1$ a,b.png", i.Sprite?.Name));
        // Part of the photo name read as a template field would show up here as a different path
        // or name.
        Assert.Equal((filter, "Filter"), (_e.State._CurrentFilterBundlePath, _e.State._CurrentFilterPrefabName));
        Assert.Empty(_e.S.Errors);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    public void A_photo_that_cannot_be_read_is_reported_the_request_ends_and_the_earlier_photo_stays(string kind)
    {
        var filter = _e.FilterBundle("Filter");
        _e.Loader.LoadWholeData(_e.Request("0", filter, "", _e.Photo("first", Color.Blue)));
        _e.StepUntilLoaded();
        // Kept by reference, so that the checks below can tell the earlier sprite from a reloaded
        // one.
        var first = _e.State._UserImage;
        Assert.NotNull(first);

        var bad = Path.Combine(_e.Dir, "bad.jpg");
        // In the "missing" case nothing is written and the path leads nowhere; in the other the
        // file exists but cannot be decoded.
        if (kind == "garbage") File.WriteAllText(bad, "not a picture");
        // The first load already ended with EnableFooter. Clearing the list makes sure the last
        // call seen below comes from the failed one.
        _e.S.Host.Calls.Clear();
        _e.Loader.ChangeImages(bad);
        _e.StepUntilLoaded();

        Assert.StartsWith("Err 3 : ", _e.S.Clipboard.GetText());
        Assert.Contains("bad.jpg", _e.S.Clipboard.GetText());
        Assert.Same(first, _e.State._UserImage);
        Assert.All(OnScreen.ImagesFor("0"), i => Assert.Same(first, i.Sprite));
        Assert.False(_e.Panel.ActiveSelf);
        Assert.Equal("EnableFooter", _e.Calls.Last());
    }

    [Fact]
    public void A_template_switch_reapplies_the_loaded_photo_and_one_before_any_photo_keeps_the_authored_pictures()
    {
        var authored = new Sprite(Texture2D.Solid(4, 4, Color.Green)) { Name = "authored" };
        var a = _e.FilterBundle("A", authored: authored);
        var b = _e.FilterBundle("B", authored: authored);

        // No request has run yet to set the frame size, so the test sets it by hand.
        _e.State.CurrentSize = "1";
        _e.Loader.ChangeImageTemplate(a + "?A");
        _e.S.StepUntil(() => !_e.Loader.TransitionLoading && _e.Filters.Count == 1);
        // The extra frames give a late step the chance to replace the authored pictures wrongly
        // before they are checked.
        _e.Step(20);
        Assert.All(OnScreen.ImagesFor("1"), i => Assert.Equal("authored", i.Sprite?.Name));
        Assert.False(_e.Panel.ActiveSelf);

        _e.Loader.LoadWholeData(_e.Request("1", a, "", _e.Photo("mine", Color.Red)));
        _e.StepUntilLoaded();
        _e.Loader.ChangeImageTemplate(b + "?B");
        // Template A alone already makes the count 1, so the name is needed to know that the
        // switch has happened.
        _e.S.StepUntil(() => _e.Filters.Count == 1 && _e.Filters[0].Name.StartsWith("B", StringComparison.Ordinal));
        _e.Step(20);
        // B was authored with a picture of its own, so seeing "mine.png" proves that the loaded
        // photo was applied again after the switch.
        Assert.All(OnScreen.ImagesFor("1"), i => Assert.Equal("mine.png", i.Sprite?.Name));
        Assert.Equal((b, "B"), (_e.State._CurrentFilterBundlePath, _e.State._CurrentFilterPrefabName));
        Assert.False(_e.Loader.TransitionLoading);
    }

    [Theory]
    [InlineData("no file")]
    [InlineData("no object")]
    [InlineData("no descriptor")]
    public void A_template_that_cannot_be_loaded_is_reported_and_the_one_on_screen_stays(string kind)
    {
        var good = _e.FilterBundle("Good");
        _e.Loader.LoadWholeData(_e.Request("0", good, "", _e.Photo("p", Color.Red)));
        _e.StepUntilLoaded();

        // Each case fails one step later than the last: the file is not there, the bundle opens
        // but lacks the named object, or the object is found but carries no FilterData.
        var (path, name) = kind switch
        {
            "no file" => (Path.Combine(_e.Dir, "none.fbundle"), "None"),
            "no object" => (_e.FilterBundle("Other"), "Missing"),
            _ => (_e.FilterBundle("Plain", withDescriptor: false), "Plain"),
        };
        _e.S.Host.Calls.Clear();
        _e.Loader.ChangeImageTemplate(path + "?" + name);
        _e.S.StepUntil(() => !_e.Loader.TransitionLoading);
        _e.Step(3);

        Assert.Equal("Good", Assert.Single(_e.Filters).Name);
        // The state must go on naming the template that is still shown; the failed path and name
        // must not be recorded.
        Assert.Equal((good, "Good"), (_e.State._CurrentFilterBundlePath, _e.State._CurrentFilterPrefabName));
        Assert.False(_e.Panel.ActiveSelf);
        Assert.False(_e.Loader.IsDataLoading);
        Assert.Equal("EnableFooter", _e.Calls.Last());
        Assert.Contains(Path.GetFileName(path), _e.S.Clipboard.GetText());
        // Where the bundle did open before the failure, it has to be closed again.
        Assert.Equal(0, TemplateBundle.OpenCount(path));
    }

    [Fact]
    public void A_template_switch_overtaken_by_a_several_photo_request_no_longer_counts_as_loading()
    {
        var a = _e.FilterBundle("A");
        var t = _e.TransitionBundle("T");
        _e.State.CurrentSize = "0";
        _e.Loader.ChangeImageTemplate(a + "?A");
        // The flag goes up within the call itself, before any frame has run, so the request below
        // arrives while the switch is still under way.
        Assert.True(_e.Loader.TransitionLoading);
        // Two photos need a transition template instead of a filter, so the filter A asked for
        // just before must not appear.
        _e.Loader.LoadWholeData(_e.Request("0", a, t, _e.Photo("x", Color.Red), _e.Photo("y", Color.Blue)));
        _e.StepUntilLoaded();

        // The request overtakes the switch and so has to end its loading state; a flag left up
        // would keep the loader looking busy.
        Assert.False(_e.Loader.TransitionLoading);
        Assert.Empty(_e.Filters);
    }

    [Fact]
    public void Of_two_template_switches_in_a_row_the_later_one_stays()
    {
        var a = _e.FilterBundle("A");
        var b = _e.FilterBundle("B");
        _e.State.CurrentSize = "0";
        _e.Loader.ChangeImageTemplate(a + "?A");
        // No frame runs between the two calls, so the second arrives while the first is still
        // loading.
        _e.Loader.ChangeImageTemplate(b + "?B");
        _e.S.StepUntil(() => !_e.Loader.TransitionLoading);
        // Once the flag is down, twenty more frames leave time for a late A to turn up next to B
        // or in its place.
        _e.Step(20);

        Assert.StartsWith("B", Assert.Single(_e.Filters).Name, StringComparison.Ordinal);
        Assert.Equal("B", _e.State._CurrentFilterPrefabName);
        // The overtaken load must still close its bundle, although its template is not used.
        Assert.Equal(0, TemplateBundle.OpenCount(a));
    }
}
