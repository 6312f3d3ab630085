/*
 * Checks the story editor at two levels. The rule tables call static helpers of spawnManager,
 * SlotItem and JsonRecords with no scene at all. The scene tests build a new StoryScene or
 * TestSession for each case, send string messages to spawnManager, step frames until a host call
 * is counted or a flag changes, and then read the slot lists, images, players and host log.
 * Time.TimeScale is static, so it outlives a single scene; pausing, filling a slot and reaching
 * the end of the theme set it to 0.
 */
using System.Numerics;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Input;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using tessaly;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.story;

/// <summary>The story editor's rules as tables: fits, clock labels, slot items and theme descriptors.</summary>
public class StoryRuleTests
{
    /// <summary>
    /// The scale is the larger of the two side ratios. For a 300 × 400 slot and a 500 × 1000
    /// picture these are 0.6 and 0.4, so the picture becomes 300 × 600. It is 200 taller than the
    /// slot, and moving its centre down by half of that, to -100, brings the top edges together.
    /// </summary>
    [Theory]
    [InlineData(300, 400, 1000, 500, 800, 400, 0)]
    [InlineData(300, 400, 500, 1000, 300, 600, -100)]
    [InlineData(300, 300, 300, 300, 300, 300, 0)]
    public void Cover_fit_fills_the_area_with_the_top_edges_together(float bw, float bh, float tw, float th, float w, float h, float y)
    {
        var (size, at) = spawnManager.CoverFit(bw, bh, tw, th);
        Assert.Equal(new Vector2(w, h), size);
        Assert.Equal(y, at, 3);
    }

    /// <summary>
    /// Null means that no new size is given. Without the square flag, a width under 720 is raised
    /// to 720, and otherwise a height under 1280 is raised to 1280; the other side follows in
    /// proportion and drops its fraction. So 700 × 1600 gives 720 × 1645 (from 1645.7) and 1000 ×
    /// 1200 gives 1066 × 1280. With the flag, the shorter side becomes 720.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, null, null)]
    [InlineData(600, 800, false, 720, 960)]
    [InlineData(700, 1400, false, 720, 1440)]
    [InlineData(1000, 1200, false, 1066, 1280)]
    [InlineData(700, 1600, false, 720, 1645)]
    [InlineData(640, 1280, false, 720, 1440)]
    [InlineData(720, 1600, false, null, null)]
    [InlineData(720, 1300, false, null, null)]
    [InlineData(721, 1280, false, null, null)]
    [InlineData(1000, 1000, false, 1280, 1280)]
    [InlineData(1000, 750, true, 960, 720)]
    [InlineData(1920, 1080, true, 1280, 720)]
    [InlineData(500, 500, true, 720, 720)]
    public void Duplicate_fit_follows_the_integer_rules(int w, int h, bool square, int? dw, int? dh)
    {
        var size = spawnManager.DuplicateFit(w, h, square);
        Assert.Equal(dw is null ? null : new Vector2(dw.Value, dh!.Value), size);
    }

