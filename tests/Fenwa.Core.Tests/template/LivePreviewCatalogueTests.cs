/*
 * Drives the live preview catalogue from a JSON list of filter and transition bundles to the
 * cards, camera rigs and thumbnails it builds in three sizes, then checks how the panel opens,
 * taps and replays. List writes the JSON from bundle paths, and Build hands it over, requests the
 * build and steps frames until the catalogue reports completion. The tests then read the per-size
 * lists, where a card and its rig share an index. The catalogue is reached through a static
 * instance, so Dispose has to clear it between tests.
 */
using Fenwa.Engine.Data;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Core.Tests.template;

public class LivePreviewCatalogueTests : IDisposable
{
    readonly PhotoScene _p = new();
    LivePreviewForFilterAndTransition L => LivePreviewForFilterAndTransition.instance!;

    // no template request is loading, so a build starts one second after it is asked for
    public LivePreviewCatalogueTests() => _p.Loader.IsDataLoading = false;

    /// <summary>
    /// xUnit makes a new object of this class for each test and disposes it afterwards. The static
    /// instance would outlive the scene it belongs to, so it is cleared here and the next test
    /// cannot reach a disposed scene through it.
    /// </summary>
    public void Dispose()
    {
        LivePreviewForFilterAndTransition.instance = null;
        _p.Dispose();
    }

    /// <summary>
    /// The prefab name has to equal the root object's name inside the bundle, and the fixtures name
    /// both the file and the root alike, so the file name serves: "x/f1.fbundle" gives prefab "f1"
    /// and label "F f1". The F and T prefixes keep the two kinds apart in label checks. An empty
    /// path gives an empty prefab name.
    /// </summary>
    string List(string[] filters, string[] transitions) => JsonRecords.ToJson(new TransitionAndFilterData
    {
        MyFilterData = filters.Select(f => new TransitionAndFilterData.FilterData { FilterPath = f, FilterPrefabName = Path.GetFileNameWithoutExtension(f), FilterName = "F " + Path.GetFileNameWithoutExtension(f) }).ToArray(),
        MyTransitionData = transitions.Select(t => new TransitionAndFilterData.TransitionData { TransitionPath = t, TransitionPrefabName = Path.GetFileNameWithoutExtension(t), TransitionName = "T " + Path.GetFileNameWithoutExtension(t) }).ToArray(),
    });

    /// <summary>
    /// Makes sure there is a percentage text to sample, and returns an empty list that Build fills.
    /// Call it before Build and pass the list on, or nothing is recorded.
    /// </summary>
    List<string> Progress()
    {
        var seen = new List<string>();
        _p.Preview.Percentage ??= SceneObject.CreateUI("Percentage").AddComponent<Text>();
        return seen;
    }

    /// <summary>
    /// The list must be loaded before the build is requested. Returning means that the build has
    /// completed, so callers can index the lists straight away.
    /// </summary>
    void Build(string json, List<string>? progress = null)
    {
        L.LoadMyLivePreviewData(json);
        L.LoadLivePreviews("");
        _p.S.StepUntil(() =>
        {
            // Runs at each poll and records the text only when it has changed. It comes before the
            // completion check, so the text shown at completion is the last entry.
            if (progress is not null && _p.Preview.Percentage is { } t && (progress.Count == 0 || progress[^1] != t.Content)) progress.Add(t.Content);
            return L.ISLoadedAllPreview;
        });
    }

    /// <summary>
    /// The tests rely on a card's child order: 0 is the label, 1 holds the thumbnail image, 2 is
    /// the border and 3 is the button.
    /// </summary>
    static string Label(SceneObject card) => card.GetChild(0).GetComponent<Text>()!.Content;

