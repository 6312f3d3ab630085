/*
 * Checks the placing of a background video and its path through the editor. The first tests call
 * the pure layout and parsing functions of SelectVideo with plain numbers and strings. The others
 * run a whole scene: a pick written as path?start?end in milliseconds goes to LoadVideoToLyrics,
 * or a request to the loader, and the tests step until loading ends before looking at the player,
 * the held request, the panel and the host calls. Tests that decode video need ffmpeg and return
 * early without it.
 */
using System.Numerics;
using Fenwa.Engine.Media;
using Vexa;

namespace Fenwa.Core.Tests.template;

public class SelectVideoTests : IDisposable
{
    readonly EditorScene _e = new();

    public void Dispose() => _e.Dispose();

    SelectVideo Video => SelectVideo.instance!;

    /// <summary>
    /// Fit keeps the whole picture inside the frame: 1920x1080 in a 720x720 frame is 720 wide and
    /// 720 × 1080 / 1920 = 405 high.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "0", 720, 1280, 720, 1280, 1.3333334f)]
    [InlineData(1280, 1280, "0", 720, 1280, 720, 720, 1.40625f)]
    [InlineData(1920, 1080, "2", 720, 720, 720, 405, 0.6666667f)]
    public void Fit_mode_sizes_by_shape_and_frame_size(float w, float h, string code, float mw, float mh, float ow, float oh, float scale)
    {
        var (image, _, back) = SelectVideo.FitLayout(w, h, code, new Vector2(mw, mh));
        Assert.Equal(new Vector2(ow, oh), image);
        Assert.Equal(scale, back!.Value, 4);
    }

    /// <summary>
    /// Fill covers the frame and lets the picture run over: 1920x1080 in the square frame is scaled
    /// to a height of 720, which makes it 1280 wide.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, "0", 720, 1280)]
    [InlineData(1080, 1920, "1", 720, 1280)]
    [InlineData(1920, 1080, "2", 1280, 720)]
    [InlineData(1280, 1280, "0", 1280, 1280)]
    [InlineData(1280, 1280, "1", 1280, 1280)] // a square video covers the 4:5 frame as it does the tall one
    [InlineData(1280, 1280, "2", 720, 720)]
    public void Fill_mode_sizes_by_shape_and_frame_size(float w, float h, string code, float fw, float fh) =>
        Assert.Equal(new Vector2(fw, fh), SelectVideo.FillSize(w, h, code));

    /// <summary>
    /// The result is the smallest and largest size plus the side they apply to, true meaning width.
    /// In the first row the height runs from 1280 to 1280 × 1.5 = 1920, in the second the width
    /// runs from 700 to 720 × 1.5 = 1080.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 720, 1280, 1280, 1920, false)]  // exactly the canvas: (oh, oh × 1.5) on height
    [InlineData(700, 1280, 720, 1280, 700, 1080, true)]    // same height, width in the band
    [InlineData(720, 1000, 720, 1280, 1000, 1280, false)]  // same width, shorter: up to the canvas
    public void Zoom_range_of_the_fit_image(float ow, float oh, float tw, float th, float min, float max, bool onWidth) =>
        Assert.Equal((min, max, onWidth), SelectVideo.ZoomRange(new Vector2(ow, oh), new Vector2(tw, th)));

    /// <summary>
    /// A 500x500 image matches the 720x1280 canvas on neither side, and null tells the caller that
    /// no range applies.
    /// </summary>
    [Fact]
    public void No_zoom_rule_keeps_the_previous_range() =>
        Assert.Null(SelectVideo.ZoomRange(new Vector2(500, 500), new Vector2(720, 1280)));

