/*
 * Checks the settings that lead up to an export: the beat and simulation resets, the choice of
 * quality, the song path given to the host and the closing of the quality panel. Effect makes a
 * single flagged or unflagged effect, which the tests place in the lists of a theme or filter
 * before making that object the preview's current one. The calls go to the preview controller, and
 * the results are read from the effects, the state and the active scene. A scene change is only
 * requested by the call and takes place on a later step.
 */
using System.Numerics;
using AudioSynchronizer;
using Fenwa.Core.scenes;
using Fenwa.Engine.Scene;
using Vexa;
using Vexa.FilterAndTrandition;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.template;

public class SettingControllerExportTests : IDisposable
{
    readonly EditorScene _e = new();

    /// <summary>
    /// The export and editor scenes are loaded by name here, so they have to be registered first.
    /// </summary>
    public SettingControllerExportTests() => SceneCatalog.RegisterAll(_e.S.World);

    public void Dispose() => _e.Dispose();

    /// <summary>
    /// The default of 3 differs from the reset value of 10, so an effect that was written can be
    /// told from one that was left alone.
    /// </summary>
    static T Effect<T>(bool flagged, float beats = 3) where T : SoundSyncer, new()
    {
        var e = new SceneObject(typeof(T).Name).AddComponent<T>();
        e.Beats = beats;
        typeof(T).GetField("_IsAffectedToUserSetting")!.SetValue(e, flagged);
        return e;
    }

    [Fact]
    public void The_beat_reset_reaches_only_the_flagged_effects_of_every_template_on_screen()
    {
        var particle = new SceneObject("Theme").AddComponent<ParticleData>();
        // Flagged and unflagged effects alternate, so a reset that stops at the first unflagged
        // one would miss the third.
        var colours = new[] { true, false, true, false, false }.Select(f => Effect<SynchronizeColor>(f)).ToList();
        particle._SynchronizablePlugins._SynchronizeColors = colours;
        particle._SynchronizablePlugins._SynchronizeParticleSpwamedSize.Add(Effect<SynchronizeParticleSpwamedSize>(true));
        particle._SynchronizablePlugins._SynchronizeUIGradient.Add(Effect<SynchronizeUIGradient>(true));
        var filter = new SceneObject("Filter").AddComponent<FilterData>();
        filter._SynchronizeLight.Add(Effect<SynchronizeLight>(true));
        filter._SynchronizeLight.Add(Effect<SynchronizeLight>(false));
        filter._SynchronizeRotation.Add(Effect<SynchronizeRotation>(true));
        _e.Preview._CurrentParticle = particle.SceneObject;
        _e.Preview._CurrentTheme = filter.SceneObject;
        _e.Preview._CurrentMultipleTransaction = null; // no transition template: that step is skipped alone
        // A value other than the default shows that the call resets the state as well, to 10, and
        // does not spread the 4.
        _e.State._beatsValue = 4;

        _e.Preview.BeatsController();

        Assert.Equal(10f, _e.State._beatsValue);
        Assert.Equal(new[] { 10f, 3f, 10f, 3f, 3f }, colours.Select(c => c.Beats));
        // This effect is flagged too, yet its list is not written, while the gradient list next to
        // it is.
        Assert.Equal(3f, particle._SynchronizablePlugins._SynchronizeParticleSpwamedSize[0].Beats);
        Assert.Equal(10f, particle._SynchronizablePlugins._SynchronizeUIGradient[0].Beats);
        Assert.Equal(new[] { 10f, 3f }, filter._SynchronizeLight.Select(l => l.Beats));
        // the filter's rotation list is not among the lists the reset writes
        Assert.Equal(3f, filter._SynchronizeRotation[0].Beats);
    }

