/*
 * Sends requests with several photos through the loader and inspects the MultipleImageManager of
 * the transition that ends up on screen. Load sends a request and steps frames until it has ended;
 * OnScreen then fetches the manager. On the way the decoded photos are repeated up to six, put
 * into the slots of the requested frame size, and given equal shares of the song's cut. The
 * manager counts those shares down and sets one animator switch after another until it stops.
 * OnScreenArmed, at the end, lets a test wait for a transition whose manager has received its
 * data.
 */
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.template;

/// <summary>Several-photo requests: the transition template, its slots, the photo timer and the timing.</summary>
public class TransitionTemplateTests : IDisposable
{
    readonly PhotoScene _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// Looked up on each read, so after a template switch it gives the new manager. With no
    /// transition on screen, or with two, Assert.Single fails the test.
    /// </summary>
    MultipleImageManager OnScreen => Assert.Single(_e.Transitions).GetComponent<MultipleImageManager>()!;

    /// <summary>
    /// One colour for each photo that Photos can make, so a test can ask for at most seven; an
    /// eighth would index past the end.
    /// </summary>
    static Color[] Palette => new[] { Color.Red, Color.Green, Color.Blue, Color.White, Color.Black, new Color(1, 1, 0), new Color(0, 1, 1) };

    /// <summary>
    /// Writes the files p0, p1 and so on in request order. The tests read the order of the decoded
    /// photos back from these names.
    /// </summary>
    string[] Photos(int count) => Enumerable.Range(0, count).Select(i => _e.Photo("p" + i, Palette[i])).ToArray();

    /// <summary>
    /// Returns also when the request ends in an error, so a failing load can be checked in the same
    /// way.
    /// </summary>
    void Load(string size, string transition, params string[] photos)
    {
        _e.Loader.LoadWholeData(_e.Request(size, "", transition, photos));
        _e.StepUntilLoaded();
    }

    /// <summary>
    /// The list is extended in place by starting again from its first photo: four photos gain p0
    /// and p1 to make six. Seven are already more than six and are neither repeated nor cut.
    /// </summary>
    [Theory]
    [InlineData(1, "p0 p0 p0 p0 p0 p0")]
    [InlineData(2, "p0 p1 p0 p1 p0 p1")]
    [InlineData(4, "p0 p1 p2 p3 p0 p1")]
    [InlineData(5, "p0 p1 p2 p3 p4 p0")]
    [InlineData(6, "p0 p1 p2 p3 p4 p5")]
    [InlineData(7, "p0 p1 p2 p3 p4 p5 p6")]
    public void Photos_repeat_in_order_up_to_six(int count, string expected)
    {
        var photos = Enumerable.Range(0, count).Select(i => new Sprite(Texture2D.Solid(1, 1, Color.White)) { Name = "p" + i }).ToList();
        TemplateLoader.RepeatPhotos(photos);
        Assert.Equal(expected, string.Join(" ", photos.Select(p => p.Name)));
    }