    /// <summary>
    /// Fractions are dropped, not rounded, so 59.9 stays at 00:59. Whole hours are dropped too:
    /// 3665 seconds are 61 minutes and 5 seconds, and the label reads 01:05.
    /// </summary>
    [Theory]
    [InlineData(75.4f, "01:15")]
    [InlineData(59.9f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(3665f, "01:05")]
    public void Clock_labels_are_minutes_and_seconds(float seconds, string label) =>
        Assert.Equal(label, spawnManager.ClockText(seconds));

    /// <summary>
    /// The slot number ends at the first question mark. A Photo item takes the whole rest as its
    /// path, while the other kinds take their numbers off the right end first, so a question mark
    /// inside the path survives. In the last row 1, 900 and 100 are taken from the right and
    /// "/v?1/clip.mp4" is what remains.
    /// </summary>
    [Theory]
    [InlineData("0?a.jpg?1", SlotItem.Kind.Either, 0, "a.jpg", false, 0, 0, true)]
    [InlineData("1?b.mp4?0?3000?0", SlotItem.Kind.Either, 1, "b.mp4", true, 0, 3000, false)]
    [InlineData("1?V?2000?5000", SlotItem.Kind.Video, 1, "V", true, 2000, 5000, false)]
    [InlineData("2", SlotItem.Kind.Photo, 2, "", false, 0, 0, false)]
    [InlineData("3?/my?dir/x#1.jpg", SlotItem.Kind.Photo, 3, "/my?dir/x#1.jpg", false, 0, 0, false)]
    [InlineData("4?/v?1/clip.mp4?100?900?1", SlotItem.Kind.Either, 4, "/v?1/clip.mp4", true, 100, 900, true)]
    public void Slot_items_keep_their_path_and_read_numbers_from_the_right(string text, SlotItem.Kind kind, int slot, string path, bool video, float start, float end, bool edit)
    {
        Assert.True(SlotItem.TryParse(text, kind, out var item, out var problem), problem);
        Assert.Equal(new SlotItem(slot, path, video, start, end, edit), item);
    }

    /// <summary>
    /// The condition is false only if parsing fails and a reason is given, so a refusal with an
    /// empty message fails the test too. The rows have a slot that is no number, a video one field
    /// short of the accepted form, and a video with no times.
    /// </summary>
    [Theory]
    [InlineData("x?a.jpg", SlotItem.Kind.Photo)]
    [InlineData("1?b.mp4?0?3000", SlotItem.Kind.Either)]
    [InlineData("1?b.mp4", SlotItem.Kind.Video)]
    public void Unusable_slot_items_say_why(string text, SlotItem.Kind kind) =>
        Assert.False(SlotItem.TryParse(text, kind, out _, out var problem) || problem.Length == 0);

    /// <summary>
    /// A usable descriptor has four fields parted by dollar signs, with the view last; the song may
    /// be empty. A dollar sign inside the bundle path must not shift the view, as the row with
    /// a$b.fbundle shows. An empty view, a view that is no number, the view 7 and a missing field
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("t$/b/t.fbundle$$0", true, 0)]
    [InlineData("t$/b/t.fbundle$/s/song.m4a$1", true, 1)]
    [InlineData("t$/b/t.fbundle$$2", true, 2)]
    [InlineData("t$/b/a$b.fbundle$$4", true, 4)]
    [InlineData("t$/b/t.fbundle$$", false, 0)]
    [InlineData("t$/b/t.fbundle$$x", false, 0)]
    [InlineData("t$/b/t.fbundle$$7", false, 0)]
    [InlineData("t$/b/t.fbundle", false, 0)]
    [InlineData("", false, 0)]
    public void Descriptors_name_a_theme_a_bundle_a_song_and_a_view(string text, bool usable, int view)
    {
        // Empty text goes to the parser as an array with no fields, so the parser itself has to
        // cope with a length of zero.
        var fields = text.Length == 0 ? Array.Empty<string>() : spawnManager.SplitDescriptor(text);
        Assert.Equal(usable, spawnManager.TryParseDescriptor(fields, out int v, out var problem));
        if (usable) Assert.Equal(view, v);
        else Assert.NotEqual("", problem);
    }

    [Fact]
    public void The_text_record_sends_every_text_in_order_with_empty_dates()
    {
        // The comparison is with the exact text, so the order of the fields, the escaped quotes
        // and the lack of spaces are checked as well. An empty entry in the list must be kept,
        // because its position tells which text it is.
        Assert.Equal("""{"Bdate":"","Bmonth":"","data":[]}""", JsonRecords.ToJson(new tessaly.TextData { Bdate = "", Bmonth = "", data = Array.Empty<string>() }));
        Assert.Equal("""{"Bdate":"","Bmonth":"","data":["Say \"hi\"",""]}""", JsonRecords.ToJson(new tessaly.TextData { Bdate = "", Bmonth = "", data = new[] { "Say \"hi\"", "" } }));
    }
}

