/*
 * Checks where pictures and videos end up on screen and how touch changes them. The first class
 * calls the size and clamp calculations directly with numbers. The others build a StoryScene per
 * test, load a theme where one is needed, send messages to spawnManager or OverlayVideoLoader, and
 * read the resulting sizes, sprites, parents and host calls. Video work finishes some frames after
 * its message, so those tests step time or wait for a flag before they check.
 */
using System.Numerics;
using Fenwa.Core.Tests.session;
using Fenwa.Engine.Input;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.Tests.story;

/// <summary>The single-view background's fit: width 720 in view 0, inside 720 × 720 in view 1, height 720 in view 2.</summary>
public class BackgroundFitTests
{
    /// <summary>
    /// A landscape or portrait picture fitted to the width gets one extra pixel of height: 1080 ×
    /// 1920 in view 0 gives 1280 + 1 = 1281, and 1920 × 1080 gives 405 + 1 = 406. A square is
    /// exactly 720 × 720. The backdrop scale is 720 over the shorter side in view 1 and twice that
    /// in views 0 and 2, but 2.5 times for a square in view 0. View 3 keeps the size and has no
    /// backdrop scale, which NaN stands for.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 720, 1281, 2 * 720f / 1080)]
    [InlineData(1920, 1080, 1, 720, 406, 720f / 1080)]
    [InlineData(1080, 1920, 1, 405, 720, 720f / 1080)]
    [InlineData(1920, 1080, 0, 720, 406, 2 * 720f / 1080)]
    [InlineData(1920, 1080, 2, 1280, 720, 2 * 720f / 1080)]
    [InlineData(500, 500, 0, 720, 720, 2.5f * 720 / 500)]
    [InlineData(500, 500, 1, 720, 720, 720f / 500)]
    [InlineData(1080, 1920, 3, 1080, 1920, float.NaN)]
    public void The_background_fits_its_view_and_the_backdrop_covers_the_frame(float w, float h, int view, float sw, float sh, float scale)
    {
        var fit = spawnManager.BackgroundFit(w, h, view);
        Assert.Equal(sw, fit.Size.X, 2);
        Assert.Equal(sh, fit.Size.Y, 2);
        if (float.IsNaN(scale)) Assert.Null(fit.BackScale);
        else Assert.Equal(scale, fit.BackScale!.Value, 5);
    }

    /// <summary>
    /// For a canvas of 1280 the height is 0.7 × 1280 = 896, the width 896 × 9 / 16 = 504 and the
    /// scale 896 / 1280 = 0.7. The divisor stays at 1280 for a canvas of 1920, which is why the
    /// scale exceeds 1 there.
    /// </summary>
    [Theory]
    [InlineData(1280, 896, 504, 0.7f)]
    [InlineData(1920, 1344, 756, 1.05f)]
    public void The_whats_new_preview_is_seventy_percent_of_the_canvas_high_at_the_story_shape(float canvas, float a, float b, float c)
    {
        var sizes = swipe.Sizes(canvas);
        Assert.Equal((a, b), (sizes.A, sizes.B));
        Assert.Equal(c, sizes.C, 5);
    }

    [Theory]
    [InlineData(800, 600, 1, 400, 300)]
    [InlineData(800, 600, 2, 800, 600)]
    public void A_dragged_picture_stays_within_half_its_scaled_size(float w, float h, float scale, float hx, float hy)
    {
        var o = new SceneObject("Photo", rect: true, inWorld: false);
        var rt = o.RectTransform!;
        rt.SetSize(new Vector2(w, h));
        rt.LocalScale = new Vector3(scale, scale, 1);
        // Two points lie far outside opposite corners and one lies inside. For 800 × 600 at scale
        // 1 the first comes back as (400, 300) and (10, -20) stays as it is. Depth must remain 7,
        // since only x and y are limited.
        foreach (var (x, y) in new[] { (5000f, 5000f), (-5000f, -5000f), (10f, -20f) })
        {
            rt.LocalPosition = new Vector3(x, y, 7);
            DragChildScript.Clamp(rt);
            Assert.Equal(new Vector3(Math.Clamp(x, -hx, hx), Math.Clamp(y, -hy, hy), 7), rt.LocalPosition);
        }
    }
}

