/*
 * Checks how MusicManager loads a chosen song, cuts it, plays it and reports failures, for
 * template and story sessions. A template request carries path#start#end in one string, while a
 * story sets its cut separately and sends only the path. Decoding spans frames, so tests step the
 * world until the host receives the closing call, EnableFooter for templates or
 * dismissImageLoadingDialog for stories, and only then read results. The song is held in the
 * session, export state, loader, audio source and manager at once, and these must change together
 * or not at all.
 */
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using tessaly;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.session;

public class MusicManagerTests : IDisposable
{
    readonly TestSession _s = new();
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-music-").FullName;
    readonly ShowToast _session;
    readonly ExportController _state;
    readonly TemplateLoader _loader;
    readonly SettingController _preview;
    readonly spawnManager _editor;
    readonly MusicManager _music;
    readonly AudioSource _source;

    public MusicManagerTests()
    {
        _session = _s.AddSession();
        _state = _s.AddExportState();
        _loader = new SceneObject("TemplateLoader").AddComponent<TemplateLoader>();
        var panel = new SceneObject("LoadingPanel");
        // The panel starts hidden so that a test can tell when a load shows it.
        panel.SetActive(false);
        _preview = new SceneObject("SettingController").AddComponent<SettingController>(c => c._MyLoadingPanel = panel);
        var replay = new SceneObject("replayBtn");
        var resume = new SceneObject("continueButton");
        // Both buttons start hidden because continueAudio does nothing while either one shows.
        replay.SetActive(false);
        resume.SetActive(false);
        _editor = new SceneObject("spawnManager").AddComponent<spawnManager>(m => { m.replayBtn = replay; m.continueButton = resume; });
        var holder = new SceneObject("MusicManager");
        _source = holder.AddComponent<AudioSource>();
        _music = holder.AddComponent<MusicManager>(m => m._AudioSource = _source);
        // Steps only after every object exists, so the components start with their partners in
        // place.
        _s.World.Step();
    }

    public void Dispose()
    {
        // The time scale is static, and one test sets it to zero; left that way it would freeze
        // the clock in later tests.
        Time.TimeScale = 1;
        _s.Dispose();
        Directory.Delete(_dir, true);
    }

    SceneObject Panel => _preview._MyLoadingPanel!;

    /// <summary>
    /// Puts one recognisable song in every place that holds one: cut 3 to 13, length 10, clip named
    /// old. A load that fails halfway then shows up in AssertOldSongKept as a mix of old and new
    /// values.
    /// </summary>
    void SetOldSong()
    {
        _session.isStoryTheme = false;
        _session.audioPath = "/old/song.m4a";
        _session.SDCardorDefalt = "0";
        _state.startTime = 3;
        _state.endTime = 13;
        _state.AudioPath = "/old/song.m4a";
        _state.TotalVideoLength = 10;
        _state._CurrentAudioClip = _source.Clip = _music.audioClips = TestMedia.Clip(20, "old");
        _music._ClipLength = 10;
        _loader._UserData = new TemplateLoader.UserData { SongPath = "/old/song.m4a", AudioStartTime = "3", AudioEndTime = "13", PrefabName = "p" };
    }

    void AssertOldSongKept()
    {
        Assert.Equal(("/old/song.m4a", "0"), (_session.audioPath, _session.SDCardorDefalt));
        Assert.Equal((3f, 13f, 10f, 10f), (_state.startTime, _state.endTime, _state.TotalVideoLength, _music._ClipLength));
        Assert.Equal("/old/song.m4a", _state.AudioPath);
        Assert.Equal("old", _state._CurrentAudioClip!.Name);
        Assert.Equal("old", _source.Clip!.Name);
        Assert.Equal("old", _music.audioClips!.Name);
        Assert.Equal(("/old/song.m4a", "3", "13", "p"), (_loader._UserData.SongPath, _loader._UserData.AudioStartTime, _loader._UserData.AudioEndTime, _loader._UserData.PrefabName));
    }

    void AssertCleanEnding()
    {
        Assert.False(Panel.ActiveSelf);
        // The opening call is filtered out, so whether it was made is not checked here. The other
        // three must each come once and in this order, or the footer would stay disabled or the
        // dialog stay open.
        Assert.Equal(new[] { "DisableFooter", "EnableFooter", "dismissImageLoadingDialog" }, _s.Host.Methods.Where(m => m != "showImageLoadingDialog"));
        Assert.StartsWith("LoadMusic EX", Assert.Single(_s.Toast.Shown));
        Assert.StartsWith("LoadMusic EX", Assert.Single(_s.Clipboard.History));
    }