    /// <summary>
    /// {0} becomes the path of an existing file. The rows cover absent trim values, an empty path,
    /// text in place of a number, an end before the start, a negative start and a file that does
    /// not exist.
    /// </summary>
    [Theory]
    [InlineData("{0}")]
    [InlineData("{0}?1000")]
    [InlineData("?1000?2000")]
    [InlineData("{0}?abc?2000")]
    [InlineData("{0}?1000?x")]
    [InlineData("{0}?3000?2000")]
    [InlineData("{0}?-5?2000")]
    [InlineData("/no/such/video.mp4?1000?2000")]
    public void A_bad_video_pick_is_reported_and_changes_nothing(string pattern)
    {
        var file = Path.Combine(_e.Dir, "v.mp4");
        // The file exists, so the rows using it are refused for their trim values and not for the
        // path.
        File.WriteAllBytes(file, new byte[] { 0 });
        var before = _e.Loader._UserData;
        Video.LoadVideoToLyrics(string.Format(pattern, file));
        Assert.Contains(_e.S.Errors, l => l.StartsWith("LoadVideoToLyrics:"));
        // The held request must be the very same object, not an equal copy.
        Assert.Same(before, _e.Loader._UserData);
        Assert.False(_e.State.IsSelectedVideo);
        Assert.False(_e.Panel.ActiveSelf);
        Assert.Null(Video.LastMediaPlayer);
    }

    [Fact]
    public void A_video_path_holding_question_marks_keeps_them_and_the_trim_comes_from_the_right()
    {
        // The file name itself looks like a pick with a trim, so splitting from the left would
        // take 1000 and 2000 from it.
        var file = Path.Combine(_e.Dir, "clip?1000?2000 #1.mp4");
        File.WriteAllBytes(file, new byte[] { 0 });
        var pick = SelectVideo.ParsePick(file + "?0?500", out var problem);
        Assert.Null(problem);
        Assert.Equal((file, 0f, 500f), (pick!.Value.Path, pick.Value.StartMs, pick.Value.EndMs));
    }

    [Fact]
    public void Clearing_the_video_drops_it_from_the_held_request()
    {
        // The changes go into a copy that then replaces the held request.
        var held = _e.Loader._UserData.Copy();
        held.IsVideo = "1";
        held.VideoPath = "/v.mp4";
        _e.Loader._UserData = held;
        _e.State.IsSelectedVideo = true;
        _e.State._ScaleMode = "ScaleAndCrop";
        Video.ClearVideo("");
        Assert.Equal(("0", "", false, "ScaleToFit"), (_e.Loader._UserData.IsVideo, _e.Loader._UserData.VideoPath, _e.State.IsSelectedVideo, _e.State._ScaleMode));
    }

