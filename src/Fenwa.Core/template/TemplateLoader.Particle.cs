using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using tessaly;

namespace Vexa;

public partial class TemplateLoader
{
    /// <summary>
    /// Counts particle loads: the newest one wins, an older one that finishes later drops its
    /// result. A reset and <see cref="DestroyParticle"/> count as well.
    /// </summary>
    [NonSerialized] int _particleLoadGeneration;

    /// <summary>The number the newest particle load took; a reset or a removal moves only the count above.</summary>
    [NonSerialized] int _newestParticleLoad;

    /// <summary>
    /// Opens a particle theme bundle, places its template object under <paramref name="ParticleParent"/>,
    /// fits it to the frame size, applies the beat settings and carries the user's texts over.
    /// The theme on screen, its open bundle and the export state change only once the new theme
    /// is in place: a load that fails leaves them whole. A particle-only load ends the loading
    /// (panel, music, footer) itself, also when it fails.
    /// </summary>
    IEnumerator<Wait?> LoadAssetBundle(string BundlePath, string PrefabName, SceneObject? ParticleParent, bool IsOnlyParticle)
    {
        int request = _requestGeneration;
        int load = _newestParticleLoad = ++_particleLoadGeneration;
        bool Superseded()
        {
            if (request == _requestGeneration && load == _particleLoadGeneration) return false;
            // a particle-only load that nothing newer replaces still ends its loading
            if (IsOnlyParticle && request == _requestGeneration && load == _newestParticleLoad) EndParticleOnlyLoad();
            return true;
        }

        Log.Info((File.Exists(BundlePath)
            ? "TEMPLATE LOADER Particle Asset Bundle Exists On Path === "
            : "TEMPLATE LOADER Particle Asset Bundle Not Exists On Path === ") + BundlePath);

        var opened = new BundleObjectLoad(BundlePath, PrefabName, "particle theme")
        {
            Superseded = Superseded,
            Place = t => Exists(ParticleParent)
                ? Instantiator.InstantiateTemplate(t, ParticleParent!)
                : throw new InvalidOperationException("there is no particle layer to place the theme in"),
        }.RequireRoot<ParticleData>();
        yield return Wait.For(opened.Run());
        if (opened.Result == BundleObjectLoad.Outcome.Superseded) yield break;
        if (!opened.Succeeded)
        {
            if (opened.Result == BundleObjectLoad.Outcome.OpenFailed) Log.Error("TEMPLATE LOADER Bundle file loaded from storage but cannot generate.");
            FailParticleLoad(IsOnlyParticle, opened.Error);
            yield break;
        }
        var bundle = opened.Bundle!;
        var placed = opened.Placed!;
        var preview = Preview;
        var state = State;
        var data = placed.GetComponent<ParticleData>()!;

        if (preview is not null)
        {
            try { DestroyRequired(preview._CurrentParticle); }
            catch (Exception) { /* no theme on screen yet */ }
            preview._CurrentParticle = placed;
            var previous = preview._CurrentLoadedAssetBundle;
            if (previous is { IsOpen: true } && previous != bundle) previous.Release(true);
            preview._CurrentLoadedAssetBundle = bundle;
        }
        if (state is not null)
        {
            var kept = state._currentParticleAssetBundle;
            if (kept is { IsOpen: true } && kept != bundle) kept.Release(false);
            state._IsBundle = true;
            state._BundlePath = BundlePath;
            state._particleObjectName = PrefabName;
            state._currentParticleAssetBundle = bundle;
        }
        if (IsOnlyParticle)
        {
            var held = _UserData.Copy();
            held.ParticleBundlePath = BundlePath;
            held.PrefabName = PrefabName;
            _UserData = held;
        }

        ApplyBeatSettings(data);
        StartRoutine(ApplyBeatSettingForInstantiatedAssetBundle());

        string json = "";
        var texts = Exists(SelectText.instance) ? SelectText.instance : null;
        if (texts?.IsCanvasChange == true)
        {
            try
            {
                // the reset before this load emptied the state's lists: the size change kept them
                json = JsonRecords.ToJson(texts.CarriedTexts ?? new EditableTextData
                {
                    _myTextData_particle = state?._myTextData_particle ?? new TextData(),
                    _myTextData_Title = state?._myTextData_Title ?? new TextData(),
                });
                Log.Info("New Json String Is ... !!! " + json);
            }
            catch (Exception ex)
            {
                Log.Error("ERROR TO GET OLD TEXT : " + ex.Message);
                json = "";
            }
        }
        if (state is not null)
        {
            state._myTextData_particle ??= new TextData();
            state._myTextData_particle.data = data.EditableText.Select(t => t?._PlaceHolder ?? "").ToList();
        }
        if (texts?.IsCanvasChange == true)
        {
            try { texts.EditText(json); }
            catch (Exception ex) { Log.Error("ERROR TO SET TEXT : " + ex.Message); }
        }

        PointCameras(data, state?.CurrentSize);
        ShowSizeRoot(data, _UserData.CurrentSize);

        if (IsOnlyParticle) EndParticleOnlyLoad();
        if (_UserData.IsVideo == "1" && Exists(VCR.instance))
        {
            VCR.instance!.OnVideoSeekSlider();
            VCR.instance!.OnPlayButton();
        }
        MemoryOptimize.CleanMomory();
    }