/// <summary>The story editor in the editor scene: loads, slots, batches, deletion, events, timeline and gestures.</summary>
public sealed class StoryEditorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case starts with its
    /// own scene and Dispose tears that scene down.
    /// </summary>
    readonly StoryScene _s = new();

    public void Dispose() => _s.Dispose();

    spawnManager Story => _s.Story;

    [Fact]
    public void A_theme_loads_into_its_view_with_placeholders_and_lists_for_its_slots()
    {
        var path = _s.Theme("four");
        _s.Load(path, view: 1);

        var theme = _s.Theme();
        Assert.True(theme.sqr_viewCollection!.ActiveSelf);
        Assert.False(theme.port_viewCollection!.ActiveSelf);
        Assert.Equal(4, Story.userSetTextureList.Count);
        Assert.Equal(4, Story.mediaPlayers.Count);
        Assert.Equal(4, _s.Session.imageRotate.Count);
        Assert.All(theme.sqr_editImages, i => Assert.True(spawnManager.IsPlaceholder(i)));
        Assert.True(Story.startTimer);
        Assert.Equal(6, _s.Session.totalVideoCreationTime);
        // Comparing the whole filtered sequence proves that the dialog was shown once and then
        // dismissed once, in that order.
        Assert.Equal(new[] { "showImageLoadingDialog", "dismissImageLoadingDialog" }, _s.S.Host.Methods.Where(m => m.Contains("ImageLoadingDialog")));
        // The bundle file must be released once the theme has been created from it; a count above
        // 0 would mean the load still holds it open.
        Assert.Equal(0, TemplateBundle.OpenCount(path));
        Assert.False(_s.E.Panel.ActiveSelf);
    }

    /// <summary>
    /// The rows are no text at all, a view number out of range, and too few fields.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("t$x.fbundle$$9")]
    [InlineData("only$two")]
    public void An_unusable_descriptor_is_refused_with_nothing_changed(string descriptor)
    {
        Story.LoadThemeFromStorge(descriptor);
        // The frames give a load that was wrongly started time to show its dialog or panel before
        // the checks.
        _s.E.Step(3);
        Assert.DoesNotContain("showImageLoadingDialog", _s.S.Host.Methods);
        Assert.False(_s.E.Panel.ActiveSelf);
        Assert.Contains(_s.S.Errors, e => e.Contains("cannot be loaded"));
        Assert.NotEmpty(_s.S.Toast.Shown);
    }

    [Fact]
    public void The_newest_of_overlapping_loads_wins_and_a_failed_load_keeps_the_theme_on_screen()
    {
        var a = _s.Theme("alpha");
        var b = _s.Theme("beta");
        // Both calls are made before a frame is stepped, so the second load begins while the first
        // is still pending.
        Story.LoadThemeFromStorge(StoryScene.Descriptor(a));
        Story.LoadThemeFromStorge(StoryScene.Descriptor(b));
        _s.S.StepUntil(() => _s.Count("dismissImageLoadingDialog") >= 1);
        // The extra frames would expose the older load if it finished late and put its theme on
        // screen after the newer one.
        _s.E.Step(5);
        Assert.Equal("beta", Story.newSpawn!.Name.Replace("(Clone)", ""));
        // Destroyed children are filtered out, so exactly one living theme may hang under the
        // parent.
        Assert.Single(World.Current.Find("ThemeSpawnParent")!.Children, c => !c.IsDestroyed && c.GetComponent<ImageManager>() is not null);
        Assert.Equal(0, TemplateBundle.OpenCount(a) + TemplateBundle.OpenCount(b));

        // The host log keeps growing through the test, so the wait compares with the count taken
        // before the call. A failed load has to dismiss the dialog as well, or this wait would not
        // end as expected.
        int dismissed = _s.Count("dismissImageLoadingDialog");
        Story.LoadThemeFromStorge(StoryScene.Descriptor(Path.Combine(_s.E.Dir, "missing.fbundle")));
        _s.S.StepUntil(() => _s.Count("dismissImageLoadingDialog") > dismissed);
        Assert.True(EngineObject.Exists(Story.newSpawn));
        Assert.Equal("beta", Story.newSpawn!.Name.Replace("(Clone)", ""));
        Assert.Contains(_s.S.Toast.Shown, t => t.Contains("could not be loaded"));
        Assert.False(_s.E.Panel.ActiveSelf);
    }

    [Fact]
    public void A_photo_fills_an_empty_slot_once_and_emptying_it_brings_the_placeholder_back()
    {
        _s.Load(_s.Theme("four"));
        var red = _s.Photo("red.png", 600, 800);
        Story.setImageTexture("0?" + red);
        var image = _s.Images[0];
        Assert.False(spawnManager.IsPlaceholder(image));
        Assert.NotNull(Story.userSetTextureList[0]);
        // The photo has the slot's own proportions, so the cover fit halves 600 × 800 to exactly
        // 300 × 400.
        Assert.Equal(new Vector2(300, 400), image.SceneObject.RectTransform!.Rect.Size);
        Assert.True(Story.continueButton!.ActiveSelf);
        // Filling a slot on its own pauses the theme and offers the continue button; the batch
        // test below expects the opposite at its end.
        Assert.Equal(0, Time.TimeScale);
        // the duplicate of slot 0 takes the portrait duplicate fit of 600 x 800
        Assert.Equal(new Vector2(720, 960), _s.Theme().port_BackImageCollection[0].imageColl[0].SceneObject.RectTransform!.Rect.Size);

        // a slot showing the user's photo refuses the next one in a theme that is not ready to use
        var first = Story.userSetTextureList[0];
        Story.setImageTexture("0?" + _s.Photo("other.png", 100, 100, 30));
        Assert.Same(first, Story.userSetTextureList[0]);
        // Photos must not create slot players: the list keeps one entry per slot, and no player
        // object is in the scene.
        Assert.True(Story.mediaPlayers.Count == 4 && Story.Mp().Count == 0);

        // undecodable bytes leave the slot as it was
        File.WriteAllText(Path.Combine(_s.E.Dir, "broken.jpg"), "not a picture");
        Story.setImageTexture("1?" + Path.Combine(_s.E.Dir, "broken.jpg"));
        Assert.True(spawnManager.IsPlaceholder(_s.Images[1]));
        Assert.Null(Story.userSetTextureList[1]);

        Story.deletePhotoSetDefault("0");
        Assert.True(spawnManager.IsPlaceholder(image));
        Assert.Null(Story.userSetTextureList[0]);
        Assert.True(_s.Theme().isDuplicateImageRemove);
    }

    [Fact]
    public void A_batch_loads_its_items_in_order_skips_one_that_fails_and_replays_the_theme()
    {
        _s.Load(_s.Theme("four"));
        var a = _s.Photo("a.png", 400, 400);
        var notVideo = Path.Combine(_s.E.Dir, "not-a-video.mp4");
        File.WriteAllText(notVideo, "no video in here");
        var c = _s.Photo("c.png", 400, 200, 90);
        // Items are parted by # and each ends in its edit flag. Slots 0 and 3 get good pictures,
        // slot 1 a text file under a video name and slot 2 a path with no file, so the batch has
        // to get past two different failures in a row to reach slot 3.
        Story.setMultipleImagesAndVideo($"0?{a}?1#1?{notVideo}?0?3000?0#2?{Path.Combine(_s.E.Dir, "missing.jpg")}?0#3?{c}?0");
        _s.S.StepUntil(() => !Story.isMultipleProcess);
        _s.E.Step(2);

        Assert.NotNull(Story.userSetTextureList[0]);
        Assert.Null(Story.userSetTextureList[1]);
        Assert.Null(Story.userSetTextureList[2]);
        Assert.NotNull(Story.userSetTextureList[3]);
        // The slot number is the second argument of the host call, sent as text. The order of the
        // reports shows that the failures were handled in item order.
        var removed = _s.S.Host.Calls.Where(x => x.Method == "removeImages").Select(x => x.Args[1]).ToArray();
        Assert.Equal(new object?[] { "1", "2" }, removed);
        // One dismissal belongs to loading the theme, so it is subtracted. What remains shows that
        // a batch dismisses the dialog once for the whole run and not once per item.
        Assert.Equal(1, _s.Count("dismissImageLoadingDialog") - 1);
        // The item index must be back at 0, otherwise the next batch would begin part of the way
        // through its list.
        Assert.Equal(0, Story.multipleImageVideoProcessNo);
        Assert.False(Story.continueButton!.ActiveSelf);
        Assert.Equal(1, Time.TimeScale);
        Assert.Contains("replay theme ... ", _s.S.Lines);

        // the next batch starts from its first item again
        Story.setMultipleImagesAndVideo($"3?{a}?0");
        _s.E.Step(2);
        Assert.False(Story.isMultipleProcess);
        Assert.Equal(2, _s.Count("dismissImageLoadingDialog") - 1);
    }

    [Fact]
    public void A_first_frame_lands_in_the_slot_of_its_player_whatever_slot_was_worked_on_since()
    {
        _s.Load(_s.Theme("four"));
        // This is a tiny file under a video name, not a clip to decode. The test supplies the
        // frame texture and raises the video event itself, which fixes the moment at which the
        // frame arrives.
        var video = _s.Photo("fake.mp4", 8, 8);
        Story.setVideoTexture($"1?{video}?0?3000");
        var player = Story.mediaPlayers[1]!;
        Assert.Equal("Mp1", player.SceneObject.Name);
        // Working on slot 2 moves imageNo away from the player's slot. An event handler that went
        // by imageNo would now put the frame of player 1 into slot 2.
        Story.setImageTexture("2?" + _s.Photo("p.png", 50, 50));
        Assert.Equal(2, Story.imageNo);

        player.TargetTexture = Texture2D.Solid(640, 1280, new Color(0, 0, 1, 1));
        Story.OnVideoEvent(player, VideoEventType.FirstFrameReady, "");
        Assert.Same(player.TargetTexture, _s.Images[1].Sprite!.Texture);
        Assert.False(spawnManager.IsPlaceholder(_s.Images[1]));
        Assert.NotSame(player.TargetTexture, _s.Images[2].Sprite!.Texture);
        Assert.True(player.isVideoPlay);
        // The first frame only fills the picture; the player object stays inactive until
        // StartMediaPlayer is called for its slot.
        Assert.False(player.SceneObject.ActiveSelf); // the timeline starts it when the slot shows

        Story.StartMediaPlayer(1);
        Assert.True(player.SceneObject.ActiveSelf);
        // an error from a player outside a batch only logs
        Story.OnVideoEvent(player, VideoEventType.Error, "broken");
        Assert.DoesNotContain("removeImages", _s.S.Host.Methods);
    }

    [Fact]
    public void Slot_players_go_with_their_theme_and_none_is_left_decoding_after_a_new_load()
    {
        var path = _s.Theme("four");
        _s.Load(path);
        Story.setVideoTexture($"1?{_s.Photo("fake.mp4", 8, 8)}?0?3000");
        Story.setVideoTexture($"2?{_s.Photo("fake2.mp4", 8, 8)}?0?3000");
        // Counting two living players first gives the empty result after the reload its meaning.
        // The same bundle is loaded again, so the players have to go even when the theme does not
        // change.
        Assert.Equal(2, Story.Mp().Count);
        _s.Load(path);
        Assert.Empty(Story.Mp());

        Story.setVideoTexture($"0?{_s.Photo("fake3.mp4", 8, 8)}?0?3000");
        Story.deleteVideoData();
        _s.E.Step();
        Assert.Empty(Story.Mp());
    }

    /// <summary>
    /// Two lists work together here. userSetTextureList follows the slot count of the current
    /// theme, while tempUserSetTextureList keeps the longer set. Going from four slots to three
    /// gives counts of 3 and 4, and going back to four restores the last photo from the longer
    /// list.
    /// </summary>
    [Fact]
    public void A_theme_switch_fits_the_lists_keeping_the_photos_beyond_the_new_slot_count()
    {
        _s.Load(_s.Theme("four", 4));
        for (int i = 0; i < 4; i++) Story.setImageTexture($"{i}?" + _s.Photo($"p{i}.png", 100, 100, (byte)(40 * i)));
        // The array is a copy, so later changes to the list cannot alter what the test compares
        // with.
        var photos = Story.tempUserSetTextureList.ToArray();

        Switch(_s.Theme("three", 3));
        Assert.Equal(3, Story.userSetTextureList.Count);
        Assert.Equal(4, Story.tempUserSetTextureList.Count);
        Assert.Equal(3, _s.Session.imageRotate.Count);
        Assert.Equal(photos[..3], Story.userSetTextureList);
        Assert.Same(photos[2], _s.Images[2].Sprite!.Texture);

        Switch(_s.Theme("four", 4));
        Assert.Equal(photos, Story.userSetTextureList);
        Assert.Same(photos[3], _s.Images[3].Sprite!.Texture);
        Assert.Equal(1, Time.TimeScale);
        Assert.True(_s.Theme().port_viewAnimation!.Enabled);
    }

    /// <summary>
    /// Changes the theme through changeTemplet and waits for one more dismissal than before the
    /// call, then steps two frames so that the new theme is running when the caller checks it.
    /// </summary>
    void Switch(string path)
    {
        int dismissed = _s.Count("dismissImageLoadingDialog");
        Story.changeTemplet(StoryScene.Descriptor(path));
        _s.S.StepUntil(() => _s.Count("dismissImageLoadingDialog") > dismissed);
        _s.E.Step(2);
    }

    /// <summary>
    /// Three kinds of standstill are told apart. A plain pause ends with themeContinue, a pause for
    /// an edit ends only with continueAnimation, and the end of the theme is left through
    /// replayTheme.
    /// </summary>
    [Fact]
    public void Pause_continue_end_and_replay_set_the_clock_time_scale_animator_and_buttons()
    {
        _s.Load(_s.Theme("four"));
        var animator = _s.Theme().port_viewAnimation!;
        _s.E.Step(10);
        Story.themePause("");
        Assert.Equal((0f, 0f, false), (Time.TimeScale, animator.Speed, Story.startTimer));
        Story.themeContinue("");
        Assert.Equal((1f, 1f, true), (Time.TimeScale, animator.Speed, Story.startTimer));

        // paused for an edit: continue does nothing until the continue button's own action
        Story.setImageTexture("0?" + _s.Photo("a.png", 10, 10));
        Story.themeContinue("");
        Assert.Equal(0, Time.TimeScale);
        Story.continueAnimation();
        Assert.Equal(1, Time.TimeScale);
        Assert.False(Story.continueButton!.ActiveSelf);

        // the end: the replay button, time stands still; the replay starts from 0
        _s.S.StepUntil(() => Story.replayBtn!.ActiveSelf);
        Assert.Equal(0, Time.TimeScale);
        Story.replayTheme();
        Assert.False(Story.replayBtn!.ActiveSelf);
        // No frame is stepped between the replay and this check, so the start time can be compared
        // with exactly 0.
        Assert.Equal((1f, 0f, true), (Time.TimeScale, Story.startTime, Story.startTimer));
    }

    [Fact]
    public void A_click_on_an_empty_slot_asks_the_gallery_and_the_answer_fills_it()
    {
        _s.Load(_s.Theme("four"));
        // slot 2 (left column, second row) where the preview layout shows it
        var corners = _s.Images[2].RectTransform!.WorldCorners();
        var at = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // Posted events wait in the queue until a frame is stepped, whereas Process, used by the
        // gesture tests, handles an event at once.
        EventSystem.Current.Queue.Post(InputEvent.Down(at));
        EventSystem.Current.Queue.Post(InputEvent.Up(at));
        _s.E.Step(2);
        var call = Assert.Single(_s.S.Host.Calls, c => c.Method == "openImageGallery");
        // The first argument is skipped; the others are the slot number and the slot's width and
        // height, sent as text.
        Assert.Equal(new object?[] { "2", "300", "400" }, call.Args[1..]);

        Story.setImageTexture("2?" + _s.Photo("g.png", 30, 40));
        Assert.False(spawnManager.IsPlaceholder(_s.Images[2]));
    }

    [Fact]
    public void A_wheel_notch_scales_the_touched_slot_photo_by_a_tenth_and_a_pinch_stops_at_a_quarter()
    {
        _s.Load(_s.Theme("four"));
        Story.setImageTexture("0?" + _s.Photo("a.png", 100, 100));
        var photo = _s.Images[0].SceneObject;
        var events = EventSystem.Current;
        events.Process(InputEvent.Scroll(1));
        Assert.Equal(1f, photo.Transform.LocalScale.X, 3); // no slot owns the touch yet

        // These two values make slot 0 the owner of the touch without a real press. The wheel then
        // acts on that slot as a pinch would.
        Story.textPress = true;
        Story.tempDragNo = 0;
        events.Process(InputEvent.Scroll(1));
        Assert.Equal(1.1f, photo.Transform.LocalScale.X, 3);
        // At a tenth per notch, forty notches would bring 1.1 down to about 0.02, far beyond the
        // limit, so the result must be the limit itself on each axis.
        for (int i = 0; i < 40; i++) events.Process(InputEvent.Scroll(-1));
        Assert.Equal(new Vector3(0.25f), photo.Transform.LocalScale);

        // rotation marks the slot that turned, not the one worked on last
        Story.imageNo = 3;
        events.Process(InputEvent.Scroll(1, shift: true));
        Assert.True(_s.Session.imageRotate[0]);
        Assert.False(_s.Session.imageRotate[3]);
    }
}

