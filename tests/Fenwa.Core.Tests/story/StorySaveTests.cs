/*
 * Checks how the story editor fills empty slots at a save and what a save leaves behind for the
 * render scene. SaveFillPlanTests drives the fill plan alone, with slots written as letters.
 * StorySaveTests runs the loaded editor: a test loads a theme through StoryScene, fills slots with
 * Photos, then calls Save, which sends the save and steps one frame. The results are read from the
 * calls the fake host recorded, the lists on the session and the render scene counter. The order
 * matters, because the slots can only be filled once the theme is loaded, and a scene load shows
 * only after a step.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using tessaly;
using Vexa;
using Fill = Vexa.spawnManager.SlotFill;

namespace Fenwa.Core.Tests.story;

/// <summary>Which filled slot each empty slot copies at a save.</summary>
public class SaveFillPlanTests
{
    /// <summary>
    /// Empty slots go round the filled ones in slot order. In P_P__ the filled slots are 0 and 2,
    /// so the empty slots 1, 3 and 4 take 0, 2 and then 0 again. The flag is expected only where
    /// one video is the sole filled slot, and then no pairs are made; a lone photo or two videos
    /// are shared out as usual.
    /// </summary>
    public static TheoryData<string, string, bool> Plans => new()
    {
        // slots (P photo, V video, _ empty) -> empty slot <- source pairs
        { "P_P__", "1<0 3<2 4<0", false },
        { "V____", "", true },
        { "P____", "1<0 2<0 3<0 4<0", false },
        { "VV__", "2<0 3<1", false },
        { "____", "", false },
        { "PVP", "", false },
        { "_V_P", "0<1 2<3", false },
    };

    [Theory, MemberData(nameof(Plans))]
    public void Empty_slots_take_the_filled_ones_in_turn(string slots, string pairs, bool singleVideo)
    {
        var fills = slots.Select(c => c switch { 'P' => Fill.Photo, 'V' => Fill.Video, _ => Fill.Empty }).ToList();
        var plan = spawnManager.FillPlan(fills, out bool single);
        Assert.Equal(singleVideo, single);
        // Joining the pairs into one string pins their order as well as their content.
        Assert.Equal(pairs, string.Join(" ", plan.Pairs.Select(p => $"{p.Slot}<{p.From}")));
        Assert.Equal(Enumerable.Range(0, slots.Length).Where(i => slots[i] != '_'), plan.Filled);
        // The empty slots are still expected here when no pair is made: V____ gives no pairs, but
        // slots 1 to 4 remain.
        Assert.Equal(Enumerable.Range(0, slots.Length).Where(i => slots[i] == '_'), plan.Remaining);
    }
}

/// <summary>The story save: the slot check, the hand-off to the render scene and the ways out of the editor.</summary>
public sealed class StorySaveTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the scene and the counter
    /// start fresh and no case sees another's session.
    /// </summary>
    readonly StoryScene _s = new();
    int _renders;

    /// <summary>
    /// The registered callback builds nothing and only counts, so a test can tell that the render
    /// scene was loaded, and how often, without rendering.
    /// </summary>
    public StorySaveTests() =>
        _s.S.World.Scenes.Register(spawnManager.RenderScene, _ => _renders++);

    public void Dispose() => _s.Dispose();

    spawnManager Story => _s.Story;
    ShowToast Session => _s.Session;

    /// <summary>
    /// Width and red value grow with the slot number, so photos can be told apart: slot 2 gets 120
    /// x 100 with red 100. Red is 50 times the slot and fits a byte up to slot 5. The message is
    /// the slot number, a question mark and the path.
    /// </summary>
    void Photos(params int[] slots)
    {
        foreach (int i in slots) Story.setImageTexture($"{i}?" + _s.Photo($"p{i}.png", 100 + 10 * i, 100, (byte)(50 * i)));
    }

    /// <summary>Sends the save and steps a frame so a scene load asked for takes place.</summary>
    void Save()
    {
        Story.saveVideo("");
        _s.E.Step();
    }

    /// <summary>
    /// With photos in 0 and 2, slot 1 is the lowest empty one and its portrait area is 300 x 400,
    /// which gives 1|300|400. The ready theme needs no photos because its slots already carry
    /// sprites.
    /// </summary>
    [Theory]
    [InlineData("none", "", "selectAtLeastOnImageDialog", "0")]
    [InlineData("some", "0,2", "setMoreImageDialog", "1|300|400")]
    [InlineData("all", "0,1,2,3", "hideViews", "True")]
    [InlineData("ready", "", "hideViews", "True")]
    [InlineData("slotless", "", "chooseOptionDialog", "")]
    public void A_save_asks_for_missing_photos_or_hands_the_theme_over(string theme, string filled, string call, string args)
    {
        // This marker shows whether the save touched the stored list. A refused save must leave it
        // as the only entry, while a save that is handed over must drop it, or the count would be
        // 5 and not 4.
        var stale = new GridThemeImage();
        Session.gridImagePos.Add(stale);
        _s.Load(theme switch
        {
            "ready" => _s.Theme("ready", 4, ready: true),
            "slotless" => _s.SingleTheme("slotless", 0),
            _ => _s.Theme("four"),
        });
        if (filled.Length > 0) Photos(filled.Split(',').Select(int.Parse).ToArray());
        // Taken after the load and the photos, so that host calls made by those steps are not
        // mistaken for the save's own.
        int before = _s.S.Host.Calls.Count;

        Save();

        var calls = _s.S.Host.Calls.Skip(before).ToList();
        var c = Assert.Single(calls, x => x.Method == call);
        // The first argument is left out of the comparison; the rest are written in the invariant
        // culture so numbers read the same on any machine.
        Assert.Equal(args, string.Join("|", c.Args.Skip(1).Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))));
        bool handed = theme is "all" or "ready";
        Assert.Equal(handed ? 1 : 0, _renders);
        if (theme is "none" or "some")
        {
            // nothing is stored and no other dialog is asked for
            Assert.Same(stale, Assert.Single(Session.gridImagePos));
            // The or-pattern binds before the &&, so this reads as one of these three methods,
            // other than the expected one. For "some" the expected call is not among the three, so
            // all of them are barred.
            Assert.DoesNotContain(calls, x => x.Method is "hideViews" or "chooseOptionDialog" or "selectAtLeastOnImageDialog" && x.Method != call);
        }
        else if (handed) Assert.Equal(4, Session.gridImagePos.Count);
        Assert.False(Story.isSetMoreImageDialogOpen || Story.isSetAtLeastOnImageDialog);
    }

    /// <summary>
    /// Slots 0 and 1 are filled, so slot 2 takes 0 and slot 3 takes 1. The save alone must stop at
    /// the dialog; only the continue answer, followed by a frame, loads the render scene.
    /// </summary>
    [Fact]
    public void Continuing_with_empty_slots_fills_them_from_the_filled_ones_and_fits_them_to_their_own_slot()
    {
        _s.Load(_s.Theme("four"));
        Photos(0, 1);
        Save();
        Assert.Contains("setMoreImageDialog", _s.S.Host.Methods);
        Assert.Equal(0, _renders);

        Story.continueDialog("");
        _s.E.Step();

        Assert.Equal(1, _renders);
        // the editor's state outlives its scene: the render scene reads it
        Assert.Same(Story.userSetTextureList[0], Story.userSetTextureList[2]);
        Assert.Same(Story.userSetTextureList[1], Story.userSetTextureList[3]);
        Assert.Equal(new[] { 0, 1 }, Story.setImages);
        Assert.Equal(new[] { 2, 3 }, Story.remainingImages);
        Assert.False(Story.singleVideoMultipleSet);
        // slot 0's 100 x 100 photo cover-fitted into slot 2's 300 x 400 area
        var g = Session.gridImagePos[2];
        // Covering 300 x 400 with a 100 x 100 photo takes the larger scale, max(3, 4) = 4, which
        // gives 400 x 400.
        Assert.Equal(new Vector2(400, 400), g.offsetMax - g.offsetMin);
        Assert.Empty(Story.tempUserSetTextureList);
    }

    /// <summary>
    /// View 3 uses the portrait slots, so the dialog still reports 300 x 400, but the stored
    /// records must hold neutral placement values instead of a fitted rectangle.
    /// </summary>
    [Fact]
    public void A_speed_theme_stores_placeholder_slots_and_fills_empty_ones_unfitted()
    {
        _s.Load(_s.Theme("four"), view: 3);
        Photos(0);
        // Measured while slot 2 is still empty, so the last assertion proves that filling it did
        // not resize its image.
        var fitted = _s.Images[2].SceneObject.RectTransform!.Rect.Size;
        Save();
        var ask = Assert.Single(_s.S.Host.Calls, c => c.Method == "setMoreImageDialog");
        Assert.Equal(new object?[] { "1", "300", "400" }, ask.Args[1..]);

        Story.continueDialog("");
        _s.E.Step();

        Assert.Equal(1, _renders);
        Assert.All(Session.gridImagePos, g => Assert.Equal((Vector3.One, Vector2.Zero, Vector2.Zero), (g.localScale, g.anchorMin, g.offsetMax)));
        Assert.All(Story.userSetTextureList, t => Assert.Same(Story.userSetTextureList[0], t));
        Assert.Equal(fitted, _s.Images[2].SceneObject.RectTransform!.Rect.Size);
    }

    /// <summary>
    /// The path itself contains a hash, so splitting the stored text from the left would give four
    /// parts. Taking three fields from the right keeps "Clip #2.mp4" whole and yields the path,
    /// 1000 and 4000.
    /// </summary>
    [Fact]
    public void A_trimmed_slot_video_is_stored_as_its_path_and_times_even_with_hashes_in_the_path()
    {
        _s.Load(_s.Theme("four"));
        Photos(0, 1, 2);
        // The file holds an encoded 8 x 8 image under a video name, as only the path and times are
        // checked here.
        var video = _s.Photo("Clip #2.mp4", 8, 8);
        Story.setVideoTexture($"3?{video}?1000?4000");
        Save();

        Assert.Equal(1, _renders);
        Assert.Equal(video + "#1000#4000", Session.gridImagePos[3].mediaPlayerPath);
        Assert.Equal("", Session.gridImagePos[0].mediaPlayerPath);
        var f = Fenwa.Engine.Text.Fields.FromRight(Session.gridImagePos[3].mediaPlayerPath, '#', 3);
        Assert.Equal(new[] { video, "1000", "4000" }, f);
    }

    [Fact]
    public void An_animated_save_after_an_earlier_template_save_and_a_still_stores_only_its_own_records_as_a_video()
    {
        // left by a template save and a single-view still save earlier in the run
        Session.gridSticker.Add(new GridThemeSticker { stickerPath = "old$old.fbundle" });
        Session.gridText.Add(new GridThemeText { userSetText = "old" });
        // Set to the opposite of the expected result, so the save itself has to turn it to video.
        Session.isSaveImage = true;
        _s.Load(_s.Theme("four"));
        Photos(0, 1, 2, 3);
        var sticker = new SceneObject("Sticker", rect: true, parent: Story.StickerSpawn, inWorld: false);
        sticker.AddComponent<StickButtonClick>();
        // Stickers and descriptors are separate lists, so the one sticker object needs one entry
        // here for the capture to succeed.
        Session.stickerPath.Add("heart$/b/stickers.fbundle");

        Save();

        Assert.Equal(1, _renders);
        Assert.False(Session.isSaveImage);
        Assert.Equal(4, Session.gridImagePos.Count);
        // Both texts of the theme are stored in order, the empty one too, and the old record is
        // gone.
        Assert.Equal(new[] { "Say \"hi\"", "" }, Session.gridText.Select(t => t.userSetText));
        var only = Assert.Single(Session.gridSticker);
        Assert.Equal("heart$/b/stickers.fbundle", only.stickerPath);
        Assert.False(only.isTxt);
    }

    /// <summary>
    /// The frame is turned by 30 and the body inside it by -20. View 0 expects the sum, 30 - 20 =
    /// 10, and view 1 the frame's 30 alone. The sticker's parent also changes with the view.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 30)]
    public void A_sticker_keeps_its_body_turn_in_portrait_views_and_its_frame_turn_in_square_views(int view, float z)
    {
        _s.Load(_s.Theme("four"), view);
        Photos(0, 1, 2, 3);
        var frame = new SceneObject("Sticker", rect: true, parent: view == 0 ? Story.StickerSpawn : Story.ThemeSticker, inWorld: false);
        frame.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var body = new SceneObject("Body", rect: true, parent: frame, inWorld: false);
        body.Transform.LocalEulerAngles = new Vector3(0, 0, -20);
        frame.AddComponent<StickButtonClick>().animatedObject = body;
        Session.stickerPath.Add("heart$/b/stickers.fbundle");

        Save();

        Assert.Equal(z, Assert.Single(Session.gridSticker).Rotation.Z, 2);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_template_save_carries_the_stickers_once_however_often_it_is_saved(int view)
    {
        _s.Load(_s.Theme("four"));
        // Set after the load, which ran in view 0, so only the save sees the other view number.
        Session.viewNo = view;
        new SceneObject("Sticker", rect: true, parent: Story.StickerSpawn, inWorld: false).AddComponent<StickButtonClick>();
        Session.stickerPath.Add("heart$/b/stickers.fbundle");
        Session.isStoryTheme = false;
        Story.saveVideo("");
        // The second save must replace the first one's sticker record, not add another, though the
        // host is asked to hide the views both times.
        Story.saveVideo("");
        Assert.Single(Session.gridSticker);
        // the template road: the export starts at 720, no slot check and no render scene
        Assert.Equal(2, _s.Count("hideViews"));
        Assert.Equal(720, _s.E.State.VideoQuality);
        Assert.DoesNotContain(_s.S.Host.Methods, m => m is "setMoreImageDialog" or "selectAtLeastOnImageDialog");
        // Without this frame a wrongly requested scene load would not have happened yet, and the
        // zero below would prove nothing.
        _s.E.Step();
        Assert.Equal(0, _renders);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_capture_that_fails_keeps_the_editor_and_asks_the_host_nothing(bool animated)
    {
        _s.Load(animated ? _s.Theme("four") : _s.SingleTheme("single", 3));
        // All slots are filled, three here and a fourth for the animated theme, so the slot check
        // passes and the failure comes from the capture.
        Photos(0, 1, 2);
        if (animated) Photos(3);
        // a sticker without a descriptor: the capture cannot finish
        var parent = animated || Session.viewNo == 0 ? Story.StickerSpawn : Story.ThemeSticker;
        new SceneObject("Sticker", rect: true, parent: parent, inWorld: false).AddComponent<StickButtonClick>();
        int before = _s.S.Host.Calls.Count;

        Save();

        Assert.Equal(0, _renders);
        Assert.DoesNotContain(_s.S.Host.Calls.Skip(before), c => c.Method is "hideViews" or "chooseOptionDialog");
        Assert.Contains(_s.S.Errors, l => l.Contains("could not be saved"));
        // A failed capture must leave no partial records, while the spawned theme and the working
        // textures stay for the user to go on with.
        Assert.Empty(Session.gridImagePos);
        Assert.True(EngineObject.Exists(Story.newSpawn));
        Assert.NotEmpty(Story.tempUserSetTextureList);
    }

    /// <summary>
    /// Surrounding spaces and letter case are accepted in the answer. Text that is not a boolean
    /// must neither load the render scene nor hide the views.
    /// </summary>
    [Theory]
    [InlineData(" True ", true)]
    [InlineData("false", false)]
    [InlineData("yes", null)]
    [InlineData("", null)]
    public void The_still_or_video_answer_is_a_boolean_or_nothing_happens(string answer, bool? still)
    {
        _s.Load(_s.SingleTheme("single", 3));
        Photos(0, 1, 2);
        // Starts as the opposite of the expected answer, so the final check cannot pass on a value
        // that was already there.
        Session.isSaveImage = !(still ?? true);
        Save();
        Assert.Contains("chooseOptionDialog", _s.S.Host.Methods);
        // The records are stored before the question is answered; the answer only picks still or
        // video and starts the render.
        Assert.Equal(3, Session.gridImagePos.Count);
        int hides = _s.Count("hideViews");

        Story.saveImageOrVideo(answer);
        _s.E.Step();

        Assert.Equal(still is null ? 0 : 1, _renders);
        Assert.Equal(still is null ? hides : hides + 1, _s.Count("hideViews"));
        if (still is { } s) Assert.Equal(s, Session.isSaveImage);
        else Assert.NotEmpty(Story.tempUserSetTextureList);
    }

    [Fact]
    public void A_single_view_save_records_the_background_and_the_slot_colours()
    {
        _s.Load(_s.SingleTheme("single", 3));
        Photos(0, 1, 2);
        var bg = SingleViewManager.instance!.port_bgImage!.GetComponent<Fenwa.Engine.UI.Image>()!;
        bg.Color = new Color(0.2f, 0.4f, 0.6f, 1);
        _s.SlotImages[1].Color = new Color(1, 0, 0, 1);
        Save();
        Assert.Equal(bg.Color, Story.userThemeBgColor);
        Assert.Equal("", Story.userThemeBgVideoPath);
        Assert.Equal(new Color(1, 0, 0, 1), Session.gridImagePos[1].userSelectedBgColor);
    }

    /// <summary>
    /// Three sticker objects meet two descriptors, so min(3, 2) = 2 objects are removed. They go
    /// from the end, which leaves Sticker0. The records already saved on the session are a separate
    /// list and must survive.
    /// </summary>
    [Fact]
    public void Dropping_the_theme_removes_its_stickers_up_to_the_smaller_count_and_keeps_the_saved_stickers()
    {
        _s.Load(_s.Theme("four"));
        Photos(0);
        for (int k = 0; k < 3; k++) new SceneObject("Sticker" + k, rect: true, parent: Story.StickerSpawn, inWorld: false);
        Session.stickerPath.AddRange(new[] { "a$x", "b$x" });
        var kept = new GridThemeSticker();
        Session.gridSticker.Add(kept);

        Story.confirmBackToMain("");

        Assert.Equal(new[] { "Sticker0" }, Story.StickerSpawn!.Children.Select(c => c.Name));
        Assert.Empty(Session.stickerPath);
        Assert.Same(kept, Assert.Single(Session.gridSticker));
        Assert.False(EngineObject.Exists(Story.newSpawn));
        Assert.Empty(Story.userSetTextureList);
        Assert.Empty(Story.mediaPlayers);
        Assert.Empty(Session.gridImagePos);
    }

    /// <summary>
    /// The first back press only closes the preview, restores the save button and puts the theme
    /// back under its normal parent. The host is asked on the second press.
    /// </summary>
    [Fact]
    public void Back_first_leaves_the_full_screen_preview_then_asks_the_host()
    {
        _s.Load(_s.Theme("four"));
        Story.previewInPanel();
        Assert.True(Story.previewSmallBtn!.ActiveSelf);

        Story.backToMainScene("");
        Assert.False(Story.previewSmallBtn.ActiveSelf);
        Assert.True(Story.saveButton!.ActiveSelf);
        Assert.False(Story.fullScreenEditMode);
        Assert.Equal(0, _s.Count("showBackFromPreviewDialog"));
        Assert.Same(_s.S.World.Find("ThemeSpawnParent"), Story.newSpawn!.Parent);

        Story.backToMainScene("");
        Assert.Equal(1, _s.Count("showBackFromPreviewDialog"));
    }
}