    [Fact]
    public void Every_template_gets_a_card_a_rig_and_a_target_in_each_size_in_build_order()
    {
        var f = new[] { _p.FilterBundle("f1"), _p.FilterBundle("f2") };
        var t = new[] { _p.TransitionBundle("t1") };
        var progress = Progress();
        // Read before the build, because the rig positions below are counted from this value.
        int start = L.NextPositionToGenerateLiveContainer;
        Build(List(f, t), progress);

        Assert.Equal(new[] { "F f1", "F f2" }, L._InstaPortraitContainerListFilter.Select(Label));
        Assert.Equal(new[] { "T t1" }, L._SquareContainerListTransition.Select(Label));
        // Joined in build order: filters before transitions, and within a kind portrait, insta
        // portrait, square. The position check below depends on this order.
        var rigs = new[] { L._PortraitInstantiatedCanvasContainerFilter, L._InstaPortraitInstantiatedCanvasContainerFilter, L._SquareInstantiatedCanvasContainerFilter,
            L._PortraitInstantiatedCanvasContainerTransition, L._InstaPortraitInstantiatedCanvasContainerTransition, L._SquareInstantiatedCanvasContainerTransition }.SelectMany(r => r).ToList();
        // Two filters and one transition, each in three sizes, make nine rigs.
        Assert.Equal(9, rigs.Count);
        // Rigs stand 1000 units apart in build order: portrait f1 at start, portrait f2 at start +
        // 1000, insta portrait f1 at start + 2000, and the square transition last at start + 8000.
        Assert.Equal(Enumerable.Range(0, 9).Select(k => (float)(start + 1000 * k)), rigs.Select(r => r.Transform.Position.X));
        Assert.All(rigs, r => Assert.False(r.ActiveSelf));

        var card = L._InstaPortraitContainerListFilter[1];
        var target = (RenderTexture)card.GetChild(1).GetChild(0).GetComponent<RawImage>()!.Texture!;
        Assert.Equal((320, 400, 100, RenderTextureFormat.RGB565), (target.Width, target.Height, target.Depth, target.Format));
        // The card shows the very texture its rig's camera draws into, so index 1 must mean f2 in
        // both lists.
        Assert.Same(target, L._InstaPortraitInstantiatedCanvasContainerFilter[1].GetChild(1).GetComponent<Camera>()!.TargetTexture);

        // only the root of its own size is on in each thumbnail
        var data = L._SquareInstantiatedTemplatesFilter[0].GetComponent<Vexa.FilterAndTrandition.FilterData>()!;
        Assert.Equal((false, false, true), (data.Portrait!.ActiveSelf, data.InstaPortrait!.ActiveSelf, data.Square!.ActiveSelf));

        // 100 / 9 per template, shown truncated; empty at the end
        Assert.Contains("11.00 %", progress);
        Assert.Contains("22.00 %", progress);
        // Eight of nine templates make 88.88, which rounding would show as 89.
        Assert.Contains("88.00 %", progress);
        Assert.Equal("", progress[^1]);
    }

    [Fact]
    public void A_second_build_request_during_or_after_the_build_changes_nothing()
    {
        var json = List(new[] { _p.FilterBundle("f1") }, new[] { _p.TransitionBundle("t1") });
        L.LoadMyLivePreviewData(json);
        L.LoadLivePreviews("");
        L.LoadLivePreviews("");
        _p.S.StepUntil(() => L.ISLoadedAllPreview);
        L.LoadLivePreviews("");
        // At 30 frames a second this is two seconds, longer than the one second a build waits
        // before starting, so a wrongly accepted request would have time to add a second card.
        _p.Step(60);
        Assert.Single(L._PortraitContainerListFilter);
        Assert.Single(L._SquareContainerListTransition);
        // Compared to two decimals because the value is a float built up in steps of 100 / 6.
        Assert.Equal(100f, L.CurrentPercentage, 2);
    }

