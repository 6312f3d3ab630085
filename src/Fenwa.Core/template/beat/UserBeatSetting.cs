using System.Numerics;
using AudioSynchronizer;
using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>
/// The user's beat threshold and simulation speed on a template's beat effects. The preview and
/// the export both go through here, for particle themes and for filter and transition templates
/// alike, so a recording pulses exactly as its preview did: only effects flagged to follow the
/// user's setting take the values, the others keep the author's.
/// </summary>
public static class UserBeatSetting
{
    public const float DefaultBeats = 10;
    public const float DefaultSimulation = 15;

    /// <summary>Whether the effect follows the user's setting.</summary>
    public static bool Follows(SoundSyncer effect) => effect switch
    {
        SynchronizeParticle e => e._IsAffectedToUserSetting,
        SynchronizeParticleNoice e => e._IsAffectedToUserSetting,
        SynchronizeColor e => e._IsAffectedToUserSetting,
        SynchronizeImageFill e => e._IsAffectedToUserSetting,
        SynchronizeLight e => e._IsAffectedToUserSetting,
        SynchronizeScale e => e._IsAffectedToUserSetting,
        SynchronizeVibration e => e._IsAffectedToUserSetting,
        SynchronizeUiEffectToneMode e => e._IsAffectedToUserSetting,
        SynchronizeFlare e => e._IsAffectedToUserSetting,
        SynchronizeRotation e => e._IsAffectedToUserSetting,
        SynchronizePosition e => e._IsAffectedToUserSetting,
        SynchronizeParticleSize e => e._IsAffectedToUserSetting,
        SynchronizeUIGradient e => e._IsAffectedToUserSetting,
        _ => false, // the spawn-size effect always keeps the author's values
    };

    /// <summary>The beat threshold on the flagged effects of a particle theme's lists (not the spawn-size list).</summary>
    public static void ApplyBeats(SynchronizablePlugins plugins, float beats)
    {
        Beats(plugins._SynchronizeParticle, beats);
        Beats(plugins._SynchronizeParticleNoice, beats);
        Beats(plugins._SynchronizeColors, beats);
        Beats(plugins._SynchronizeImageFill, beats);
        Beats(plugins._SynchronizeLight, beats);
        Beats(plugins._SynchronizeScale, beats);
        Beats(plugins._SynchronizeVibration, beats);
        Beats(plugins._SynchronizeUiEffectToneMode, beats);
        Beats(plugins._SynchronizeFlare, beats);
        Beats(plugins._SynchronizeRotation, beats);
        Beats(plugins._SynchronizePosition, beats);
        Beats(plugins._SynchronizeParticleSize, beats);
        Beats(plugins._SynchronizeUIGradient, beats);
    }

    /// <summary>The beat threshold on the flagged flare, colour, image-fill, light, scale, vibration and tone effects of a filter template.</summary>
    public static void ApplyBeats(FilterAndTrandition.FilterData data, float beats) =>
        PhotoTemplateBeats(beats, data._SynchroniseFlare, data._SynchronizeColor, data._SynchronizeImageFill, data._SynchronizeLight,
            data._SynchronizeScales, data._SynchronizeVibration, data._SynchronizeUiEffectToneMode);

    /// <summary>The same seven lists of a transition template.</summary>
    public static void ApplyBeats(MultipleImageManager data, float beats) =>
        PhotoTemplateBeats(beats, data._SynchroniseFlare, data._SynchronizeColor, data._SynchronizeImageFill, data._SynchronizeLight,
            data._SynchronizeScales, data._SynchronizeVibration, data._SynchronizeUiEffectToneMode);

    static void PhotoTemplateBeats(float beats, params IEnumerable<SoundSyncer>?[] lists)
    {
        foreach (var list in lists)
        {
            try { Beats(list, beats); }
            catch (Exception) { /* one list failing leaves the others to be written */ }
        }
    }

    /// <summary>The simulation speed on the flagged particle-speed and particle-noise effects.</summary>
    public static void ApplySimulation(SynchronizablePlugins plugins, float simulation)
    {
        foreach (var e in plugins._SynchronizeParticle ?? new())
            if (EngineObject.Exists(e) && e._IsAffectedToUserSetting) e.beatSimulation = simulation;
        foreach (var e in plugins._SynchronizeParticleNoice ?? new())
        {
            if (!EngineObject.Exists(e) || !e._IsAffectedToUserSetting) continue;
            e.beatNoice = simulation;
            e._beatNoice = new Vector3(simulation);
        }
    }

    /// <summary>The beat threshold on the flagged effects of one list; missing entries are passed over.</summary>
    public static void Beats<T>(IEnumerable<T>? effects, float beats) where T : SoundSyncer
    {
        if (effects is null) return;
        foreach (var e in effects)
            if (EngineObject.Exists(e) && Follows(e)) e.Beats = beats;
    }
}
