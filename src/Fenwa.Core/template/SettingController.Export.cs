using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;
using Vexa.FilterAndTrandition;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>
/// The beat and simulation reset of a loaded template, and the road from the preview to the
/// export: the quality panel (closed → open: music paused, preview loop idle → closed again by
/// <see cref="OnQualityPanelOut"/> or <see cref="OnCancelClick"/>, music restarting) and the
/// quality choice, which stores the quality and loads the export scene.
/// Only effects flagged to follow the user's setting take the defaults; the others keep the author's values.
/// </summary>
public partial class SettingController
{
    /// <summary>The scene the quality choice loads.</summary>
    public const string ExportSceneName = "_ExportScene";

    /// <summary>The beat threshold back to the default on the particle theme, the filter template and the transition template on screen.</summary>
    public void BeatsController()
    {
        if (State is { } state) state._beatsValue = UserBeatSetting.DefaultBeats;
        try { ApplyBeatSettingForParticles(_CurrentParticle!.GetComponent<ParticleData>()!); }
        catch (Exception ex) { Log.Warning("Beat reset of the particle theme skipped: " + ex.Message); }
        try { ApplyingBeatSettingForTheme(_CurrentTheme!.GetComponent<FilterData>()!); }
        catch (Exception ex) { Log.Warning("Beat reset of the filter template skipped: " + ex.Message); }
        try { ApplyingBeatSettingForMultipleTheme(_CurrentMultipleTransaction!.GetComponent<MultipleImageManager>()!); }
        catch (Exception ex) { Log.Warning("Beat reset of the transition template skipped: " + ex.Message); }
    }

    /// <summary>Puts the default beat threshold on the flagged effects of a particle theme.</summary>
    public void ApplyBeatSettingForParticles(ParticleData _ParticleData)
    {
        try { UserBeatSetting.ApplyBeats(_ParticleData._SynchronizablePlugins, UserBeatSetting.DefaultBeats); }
        catch (Exception ex) { Log.Warning("Beat settings not applied: " + ex.Message); }
    }

    /// <summary>The default beat threshold on the flagged effects of a filter template, as the export writes them.</summary>
    public void ApplyingBeatSettingForTheme(FilterData _ThemeData) =>
        UserBeatSetting.ApplyBeats(_ThemeData, UserBeatSetting.DefaultBeats);

    /// <summary>The same for a transition template.</summary>
    public void ApplyingBeatSettingForMultipleTheme(MultipleImageManager _MultipleThemeData) =>
        UserBeatSetting.ApplyBeats(_MultipleThemeData, UserBeatSetting.DefaultBeats);

    /// <summary>Puts the default simulation speed on the flagged particle effects of the theme on screen.</summary>
    public void SimulationController()
    {
        if (State is { } state) state._sumulationValue = UserBeatSetting.DefaultSimulation;
        try
        {
            if (_CurrentParticle?.GetComponent<ParticleData>() is { } data)
                UserBeatSetting.ApplySimulation(data._SynchronizablePlugins, UserBeatSetting.DefaultSimulation);
        }
        catch (Exception ex) { Log.Warning("Simulation settings not applied: " + ex.Message); }
    }

    public void RefreshBeatsSlider()
    {
        if (Exists(Beats)) Beats!.Value = UserBeatSetting.DefaultBeats;
    }

    public void RefreshSimulationSlider()
    {
        if (Exists(Simmulation)) Simmulation!.Value = UserBeatSetting.DefaultSimulation;
    }

    // ---- the quality panel -------------------------------------------------------------------

    Animator? QualityPanelAnimator => Exists(VideoQualityPanel) ? VideoQualityPanel!.GetComponent<Animator>() : null;

    /// <summary>The save button: the preview loop rests and the music pauses while the quality panel is up.</summary>
    public void Export()
    {
        IsQualityPanelOpen = true;
        MusicSource?.Pause();
        QualityPanelAnimator?.Play("IN");
    }

    /// <summary>Closes the quality panel; the preview runs again with its music from the cut start.</summary>
    public void OnQualityPanelOut()
    {
        IsQualityPanelOpen = false;
        QualityPanelAnimator?.Play("OUT");
        Time.TimeScale = 1;
        Music?.PlaySound();
    }

    /// <summary>Cancel closes the panel as leaving it does, so the preview never stays silent and idle.</summary>
    public void OnCancelClick() => OnQualityPanelOut();

    /// <summary>Starts the export at "360", "480" or "720"; any other text is reported and changes nothing.</summary>
    [HostMessage]
    public void OnSelectQuality(string Size)
    {
        Log.Info("Size===" + Size);
        int quality = Size switch { "360" => 360, "480" => 480, "720" => 720, _ => 0 };
        if (quality == 0)
        {
            Log.Error($"OnSelectQuality: \"{Size}\" is not a quality (360, 480 or 720); the export does not start");
            return;
        }
        var state = State;
        if (state is null)
        {
            TemplateLoader.Report("OnSelectQuality: there is no export state; the export does not start");
            return;
        }
        state.IsExport = true;
        state.VideoQuality = quality;
        FinalExport();
    }

    /// <summary>Loads the export scene; with the template's own song the host is given its clip name.</summary>
    public void FinalExport()
    {
        IsQualityPanelOpen = false;
        // a Parlune slideshow is recorded at the frame of the variant on screen
        if (Parlune.ParluneExport.IsParluneSave && State is { } state) state.CurrentSize = Parlune.ParluneExport.FrameSizeCode();
        if (Session is { SDCardorDefalt: "0" } session && MusicSource?.Clip is { } clip)
            session.audioPath = clip.Name + ".mp3";
        World.Current.Scenes.Load(ExportSceneName);
    }
}