    [Fact]
    public void The_simulation_reset_gives_the_flagged_particle_effects_15_on_every_axis()
    {
        var particle = new SceneObject("Theme").AddComponent<ParticleData>();
        var speed = new[] { Effect<SynchronizeParticle>(true), Effect<SynchronizeParticle>(false) };
        var noise = new[] { Effect<SynchronizeParticleNoice>(true), Effect<SynchronizeParticleNoice>(false) };
        particle._SynchronizablePlugins._SynchronizeParticle = speed.ToList();
        particle._SynchronizablePlugins._SynchronizeParticleNoice = noise.ToList();
        _e.Preview._CurrentParticle = particle.SceneObject;

        _e.Preview.SimulationController();

        Assert.Equal(15f, _e.State._sumulationValue);
        // The unflagged effect stays at 0, the value it was created with.
        Assert.Equal(new[] { 15f, 0f }, speed.Select(s => s.beatSimulation));
        // The noise effect holds the value twice, as a number and as a vector; new Vector3(15)
        // puts 15 on all three axes.
        Assert.Equal((15f, new Vector3(15)), (noise[0].beatNoice, noise[0]._beatNoice));
        Assert.Equal((0f, Vector3.Zero), (noise[1].beatNoice, noise[1]._beatNoice));
    }

    [Theory]
    [InlineData("360", 360)]
    [InlineData("480", 480)]
    [InlineData("720", 720)]
    public void A_quality_starts_the_export_scene_at_that_quality(string text, int quality)
    {
        _e.Preview.OnSelectQuality(text);
        Assert.True(_e.State.IsExport);
        Assert.Equal(quality, _e.State.VideoQuality);
        Assert.False(_e.Preview.IsQualityPanelOpen);
        // OnSelectQuality sets the flag and closes the panel at once, but the new scene becomes
        // active only with this step.
        _e.Step();
        Assert.Equal(SceneCatalog.ExportScene, _e.S.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// The text must match exactly: "720 " with its trailing space is refused like a word or an
    /// unsupported number.
    /// </summary>
    [Theory]
    [InlineData("1080")]
    [InlineData("")]
    [InlineData("720 ")]
    [InlineData("seven hundred")]
    public void Any_other_quality_text_is_reported_and_starts_nothing(string text)
    {
        // The panel is opened first, so that finding it open afterwards shows a refused choice
        // leaves it for another try.
        _e.Preview.Export();
        _e.Preview.OnSelectQuality(text);
        Assert.False(_e.State.IsExport);
        // 720 is the start-up default, so the refused text has not replaced it.
        Assert.Equal(720, _e.State.VideoQuality);
        Assert.True(_e.Preview.IsQualityPanelOpen);
        Assert.False(_e.S.World.Scenes.HasPendingLoad);
        Assert.Contains(_e.S.Errors, l => l.Contains($"OnSelectQuality: \"{text}\" is not a quality"));
    }

    [Fact]
    public void The_editor_scene_clears_the_export_flag_when_it_starts_again()
    {
        _e.Preview.OnSelectQuality("720");
        _e.Step();
        Assert.True(_e.State.IsExport);
        // Going back to the editor scene runs its start-up again, which is what clears the flag;
        // otherwise the editor would still count as exporting.
        _e.S.World.Scenes.Load(SceneCatalog.SampleScene);
        _e.Step(2);
        Assert.False(ExportController.instance!.IsExport);
    }

    /// <summary>
    /// With "0" the empty path is replaced by a fixed name; with "1" the chosen path goes through
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("0", "", "default-song.mp3")]
    [InlineData("1", "/music/mine.m4a", "/music/mine.m4a")]
    public void The_template_s_own_song_is_named_for_the_host_and_a_chosen_song_keeps_its_path(string sdOrDefault, string path, string expected)
    {
        _e.Session.SDCardorDefalt = sdOrDefault;
        _e.Session.audioPath = path;
        _e.Preview.FinalExport();
        Assert.Equal(expected, _e.Session.audioPath);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_quality_panel_by_cancel_or_by_leaving_it_starts_the_preview_again(bool cancel)
    {
        _e.Source.Clip = TestMedia.Clip(5, "song");
        // A start other than 0 lets the last assertion tell a restart at the cut from one at the
        // beginning of the clip.
        _e.State.startTime = 1;
        _e.Music.PlaySound();
        _e.Preview.Export();
        Assert.True(_e.Preview.IsQualityPanelOpen);
        // Opening the panel stops the song, so hearing it later is the work of the closing call.
        Assert.False(_e.Source.IsPlaying);
        // Time is frozen by hand so that a scale of 1 afterwards must come from closing the panel.
        Time.TimeScale = 0;

        if (cancel) _e.Preview.OnCancelClick();
        else _e.Preview.OnQualityPanelOut();

        Assert.False(_e.Preview.IsQualityPanelOpen);
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(_e.Source.IsPlaying);
        Assert.Equal(1f, _e.Source.Time, 2);
    }
}
