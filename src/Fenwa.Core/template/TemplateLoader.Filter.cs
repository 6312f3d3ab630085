using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using tessaly;
using Vexa.FilterAndTrandition;

namespace Vexa;

public partial class TemplateLoader
{
    /// <summary>Counts filter template loads: the newest wins, an older one that finishes later drops its result.</summary>
    [NonSerialized] int _filterLoadGeneration;

    /// <summary>Counts single-photo loads: a newer photo (or a failed template load) ends the waits of older ones.</summary>
    [NonSerialized] int _singlePhotoGeneration;

    /// <summary>Loads a filter template and puts one photo into it: photo path, bundle path and object name joined by "?".</summary>
    public void LoadSinglePhotoWithBundle(string data)
    {
        // the object name and the bundle come from the right: only the user's photo name, in
        // front, keeps any '?' it holds, and never decides which bundle is opened
        var f = Fields.FromRight(data, '?', 3);
        if (f is null || f[0].Length == 0 || f[1].Length == 0 || f[2].Length == 0)
        {
            RequireState()._IsMultiTransaction = false;
            Report($"LoadSinglePhotoWithBundle: \"{data}\" is not a photo path, a filter bundle path and an object name joined by '?'; the photo request ends here");
            EndPhotoRequest();
            return;
        }
        LoadSinglePhotoWithBundle(f[0], f[1], f[2]);
    }

    /// <summary>Loads a filter template and puts one photo into it, the three named apart.</summary>
    public void LoadSinglePhotoWithBundle(string photo, string bundlePath, string prefabName)
    {
        var state = RequireState();
        state._IsMultiTransaction = false;
        if (photo.Length == 0 || bundlePath.Length == 0 || prefabName.Length == 0)
        {
            Report($"LoadSinglePhotoWithBundle: the photo \"{photo}\", the filter bundle \"{bundlePath}\" and the object name \"{prefabName}\" are all needed; the photo request ends here");
            EndPhotoRequest();
            return;
        }

        ISLoadingTemplate = false;
        SetActive(MultipleImageTemplateParent, false);
        SetActive(SingleImageTemplateParent, true);
        Caught("Transition bundle release", () => state._CurrentTransitionBundle.Release(false));
        Caught("Filter bundle release", () => state._CurrentFilterBundle.Release(false));
        Caught("Transition template destroy", () => DestroyRequired(CurrentMultipleImageTemplate));

        _singlePhotoGeneration++;
        StartRoutine(LoadSingleImageTemplate(bundlePath, prefabName, false));
        StartRoutine(NowLoadPhoto(photo));
    }

    /// <summary>
    /// Loads a filter template, places it under <see cref="SingleImageTemplateParent"/> with the
    /// root of the frame size shown, and closes its bundle. With <paramref name="isImageToSet"/>
    /// the photo already loaded goes into it. The template on screen and the export state change
    /// only once the new template is in place; a load that fails is reported and ends the request.
    /// </summary>
    IEnumerator<Wait?> LoadSingleImageTemplate(string BundlePath, string PrefabName, bool isImageToSet)
    {
        int request = _requestGeneration;
        int load = ++_filterLoadGeneration;
        bool Superseded() => request != _requestGeneration || load != _filterLoadGeneration;

        Log.Info((File.Exists(BundlePath)
            ? "TEMPLATE LOADER Filter Exists On Path === "
            : "TEMPLATE LOADER Filter Not Exists On Path === ") + BundlePath);

        var opened = new BundleObjectLoad(BundlePath, PrefabName, "filter template")
        {
            Superseded = Superseded,
            Place = t => Exists(SingleImageTemplateParent)
                ? Instantiator.InstantiateTemplate(t, SingleImageTemplateParent!)
                : throw new InvalidOperationException("there is no photo layer to place the filter template in"),
        }.RequireRoot<FilterData>();
        yield return Wait.For(opened.Run());
        if (opened.Result == BundleObjectLoad.Outcome.Superseded)
        {
            DropFilterLoad(request);
            yield break;
        }
        if (!opened.Succeeded)
        {
            if (opened.Result == BundleObjectLoad.Outcome.OpenFailed) Log.Error("Bundle file loaded from storage but cannot generate.");
            if (opened.Result == BundleObjectLoad.Outcome.WrongKind) Log.Error("LoadSingleImageTemplate 1236 " + PrefabName + " has no FilterData at its root");
            FailFilterLoad(opened.Error);
            yield break;
        }
        var bundle = opened.Bundle!;
        var placed = opened.Placed!;
        var state = State;
        try { DestroyRequired(CurrentSingleImageTemplate); }
        catch (Exception) { /* no filter template on screen yet */ }
        CurrentSingleImageTemplate = placed;
        try
        {
            placed.GetComponent<FilterData>()!.ShowSizeRoot(state?.CurrentSize);
            // the user's beat setting, as the export puts it on the same template
            Preview?.ApplyingBeatSettingForTheme(placed.GetComponent<FilterData>()!);
        }
        catch (Exception ex)
        {
            Log.Error("LoadSingleImageTemplate 1236 " + ex.Message);
            bundle.Release(false);
            FailFilterLoad($"The filter template {PrefabName} cannot show frame size {state?.CurrentSize}: {ex.Message}");
            yield break;
        }

        var previous = CurrentSingleImageTemplateBundle;
        if (previous is { IsOpen: true } && previous != bundle) previous.Release(true);
        CurrentSingleImageTemplateBundle = bundle;
        if (state is not null)
        {
            state._CurrentFilterBundle = bundle;
            state._CurrentFilterBundlePath = BundlePath;
            state._CurrentFilterPrefabName = PrefabName;
        }

        ISLoadingTemplate = true;
        if (isImageToSet)
        {
            StartRoutine(ApplyPhoto(state?._UserImage));
            Music?.PlaySound();
            if (MusicSource is { } source) source.Mute = false;
            if (!ShowToast.TryCallHost("EnableFooter", out var error, "") && error is not null)
                Log.Error("LoadSingleImageTemplate 1260 " + error);
        }
        TransitionLoading = false;
        // the template stays on screen; its file is closed
        bundle.Release(false);
        MemoryOptimize.CleanMomory();
    }

