/*
 * Checks the editor's main controller: the defaults written at start-up, the answer to the host's
 * GoToMain flag and the loop that reacts when the music stops. PhotoTemplatePlaying brings a scene
 * to the point where a theme and its song are running and nothing is loading. The tests then stop
 * the music or let it end, step the scene and look at the replay button and Time.TimeScale, which
 * is static. Depending on the mode the loop freezes the preview, sets normal speed or leaves
 * things alone.
 */
using Fenwa.Engine.Data;
using Fenwa.Engine.Scene;
using Vexa;
using static Fenwa.Core.Tests.template.EditorScene;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.template;

public class SettingControllerTests : IDisposable
{
    readonly EditorScene _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>A photo request whose song and theme are in place, the loader done.</summary>
    void PhotoTemplatePlaying(float cutEnd = 30)
    {
        _e.Loader.LoadWholeData(Request(_e.ThemeBundle("A"), "A"));
        _e.StepUntilTheme("A");
        _e.State.endTime = cutEnd;
        // Loading is ended by hand, because the loop shows no replay button while the loader is
        // busy.
        _e.Loader.IsDataLoading = false;
        _e.Panel.SetActive(false);
        _e.Music.PlaySound();
        _e.Step();
    }

    [Fact]
    public void Start_up_writes_the_session_defaults()
    {
        var state = _e.State;
        Assert.Equal((10f, 15f, 720, false), (state._beatsValue, state._sumulationValue, state.VideoQuality, state.IsExport));
        Assert.DoesNotContain("LuanchApp", _e.S.Host.Methods);
    }

    [Fact]
    public void A_host_asking_to_go_to_main_is_answered_once_and_the_flag_reset()
    {
        // The flag is set before the controller exists because it is read during start-up, with no
        // step in between.
        Preferences.SetInt("GoToMain", 1);
        var controller = new SceneObject("SettingController2").AddComponent<SettingController>();
        Assert.Equal(0, Preferences.GetInt("GoToMain"));
        Assert.Single(_e.S.Host.Calls, c => c.Method == "LuanchApp");
        Assert.Same(controller, SettingController.instance);
    }

    [Fact]
    public void When_the_music_ends_the_preview_freezes_and_replay_starts_it_again()
    {
        // A cut ending at half a second lets the song stop by itself after a short wait.
        PhotoTemplatePlaying(cutEnd: 0.5f);
        Assert.Equal((false, 1f), (_e.Replay.ActiveSelf, Time.TimeScale));

        _e.S.StepUntil(() => !_e.Source.IsPlaying);
        _e.Step();
        Assert.Equal((true, 0f, true), (_e.Replay.ActiveSelf, Time.TimeScale, _e.Preview._IsPaused));
        float frozenAt = Time.TimeSinceStart;
        _e.Step(5);
        // Five more steps do not move the engine's clock, which is what holds the animation still.
        Assert.Equal(frozenAt, Time.TimeSinceStart);

        // Cleared so that finding it true shows the replay also restarted the story timer.
        _e.Story.startTimer = false;
        _e.Replay.GetComponent<Fenwa.Engine.UI.Button>()!.OnClick.Invoke();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(_e.Source.IsPlaying);
        Assert.True(_e.Story.startTimer);
        _e.Step();
        Assert.Equal((false, false), (_e.Replay.ActiveSelf, _e.Preview._IsPaused));
    }

    public enum Mode { Story, QualityPanel, Loading, Photos, SlideshowLoading, Video }

    /// <summary>
    /// The expected scale tells the three outcomes apart: 0.5 means the loop did nothing, 1 that it
    /// set normal speed, and 0 that it froze the preview.
    /// </summary>
    [Theory]
    [InlineData(Mode.Story, false, 0.5f)]
    [InlineData(Mode.QualityPanel, false, 0.5f)]
    [InlineData(Mode.Loading, false, 1f)]
    [InlineData(Mode.Photos, true, 0f)]
    [InlineData(Mode.SlideshowLoading, false, 0.5f)]
    [InlineData(Mode.Video, true, 0f)]
    public void With_the_music_stopped_the_loop_acts_by_mode(Mode mode, bool replayShown, float timeScale)
    {
        PhotoTemplatePlaying();
        _e.Source.Stop();
        // A value that is neither 0 nor 1, so each write by the loop can be seen.
        Time.TimeScale = 0.5f;
        // Photos needs no case, since the helper already leaves the scene in that mode.
        switch (mode)
        {
            case Mode.Story: _e.Session.isStoryTheme = true; break;
            case Mode.QualityPanel: _e.Preview.IsQualityPanelOpen = true; break;
            case Mode.Loading: _e.Loader.IsDataLoading = true; break;
            // The slideshow counts as loading through the raised panel, not through the loader's
            // flag.
            case Mode.SlideshowLoading: _e.Preview._IsSlideshow = true; _e.Panel.SetActive(true); break;
            case Mode.Video: _e.State.IsSelectedVideo = true; break;
        }
        _e.Step();
        Assert.Equal((replayShown, timeScale), (_e.Replay.ActiveSelf, Time.TimeScale));
    }

    [Fact]
    public void A_slideshow_replay_needs_both_fields()
    {
        _e.Session.isStoryTheme = false;
        _e.Preview._IsSlideshow = true;
        Time.TimeScale = 0;
        // Only one field is given where a slideshow expects two, so the replay is reported as an
        // error and time stays frozen.
        _e.Preview.OnReplayClick("1");
        Assert.Equal(0f, Time.TimeScale);
        Assert.Contains(_e.S.Errors, l => l.Contains("OnReplayClick"));
    }
}