/// <summary>Emptying a slot, by theme kind, view, readiness and what the slot held.</summary>
public sealed class StorySlotDeletionTests : IDisposable
{
    readonly StoryScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Gives 20 cases: four views by ready or not by photo or video for animated themes, and two
    /// views by ready or not, with photos only, for single-view themes.
    /// </summary>
    public static TheoryData<bool, int, bool, bool> Cases()
    {
        var d = new TheoryData<bool, int, bool, bool>();
        foreach (int view in new[] { 0, 1, 3, 4 })
            foreach (bool ready in new[] { false, true })
                foreach (bool video in new[] { false, true })
                    d.Add(true, view, ready, video);
        foreach (int view in new[] { 0, 1 })
            foreach (bool ready in new[] { false, true })
                d.Add(false, view, ready, false);
        return d;
    }

    [Theory, MemberData(nameof(Cases))]
    public void An_emptied_slot_shows_its_own_picture_or_the_placeholder_and_loses_its_media(bool animated, int view, bool ready, bool video)
    {
        var story = _s.Story;
        _s.Load(animated ? _s.Theme(ready ? "ready" : "plain", 4, ready) : _s.SingleTheme(ready ? "single-ready" : "single", 3, ready), view);
        var image = _s.SlotImages[1];
        // The slot's own picture is kept before it is filled, because a ready theme has to show
        // this same texture again after the deletion.
        var own = image.Sprite?.Texture;
        if (video) story.setVideoTexture($"1?{_s.Photo("v.mp4", 8, 8)}?0?1000");
        else story.setImageTexture("1?" + _s.Photo("p.png", 40, 40));
        bool speed = view is 3 or 4;
        // No frame of the video has been delivered at this point, so only a photo is required to
        // have changed the picture.
        if (!video) Assert.NotSame(own, image.Sprite?.Texture);

        story.deletePhotoSetDefault("1");
        // Read before the next frame, since frames can change this flag; the mirror test below
        // sees it cleared once the slot is filled again.
        if (animated) Assert.True(_s.Theme().isDuplicateImageRemove);
        _s.E.Step();

        // Both lists must forget the photo. If the temporary list kept it, a later theme switch
        // could bring a deleted photo back.
        Assert.Null(story.userSetTextureList[1]);
        Assert.Null(story.tempUserSetTextureList[1]);
        // a speed theme's slot keeps its video player, which goes on showing in it
        if (!(video && speed))
        {
            if (ready) Assert.Same(own, image.Sprite?.Texture);
            else Assert.True(spawnManager.IsPlaceholder(image));
        }
        Assert.Equal(video && speed, EngineObject.Exists(story.mediaPlayers[1]));
        Assert.Equal(video && speed ? 1 : 0, story.Mp().Count);
    }
}

