/*
 * Runs the Ombrel slideshow through the editor scene, from a "?"-joined list of paths to playing
 * slides, with titles and failed loads along the way. The constructor writes one theme bundle that
 * the tests share. Show sends it with its photos and steps frames until the host is told to bring
 * the footer back, which marks the end of a load whether it worked or not. The tests then read the
 * shared ExportController state, the current theme's portrait variant, and the recorded log and
 * host calls.
 */
using Fenwa.Core.Tests.template;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Sonvelo;
using Vexa;
using Vexa.Ombrel;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>The Ombrel slideshow in the editor scene: loader, photos, start, title, thumbnails.</summary>
public sealed class OmbrelEditorTests : IDisposable
{
    readonly EditorScene _e = new();
    readonly string _theme;

    public OmbrelEditorTests()
    {
        _theme = OmbrelFixtures.Bundle(_e.Dir, OmbrelFixtures.Theme());
    }

    public void Dispose() => _e.Dispose();

    static bool Exists(EngineObject? o) => EngineObject.Exists(o);

    TestSession S => _e.S;
    LoadSlideShowAssetBundle Loader => LoadSlideShowAssetBundle.instance!;
    ExportController State => _e.State;
    IEnumerable<string> Calls => S.Host.Methods;

    /// <summary>A photo file of a solid colour.</summary>
    string Photo(string name, byte red = 200)
    {
        var path = Path.Combine(_e.Dir, name + ".png");
        File.WriteAllBytes(path, ImageCodec.Encode(Texture2D.Solid(16, 24, new Color(red / 255f, 0.2f, 0.3f, 1))));
        return path;
    }

    /// <summary>Frames until the slideshow has started (or given up): the footer is back.</summary>
    void StepUntilFooter(int calls)
    {
        // Calls made before the given count are skipped, since an EnableFooter from an earlier
        // load would end the wait at once. The count must therefore be taken before the load is
        // started.
        S.StepUntil(() => Calls.Skip(calls).Contains("EnableFooter") && !S.World.InFrame);
    }

    void Show(params string[] paths)
    {
        int calls = S.Host.Calls.Count;
        Loader.SlideShowTheme(string.Join("?", paths));
        StepUntilFooter(calls);
    }

    /// <summary>
    /// Looked up afresh on each use, because a new slideshow replaces the current theme.
    /// </summary>
    SceneObject Portrait => Loader.CurrentTransition!.GetComponent<Sonvelo.SlideShowData>()!.PortraitTemplate!;

    [Fact]
    public void A_theme_and_its_photos_play_from_the_first_photo_with_the_music_and_the_progress_counts_the_photos()
    {
        var photos = new[] { Photo("a", 10), Photo("b", 90), Photo("c", 170) };
        // The theme's path comes first and the photos follow in playing order.
        Show(new[] { _theme }.Concat(photos).ToArray());

        Assert.Equal(3, State._SlideShowImageList!.Count);
        Assert.Contains(S.Lines, l => l.EndsWith("Preparing Slides (03/03)", StringComparison.Ordinal));
        Assert.False(_e.Panel.ActiveSelf);
        Assert.True(_e.Source.IsPlaying && _e.Source.SceneObject.ActiveSelf && !_e.Source.Mute);
        var slides = Portrait.GetComponent<SlideShowManager>()!;
        // Three photos at 3 s each make 9 s.
        Assert.Equal((3f, 9f), (slides.Duration, slides.TotalDuration));
        Assert.Equal("0", slides._Animator!.CurrentStateName);
        Assert.Equal(9f, State.TotalVideoLength);
        Assert.False(ShowToast.instance!.isStoryTheme);
        Assert.Equal("0", State.CurrentSize);
        // Only the first and the last footer call are compared: the load starts by hiding the
        // footer and ends by showing it, and repeats in between are allowed.
        Assert.Equal(new[] { "DisableFooter", "EnableFooter" }, Calls.Where(c => c.EndsWith("Footer")).Take(1).Concat(Calls.Where(c => c.EndsWith("Footer")).TakeLast(1)));

        // a new duration restarts the slides at the new pace
        _e.Preview.ChangeDuration("2");
        // Three photos at the new 2 s each make 6 s.
        Assert.Equal((2f, 6f), (slides.Duration, slides.TotalDuration));
    }