    [Fact]
    public void A_trimmed_video_plays_from_its_start_loops_its_window_and_sends_the_zoom_range_once()
    {
        if (!MediaTools.Ffmpeg.IsAvailable) return;
        var file = Path.Combine(_e.Dir, "clip.mp4");
        // Makes a three second clip of 180x320 at ten frames a second, long enough to have
        // material on both sides of the trim window.
        var ff = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("ffmpeg",
            new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=180x320:rate=10:duration=3", "-pix_fmt", "yuv420p", "-y", file })!)!;
        ff.WaitForExit();
        _e.State.CurrentSize = "0";

        Video.LoadVideoToLyrics(file + "?1000?2000");
        Assert.Equal(("1", "1000", "2000"), (_e.Loader._UserData.IsVideo, _e.Loader._UserData.videoStartPosition, _e.Loader._UserData.videoEndPosition));
        Assert.True(_e.Panel.ActiveSelf);
        var player = VCR.instance!._mediaPlayer!;
        _e.S.StepUntil(() => !_e.Loader.IsDataLoading);
        _e.Step(2);

        Assert.False(_e.Panel.ActiveSelf);
        // Playback begins at the trim start; the margin covers the steps already taken.
        Assert.InRange(player.TimeMs, 1000, 1300);
        Assert.Same(player.TargetTexture, Video._SetOriginal!.Texture);
        Assert.Single(_e.S.Host.Calls, c => c.Method == "VideoZoomSliderValue");
        Assert.Equal("ScaleToFit", _e.State._ScaleMode);
        Assert.Equal(new Vector2(720, 1280), Video._SetOriginal.RectTransform!.SizeDelta);

        double max = 0;
        // The bounds leave some room around the 1000 to 2000 window. Without looping the clip
        // would run on towards 3000 and break the upper one.
        for (int i = 0; i < 40; i++)
        {
            _e.Step();
            max = Math.Max(max, player.TimeMs);
            Assert.InRange(player.TimeMs, 900, 2150);
        }
        // Shows that playback nears the end of the window, which a player stuck at its start would
        // not.
        Assert.True(max > 1800);

        // The factor applies to the fitted size: 720 × 1.5 = 1080 and 1280 × 1.5 = 1920. A factor
        // of 1 brings the fitted size back.
        _e.Preview.VideoSizeChange("1.5");
        Assert.Equal((1080f, 1920f), (_e.State.RawImageWidth, _e.State.RawImageHeight));
        _e.Preview.VideoSizeChange("1");
        Assert.Equal(new Vector2(720, 1280), Video._SetOriginal.RectTransform!.SizeDelta);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a video")]
    public void A_request_whose_video_cannot_be_shown_ends_reported_with_the_theme_and_its_music(string kind)
    {
        var video = Path.Combine(_e.Dir, "clip.mp4");
        if (kind == "not a video")
        {
            if (!MediaTools.Ffmpeg.IsAvailable) return;
            File.WriteAllText(video, "not a video at all");
        }
        // Request returns JSON text, so it is parsed to set the video path and written out again
        // for the loader.
        var request = Fenwa.Engine.Data.JsonRecords.FromJson<TemplateLoader.UserData>(EditorScene.Request(_e.ThemeBundle("A"), "A", isVideo: "1"))!;
        request.VideoPath = video;
        _e.Loader.LoadWholeData(Fenwa.Engine.Data.JsonRecords.ToJson(request));
        // Both conditions are needed: the loader must be done and the host must have its footer
        // back.
        _e.S.StepUntil(() => !_e.Loader.IsDataLoading && _e.S.Host.Methods.Contains("EnableFooter"));
        _e.StepUntilTheme("A");
        _e.Step(2);

        Assert.False(_e.Panel.ActiveSelf);
        Assert.Contains(_e.S.Errors, l => l.Contains(video));
        Assert.Contains(_e.S.Toast.Shown, t => t.StartsWith("Video : "));
        // A failed video must not leave the theme silent or frozen: the song plays unmuted at
        // normal speed.
        Assert.True(_e.Source.IsPlaying);
        Assert.False(_e.Source.Mute);
        Assert.Equal(1f, Fenwa.Engine.Timing.Time.TimeScale);
    }

    [Fact]
    public void A_video_request_whose_song_comes_before_the_first_picture_ends_when_the_picture_comes()
    {
        // a template request's video is loading: panel up, footer off (what LoadVideoProcess leaves)
        _e.Session.isStoryTheme = false;
        _e.State.IsSelectedVideo = true;
        _e.Loader.IsDataLoading = true;
        _e.Panel.SetActive(true);
        // Forgets earlier host calls so that the footer checks see only what follows.
        _e.S.Host.Calls.Clear();
        var song = TestMedia.Wav(_e.Dir, "song.wav", 6);
        // The song is six seconds long and cut to 1 to 4, so it starts at second 1, which the last
        // assertion checks.
        _e.Music.LoadMySound(song + "#1#4", true); // a video request's song plays as soon as it can
        _e.S.StepUntil(() => _e.Source.Clip?.Name == "song" && !_e.Music.TemplateSongPending);
        _e.Step(3);

        // not saveable yet: a recording now would be made without the video
        Assert.True(_e.Panel.ActiveSelf);
        Assert.DoesNotContain("EnableFooter", _e.S.Host.Methods);

        // Called directly in place of a real player reporting its first picture.
        Video.WaitForPrepareVideo(); // the first picture
        _e.Step(3);
        Assert.False(_e.Panel.ActiveSelf);
        Assert.False(_e.Loader.IsDataLoading);
        // The last footer call decides what the user sees, so an enable followed by a disable
        // would fail.
        Assert.Equal("EnableFooter", _e.S.Host.Methods.Last(m => m.EndsWith("Footer")));
        Assert.True(_e.Source.IsPlaying);
        Assert.False(_e.Source.Mute);
        Assert.InRange(_e.Source.Time, 1f, 1.3f);
    }
}