/// <summary>Which photo messages a slot takes: an edit, a ready theme, or a slot showing the placeholder.</summary>
public sealed class StorySlotAcceptanceTests : IDisposable
{
    readonly StoryScene _s = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Gives 48 cases: six pairs of theme kind and view, each with the edit flag, readiness and a
    /// filled slot switched on and off.
    /// </summary>
    public static TheoryData<bool, int, bool, bool, bool> Cases()
    {
        var d = new TheoryData<bool, int, bool, bool, bool>();
        foreach (var (animated, view) in new[] { (true, 0), (true, 1), (true, 3), (true, 4), (false, 0), (false, 1) })
            foreach (bool edit in new[] { false, true })
                foreach (bool ready in new[] { false, true })
                    foreach (bool filled in new[] { false, true })
                        d.Add(animated, view, edit, ready, filled);
        return d;
    }

    [Theory, MemberData(nameof(Cases))]
    public void A_slot_takes_a_photo_when_edited_ready_or_empty(bool animated, int view, bool edit, bool ready, bool filled)
    {
        var story = _s.Story;
        _s.Load(animated ? _s.Theme(ready ? "ready" : "plain", 4, ready) : _s.SingleTheme(ready ? "single-ready" : "single", 3, ready), view);
        if (filled) story.setImageTexture("1?" + _s.Photo("first.png", 20, 20, 10));
        var before = story.userSetTextureList[1];
        // The flag is set after the first photo because an accepted photo clears it, as the check
        // further down shows. Set earlier, it would be used up by the first photo.
        story.isEditPhoto = edit;
        story.setImageTexture("1?" + _s.Photo("second.png", 30, 30, 250));

        // Just one combination is refused: no edit, a theme that is not ready, and a slot already
        // filled. For an empty slot the earlier texture is null, so acceptance shows as a changed
        // reference there too.
        bool accepted = edit || ready || !filled;
        Assert.Equal(accepted, !ReferenceEquals(before, story.userSetTextureList[1]));
        if (accepted)
        {
            Assert.Equal("second.png", story.userSetTextureList[1]!.Name);
            Assert.False(story.isEditPhoto);
        }
        // a refused photo in an animated theme leaves it paused for the edit
        if (animated && !accepted) Assert.Equal((true, 0f), (story.continueButton!.ActiveSelf, Time.TimeScale));
    }