/// <summary>Backgrounds of single-view themes, the overlay video, and slot photos turned, scaled and slid.</summary>
public sealed class StoryLayoutTests : IClassFixture<MediaPlayerTests.Clip>, IDisposable
{
    readonly StoryScene _s = new();
    /// <summary>
    /// xUnit creates the clip once for the class and shares it, while the scene is new for each
    /// test. A test that needs another file name therefore copies the clip.
    /// </summary>
    readonly MediaPlayerTests.Clip _clip;

    public StoryLayoutTests(MediaPlayerTests.Clip clip) => _clip = clip;

    public void Dispose() => _s.Dispose();

    spawnManager Story => _s.Story;
    /// <summary>
    /// Looked up again at each use, so it follows the single-view theme that is current at that
    /// moment.
    /// </summary>
    Image Bg => SingleViewManager.instance!.port_bgImage!.GetComponent<Image>()!;
    Image Back => Story.VideoRendererBack!;

    /// <summary>
    /// Counts a step as a thirtieth of a second, rounds up and adds one, so that at least the asked
    /// time has passed: 0.2 seconds become 7 steps.
    /// </summary>
    void StepSeconds(float s) => _s.E.Step((int)MathF.Ceiling(s * 30) + 1);

    [Fact]
    public void Picture_colour_and_the_themes_own_background_replace_each_other()
    {
        _s.Load(_s.SingleTheme("single"));
        Assert.Contains(_s.S.Host.Calls, c => c.Method == "showHideAndroidBGView" && (string?)c.Args[^1] == "1");
        var own = Bg.Color;
        Story.setDefaultTexture("");
        Assert.Equal(own, Bg.Color); // nothing captured yet: nothing to restore

        Story.setBgImageOrColor(_s.Photo("tall.png", 108, 192));
        Assert.Equal(new Vector2(720, 1281), Bg.RectTransform.Rect.Size);
        // The fitted size is stored in the session as well, so the two must agree after a change
        // of background.
        Assert.Equal(new Vector2(720, 1281), _s.Session._VideoRendererHeightWight);
        Assert.True(Back.SceneObject.ActiveSelf);
        Assert.Same(Bg.Sprite!.Texture, Back.Sprite!.Texture);
        // The backdrop shows the same texture, enlarged by 2 × 720 / 108, about 13.3, to cover the
        // frame behind the fitted picture.
        Assert.Equal(2 * 720f / 108, Back.Transform.LocalScale.X, 4);

        Story.setBgColor("#00FF00");
        Assert.False(Back.SceneObject.ActiveSelf);
        Assert.Null(Bg.Sprite);
        Assert.Equal(new Color(0, 1, 0, 1), Bg.Color);
        // A colour has no proportions to keep, so the background returns to the full 720 × 1280
        // frame.
        Assert.Equal(new Vector2(720, 1280), Bg.RectTransform.Rect.Size);
        // A colour that cannot be read does not keep the previous one; the background becomes
        // fully transparent.
        Story.setBgColor("no-such-colour");
        Assert.Equal(new Color(0, 0, 0, 0), Bg.Color);

        Story.setBgImageOrColor(_s.Photo("square.png", 50, 50));
        Assert.True(Back.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(720, 720), Bg.RectTransform.Rect.Size);

        // The colour restored is the one the theme had before the first change, so the later
        // pictures and colours must not have overwritten what was captured.
        Story.setDefaultTexture("");
        Assert.Equal(own, Bg.Color);
        Assert.False(Back.SceneObject.ActiveSelf);
        Assert.Equal(new Vector2(720, 1280), Bg.RectTransform.Rect.Size);
    }

    [Fact]
    public void An_unreadable_picture_changes_nothing_and_a_video_background_keeps_playing()
    {
        _s.Load(_s.SingleTheme("single"));
        Story.setBgVideo(_clip.Path + "?1500?9000");
        StepSeconds(0.2f);
        var player = Assert.Single(Bg.SceneObject.GetComponents<MediaPlayer>());
        // The flag falls when the first frame is shown. Waiting for it makes sure the video really
        // is the background before the broken picture is sent.
        _s.S.StepUntil(() => !Story.isBgVideoSet);

        var broken = Path.Combine(_s.E.Dir, "broken.jpg");
        File.WriteAllText(broken, "not a picture");
        Story.setBgImageOrColor(broken);
        Assert.Contains(_s.S.Errors, l => l.StartsWith("Background picture cannot be read: " + broken, StringComparison.Ordinal));
        _s.E.Step();
        Assert.True(EngineObject.Exists(player));
        Assert.Same(player.TargetTexture, Bg.Sprite!.Texture);
    }