    // ---- template music --------------------------------------------------------------------

    [Theory]
    [InlineData("10", "55", 10f, 40f, "Change")]
    [InlineData("0", "30", 0f, 30f, "No Change")]
    [InlineData("0", "30.5", 0f, 30f, "Change")]
    [InlineData("2.5", "20", 2.5f, 20f, "No Change")]
    public void Template_music_is_capped_at_thirty_seconds_after_its_start_and_the_request_keeps_the_raw_cut(
        string start, string end, float capStart, float capEnd, string change)
    {
        // The end is capped at start + 30: 10#55 plays 10 to 40 and 0#30.5 plays 0 to 30, both
        // logged as Change, while 2.5#20 already fits. The loader's request keeps the strings as
        // sent, so 55 stays 55 there.
        SetOldSong();
        // long enough for every cut: a shorter song shortens the cut
        var song = TestMedia.Wav(_dir, "song.wav", 56, rate: 1000);
        _music.GetSelectedMusicPath($"{song}#{start}#{end}");
        _s.StepUntil(() => _s.Host.Methods.Contains("EnableFooter"));

        Assert.Equal((capStart, capEnd, capEnd - capStart), (_state.startTime, _state.endTime, _music._ClipLength));
        Assert.Equal(capEnd - capStart, _state.TotalVideoLength);
        Assert.Equal((song, start, end), (_loader._UserData.SongPath, _loader._UserData.AudioStartTime, _loader._UserData.AudioEndTime));
        // The prefab name belongs to the template and not to the song, so it must outlive the
        // update.
        Assert.Equal("p", _loader._UserData.PrefabName);
        Assert.Equal((song, "1"), (_session.audioPath, _session.SDCardorDefalt));
        // Player and export state must share the very clip that was decoded, not equal copies.
        Assert.Same(_music.audioClips, _source.Clip);
        Assert.Same(_music.audioClips, _state._CurrentAudioClip);
        Assert.Contains($"SelectMusic {change} END AUDIO TIME === {capEnd.ToString(System.Globalization.CultureInfo.InvariantCulture)}", _s.Lines);
        Assert.Equal(capEnd - capStart, _session.totalVideoCreationTime);
        Assert.True(_music.isSoundPlaying);
        Assert.False(Panel.ActiveSelf);
        Assert.Empty(_s.Toast.Shown);

        var calls = _s.Host.Calls;
        Assert.Equal(new[] { "showImageLoadingDialog", "DisableFooter", "EnableFooter", "dismissImageLoadingDialog" }, calls.Select(c => c.Method));
        Assert.Equal(ShowToast.PluginClass, calls[1].ClassName);
        // Only DisableFooter goes to the plugin class; the other calls go to the host class.
        Assert.All(calls.Where(c => c.Method != "DisableFooter"), c => Assert.Equal(TestSession.HostClass, c.ClassName));
    }

    [Theory]
    [InlineData(0.05f, "0#30", "holds only 0.05 s of sound from 0 s")]   // a truncated file
    [InlineData(3f, "3#20", "holds 3 s of sound, and the cut starts at 3 s")]
    [InlineData(3f, "2.8#20", "holds only 0.2 s of sound from 2.8 s")]
    public void A_song_with_too_little_sound_for_its_cut_is_refused_and_the_old_song_stays(float seconds, string cut, string why)
    {
        SetOldSong();
        // What counts is the sound left after the cut's start. A 3 s song cut from 2.8 leaves 0.2
        // s for a cut of 17.2 s and is refused, although the next test accepts 0.2 s when that is
        // the whole cut.
        var song = TestMedia.Wav(_dir, "short.wav", seconds);
        _music.GetSelectedMusicPath($"{song}#{cut}");
        _s.StepUntil(() => _s.Host.Methods.Contains("EnableFooter"));

        AssertOldSongKept();
        AssertCleanEnding();
        Assert.Contains(why, _s.Clipboard.GetText());
        Assert.Equal(1, _session.ReportCount);
    }