    [Theory]
    [InlineData("theme only", 0, 1)]
    [InlineData("two ? in a row", 2, 3)]
    [InlineData("one photo", 1, 1)]
    [InlineData("an unreadable photo among good ones", 2, 3)]
    public void The_photo_list_keeps_its_order_and_an_unusable_path_is_logged_and_left_out(string list, int decoded, int paths)
    {
        // An empty field and a missing file both take a place in the path count but give no photo:
        // a, "", b counts three paths and two photos. The theme alone still counts as one path,
        // with no photo.
        var args = list switch
        {
            "theme only" => new[] { _theme },
            "two ? in a row" => new[] { _theme, Photo("a"), "", Photo("b") },
            "one photo" => new[] { _theme, Photo("a") },
            _ => new[] { _theme, Photo("a"), Path.Combine(_e.Dir, "missing.jpg"), Photo("b") },
        };
        Show(args);
        var image = Vexa.Ombrel.ImageTransection.instance!;
        Assert.Equal(paths, image.TotalLoadedImage);
        Assert.Equal(decoded, State._SlideShowImageList!.Count);
        // Each path that gave no photo is logged once, so the number of errors is the difference
        // of the two counts.
        Assert.Equal(paths - decoded, S.Errors.Count(l => l.Contains("Err 1 : ")));
        if (list == "one photo") Assert.Contains(S.Lines, l => l.EndsWith("Preparing Slides (01/01)", StringComparison.Ordinal));
        // without a photo it is reported; the footer is back either way
        Assert.Equal(decoded == 0, S.Errors.Any(l => l.Contains("has no photo it can show")));
        Assert.False(_e.Panel.ActiveSelf);
    }