    [Fact]
    public void A_video_background_shows_its_cut_from_its_first_frame_and_a_later_change_wins()
    {
        _s.Load(_s.SingleTheme("single"));
        // the path keeps a "?" of its own: numbers are read from the right
        var odd = Path.Combine(_s.E.Dir, "what?.mp4");
        File.Copy(_clip.Path, odd);
        Story.setBgVideo(odd + "?1500?9000");
        // The flag is already set when the call returns, while the player itself appears only some
        // frames later.
        Assert.True(Story.isBgVideoSet);
        Assert.Equal(new[] { odd, "1500", "9000" }, Story.bgVideoDetail);
        StepSeconds(0.2f);
        var player = Assert.Single(Bg.SceneObject.GetComponents<MediaPlayer>());
        Assert.True(player.Mute && player.Loop);
        Assert.Equal((1500f, 9000f), (player.videoStartTime, player.videoEndTime));
        _s.S.StepUntil(() => !Story.isBgVideoSet);
        Assert.Same(player.TargetTexture, Bg.Sprite!.Texture);
        Assert.True(Back.SceneObject.ActiveSelf);
        Assert.True(player.isVideoPlay);
        Assert.Equal(new Vector2(720, 541), Bg.RectTransform.Rect.Size); // 64 × 48 fitted to the width

        // a second video replaces the first; a colour during the wait wins over it
        Story.setBgVideo(_clip.Path + "?0?2000");
        // The old player is gone at once and the new one has not been added yet, which leaves a
        // gap in which the colour can arrive.
        Assert.Empty(Bg.SceneObject.GetComponents<MediaPlayer>());
        Story.setBgColor("#112233");
        Assert.False(Story.isBgVideoSet);
        // The wait is longer than the 0.2 seconds after which the first video had its player, so a
        // start that was not cancelled would show up here.
        StepSeconds(0.3f);
        Assert.Empty(Bg.SceneObject.GetComponents<MediaPlayer>());
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33, 0xFF), Bg.Color);
    }

    /// <summary>
    /// The rows are an empty argument, a missing end, a start that is no number, an end equal to
    /// the start, an end before the start, and an empty path.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("v.mp4?1500")]
    [InlineData("v.mp4?x?9000")]
    [InlineData("v.mp4?5000?5000")]
    [InlineData("v.mp4?9000?1500")]
    [InlineData("?0?1000")]
    public void A_video_argument_that_cannot_be_used_is_refused_and_leaves_no_stale_flag(string arg)
    {
        _s.Load(_s.SingleTheme("single"));
        // Set by hand to look like an earlier video still waiting; a refused argument has to clear
        // it.
        Story.isBgVideoSet = true;
        Story.setBgVideo(arg);
        Assert.False(Story.isBgVideoSet);
        StepSeconds(0.2f);
        Assert.Empty(Bg.SceneObject.GetComponents<MediaPlayer>());
        Assert.Contains(_s.S.Errors, l => l.StartsWith("setBgVideo", StringComparison.Ordinal));
    }

    OverlayVideoLoader Overlay => OverlayVideoLoader.instance!;
    SceneObject OverlayElement => Overlay.videoPlayer!.SceneObject;

    [Fact]
    public void An_overlay_plays_at_its_views_size_with_its_opacity_and_goes_when_removed()
    {
        // No theme is loaded here. The overlay takes its size from the session's view number, and
        // view 1 gives 720 × 720.
        _s.Session.viewNo = 1;
        Overlay.OverlayVideoLoad(_clip.Path);
        Assert.True(_s.Session.isShowOverlayVideo);
        _s.S.StepUntil(() => Overlay.videoPlayer!.IsPlaying);
        Assert.Equal(new Vector2(720, 720), OverlayElement.RectTransform!.Rect.Size);
        Assert.True(OverlayElement.ActiveSelf);
        _s.E.Step(2);
        Assert.NotNull(Overlay.videoRawImage!.Texture);
        Assert.Same(Overlay.videoPlayer!.TargetTexture, Overlay.videoRawImage.Texture);

        Overlay.AlphaOverlay("0.5");
        // Text that is no number must leave the opacity at 0.5, both on the image and in the
        // session.
        Overlay.AlphaOverlay("half");
        Assert.Equal(0.5f, Overlay.videoRawImage!.Color.A);
        Assert.Equal(0.5f, _s.Session.overlayAlpha);
        Overlay.SpeedOverlay("2");
        Assert.Equal(2, Overlay.videoPlayer!.PlaybackSpeed);

        Story.themePause("");
        Assert.False(Overlay.videoPlayer.IsPlaying);

        Overlay.RemoveOverlay("");
        Assert.False(_s.Session.isShowOverlayVideo);
        Assert.False(OverlayElement.ActiveSelf);
        // Removal hides the overlay but keeps its path in the session.
        Assert.Equal(_clip.Path, _s.Session.overlayVideoPath);
    }

    [Fact]
    public void Only_the_newest_overlay_load_acts_and_a_broken_file_takes_the_overlay_away()
    {
        // The removal follows at once, while the video is still being prepared. The thirty steps
        // then give that preparation time to finish.
        Overlay.OverlayVideoLoad(_clip.Path);
        Overlay.RemoveOverlay("");
        _s.E.Settle(30);
        Assert.False(Overlay.videoPlayer!.IsPlaying); // a late "prepared" plays nothing
        Assert.False(OverlayElement.ActiveSelf);

        Overlay.OverlayVideoLoad(Path.Combine(_s.E.Dir, "missing.mp4"));
        _s.S.StepUntil(() => !Overlay.isOverlayActive);
        Assert.False(_s.Session.isShowOverlayVideo);
        Assert.False(OverlayElement.ActiveSelf);
        Assert.Contains(_s.S.Errors, l => l.StartsWith("Overlay video cannot be played: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_overlay_goes_under_the_slots_after_the_background_and_back_over_the_theme()
    {
        _s.Load(_s.Theme("four"));
        // At the back the overlay becomes a child of the view at index 1, directly after the
        // background at 0, and gives up its own sorting so that its place among the siblings
        // decides. At the front it sits right after the theme's parent and sorts by itself again.
        Overlay.OverlayGoToBack("");
        var view = _s.Theme().port_viewAnimation!.SceneObject;
        Assert.Same(view, OverlayElement.Parent);
        Assert.Equal(1, OverlayElement.SiblingIndex);
        Assert.False(OverlayElement.GetComponent<Canvas>()!.OverrideSorting);

        Overlay.OverlayGoToFront("");
        var theme = World.Current.Find("ThemeSpawnParent")!;
        Assert.Same(theme.Parent, OverlayElement.Parent);
        Assert.Equal(theme.SiblingIndex + 1, OverlayElement.SiblingIndex);
        Assert.True(OverlayElement.GetComponent<Canvas>()!.OverrideSorting);
    }

    // slot 0 of the single-view theme: 200 × 200, centred 220 left of the screen's centre
    /// <summary>The centre of slot 0 on screen, where the preview layout shows it.</summary>
    static Vector2 Slot0At()
    {
        var c = SingleViewManager.instance!.port_editImages[0].RectTransform!.WorldCorners();
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    [Fact]
    public void A_pressed_slot_photo_slides_turns_and_scales_and_only_its_own_release_frees_it()
    {
        _s.Load(_s.SingleTheme("single"));
        Story.setImageTexture("0?" + _s.Photo("p.png", 100, 100));
        var photo = SingleViewManager.instance!.port_editImages[0].SceneObject;
        var events = EventSystem.Current;
        var slot0 = Slot0At();
        // recognisers of the fill stay, but nothing owns the touch: a pinch anywhere scales nothing
        events.Process(InputEvent.Scroll(3));
        Assert.Equal(1f, photo.Transform.LocalScale.X, 3);

        events.Process(InputEvent.Down(slot0));
        Assert.True(Story.textPress);
        Assert.Equal(0, Story.tempDragNo);
        Assert.Equal(new object?[] { "0" }, _s.S.Host.Calls.Last(c => c.Method == "highlightCurrentSelectedImage").Args[1..]);
        _s.E.Step();
        // Each position is measured from the press point, so five moves end 50 to the right. The
        // next loop goes on to 450, where the limit holds the photo at 100.
        for (int i = 1; i <= 5; i++) events.Process(InputEvent.Move(slot0 + new Vector2(10 * i, 0)));
        Assert.Equal(50f, photo.RectTransform!.AnchoredPosition.X, 2);
        for (int i = 1; i <= 20; i++) events.Process(InputEvent.Move(slot0 + new Vector2(50 + 20 * i, 0)));
        Assert.Equal(100f, photo.RectTransform.AnchoredPosition.X, 2); // half of the 200 px cover fit

        // a second finger pressed on the slot and lifted again leaves the owner in place
        events.Process(InputEvent.Down(slot0, id: 1));
        events.Process(InputEvent.Up(slot0, id: 1));
        Assert.True(Story.textPress);
        // With shift the wheel turns the photo, and without it the wheel scales it. Neither may
        // undo the other, so both results are checked together.
        events.Process(InputEvent.Scroll(3, shift: true));
        events.Process(InputEvent.Scroll(2));
        Assert.Equal(1.21f, photo.Transform.LocalScale.Y, 2); // two notches: a ratio of 1.1²
        Assert.NotEqual(Quaternion.Identity, photo.Transform.LocalRotation);
        Assert.False(_s.Session.imageRotate[0]); // single-view themes never flag the turn

        // The release is far outside the slot and must still end the touch, because it comes from
        // the finger that pressed first. Afterwards no gesture handler may be left registered.
        events.Process(InputEvent.Up(slot0 + new Vector2(500, 0)));
        Assert.False(Story.textPress);
        Assert.Equal(0, events.GestureHandlers.Count);
    }

    [Fact]
    public void While_a_frame_holds_the_touch_a_slot_press_selects_nothing()
    {
        _s.Load(_s.SingleTheme("single"));
        Story.setImageTexture("0?" + _s.Photo("p.png", 100, 100));
        // A frame's hold is set up by hand with 50 as its number. The press must not replace that
        // number, and the release must not free a touch the slot does not own.
        Story.textPress = true;
        Story.tempDragNo = 50;
        EventSystem.Current.Process(InputEvent.Down(Slot0At()));
        EventSystem.Current.Process(InputEvent.Up(Slot0At()));
        Assert.DoesNotContain("highlightCurrentSelectedImage", _s.S.Host.Methods);
        Assert.Equal(50, Story.tempDragNo);
        Assert.True(Story.textPress);
    }
}

/// <summary>The full-screen preview inside the editor and the small host notices.</summary>
public sealed class FullScreenPreviewTests : IDisposable
{
    readonly StoryScene _s = new();

    public void Dispose() => _s.Dispose();

    spawnManager Story => _s.Story;

    [Theory]
    [InlineData(0, 1280)]
    [InlineData(1, 720)]
    public void The_preview_takes_the_screen_and_a_paused_theme_plays_on(int view, float height)
    {
        _s.Load(_s.Theme("four"), view);
        // Leaves the theme at time scale 0 with its continue button showing, so the preview has
        // something to resume and hide.
        Story.themePause("");
        Story.continueButton!.SetActive(true);
        Story.previewInPanel();

        Assert.False(Story.continueButton.ActiveSelf);
        Assert.Equal(1, Fenwa.Engine.Timing.Time.TimeScale);
        Assert.True(Story.fullScreenEditMode);
        Assert.True(Story.previewSmallBtn!.ActiveSelf);
        Assert.False(Story.previewBtn!.ActiveSelf);
        Assert.False(Story.saveButton!.ActiveSelf);
        // Theme and backdrop must move to the preview panel together; if one stayed behind, they
        // would no longer share a parent.
        Assert.Same(Story.previewPanelParent, Story.newSpawn!.Parent);
        Assert.Same(Story.previewPanelParent, Story.VideoRendererBack!.SceneObject.Parent);
        Assert.Equal(new Vector2(720, height), Story.previewPanelParent!.RectTransform!.Rect.Size);
        Assert.Equal(new Vector2(720, height), Story.previewPanelBlackArea!.RectTransform!.Rect.Size);
        // With the raycast target off, the black area takes no touches itself and leaves them to
        // what else lies under the finger.
        Assert.False(Story.previewPanelBlackArea.GetComponent<Image>()!.RaycastTarget);
        // no stickers: their parents stay put
        Assert.NotSame(Story.previewPanelParent, Story.ThemeSticker!.Parent);
    }

    /// <summary>
    /// The text is passed on without being parsed, so even an empty detail has to reach the host as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("720?1280#3")]
    public void Image_details_go_to_the_host_unchanged(string detail)
    {
        Story.sendAndroidImageWidthHeight(detail);
        Assert.Equal(new object?[] { detail }, _s.S.Host.Calls.Last(c => c.Method == "themeImageDetail").Args[1..]);
    }
}
