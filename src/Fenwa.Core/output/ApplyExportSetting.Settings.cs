using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Vexa.FilterAndTrandition;

namespace Vexa;

public partial class ApplyExportSetting : Component
{
    static ExportController? ExportState => Exists(ExportController.instance) ? ExportController.instance : null;

    /// <summary>The stored beat and simulation values on the rebuilt particle theme, by the preview's rule.</summary>
    public void ApplyBeatsAndSimmulationSettingForParticles(SceneObject _Particle)
    {
        var state = ExportState ?? throw new InvalidOperationException("there is no export state");
        var plugins = _Particle.GetComponent<ParticleData>()?._SynchronizablePlugins
            ?? throw new InvalidOperationException($"{_Particle.Name} is not a particle theme");
        UserBeatSetting.ApplySimulation(plugins, state._sumulationValue);
        UserBeatSetting.ApplyBeats(plugins, state._beatsValue);
    }

    /// <summary>A theme from a bundle lists its add-in effects on its first frame: the settings follow shortly after.</summary>
    public IEnumerator<Wait?> ApplyBeatSettingForInstantiatedAssetBundle(SceneObject Particle)
    {
        yield return Wait.Seconds(0.01);
        if (!Exists(Particle)) yield break;
        try { ApplyBeatsAndSimmulationSettingForParticles(Particle); }
        catch (Exception ex) { Log.Error("The beat settings of the particle theme were not applied: " + ex.Message); }
    }

    /// <summary>The stored beat threshold on the flagged effects of the rebuilt filter template, by the preview's rule.</summary>
    public void ApplyBeatsAndSimmulationSettingForTheme(SceneObject _Theme)
    {
        var state = ExportState;
        var data = _Theme.GetComponent<FilterData>();
        if (state is null || data is null) return;
        UserBeatSetting.ApplyBeats(data, state._beatsValue);
    }

    /// <summary>The stored beat threshold on the flagged effects of the rebuilt transition template, by the preview's rule.</summary>
    public void ApplyBeatsAndSimmulationSettingForMultipleImageTheme(SceneObject _Theme)
    {
        var state = ExportState;
        var data = _Theme.GetComponent<MultipleImageManager>();
        if (state is null || data is null) return;
        UserBeatSetting.ApplyBeats(data, state._beatsValue);
    }

    /// <summary>
    /// The user's texts on the rebuilt theme's slots, and on the slideshow title when one is given.
    /// Each pass stops at the first slot the list does not reach; failures are swallowed per pass.
    /// </summary>
    public void ApplyTexts(ParticleData? _myParticleData, SceneObject? titleThemeObject = null)
    {
        var state = ExportState;
        if (state is null) return;
        try
        {
            var texts = TextData.Whole(state._myTextData_particle).data;
            if (texts.Count > 0 && Exists(_myParticleData))
            {
                SelectText.WriteSlots(_myParticleData!.EditableText, texts, s => s._Text, (t, v) => t.Content = v);
                SelectText.WriteSlots(_myParticleData.EditableText, texts, s => s._Glyphra, (t, v) => t.Text = v);
            }
        }
        catch (Exception) { /* the texts written before the stop keep their value */ }
        try
        {
            if (!Exists(titleThemeObject)) return;
            var title = titleThemeObject!.GetComponent<Ombrel.TitleAnimation>();
            if (title is null) return;
            SelectText.WriteTitles(title._TitleTextData, TextData.Whole(state._myTextData_Title).data);
        }
        catch (Exception) { /* as above */ }
    }
}