    [Theory]
    [InlineData(0.3f, "0#0.2", 0.2f, false)]   // a short cut inside a short song is fine
    [InlineData(2f, "0.5#10", 2f, true)]
    public void A_cut_past_the_end_of_the_song_is_shortened_to_it_with_a_warning(float seconds, string cut, float end, bool warned)
    {
        SetOldSong();
        _s.Toast.Shown.Clear();
        var song = TestMedia.Wav(_dir, "song.wav", seconds);
        _music.GetSelectedMusicPath($"{song}#{cut}");
        _s.StepUntil(() => _s.Host.Methods.Contains("EnableFooter"));

        // With 2 s of sound, 0.5#10 ends at 2, so 1.5 s remain of the 9.5 s asked for.
        Assert.Equal((song, end), (_state.AudioPath, _state.endTime));
        Assert.Equal(end - _state.startTime, _state.TotalVideoLength, 4);
        Assert.Equal(0, _session.ReportCount);
        if (!warned) Assert.Empty(_s.Toast.Shown);
        else
        {
            var toast = Assert.Single(_s.Toast.Shown);
            Assert.Equal("The song song.wav is 2 s long: the video ends with it, 1.5 s instead of 9.5 s", toast);
            Assert.Contains(toast, _s.Lines);
            // Unlike the thirty-second cap, which leaves the request as sent, this shortening is
            // written back to it.
            Assert.Equal("2", _loader._UserData.AudioEndTime);
        }
    }

    [Fact]
    public void A_song_that_fails_to_decode_leaves_every_song_field_as_it_was_and_ends_cleanly()
    {
        SetOldSong();
        var bad = Path.Combine(_dir, "broken.m4a");
        File.WriteAllText(bad, "this is not audio");
        // The old song is playing when the request arrives, so the last check can show that a
        // failed load does not interrupt it.
        _source.Play();

        _music.GetSelectedMusicPath($"{bad}#10#55");
        // The panel has to show as soon as the request is made, before any frame runs, and
        // AssertCleanEnding then checks that it is hidden again.
        Assert.True(Panel.ActiveSelf);
        _s.StepUntil(() => _s.Host.Methods.Contains("EnableFooter"));

        AssertOldSongKept();
        AssertCleanEnding();
        Assert.True(_source.IsPlaying);
    }

    [Theory]
    [InlineData("song.wav#10")]
    [InlineData("song.wav")]
    [InlineData("song.wav#ten#20")]
    [InlineData("song.wav#10#1,5")]
    [InlineData("song.wav#20#5")]
    [InlineData("song.wav#5#5")]
    [InlineData("song.wav#-2#5")]
    [InlineData("song.wav#NaN#5")]
    public void A_malformed_cut_is_rejected_before_anything_changes(string arg)
    {
        SetOldSong();
        // The file exists and is valid, so the cut alone causes each refusal: a missing field,
        // text, a decimal comma, an end not after its start, a negative start or NaN.
        TestMedia.Wav(_dir, "song.wav", 1);
        _music.GetSelectedMusicPath(Path.Combine(_dir, arg));
        // A few frames are run so that a load wrongly started in spite of the bad cut would have
        // time to change something.
        _s.World.Run(3);

        AssertOldSongKept();
        AssertCleanEnding();
        Assert.Contains(_s.Errors, e => e.StartsWith("LoadMySound: "));
    }

    [Fact]
    public void A_song_whose_path_holds_hashes_keeps_its_path_and_cut()
    {
        SetOldSong();
        var dir = Directory.CreateDirectory(Path.Combine(_dir, "mix #2")).FullName;
        // The cut has to be taken from the last two hashes. Splitting from the left would end the
        // path at "mix " and read parts of the file name as times.
        var song = TestMedia.Wav(dir, "so#ng#1#2.wav", 3);
        _music.LoadMySound($"{song}#0.5#2", false);
        _s.StepUntil(() => _s.Host.Methods.Contains("EnableFooter"));

        Assert.Equal(song, _session.audioPath);
        Assert.Equal((song, 0.5f, 2f), (_state.AudioPath, _state.startTime, _state.endTime));
        Assert.Equal((song, "0.5", "2"), (_loader._UserData.SongPath, _loader._UserData.AudioStartTime, _loader._UserData.AudioEndTime));
        Assert.Empty(_s.Errors);
    }

    [Fact]
    public void A_song_for_a_photo_request_waits_on_the_source_without_playing()
    {
        SetOldSong();
        // Shown by hand, as the request that brings the photos would have it open already.
        Panel.SetActive(true);
        var song = TestMedia.Wav(_dir, "song.wav", 1);
        // With false as the second argument the song is loaded and stored but not started.
        _music.LoadMySound($"{song}#0#10", false);
        _s.StepUntil(() => _s.Host.Methods.Contains("EnableFooter"));

        Assert.Equal("song.wav", Path.GetFileName(_session.audioPath));
        Assert.False(_source.IsPlaying);
        Assert.True(Panel.ActiveSelf); // the photo loaders hide it once the photos are in
    }