    [Fact]
    public void After_a_slot_is_emptied_its_mirror_goes_blank_while_every_mirrored_source_shows_the_placeholder()
    {
        var story = _s.Story;
        _s.Load(_s.Theme("plain"));
        // Only slot 0 is filled, so emptying it later returns the whole theme to placeholders,
        // which is the state in which the mirror must stay blank.
        story.setImageTexture("0?" + _s.Photo("a.png", 40, 40));
        _s.E.Step();
        var mirror = _s.Theme().port_BackImageCollection[0].imageColl[0];
        Assert.Same(_s.Images[0].Sprite, mirror.Sprite);

        story.deletePhotoSetDefault("0");
        // Several frames pass to show that the mirror does not pick the placeholder up from its
        // source later on.
        _s.E.Step(3);
        Assert.Null(mirror.Sprite);
        Assert.True(_s.Theme().isDuplicateImageRemove);

        story.setImageTexture("0?" + _s.Photo("b.png", 40, 40));
        _s.E.Step(2);
        Assert.False(_s.Theme().isDuplicateImageRemove);
        Assert.Same(_s.Images[0].Sprite, mirror.Sprite);
    }
}

/// <summary>The theme's clip events by the scene that shows it.</summary>
public sealed class StoryClipEventTests : IDisposable
{
    readonly TestSession _s = new();

