/*
 * Drives the loader with whole JSON requests and checks what reaches the session, the editor
 * state, the panel, the audio source and the recorded host messages. xUnit builds a new instance,
 * and with it a new EditorScene, for each test case and disposes it afterwards, so cases share no
 * scene. Loading is spread over frames: asserts placed straight after a loader call see only what
 * that call did before returning, while StepUntilTheme, StepUntil and Settle run frames until
 * later work has landed. Tests that compare the full list of host messages clear the recorded
 * calls first.
 */
using Fenwa.Engine.Data;
using Vexa;
using static Fenwa.Core.Tests.template.EditorScene;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.template;

public class TemplateLoaderTests : IDisposable
{
    readonly EditorScene _e = new();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void A_request_without_a_song_plays_the_default_song_cut_0_to_30()
    {
        // Leftovers of an earlier song: a cut of 4 to 9, a path, the flag "1" and a clip. Each
        // differs from what is asserted below, so a value the request forgets to reset fails the
        // test.
        _e.State.startTime = 4;
        _e.State.endTime = 9;
        _e.Session.SDCardorDefalt = "1";
        _e.Session.audioPath = "/old.m4a";
        _e.Source.Clip = TestMedia.Clip(1, "old");

        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A"));

        // No frame has run yet, so the reset to the default song must happen inside the call. The
        // load itself is still open: the panel shows, IsDataLoading is set and the footer is off.
        Assert.False(_e.Session.isStoryTheme);
        Assert.Equal(("0", "30"), (_e.Loader._UserData.AudioStartTime, _e.Loader._UserData.AudioEndTime));
        Assert.Equal((0f, 30f), (_e.State.startTime, _e.State.endTime));
        Assert.Equal(("", "0", ""), (_e.Session.audioPath, _e.Session.SDCardorDefalt, _e.State.AudioPath));
        Assert.Same(_e.DefaultSong, _e.Source.Clip);
        Assert.Same(_e.DefaultSong, _e.State._CurrentAudioClip);
        Assert.True(_e.Panel.ActiveSelf);
        Assert.True(_e.Loader.IsDataLoading);
        Assert.Equal("DisableFooter", _e.S.Host.Methods.Last());
    }

    [Theory]
    [InlineData(false)] // as the request comes, in whichever order the song and the photo arrive
    [InlineData(true)]  // the photo first for certain: the preview already runs when the song decodes
    public void A_request_with_a_song_plays_it_from_its_cut_once_song_and_photo_are_in(bool photoFirst)
    {
        var song = TestMedia.Wav(_e.Dir, "song.wav", 12);
        var theme = _e.ThemeBundle("A");
        if (photoFirst)
        {
            // This first request carries no song, so the preview starts on the default one and the
            // real song has to replace a clip that is already playing.
            _e.Loader.LoadWholeData(Request(theme, "A"));
            _e.StepUntilTheme("A");
            Assert.True(_e.Source.IsPlaying);
            _e.Music.LoadMySound(song + "#2#8", false); // what the request hands the music player
        }
        else _e.Loader.LoadWholeData(Request(theme, "A", song: song, start: "2", end: "8"));
        // The clip has to be part of the condition: with the photo first, loading has already
        // ended and EnableFooter may already be recorded before the song is decoded.
        _e.S.StepUntil(() => _e.Source.Clip != _e.DefaultSong && !_e.Loader.IsDataLoading && _e.S.Host.Methods.Count(m => m == "EnableFooter") >= 1);
        _e.Step(3);

        Assert.Equal((2f, 8f), (_e.State.startTime, _e.State.endTime));
        Assert.Equal((song, "2", "8"), (_e.Loader._UserData.SongPath, _e.Loader._UserData.AudioStartTime, _e.Loader._UserData.AudioEndTime));
        Assert.Equal(("1", song), (_e.Session.SDCardorDefalt, _e.Session.audioPath));
        // playing, audibly, from the cut's start; the preview runs
        Assert.Equal("song", _e.Source.Clip!.Name);
        Assert.True(_e.Source.IsPlaying);
        Assert.False(_e.Source.Mute);
        // A few frames have played, so the time is a little past 2. A song started from 0 instead
        // of from its cut would fall below the range.
        Assert.InRange(_e.Source.Time, 2f, 2.5f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_e.Replay.ActiveSelf);
        Assert.False(_e.Panel.ActiveSelf);
    }