    [Fact]
    public void Template_music_stops_when_the_clock_reaches_the_capped_cut_end()
    {
        _session.isStoryTheme = false;
        _source.Clip = TestMedia.Clip(60);
        // The cut from 10 to 40 lasts 30 s, or 900 frames at a thirtieth of a second. Sound is
        // still on after 898 frames and off after 902, which leaves room for rounding in the
        // summed clock.
        _state.startTime = 10;
        _state.endTime = 40;
        _music.PlaySound();
        Assert.Equal(10f, _source.Time, 3);

        _s.World.Run(898);
        Assert.True(_music.isSoundPlaying);
        Assert.True(_source.IsPlaying);
        _s.World.Run(4);
        Assert.False(_music.isSoundPlaying);
        Assert.False(_source.IsPlaying);
        Assert.InRange(_music.CurrentSoundTime, 40f, 40.05f);
    }

    // ---- story music -----------------------------------------------------------------------

    [Fact]
    public void Story_music_loops_over_its_cut_and_a_frozen_time_scale_freezes_only_the_clock()
    {
        // The story flag makes the cut repeat where template music would stop. From 5 to 20 is 15
        // s, or 450 frames, so 449 lie just before the wrap and three more just after it.
        _session.isStoryTheme = true;
        _session.audioCutStartTime = 5;
        _session.audioCutEndTIme = 20;
        _source.Clip = TestMedia.Clip(60);
        _music.PlayAudio();
        Assert.Equal(5f, _source.Time, 3);

        _s.World.Run(449);
        Assert.InRange(_music.CurrentSoundTime, 19.9f, 20f);
        _s.World.Run(3);
        Assert.InRange(_music.CurrentSoundTime, 5f, 5.1f);
        // The wrap must move the source as well as the clock, or the sound would run on past the
        // cut.
        Assert.InRange(_source.Time, 5f, 5.1f);
        Assert.True(_music.isSoundPlaying);

        // CurrentSoundTime follows scaled time and so stands still, while the source plays on and
        // gains about one second over 30 frames.
        Time.TimeScale = 0;
        float clock = _music.CurrentSoundTime, heard = _source.Time;
        _s.World.Run(30);
        Assert.Equal(clock, _music.CurrentSoundTime);
        Assert.InRange(_source.Time - heard, 0.95f, 1.05f);
    }

    [Fact]
    public void Story_music_chosen_by_the_user_plays_from_its_cut_once_decoded()
    {
        _session.isStoryTheme = true;
        // The cut is sent ahead of the path, because a story path carries no times of its own.
        _music.AudioStartEndTime("0.25#0.75");
        var song = TestMedia.Wav(_dir, "story.wav", 1);

        _music.GetSelectedMusicPath(song);
        // The path must not change on request, only after decoding, so that a failure has nothing
        // to undo.
        Assert.Equal("", _session.audioPath);
        _s.StepUntil(() => _s.Host.Methods.Contains("dismissImageLoadingDialog"));

        Assert.Equal((song, "1"), (_session.audioPath, _session.SDCardorDefalt));
        Assert.Same(_music.audioClips, _session.finalAudioClip);
        Assert.Same(_music.audioClips, _music.themeNewAudioClip);
        Assert.True(_music.isSoundPlaying);
        Assert.True(_source.IsPlaying);
        // A story load leaves the footer alone, so waiting for EnableFooter here would never
        // succeed.
        Assert.Equal(new[] { "showImageLoadingDialog", "dismissImageLoadingDialog" }, _s.Host.Methods);
    }

    [Fact]
    public void A_new_story_song_turns_the_reset_audio_toggle_off_without_swapping_back_to_the_theme_song()
    {
        _session.isStoryTheme = true;
        var toggle = new SceneObject("resetAudio").AddComponent<Fenwa.Engine.UI.Toggle>();
        toggle.SetIsOnWithoutNotify(true);
        // Turning the toggle off can fire this listener, and resetAudio brings back the theme
        // song. The load must therefore end with the new clip in place even though the toggle has
        // changed.
        toggle.OnValueChanged.AddListener(_ => _music.resetAudio());
        _editor.resetAudioToggle = toggle;
        _editor.themeDefaultAudioClip = _source.Clip = TestMedia.Clip(5, "theme");

        _music.GetSelectedMusicPath(TestMedia.Wav(_dir, "mine.wav", 1));
        _s.StepUntil(() => _s.Host.Methods.Contains("dismissImageLoadingDialog"));

        Assert.False(toggle.IsOn);
        Assert.Equal("mine", _source.Clip!.Name);
        Assert.Same(_source.Clip, _session.finalAudioClip);
    }