    public void Dispose()
    {
        // The editor scene cases end with the time scale at 0. It is static, so without this reset
        // the next test would start with its clock standing still.
        Time.TimeScale = 1;
        _s.Dispose();
    }

    [Theory]
    [InlineData("SampleScene", true)]
    [InlineData("ThemeTestingScene", true)]
    [InlineData("CardSlideSceneNew", false)]
    [InlineData("WhatsNew", false)]
    [InlineData("SomewhereElse", false)]
    public void Slot_videos_start_and_pause_and_the_end_shows_replay_only_in_the_editor_scenes(string scene, bool editor)
    {
        MediaPlayer? player = null;
        restartTheme? relay = null;
        spawnManager? story = null;
        // The callback runs when the scene is loaded, not here, so player, relay and story are
        // null until LoadNow has returned. Each case builds the same objects and differs only in
        // the scene name.
        _s.World.Scenes.Register(scene, _ =>
        {
            _s.AddSession();
            var replay = new SceneObject("replay");
            replay.SetActive(false);
            story = new SceneObject("spawnManager").AddComponent<spawnManager>(s => s.replayBtn = replay);
            var mp = new SceneObject("Mp0");
            player = mp.AddComponent<MediaPlayer>();
            // The player starts hidden, so its active state tells whether the relay passed the
            // start on to spawnManager.
            mp.SetActive(false);
            story.mediaPlayers.Add(player);
            relay = new SceneObject("view").AddComponent<restartTheme>();
        });
        _s.World.Scenes.LoadNow(scene);
        _s.World.Step();

        // The relay gets the same three calls in each scene. Outside the two editor scenes they
        // must change nothing: the player stays hidden, no replay button appears and time runs on
        // at 1.
        relay!.startMediaPlayer(0);
        Assert.Equal(editor, player!.SceneObject.ActiveSelf);
        relay.pausemediaPlayer(0);
        relay.restartAnimation();
        Assert.Equal(editor, story!.replayBtn!.ActiveSelf);
        Assert.Equal(editor ? 0f : 1f, Time.TimeScale);
        if (editor) Assert.False(player.SceneObject.ActiveSelf); // the end hides the slot players
    }
}

/// <summary>
/// A missing holder counts as no players and yields an empty list. Destroyed objects are left out,
/// so the tests count only players that are still alive.
/// </summary>
static class StoryTestExtensions
{
    /// <summary>The slot player objects still in the scene.</summary>
    public static List<SceneObject> Mp(this spawnManager s) =>
        World.Current.Find("MeadiaPlayerHolder")?.Children.Where(c => !c.IsDestroyed && c.Name.StartsWith("Mp", StringComparison.Ordinal)).ToList() ?? new();
}
