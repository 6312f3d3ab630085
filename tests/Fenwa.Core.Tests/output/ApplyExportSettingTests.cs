/*
 * Checks how the export scene writes the user's beat and simulation values and texts into a
 * rebuilt theme. Each test builds a small theme by hand, registers its effects in the lists of
 * ParticleData or FilterData, runs one method of ApplyExportSetting and compares what changed. The
 * values to write come from the ExportController made in the constructor, so that object has to
 * exist before the method under test runs.
 */
using AudioSynchronizer;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;
using Vexa.FilterAndTrandition;

namespace Fenwa.Core.Tests.output;

public class ApplyExportSettingTests : IDisposable
{
    readonly TestSession _s = new();
    readonly ExportController _state;
    readonly ApplyExportSetting _apply;

    public ApplyExportSettingTests()
    {
        ApplyExportSetting.instance = null;
        _state = _s.AddExportState();
        // Both values differ from the effects' starting numbers (3 beats, a simulation of 4), so
        // an assertion can tell a written effect from an untouched one.
        _state._beatsValue = 10;
        _state._sumulationValue = 15;
        _apply = new SceneObject("ApplyExportSetting").AddComponent<ApplyExportSetting>();
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Makes an effect on a child of root; the caller still has to add it to a data list. The flag
    /// is set by reflection because T is only known as a SoundSyncer here, and a type without a
    /// public field of that name silently ignores it.
    /// </summary>
    static T Effect<T>(SceneObject root, bool flagged, float beats = 3) where T : SoundSyncer, new()
    {
        var e = new SceneObject(typeof(T).Name, parent: root).AddComponent<T>();
        e.Beats = beats;
        typeof(T).GetField("_IsAffectedToUserSetting")?.SetValue(e, flagged);
        return e;
    }

    [Fact]
    public void A_particle_theme_records_as_the_preview_showed_it_only_flagged_effects_change()
    {
        var root = new SceneObject("Theme");
        var data = root.AddComponent<ParticleData>();
        var p = data._SynchronizablePlugins;
        var speedOff = Effect<SynchronizeParticle>(root, false);
        speedOff.beatSimulation = 4;
        var speedOn = Effect<SynchronizeParticle>(root, true);
        var colourOff = Effect<SynchronizeColor>(root, false);
        var colourOn = Effect<SynchronizeColor>(root, true);
        var spawned = Effect<SynchronizeParticleSpwamedSize>(root, true);
        p._SynchronizeParticle.AddRange(new[] { speedOff, speedOn });
        p._SynchronizeColors.AddRange(new[] { colourOff, colourOn });
        p._SynchronizeParticleSpwamedSize.Add(spawned);

        _apply.ApplyBeatsAndSimmulationSettingForParticles(root);

        Assert.Equal((3f, 4f), (speedOff.Beats, speedOff.beatSimulation));
        Assert.Equal((10f, 15f), (speedOn.Beats, speedOn.beatSimulation));
        Assert.Equal((3f, 10f), (colourOff.Beats, colourOn.Beats));
        // Asked for as flagged and listed, yet still at 3: the sweep leaves spawned-size effects
        // alone.
        Assert.Equal(3f, spawned.Beats);

        // the preview's own reset gives the same picture
        var preview = new SceneObject("SettingController").AddComponent<SettingController>();
        // Moved off 10 first, so finding 10 again proves that the preview wrote it and not the
        // export call above.
        speedOn.Beats = colourOn.Beats = 1;
        preview.ApplyBeatSettingForParticles(data);
        Assert.Equal((3f, 10f, 3f, 10f), (speedOff.Beats, speedOn.Beats, colourOff.Beats, colourOn.Beats));
    }

    [Fact]
    public void A_missing_entry_in_a_filter_list_leaves_the_other_lists_written()
    {
        var root = new SceneObject("Filter");
        var filter = root.AddComponent<FilterData>();
        var light = Effect<SynchronizeLight>(root, true);
        // The null comes before the light, so the light reaching 10 shows that the sweep goes on
        // past a gap within the same list too.
        filter._SynchronizeLight.Add(null!);
        filter._SynchronizeLight.Add(light);
        var tone = Effect<SynchronizeUiEffectToneMode>(root, true);
        filter._SynchronizeUiEffectToneMode.Add(tone);
        var rotation = Effect<SynchronizeRotation>(root, true);
        filter._SynchronizeRotation.Add(rotation);

        _apply.ApplyBeatsAndSimmulationSettingForTheme(root);

        // The rotation is flagged as well but keeps its 3, as this sweep does not write that list.
        Assert.Equal((10f, 10f, 3f), (light.Beats, tone.Beats, rotation.Beats));
    }

    /// <summary>
    /// Columns are the user's texts, then what the two UI texts and the two SDF texts should read
    /// afterwards. Every text starts as "old", so "old" in a result means it was not written.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "B" }, new[] { "A", "B" }, new[] { "A", "B" })]
    [InlineData(new string[0], new[] { "old", "old" }, new[] { "old", "old" })]
    [InlineData(new[] { "A" }, new[] { "A", "old" }, new[] { "old", "old" })] // the UI sweep stops: no text-renderer sweep
    public void The_users_texts_reach_the_rebuilt_theme(string[] texts, string[] ui, string[] sdf)
    {
        var root = new SceneObject("Theme");
        var data = root.AddComponent<ParticleData>();
        data.EditableText = Enumerable.Range(0, 2).Select(_ => new UserTextList
        {
            _Text = new[] { new SceneObject("t", parent: root).AddComponent<Text>(t => t.Content = "old") },
            _Glyphra = new[] { new SceneObject("g", parent: root).AddComponent<SdfText>(t => t.Text = "old") },
        }).ToArray();
        _state._myTextData_particle = new TextData { data = texts.ToList() };
        _state._myTextData_Title = null;

        _apply.ApplyTexts(data);

        Assert.Equal(ui, data.EditableText.Select(s => s._Text[0].Content).ToArray());
        Assert.Equal(sdf, data.EditableText.Select(s => s._Glyphra[0].Text).ToArray());
        // Having fewer texts than the theme has slots must not be logged as an error.
        Assert.Empty(_s.Errors);
    }
}