    [Fact]
    public void Story_music_that_fails_to_decode_keeps_the_old_song_and_dismisses_the_dialog()
    {
        _session.isStoryTheme = true;
        _session.audioPath = "/theme/own.m4a";
        var old = _session.finalAudioClip = _source.Clip = TestMedia.Clip(5, "theme");
        // No file is made at this path, so loading has to fail.
        var bad = Path.Combine(_dir, "missing.mp3");

        _music.GetSelectedMusicPath(bad);
        _s.StepUntil(() => _s.Host.Methods.Contains("dismissImageLoadingDialog"));

        Assert.Equal(("/theme/own.m4a", "0"), (_session.audioPath, _session.SDCardorDefalt));
        // Compared by reference: the session and the source must still hold the same clip object
        // as before.
        Assert.Same(old, _session.finalAudioClip);
        Assert.Same(old, _source.Clip);
        Assert.Contains(_s.Errors, e => e.StartsWith("DownloadPlaylist LoadMusic EX"));
        Assert.StartsWith("LoadMusic EX", Assert.Single(_s.Toast.Shown));
    }

    [Theory]
    [InlineData("5#20", 5f, 20f)]
    [InlineData("0.5#12.25#ignored", 0.5f, 12.25f)]
    [InlineData("abc", 1f, 2f)]
    [InlineData("5", 1f, 2f)]
    [InlineData("20#5", 1f, 2f)]
    [InlineData("5#x", 1f, 2f)]
    public void AudioStartEndTime_sets_the_story_cut_or_keeps_it(string arg, float start, float end)
    {
        _session.audioCutStartTime = 1;
        _session.audioCutEndTIme = 2;
        // Matches the starting cut of 1 to 2, so rows that keep the cut can use the same end -
        // start check.
        _session.audioLength = 1;
        _music.AudioStartEndTime(arg);
        // The flag is set even when the text is rejected and the old cut stays. A third field, as
        // in 0.5#12.25#ignored, is skipped without rejecting the first two.
        Assert.True(_session.isAudioFromSdCard);
        Assert.Equal((start, end, end - start), (_session.audioCutStartTime, _session.audioCutEndTIme, _session.audioLength));
    }

    /// <summary>
    /// Accepts true in any letter case; other text leaves the flag of a new session unset.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    public void audioFromSdCard_only_ever_sets_the_flag(string arg, bool set)
    {
        _music.audioFromSdCard(arg);
        Assert.Equal(set, _session.isAudioFromSdCardBelowVersion);
    }

    [Fact]
    public void continueAudio_does_nothing_while_the_story_replay_or_continue_button_shows()
    {
        // Needed for the pause below to stop the sound clock; without this flag only the source
        // pauses.
        _session.isAudioFromSdCard = true;
        _source.Clip = TestMedia.Clip(10);
        _music.PlayAudio();
        _music.pauseAudio("");
        Assert.False(_music.isSoundPlaying);

        // Shows one button at a time, so each has to block on its own.
        foreach (var button in new[] { _editor.replayBtn!, _editor.continueButton! })
        {
            button.SetActive(true);
            _music.continueAudio("");
            Assert.False(_source.IsPlaying);
            Assert.False(_music.isSoundPlaying);
            button.SetActive(false);
        }
        // The same call works once both are hidden, which proves the buttons were what held it
        // back.
        _music.continueAudio("");
        Assert.True(_source.IsPlaying);
        Assert.True(_music.isSoundPlaying);
    }

    [Fact]
    public void Pausing_without_a_user_cut_keeps_the_clock_running()
    {
        _session.isAudioFromSdCard = false;
        _source.Clip = TestMedia.Clip(10);
        _music.PlayAudio();
        _music.pauseAudio("");
        // The clock still counts as playing although the source is paused, the opposite of the
        // case with the flag set.
        Assert.True(_music.isSoundPlaying);
        Assert.True(_source.IsPaused);
    }
}