    [Fact]
    public void A_broken_bundle_or_an_empty_entry_is_left_out_and_the_rest_is_built()
    {
        var broken = Path.Combine(_p.Dir, "broken.fbundle");
        File.WriteAllText(broken, "not a bundle");
        // One bad entry of each sort: a filter file that exists but is no bundle, and a transition
        // with an empty path.
        var json = List(new[] { broken, _p.FilterBundle("f2") }, new[] { _p.TransitionBundle("t1"), "" });
        Build(json);
        Assert.Contains("Bundle file loaded from storage but cannot generate.", _p.S.Errors);
        Assert.Equal(new[] { "F f2" }, L._PortraitContainerListFilter.Select(Label));
        // The rig is left out along with the card, which keeps the indexes of both lists aligned.
        Assert.Single(L._PortraitInstantiatedCanvasContainerFilter);
        Assert.Single(L._SquareInstantiatedTemplatesTransition);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    public void A_list_that_is_not_valid_keeps_the_previous_one(string bad)
    {
        // The file need not exist, as no build is requested and only the parsed list is read.
        L.LoadMyLivePreviewData(List(new[] { "a.fbundle" }, Array.Empty<string>()));
        L.LoadMyLivePreviewData(bad);
        Assert.Equal("a.fbundle", L._TransitionAndFilterData.MyFilterData![0].FilterPath);
    }

    [Fact]
    public void An_empty_list_completes_at_once_and_the_panel_opens()
    {
        Build("{}");
        Assert.True(L.IsLiveFilterLoadingDone);
        _p.State._IsMultiTransaction = false;
        L.ShowAndHideTransitionAndFilterPanel("0");
        Assert.True(L.FilterMainObject!.ActiveSelf);
        Assert.False(L.TransitionmainObject!.ActiveSelf);
    }

    [Fact]
    public void Opening_switches_on_only_the_rigs_of_the_kind_and_size_and_a_tap_marks_its_card()
    {
        var f = new[] { _p.FilterBundle("f1"), _p.FilterBundle("f2"), _p.FilterBundle("f3") };
        var json = List(f, new[] { _p.TransitionBundle("t1") });
        _p.State._IsMultiTransaction = false;
        _p.State.CurrentSize = "1";
        // Opened before the build, so the loader shows first and the filter panel appears only
        // once the build is complete.
        L.ShowAndHideTransitionAndFilterPanel("0");
        Assert.True(L.LivePreviewLoader!.ActiveSelf);
        Build(json);
        _p.Step();
        Assert.False(L.LivePreviewLoader!.ActiveSelf);
        Assert.True(L.FilterMainObject!.ActiveSelf);
        Assert.All(L._InstaPortraitInstantiatedCanvasContainerFilter, r => Assert.True(r.ActiveSelf));
        Assert.All(L._PortraitInstantiatedCanvasContainerFilter.Concat(L._SquareInstantiatedCanvasContainerTransition), r => Assert.False(r.ActiveSelf));

        var third = L._InstaPortraitContainerListFilter[2];
        third.GetChild(3).GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(f[2], _p.Loader._UserData.FilterPath);
        Assert.Equal("f3", _p.Loader._UserData.FilterPrefabName);
        Sprite? Border(SceneObject c) => c.GetChild(2).GetComponent<Image>()!.Sprite;
        // Only the tapped card of the current size gets the selected border; the portrait cards,
        // checked next, keep theirs.
        Assert.Equal(new[] { false, false, true }, L._InstaPortraitContainerListFilter.Select(c => Border(c) == L._InstaPortraitSelectedBorder));
        Assert.All(L._PortraitContainerListFilter, c => Assert.Same(L._PortraitUnSelectedBorder, Border(c)));

        _p.S.Host.Calls.Clear();
        L.ShowAndHideTransitionAndFilterPanel("1");
        Assert.False(L.FilterMainObject.ActiveSelf);
        Assert.All(L._InstaPortraitInstantiatedCanvasContainerFilter, r => Assert.False(r.ActiveSelf));
        Assert.Contains("FilterAndTransitionPanelClosed", _p.S.Host.Methods);
    }

    [Fact]
    public void A_second_transition_tap_while_the_first_one_loads_changes_nothing()
    {
        Build(List(Array.Empty<string>(), new[] { _p.TransitionBundle("t1"), _p.TransitionBundle("t2") }));
        var cards = L._PortraitContainerListTransition;
        // The paths are made up, since only the request and the borders are checked, not a
        // finished load.
        L.OnClickToPortraitTransitionContainer(cards[0], "first.fbundle", "t1");
        Assert.True(L.TransitionTapBlocked);
        var border = cards[1].GetChild(2).GetComponent<Image>()!.Sprite;
        L.OnClickToPortraitTransitionContainer(cards[1], "second.fbundle", "t2");
        Assert.Equal("first.fbundle", _p.Loader._UserData.TransitionPath);
        Assert.Same(border, cards[1].GetChild(2).GetComponent<Image>()!.Sprite);

        // Hiding the loading panel lifts the block at once, with no frame stepped in between.
        _p.Preview._MyLoadingPanel!.SetActive(false);
        Assert.False(L.TransitionTapBlocked);
    }

    [Fact]
    public void A_replay_times_the_transition_thumbnails_by_the_cut_the_editor_uses()
    {
        var transition = _p.TransitionBundle("t1");
        var photos = new[] { _p.Photo("a", Color.Red), _p.Photo("b", Color.Green), _p.Photo("c", Color.Blue) };
        _p.Loader.LoadWholeData(_p.Request("0", "", transition, photos));
        _p.StepUntilLoaded();
        Build(List(Array.Empty<string>(), new[] { transition }));
        // the default song: the music player has no cut of its own, the editor uses the request's 0 to 30 s
        Assert.Equal(0f, _p.Music._ClipLength);
        L.ShowAndHideTransitionAndFilterPanel("0"); // replays, then switches the portrait transition rigs on

        var editor = Assert.Single(_p.Transitions).GetComponent<MultipleImageManager>()!._imageManager;
        var thumbnail = L._PortraitInstantiatedTemplatesTransition[0].GetComponent<MultipleImageManager>()!._imageManager;
        Assert.Equal((6, 5f), (thumbnail._TotalImages, thumbnail.distance)); // three photos repeated to six share 30 s
        Assert.Equal(editor.distance, thumbnail.distance);
        var slot = L._PortraitInstantiatedTemplatesTransition[0].GetComponent<MultipleImageManager>()!._ImageDataPortrait[1]._Image[0];
        Assert.Equal("b.png", slot.Sprite?.Name);

        // Four seconds is short of the 5 s cut, so the first image still shows. Two more make six,
        // past the first cut but before the second at 10 s, so both managers must stand at image
        // 1.
        _p.Step(4 * 30);
        Assert.Equal(0f, thumbnail.CurrentImage);
        _p.Step(2 * 30);
        Assert.Equal((1f, 1f), (thumbnail.CurrentImage, editor.CurrentImage));
    }
}