    /// <summary>Waits until the filter template is in place, then reads the photo.</summary>
    IEnumerator<Wait?> NowLoadPhoto(string Path)
    {
        int request = _requestGeneration;
        int photoLoad = _singlePhotoGeneration;
        bool Superseded() => request != _requestGeneration || photoLoad != _singlePhotoGeneration;
        yield return Wait.Until(() => ISLoadingTemplate || Superseded());
        if (Superseded()) yield break;
        LoadSingleUserImage(Path);
    }

    public void LoadSingleUserImage(string path)
    {
        ShowToast.TryCallHost("DisableFooter", out _, "");
        StartRoutine(LoadPhotoFromSdcard(path));
    }

    /// <summary>
    /// Reads the photo into a photo sprite and applies it. A photo that is missing or cannot be
    /// decoded is reported; the request still ends, with the photo loaded before kept.
    /// </summary>
    IEnumerator<Wait?> LoadPhotoFromSdcard(string imgPath)
    {
        int request = _requestGeneration;
        int photoLoad = _singlePhotoGeneration;
        var read = new PhotoResult();
        yield return Wait.For(ReadPhoto(imgPath, read));
        if (request != _requestGeneration || photoLoad != _singlePhotoGeneration) yield break;

        if (read.Sprite is not null)
        {
            Log.Info("Image Loading Success");
            StartRoutine(ApplyPhoto(read.Sprite));
        }
        else
        {
            Log.Info("Image Loading Failed");
            Report("Err 3 : " + read.Error);
            StartRoutine(ApplyPhoto(State?._UserImage));
        }
        Log.Info("Image Loading Done");
    }

    /// <summary>
    /// Half a second later, puts the photo into every photo element of the frame size and ends the
    /// request. With no photo the elements keep the pictures they have.
    /// </summary>
    IEnumerator<Wait?> ApplyPhoto(Sprite? _photo)
    {
        int request = _requestGeneration;
        int photoLoad = _singlePhotoGeneration;
        yield return Wait.Seconds(0.5);
        if (request != _requestGeneration || photoLoad != _singlePhotoGeneration) yield break;

        var state = State;
        if (state is not null && _photo is not null) state._UserImage = _photo;
        var size = state?.CurrentSize;
        if (size is "0" or "1" or "2")
        {
            try
            {
                if (!Exists(CurrentSingleImageTemplate)) throw new InvalidOperationException("no filter template is on screen");
                var data = CurrentSingleImageTemplate!.GetComponent<FilterData>()
                    ?? throw new InvalidOperationException($"{CurrentSingleImageTemplate.Name} has no FilterData");
                if (_photo is not null) data.SetPhoto(size, _photo);
            }
            catch (Exception ex)
            {
                var root = size switch { "0" => "Portrait", "1" => "InstaPortrait", _ => "Square" };
                Log.Error("Failed To Set Image In " + root + " " + ex.Message);
                if (Exists(Console)) Console!.Content = "==============" + Console.Content + ex.Message;
                Session?.ToAndroidClipBoard("Err 3 : " + ex.Message);
            }
        }
        EndPhotoRequest();
    }

    /// <summary>
    /// The end of every photo request, whether its photos went in or not: the preview plays again
    /// (silent while the request's song still decodes: the song starts it over once it is in).
    /// </summary>
    void EndPhotoRequest()
    {
        ShowLoadingPanel(false);
        if (MusicSource is { } source) source.Mute = Music?.TemplateSongPending == true;
        Music?.PlaySound();
        IsDataLoading = false;
        if (StoryEditor is { } story && State is { } state) story.StartSeekBaars(state.endTime - state.startTime);
        ShowToast.TryCallHost("EnableFooter", out _, "");
        MemoryOptimize.CleanMomory();
    }

    /// <summary>A request's video that cannot be shown ends the request as a missing photo does.</summary>
    internal void EndVideoRequest() => EndPhotoRequest();

    /// <summary>A filter template load a newer one replaced; a new request ends a template switch too, as no filter load may follow.</summary>
    void DropFilterLoad(int request)
    {
        if (request != _requestGeneration) TransitionLoading = false;
    }

    /// <summary>A filter template load that failed: reported, the photo wait ended, the request ended with what is on screen.</summary>
    void FailFilterLoad(string message)
    {
        Report(message);
        TransitionLoading = false;
        _singlePhotoGeneration++;
        EndPhotoRequest();
    }
}