    /// <summary>
    /// Pairs a request text with a fragment its error line must hold. A missing imagesPath and an
    /// empty one give the same reason, as do a missing and an empty CurrentSize. Prefab B in some
    /// rows would show up in place of A if such a request were partly applied.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "", "empty" },
        { "{ not json", "not a request record" },
        { """{"CurrentSize":"0","PrefabName":"B"}""", "no imagesPath" },
        { """{"imagesPath":[],"CurrentSize":"0"}""", "no imagesPath" },
        { """{"imagesPath":["/a.jpg"],"PrefabName":"B"}""", "no CurrentSize" },
        { """{"imagesPath":["/a.jpg"],"CurrentSize":""}""", "no CurrentSize" },
    };

    [Theory, MemberData(nameof(Unreadable))]
    public void A_request_that_cannot_be_read_is_reported_and_the_preview_stays(string json, string reason)
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A"));
        _e.StepUntilTheme("A");
        _e.S.Host.Calls.Clear();
        // The panel is shown by hand so that finding it hidden below proves that the rejected
        // request closes it.
        _e.Panel.SetActive(true);

        _e.Loader.LoadWholeData(json);
        _e.Settle(5);

        Assert.Equal("A", Assert.Single(_e.PlacedThemes).Name);
        Assert.Equal("A", _e.State._particleObjectName);
        Assert.True(_e.State._currentParticleAssetBundle!.IsOpen);
        Assert.Contains(_e.S.Errors, l => l.Contains("LoadWholeData") && l.Contains(reason));
        Assert.Single(_e.S.Toast.Shown);
        Assert.False(_e.Panel.ActiveSelf);
        Assert.Equal(new[] { "EnableFooter" }, _e.S.Host.Methods);
    }

    [Fact]
    public void Several_photos_go_to_the_transition_template_and_one_photo_never_touches_its_record()
    {
        var theme = _e.ThemeBundle("A");
        _e.Loader.LoadWholeData(Request(theme, "A", photos: new[] { "/p/1.jpg", "/p/2.jpg", "/p/3.jpg" }));
        var record = _e.Loader.multipleImagesData;
        Assert.Equal(new[] { "/p/1.jpg", "/p/2.jpg", "/p/3.jpg" }, record.ImagesPath);
        Assert.Equal((PhotoFixtures.SharedTransition, "Transition"), (record.MultipleImageBundlePath, record.MultipleImageBundlePrefabName));

        // The loader still holds three photos here, so the empty record shows that a one-photo
        // request clears the old list and bundle path and does not store its own photo there.
        _e.Loader.LoadWholeData(Request(theme, "A", photos: new[] { "/p/9.jpg" }));
        Assert.Empty(_e.Loader.multipleImagesData.ImagesPath!);
        Assert.Equal("", _e.Loader.multipleImagesData.MultipleImageBundlePath);
    }

    [Theory]
    [InlineData("0", 1280f)]
    [InlineData("1", 900f)]
    [InlineData("2", 720f)]
    public void A_video_request_bounds_the_zoom_by_frame_size_and_tells_the_host_the_crop(string size, float zoom)
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A", size: size, isVideo: "1"));

        Assert.Equal(zoom, _e.Preview.MaxZoom);
        // The crop message goes out during the call, exactly once, with the frame size as its
        // second argument.
        var crop = Assert.Single(_e.S.Host.Calls, c => c.Method == "CroppingSizeIs");
        Assert.Equal(size, crop.Args[1]);
        Assert.True(_e.Loader._VideoContainer!.ActiveSelf);
        Assert.False(_e.Loader._SingleImageContainer!.ActiveSelf);
        Assert.False(_e.Loader._MultipleImageContainer!.ActiveSelf);
    }

    [Fact]
    public void An_unknown_request_kind_loads_only_the_particle_theme()
    {
        // Two photos would fill multipleImagesData if this kind were taken for a photo request,
        // and the video kind sends CroppingSizeIs. Both staying away shows that neither branch
        // ran.
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A", isVideo: "2", photos: new[] { "/p/1.jpg", "/p/2.jpg" }));
        _e.StepUntilTheme("A");
        Assert.Empty(_e.Loader.multipleImagesData.ImagesPath!);
        Assert.DoesNotContain("CroppingSizeIs", _e.S.Host.Methods);
    }

    [Fact]
    public void Tapping_the_transition_on_screen_hides_the_panel_and_gives_the_footer_back()
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A"));
        _e.S.Host.Calls.Clear();
        // The argument is the bundle path and the prefab name joined by a question mark. No frame
        // is stepped afterwards, so the panel and the footer must be released within the call.
        _e.Loader.ChangeTemplate(PhotoFixtures.SharedTransition + "?Transition");

        Assert.False(_e.Panel.ActiveSelf);
        Assert.Equal(new[] { "DisableFooter", "EnableFooter" }, _e.S.Host.Methods);
    }

    [Theory]
    [InlineData("request")]
    [InlineData("home")]
    [InlineData("destroy")]
    public void A_theme_still_loading_when_something_newer_comes_is_dropped(string newer)
    {
        var a = _e.ThemeBundle("A");
        var b = _e.ThemeBundle("B");
        _e.Loader.LoadWholeData(Request(a, "A"));
        // No frame runs between the request for A and the newer event, so A is still on its way
        // when it is overtaken.
        switch (newer)
        {
            case "request": _e.Loader.LoadWholeData(Request(b, "B")); break;
            case "home": _e.Loader.BackToHome(""); break;
            case "destroy": _e.Loader.DestroyParticle(""); break;
        }
        _e.Settle();

        var expected = newer == "request" ? new[] { "B" } : Array.Empty<string>();
        Assert.Equal(expected, _e.PlacedThemes.Select(t => t.Name));
        Assert.Equal(newer == "request" ? "B" : null, _e.State._particleObjectName);
    }

    [Fact]
    public void A_theme_only_load_removed_before_it_lands_still_ends_its_loading()
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A"));
        _e.StepUntilTheme("A");
        _e.Panel.SetActive(true);
        _e.S.Host.Calls.Clear();

        // B is removed before any frame could place it. Its load must still hide the panel and
        // pair its DisableFooter with one EnableFooter, or the host would keep its footer off.
        _e.Loader.LoadParticle(_e.ThemeBundle("B") + "?B");
        _e.Loader.DestroyParticle("");
        _e.Settle();

        Assert.Empty(_e.PlacedThemes);
        Assert.False(_e.Panel.ActiveSelf);
        Assert.Equal(new[] { "DisableFooter", "EnableFooter" }, _e.S.Host.Methods);
    }

    [Fact]
    public void A_song_of_an_older_request_does_not_land_in_the_new_one()
    {
        var song = TestMedia.Wav(_e.Dir, "song.wav", 12);
        var theme = _e.ThemeBundle("A");
        _e.Loader.LoadWholeData(Request(theme, "A", song: song, start: "2", end: "8"));
        // The song of the first request is still being decoded. If it landed late, it would bring
        // its clip, the cut 2 to 8 and the flag "1" into a request that has no song.
        _e.Loader.LoadWholeData(Request(theme, "A"));
        _e.Settle();

        Assert.Same(_e.DefaultSong, _e.Source.Clip);
        Assert.Equal((0f, 30f), (_e.State.startTime, _e.State.endTime));
        Assert.Equal(("", "0"), (_e.Loader._UserData.SongPath, _e.Session.SDCardorDefalt));
    }

    [Fact]
    public void LoadParticle_changes_only_the_theme_of_the_held_request()
    {
        var song = TestMedia.Wav(_e.Dir, "song.wav", 12);
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A", song: song, start: "2", end: "8"));
        _e.StepUntilTheme("A");
        // The song path enters _UserData only once the song is in. Copying earlier would make its
        // arrival look like a change caused by LoadParticle.
        _e.S.StepUntil(() => _e.Loader._UserData.SongPath == song);
        var before = _e.Loader._UserData.Copy();

        var b = _e.ThemeBundle("B");
        _e.Loader.LoadParticle(b + "?B");
        _e.StepUntilTheme("B");

        var after = _e.Loader._UserData.Copy();
        Assert.Equal((b, "B"), (after.ParticleBundlePath, after.PrefabName));
        (after.ParticleBundlePath, after.PrefabName) = (before.ParticleBundlePath, before.PrefabName);
        // The two theme fields were just set back to their old values, so equal JSON means no
        // other serialized field moved.
        Assert.Equal(JsonRecords.ToJson(before), JsonRecords.ToJson(after));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void The_loading_panel_messages_act_only_in_template_mode(bool activate, bool templateMode, bool changes)
    {
        _e.Session.isStoryTheme = !templateMode;
        // Panel and mute start opposite to what the message would set, so an ignored message is
        // visible. With activate true and template mode off, both start false and must stay false.
        _e.Panel.SetActive(!activate);
        _e.Source.Mute = !activate;

        if (activate) _e.Loader.ActivateLoadingPanel(""); else _e.Loader.DeactivateLoadingPanel("");

        bool now = changes ? activate : !activate;
        Assert.Equal((now, now), (_e.Panel.ActiveSelf, _e.Source.Mute));
    }

    [Fact]
    public void A_reset_clears_the_slideshow_flags_and_restores_time()
    {
        // The slideshow flag is held in both the state and the preview, and the reset has to clear
        // both.
        _e.State._IsSlideShow = true;
        _e.Preview._IsSlideshow = true;
        Time.TimeScale = 0;
        _e.Loader.BackToHome("");
        Assert.Equal((false, false, 1f), (_e.State._IsSlideShow, _e.Preview._IsSlideshow, Time.TimeScale));
        Assert.Equal(3f, _e.State.Duration);
    }
}