    /// <summary>
    /// The result list holds the photo count, the cut length and the share, in that order, which is
    /// also what setup reads. 14 seconds for 7 photos give 2 each; zero photos give a share of 0
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(6, 30f, 5f)]
    [InlineData(4, 20f, 5f)]
    [InlineData(7, 14f, 2f)]
    [InlineData(0, 30f, 0f)]
    public void Seconds_per_photo_are_the_cut_length_shared_by_the_photos(int photos, float cut, float each) =>
        Assert.Equal(new List<float> { photos, cut, each }, TemplateLoader.ManageTransaction(photos, cut));

    [Theory]
    [InlineData("0")]
    [InlineData("1")]
    [InlineData("2")]
    public void Two_photos_fill_the_slots_of_the_frame_size_as_abab_and_the_default_song_times_them(string size)
    {
        var authored = new Sprite(Texture2D.Solid(2, 2, Color.Black)) { Name = "authored" };
        // Eight slots for six pictures: slots 6 and 7 must keep the sprite they were authored
        // with.
        var transition = _e.TransitionBundle("Slides", slots: 8, authored: authored);
        // no song was ever loaded: the request plays the default song's 0 to 30 s
        Assert.Null(_e.Music.audioClips);
        Load(size, transition, Photos(2));

        var m = OnScreen;
        Assert.Equal("p0 p1 p0 p1 p0 p1", string.Join(" ", _e.State._UserImages!.Select(p => Path.GetFileNameWithoutExtension(p.Name))));
        var roots = new[] { m.PortraitObject!, m.InstaPortraitObject!, m.SquareObject! };
        // The frame size is also the index of its root: 0 portrait, 1 insta portrait, 2 square.
        // Only the matching root may be active.
        for (int r = 0; r < 3; r++) Assert.Equal(r == int.Parse(size), roots[r].ActiveSelf);
        var slots = m.SlotsFor(size)!;
        for (int k = 0; k < 8; k++)
            Assert.All(slots[k]._Image, i => Assert.Equal(k < 6 ? $"p{k % 2}.png" : "authored", i.Sprite?.Name));
        // The slots of the two other frame sizes must not be touched.
        foreach (var other in PhotoScene.Sizes.Where(s => s != size))
            Assert.All(m.SlotsFor(other)!.SelectMany(s => s._Image), i => Assert.Equal("authored", i.Sprite?.Name));

        Assert.True(m.DataReceived);
        // Two photos became six entries, and the 30 seconds of the default song divided by six
        // give 5 seconds each.
        Assert.Equal((6, 5f), (m._imageManager._TotalImages, m._imageManager.distance));
        var state = _e.State;
        Assert.True(state._IsMultiTransaction);
        Assert.Equal((transition, "Slides"), (state._CurrentTransitionBundlePath, state._CurrentTransitionPrefabname));
        Assert.True(state._CurrentTransitionBundle!.IsOpen);   // kept for the export
        Assert.False(_e.Panel.ActiveSelf);
        Assert.True(_e.Source.IsPlaying);
        Assert.Equal("EnableFooter", _e.Calls.Last());
    }

    [Fact]
    public void The_photos_share_the_cut_in_force()
    {
        var transition = _e.TransitionBundle("T");
        // Load is not used here, because the cut must change after the request has set its own and
        // before the photos are timed.
        _e.Loader.LoadWholeData(_e.Request("0", "", transition, Photos(3)));
        // the song's cut, as the music player leaves it once the song has decoded
        _e.State.startTime = 4;
        _e.State.endTime = 16;
        _e.StepUntilLoaded();
        // Three photos repeat to six, and the cut from 4 to 16 lasts 12 seconds, so each photo
        // gets 2.
        Assert.Equal(2f, OnScreen._imageManager.distance);
    }

    [Fact]
    public void The_timer_switches_each_photo_but_the_first_after_its_share_and_then_stops()
    {
        var transition = _e.TransitionBundle("T");
        Load("0", transition, Photos(2));
        var m = OnScreen;
        var animator = m._AnimatorPortrait!;
        var switchedAt = new Dictionary<int, double>();
        double start = _e.S.World.Time.Scaled;
        // At 30 frames a second this allows 31 seconds, one more than the cut, so a timer that
        // never stops ends in a failed assert and not in an endless loop.
        for (int frame = 0; frame < 30 * 31 && !m.stop; frame++)
        {
            _e.Step();
            // Index 5 is watched as well, although it should never be set, so that a switch too
            // many is noticed.
            for (int n = 0; n < 6; n++)
                if (!switchedAt.ContainsKey(n) && animator.GetBool(MultipleImageManager.SwitchParameter(n)))
                    switchedAt[n] = _e.S.World.Time.Scaled - start;
        }
        Assert.True(m.stop);
        // Six photos need only five switches, 0 to 4. Switch n is due 5 * (n + 1) seconds after
        // the start, plus up to two frames for each switch so far: the second may come between
        // 9.99 and about 10.14 seconds.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, switchedAt.Keys.Order());
        // each switch frame starts the next countdown, and a float countdown may need one frame more
        for (int n = 0; n < 5; n++) Assert.InRange(switchedAt[n], 5 * (n + 1) - 0.01, 5 * (n + 1) + (n + 1) * 2 / 30.0 + 0.01);
        Assert.Equal("Image5", animator.CurrentStateName);
    }

    [Fact]
    public void Frozen_time_runs_the_remaining_switches_within_a_few_frames()
    {
        var transition = _e.TransitionBundle("T");
        Load("0", transition, Photos(6));
        var m = OnScreen;
        _e.Step(20);
        _e.Source.Stop();   // the music ends: the preview freezes time
        _e.S.StepUntil(() => m.stop);
        // Time is still frozen when the timer stops, so the remaining switches cannot have waited
        // for scaled seconds to pass.
        Assert.Equal(0, Time.TimeScale);
        Assert.Equal(5f, m._imageManager.CurrentImage);
        Assert.All(Enumerable.Range(0, 5), n => Assert.True(m._AnimatorPortrait!.GetBool(MultipleImageManager.SwitchParameter(n))));
    }

    [Fact]
    public void A_restart_starts_from_the_first_photo_with_every_switch_cleared()
    {
        var transition = _e.TransitionBundle("T");
        Load("0", transition, Photos(7));
        var m = OnScreen;
        var animator = m._AnimatorPortrait!;
        while (!m.stop) _e.Step(30);
        // Seven photos need six switches, so here index 5 is the last one and is set.
        Assert.True(animator.GetBool("Image5"));

        // The restart keeps the photos: the count stays 7 while the position, the stop flag and
        // the switches go back to the beginning.
        _e.Loader.RestartTransactionInPrafab();
        _e.Step();
        Assert.False(m.stop);
        Assert.Equal((0f, 7), (m._imageManager.CurrentImage, m._imageManager._TotalImages));
        Assert.All(Enumerable.Range(0, 6), n => Assert.False(animator.GetBool(MultipleImageManager.SwitchParameter(n))));
        Assert.Equal("Image0", animator.CurrentStateName);
    }

    [Fact]
    public void Setup_with_a_short_list_fails_after_storing_what_it_has()
    {
        var m = new SceneObject("m").AddComponent<MultipleImageManager>();
        // The share, the third entry, is missing. Count and length are stored before the read that
        // throws, and DataReceived stays false, so the manager never counts as armed.
        Assert.ThrowsAny<ArgumentException>(() => m.setup(new List<float> { 4, 20 }));
        Assert.Equal((4, 20f, false), (m._imageManager._TotalImages, m._imageManager.clipLength, m.DataReceived));
    }

    [Fact]
    public void A_template_switch_reuses_the_decoded_photos_without_reading_a_file()
    {
        var first = _e.TransitionBundle("First");
        var second = _e.TransitionBundle("Second");
        var photos = Photos(3);
        Load("2", first, photos);
        // With the files gone, a second decode could only fail and leave a report on the
        // clipboard, which must stay empty.
        foreach (var p in photos) File.Delete(p);
        var decoded = _e.State._UserImages!.ToList();

        _e.Loader.ChangeTemplate(second + "?Second");
        // The name is checked too, because the old transition also satisfies the count and the
        // armed state until it is replaced.
        _e.S.StepUntil(() => _e.Transitions.Count == 1 && _e.Transitions[0].Name == "Second" && _e.OnScreenArmed());
        Assert.Equal(decoded, _e.State._UserImages);
        Assert.Same(decoded[2], OnScreen._ImageDataSquare[2]._Image[0].Sprite);
        Assert.False(_e.State._CurrentTransitionBundle!.Path == first);
        Assert.Empty(_e.S.Clipboard.GetText() ?? "");
    }

    [Fact]
    public void New_photos_whose_names_hold_question_marks_stay_whole()
    {
        var transition = _e.TransitionBundle("T");
        Load("0", transition, Photos(2));
        var odd = new[] { _e.Photo("a?b", Color.Red), _e.Photo("c?", Color.Green) };
        // The message joins paths with the same character the names contain. Splitting at every
        // question mark would give four pieces here instead of two paths.
        _e.Loader.ChangeImages(string.Join("?", odd));
        _e.StepUntilLoaded();

        Assert.Equal("a?b c? a?b c? a?b c?", string.Join(" ", _e.State._UserImages!.Select(p => Path.GetFileNameWithoutExtension(p.Name))));
        Assert.Equal(odd, _e.Loader._UserData.imagesPath);
        Assert.Empty(_e.S.Errors);
    }

    [Fact]
    public void A_photo_that_cannot_be_read_is_left_out_and_reported_and_the_others_play()
    {
        var transition = _e.TransitionBundle("T");
        var photos = Photos(3);
        // The file still exists but holds text, so it is the decoding that fails, not the lookup.
        File.WriteAllText(photos[1], "not a picture");
        Load("0", transition, photos);

        Assert.StartsWith("Err 3 : 1 of 3 photos", _e.S.Clipboard.GetText());
        Assert.Contains("p1.png", _e.S.Clipboard.GetText());
        // The repeat runs on the photos that could be read, so p0 and p2 alternate and no gap is
        // left for p1.
        Assert.Equal("p0 p2 p0 p2 p0 p2", string.Join(" ", _e.State._UserImages!.Select(p => Path.GetFileNameWithoutExtension(p.Name))));
        Assert.True(_e.Source.IsPlaying);
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_is_reported_and_ends_the_request_without_decoding()
    {
        Load("0", Path.Combine(_e.Dir, "none.fbundle"), Photos(2));

        Assert.Contains("none.fbundle", _e.S.Clipboard.GetText());
        Assert.Empty(_e.Transitions);
        Assert.Empty(_e.State._UserImages!);
        Assert.DoesNotContain(_e.S.Lines, l => l.Contains("Image No == "));
        Assert.False(_e.Panel.ActiveSelf);
        Assert.Equal("EnableFooter", _e.Calls.Last());
    }

    [Theory]
    [InlineData("""{"ImagesPath":[],"MultipleImageBundlePath":"/t.fbundle","MultipleImageBundlePrefabName":"T"}""")]
    [InlineData("""{"ImagesPath":["/a.png"],"MultipleImageBundlePath":"","MultipleImageBundlePrefabName":"T"}""")]
    [InlineData("not json")]
    public void A_photo_list_that_cannot_be_loaded_is_reported_and_ends_the_request(string json)
    {
        // The method is called directly, so the test first sets the flag and panel as a running
        // request would have them; the failure has to undo both before it returns.
        _e.Loader.IsDataLoading = true;
        _e.Panel.SetActive(true);
        _e.Loader.LoadMultiplePhotoWithBundle(json);

        Assert.Contains("LoadMultiplePhotoWithBundle", _e.S.Clipboard.GetText());
        Assert.False(_e.Loader.IsDataLoading);
        Assert.False(_e.Panel.ActiveSelf);
        Assert.Equal("EnableFooter", _e.Calls.Last());
    }

    [Fact]
    public void A_line_follows_the_objects_it_joins()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        b.Transform.Position = new System.Numerics.Vector3(2, 1, 0);
        var o = new SceneObject("line");
        var line = o.AddComponent<Fenwa.Engine.Rendering.LineRenderer>();
        o.AddComponent<LineRendererPositionUpdater>(u => u.Position = new[] { a.Transform, b.Transform });
        // The first frame runs before the move, so an updater that took the positions only once,
        // at the start, would fail.
        _e.Step();
        a.Transform.Position = new System.Numerics.Vector3(-1, 3, 0);
        _e.Step();
        Assert.Equal(new[] { a.Transform.Position, b.Transform.Position }, line.Positions);
    }

    [Fact]
    public void A_newer_request_drops_what_the_older_one_still_has_on_its_way()
    {
        var a = _e.TransitionBundle("A");
        var b = _e.TransitionBundle("B");
        _e.Loader.LoadWholeData(_e.Request("0", "", a, Photos(2)));
        _e.Loader.LoadWholeData(_e.Request("0", "", b, Photos(3)));
        _e.StepUntilLoaded();
        // Extra frames give late parts of request A a chance to appear. Its two photos would also
        // show as another repeat pattern than the three of B.
        _e.Step(10);

        Assert.Equal("B", Assert.Single(_e.Transitions).Name);
        Assert.Equal("p0 p1 p2 p0 p1 p2", string.Join(" ", _e.State._UserImages!.Select(p => Path.GetFileNameWithoutExtension(p.Name))));
    }
}

static class PhotoSceneTransitions
{
    /// <summary>
    /// The count is tested first, so the first entry is read only when exactly one transition
    /// exists; between two templates the answer is false.
    /// </summary>
    public static bool OnScreenArmed(this PhotoScene e) =>
        e.Transitions.Count == 1 && e.Transitions[0].GetComponent<MultipleImageManager>()!.DataReceived;
}