    /// <summary>The frame-size code's render target of the projector; null when it has none.</summary>
    static RenderTexture? TargetFor(string? size)
    {
        var p = Exists(Projector.instance) ? Projector.instance : null;
        return size switch
        {
            "0" => p?._myRenderTexture_720X1280,
            "1" => p?._myRenderTexture_720X900,
            "2" => p?._myRenderTexture_720X720,
            _ => null,
        };
    }

    /// <summary>The theme's cameras draw into the preview target of the frame size; other codes keep the authored target.</summary>
    internal static void PointCameras(ParticleData data, string? size)
    {
        var target = TargetFor(size);
        if (target is null) return;
        foreach (var camera in data._Cameras)
            if (Exists(camera)) camera.TargetTexture = target;
    }

    /// <summary>Shows the root of the frame size and hides the other two; other codes leave them as authored.</summary>
    internal static void ShowSizeRoot(ParticleData data, string? size)
    {
        if (size is not ("0" or "1" or "2")) return;
        SetActive(data._720X1280, size == "0");
        SetActive(data._720X900, size == "1");
        SetActive(data._720X720, size == "2");
    }

    void ApplyBeatSettings(ParticleData data)
    {
        var preview = Preview;
        if (preview is null) return;
        try
        {
            preview.ApplyBeatSettingForParticles(data);
            preview.SimulationController();
        }
        catch (Exception ex) { Log.Warning("Beat settings not applied: " + ex.Message); }
    }

    /// <summary>Applies the beat settings again once the theme's add-ins have listed their effects.</summary>
    IEnumerator<Wait?> ApplyBeatSettingForInstantiatedAssetBundle()
    {
        yield return Wait.Seconds(0.01);
        if (Preview?._CurrentParticle?.GetComponent<ParticleData>() is { } data) ApplyBeatSettings(data);
    }

    /// <summary>The end of a particle-only load: the preview runs again with its music.</summary>
    void EndParticleOnlyLoad()
    {
        ShowLoadingPanel(false);
        if (MusicSource is { } source) source.Mute = false;
        Music?.PlaySound();
        if (State is { _IsMultiTransaction: true }) RestartTransactionInPrafab();
        ShowToast.CallHost("EnableFooter", "");
        if (StoryEditor is { } story && State is { } state) story.StartSeekBaars(state.endTime - state.startTime);
    }

    /// <summary>A particle load that failed: reported; a particle-only load still ends, with the old theme on screen.</summary>
    void FailParticleLoad(bool isOnlyParticle, string message)
    {
        Report(message);
        if (isOnlyParticle) EndParticleOnlyLoad();
    }
}