    /// <summary>
    /// Each row names a case of the switch in the test below and a part of the message it must
    /// produce.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "unreadable theme", "cannot be opened" },
        { "no main asset", "has no main asset" },
        { "title before a theme", "there is no slideshow theme to put a title on" },
        { "unreadable title", "cannot be opened" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_load_that_fails_is_reported_the_panel_goes_and_the_footer_comes_back(string failure, string reason)
    {
        int calls = S.Host.Calls.Count;
        switch (failure)
        {
            case "unreadable theme":
                var broken = Path.Combine(_e.Dir, "broken.fbundle");
                File.WriteAllText(broken, "not a bundle");
                Loader.SlideShowTheme(broken + "?" + Photo("a"));
                break;
            case "no main asset":
                Loader.SlideShowTheme(OmbrelFixtures.Bundle(_e.Dir, OmbrelFixtures.Theme("Other"), main: false) + "?" + Photo("a"));
                break;
            case "title before a theme":
                Loader.LoadTitleTheme(OmbrelFixtures.Bundle(_e.Dir, OmbrelFixtures.Title("Title", 2, "T")));
                // This case returns early: without a theme the title load never hides the footer,
                // so there is no EnableFooter to wait for.
                Assert.DoesNotContain("DisableFooter", Calls.Skip(calls));
                Assert.Contains(S.Errors, l => l.Contains(reason));
                return;
            case "unreadable title":
                // A title needs a theme under it, so a good slideshow is loaded first. The call
                // count is then taken again, or that slideshow's own EnableFooter would satisfy
                // the wait.
                Show(_theme, Photo("a"));
                calls = S.Host.Calls.Count;
                Loader.LoadTitleTheme(Path.Combine(_e.Dir, "nowhere.fbundle"));
                break;
        }
        StepUntilFooter(calls);
        Assert.Contains(S.Errors, l => l.Contains(reason));
        Assert.False(_e.Panel.ActiveSelf);
        Assert.Contains(_e.S.Toast.Shown, t => t.Contains(reason));
        // the waiting photo load of a theme that never came stays put: no photo was read
        if (failure != "unreadable title") { S.World.Run(10); Assert.Empty(State._SlideShowImageList!); }
    }

    [Fact]
    public void A_new_slideshow_replaces_the_theme_keeps_the_first_child_and_ends_the_older_waiting_photo_load()
    {
        var first = Loader.themeParent!.GetChild(0);
        // This theme's file does not exist, and its photo load is left waiting when the next
        // slideshow arrives.
        Loader.SlideShowTheme(Path.Combine(_e.Dir, "slow-never.fbundle") + "?" + Photo("x"));
        Show(_theme, Photo("a"), Photo("b"));
        Show(_theme, Photo("c"));
        // The extra frames give an older photo load time to add its photo if it were still alive.
        S.World.Run(20);
        Assert.Same(first, Loader.themeParent!.GetChild(0));
        // The parent holds its original first child and the latest theme; destroyed themes may
        // still be listed, so they are left out of the count.
        Assert.Equal(2, Loader.themeParent.Children.Count(c => !c.IsDestroyed));
        Assert.Single(State._SlideShowImageList!);
    }

    [Fact]
    public void LoadImageBack_adds_a_photo_when_no_load_runs_and_is_refused_while_one_does()
    {
        Show(_theme, Photo("a"));
        var image = Vexa.Ombrel.ImageTransection.instance!;
        // No load is running now, so the photo joins the one already there.
        image.LoadImageBack(Photo("b"));
        S.StepUntil(() => State._SlideShowImageList!.Count == 2);
        Assert.True(image.IsImageLoadingDone);

        Loader.SlideShowTheme(_theme + "?" + Photo("c") + "?" + Photo("d"));
        S.StepUntil(() => image.TotalLoadedImage == 2 && !S.World.InFrame);
        // This request comes while the theme's own photos are still being loaded, and is answered
        // with a log line.
        image.LoadImageBack(Photo("e"));
        Assert.Contains(S.Lines, l => l.Contains("LoadImageBack: the slideshow's photos are still loading"));
    }

    [Fact]
    public void A_title_plays_first_the_users_texts_carry_over_by_position_and_its_end_starts_the_slides()
    {
        Show(_theme, Photo("a"), Photo("b"));
        int calls = S.Host.Calls.Count;
        Loader.LoadTitleTheme(OmbrelFixtures.Bundle(_e.Dir, OmbrelFixtures.Title("Three", 0.5f, "A", "B", "C")));
        StepUntilFooter(calls);
        // a first title offers its placeholders to the host's text editor
        Assert.Equal(new[] { "A", "B", "C" }, State._myTextData_Title!.data);
        Assert.Contains("EditInput", Calls.Skip(calls));
        var slides = Portrait.GetComponent<SlideShowManager>()!;
        // While the title plays, the slides are parked in the "Null" state; they enter "0", the
        // first slide, when it ends.
        Assert.Equal("Null", slides._Animator!.CurrentStateName);
        // Two photos at 3 s plus the title's 0.5 s make 6.5 s.
        Assert.Equal(6.5f, State.TotalVideoLength, 3);

        // the user's three texts on a new title of two entries: the first two are shown, all three are kept
        State._myTextData_Title = new Vexa.TextData { data = new() { "one", "two", "three" } };
        calls = S.Host.Calls.Count;
        Loader.LoadTitleTheme(OmbrelFixtures.Bundle(_e.Dir, OmbrelFixtures.Title("Two", 0.5f, "X", "Y")));
        StepUntilFooter(calls);
        var title = TitleTransection.instance!.currentTitleThemeObject!.GetComponent<TitleAnimation>()!;
        // Texts are matched by position, so "three" has no entry on this title, yet it stays in
        // the state for a later title with more entries.
        Assert.Equal(new[] { "one", "two" }, title._TitleTextData.Select(e => e._Text[0].Content));
        Assert.Equal(new[] { "one", "two", "three" }, State._myTextData_Title!.data);
        Assert.Same(State._SlideShowImageList![0], title._UserImage[0].Sprite);

        // Twenty frames last about 0.67 s, enough for the 0.5 s title to reach its end event,
        // which hides the title and starts the slides.
        S.World.Run(20);
        Assert.False(Loader.titleThemeParent!.ActiveSelf);
        Assert.Equal("0", slides._Animator.CurrentStateName);
        Assert.True(SlideManager.instance!.IsSlideshowStarted);
    }

    [Fact]
    public void Removing_a_title_that_is_not_there_empties_the_title_texts_and_restarts_the_slides_with_the_music()
    {
        Show(_theme, Photo("a"));
        State._myTextData_Title = new Vexa.TextData { data = new() { "kept?" } };
        // The music is stopped first, so that finding it playing afterwards shows the restart.
        _e.Source.Stop();
        TitleTransection.instance!.DeSelectTitle("");
        Assert.Empty(State._myTextData_Title!.data);
        Assert.True(_e.Source.IsPlaying);
        Assert.Equal("0", Portrait.GetComponent<SlideShowManager>()!._Animator!.CurrentStateName);
        Assert.Equal(1, Time.TimeScale);
    }

    /// <summary>
    /// The expected fields are written with "|" between them. In a list of absolute paths a "?"
    /// separates only if a "/", a "file:" path or another "?" follows: "/p/what?.jpg" stays whole
    /// because ".jpg" starts no path, and "??" yields an empty field. The first row has relative
    /// paths, where each "?" separates.
    /// </summary>
    [Theory]
    [InlineData("t.fbundle?a.jpg??b.jpg", "t.fbundle|a.jpg||b.jpg")]
    [InlineData("/s/t.fbundle", "/s/t.fbundle")]
    [InlineData("/s/t.fbundle?/p/what?.jpg?/p/b.jpg", "/s/t.fbundle|/p/what?.jpg|/p/b.jpg")]
    [InlineData("/s/t.fbundle?/p/a.jpg??/p/b.jpg", "/s/t.fbundle|/p/a.jpg||/p/b.jpg")]
    [InlineData("/s/t.fbundle?file:///p/a.jpg", "/s/t.fbundle|file:///p/a.jpg")]
    public void Absolute_paths_split_only_before_another_path_or_an_empty_field(string text, string fields) =>
        Assert.Equal(fields.Split('|'), LoadSlideShowAssetBundle.SplitPaths(text));
}
