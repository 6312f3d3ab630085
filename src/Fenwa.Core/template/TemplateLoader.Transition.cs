using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using tessaly;
using Fenwa.Engine.Text;

namespace Vexa;

public partial class TemplateLoader
{
    /// <summary>Fewer photos than this are repeated in order until there are this many.</summary>
    public const int RepeatedPhotoCount = 6;

    /// <summary>Counts transition template loads: the newest wins, an older one that finishes later drops its result.</summary>
    [NonSerialized] int _transitionLoadGeneration;

    /// <summary>Counts multi-photo loads: a newer set of photos (or a failed template load) ends the chain of older ones.</summary>
    [NonSerialized] int _multiPhotoGeneration;

    /// <summary>Photos that could not be read in the running multi-photo load, with the reasons.</summary>
    [NonSerialized] readonly List<string> _unreadPhotos = new();

    /// <summary>A set of photos is being decoded: a template switch meanwhile leaves their placing to the chain.</summary>
    [NonSerialized] bool _photoChainPending;

    /// <summary>Length of the music cut in force, seconds: what the photos of a transition share.</summary>
    internal static float CutLength => State is { } s ? s.endTime - s.startTime : 0;

    /// <summary>Loads a transition template and decodes its photos: <see cref="MultipleImagesData"/> as JSON.</summary>
    public void LoadMultiplePhotoWithBundle(string json)
    {
        var state = RequireState();
        state._UserImages = new List<Sprite>();
        SetActive(MultipleImageTemplateParent, true);
        SetActive(SingleImageTemplateParent, false);
        state._IsMultiTransaction = true;

        MultipleImagesData? data = null;
        string problem = "";
        try { data = JsonRecords.FromJson<MultipleImagesData>(json); }
        catch (Exception ex) { problem = ex.Message; }
        if (data is null || data.ImagesPath is not { Count: > 0 } || string.IsNullOrEmpty(data.MultipleImageBundlePath) || string.IsNullOrEmpty(data.MultipleImageBundlePrefabName))
        {
            Report($"LoadMultiplePhotoWithBundle: the photo list {Shorten(json)} " + (problem.Length > 0
                ? $"is not a multi-photo record ({problem})"
                : "needs photo paths, a transition bundle path and an object name") + "; the photo request ends here");
            EndPhotoRequest();
            return;
        }
        multipleImagesData = data;
        ISLoadingTemplate = false;
        AllImageLoadingDone = false;
        ImageCounter = 0;
        TotalNoOfImagePath = data.ImagesPath.Count;
        _unreadPhotos.Clear();

        Caught("Transition bundle release", () => state._CurrentTransitionBundle.Release(false));
        Caught("Filter bundle release", () => state._CurrentFilterBundle.Release(false));
        Caught("Transition template destroy", () => DestroyRequired(CurrentMultipleImageTemplate));

        _multiPhotoGeneration++;
        _photoChainPending = true;
        StartRoutine(LoadMultipleImageTemplate(data.MultipleImageBundlePath!, data.MultipleImageBundlePrefabName!, false));
        StartRoutine(NowLoadMultiplePhoto());
        StartRoutine(LoadSpriteToPrefab());
    }

    /// <summary>
    /// Loads a transition template and places it under <see cref="MultipleImageTemplateParent"/>
    /// with the root of the frame size shown; its bundle stays open for the export. With
    /// <paramref name="IsTemplateRestartable"/> the photos already decoded go into it at once.
    /// The template on screen, its open bundle and the export state change only once the new
    /// template is in place; a load that fails is reported and ends the request.
    /// </summary>
    IEnumerator<Wait?> LoadMultipleImageTemplate(string BundlePath, string PrefabName, bool IsTemplateRestartable)
    {
        int request = _requestGeneration;
        int load = ++_transitionLoadGeneration;
        bool Superseded() => request != _requestGeneration || load != _transitionLoadGeneration;

        Log.Info((File.Exists(BundlePath)
            ? "TEMPLATE LOADER Transition Bundle Exists On Path === "
            : "TEMPLATE LOADER Transition Bundle Not Exists On Path === ") + BundlePath);
        SetActive(SingleImageTemplateParent, false);
        SetActive(MultipleImageTemplateParent, true);

        var opened = new BundleObjectLoad(BundlePath, PrefabName, "transition template")
        {
            Superseded = Superseded,
            Place = t => Exists(MultipleImageTemplateParent)
                ? Instantiator.InstantiateTemplate(t, MultipleImageTemplateParent!)
                : throw new InvalidOperationException("there is no photo layer to place the transition template in"),
        }.RequireRoot<MultipleImageManager>();
        yield return Wait.For(opened.Run());
        if (opened.Result == BundleObjectLoad.Outcome.Superseded) yield break;
        if (!opened.Succeeded)
        {
            if (opened.Result == BundleObjectLoad.Outcome.OpenFailed) Log.Error("Bundle file loaded from storage but cannot generate.");
            FailTransitionLoad(opened.Error);
            yield break;
        }
        var bundle = opened.Bundle!;
        var placed = opened.Placed!;
        try { DestroyRequired(CurrentMultipleImageTemplate); }
        catch (Exception) { /* no transition template on screen yet */ }
        CurrentMultipleImageTemplate = placed;
        placed.SetActive(true);

        var state = State;
        var size = state?.CurrentSize;
        if (placed.GetComponent<MultipleImageManager>()!.ShowSizeRoot(size))
        {
            Log.Info(size switch
            {
                "0" => "PORTRAIT MULTIPLE THEME ACTIVATED",
                "1" => "INSTA PORTRAIT MULTIPLE THEME ACTIVATED",
                _ => "SQUARE MULTIPLE THEME ACTIVATED",
            });
        }

        var previous = CurrentMultipleImageTemplateBundle;
        if (previous is { IsOpen: true } && previous != bundle) previous.Release(true);
        CurrentMultipleImageTemplateBundle = bundle;
        if (state is not null)
        {
            var kept = state._CurrentTransitionBundle;
            if (kept is { IsOpen: true } && kept != bundle && kept != previous) kept.Release(false);
            state._CurrentTransitionBundle = bundle;
            state._CurrentTransitionBundlePath = BundlePath;
            state._CurrentTransitionPrefabname = PrefabName;
        }

        // the user's beat setting, as the export puts it on the same template
        Preview?.ApplyingBeatSettingForMultipleTheme(placed.GetComponent<MultipleImageManager>()!);

        ShowLoadingPanel(false);
        if (IsTemplateRestartable && !_photoChainPending) LoadPhotosToTransactionPrefab(ManageTransaction(state?._UserImages?.Count ?? 0, CutLength));
        else ISLoadingTemplate = true;
        MemoryOptimize.CleanMomory();
    }

    /// <summary>Waits until the transition template is in place, then decodes the first photo (each one starts the next).</summary>
    IEnumerator<Wait?> NowLoadMultiplePhoto()
    {
        int request = _requestGeneration;
        int photoLoad = _multiPhotoGeneration;
        bool Superseded() => request != _requestGeneration || photoLoad != _multiPhotoGeneration;
        yield return Wait.Until(() => ISLoadingTemplate || Superseded());
        if (Superseded()) yield break;
        var paths = multipleImagesData.ImagesPath ?? new List<string>();
        Log.Info("Total No Of Images === " + paths.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (paths.Count == 0)
        {
            Report("LoadMultiplePhotoWithBundle: there are no photos to show; the photo request ends here");
            AllImageLoadingDone = true;
            yield break;
        }
        LoadImageBack(paths[0]);
    }

    public void LoadImageBack(string imgPath) => StartRoutine(LoadMultiPhotoFromSdcard(imgPath));

    /// <summary>
    /// Decodes one photo and appends it to the export state's photos, then starts the next one;
    /// after the last, fewer than six photos are repeated in order up to six. A photo that cannot
    /// be read is left out and reported once the last one is done.
    /// </summary>
    IEnumerator<Wait?> LoadMultiPhotoFromSdcard(string imgPath)
    {
        int request = _requestGeneration;
        int photoLoad = _multiPhotoGeneration;
        bool Superseded() => request != _requestGeneration || photoLoad != _multiPhotoGeneration;

        Log.Info("Image No == " + ImageCounter.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + (File.Exists(imgPath) ? " is Exists in path === " : " is not Exists in path === ") + imgPath);
        yield return null;
        var read = new PhotoResult();
        yield return Wait.For(ReadPhoto(imgPath, read));
        if (Superseded()) yield break;

        var state = State;
        if (read.Sprite is not null)
        {
            if (state is not null)
            {
                state._UserImages ??= new List<Sprite>();
                state._UserImages.Add(read.Sprite);
            }
        }
        else
        {
            Log.Error($"Photo {imgPath} cannot be shown: {read.Error}");
            _unreadPhotos.Add($"{Path.GetFileName(imgPath)} ({read.Error})");
        }

        ImageCounter += 1;
        var paths = multipleImagesData.ImagesPath ?? new List<string>();
        if (ImageCounter < TotalNoOfImagePath && ImageCounter < paths.Count)
        {
            LoadImageBack(paths[ImageCounter]);
            yield break;
        }

        AllImageLoadingDone = true;
        if (_unreadPhotos.Count > 0)
        {
            Report($"Err 3 : {_unreadPhotos.Count} of {TotalNoOfImagePath} photos cannot be shown: {string.Join("; ", _unreadPhotos)}");
            _unreadPhotos.Clear();
        }
        if (state?._UserImages is { } photos)
        {
            int added = RepeatPhotos(photos);
            for (int i = 0; i < added; i++)
                Log.Info("ImageCounter Is === " + ImageCounter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// Repeats one to five photos in order until there are <see cref="RepeatedPhotoCount"/>
    /// (a b → a b a b a b); none, or six and more, stay as they are. Returns how many were added.
    /// </summary>
    public static int RepeatPhotos(List<Sprite> photos)
    {
        int original = photos.Count, added = 0;
        if (original == 0) return 0;
        while (photos.Count < RepeatedPhotoCount)
        {
            photos.Add(photos[added % original]);
            added++;
        }
        return added;
    }

    /// <summary>Waits until every photo is decoded, then places them.</summary>
    IEnumerator<Wait?> LoadSpriteToPrefab()
    {
        int request = _requestGeneration;
        int photoLoad = _multiPhotoGeneration;
        bool Superseded() => request != _requestGeneration || photoLoad != _multiPhotoGeneration;
        yield return Wait.Until(() => AllImageLoadingDone || Superseded());
        if (Superseded()) yield break;
        _photoChainPending = false;
        StartRoutine(DelayPhotoSetter());
    }

    IEnumerator<Wait?> DelayPhotoSetter()
    {
        int request = _requestGeneration;
        int photoLoad = _multiPhotoGeneration;
        yield return Wait.Seconds(0);
        if (request != _requestGeneration || photoLoad != _multiPhotoGeneration) yield break;
        LoadPhotosToTransactionPrefab(ManageTransaction(State?._UserImages?.Count ?? 0, CutLength));
    }

    /// <summary>
    /// The timing of a transition: the photo count, the length they share (the music cut) and the
    /// seconds each photo shows (0 when there are no photos).
    /// </summary>
    public static List<float> ManageTransaction(int NoOfImages, float ClipLength)
    {
        float perPhoto = NoOfImages > 0 ? ClipLength / NoOfImages : 0;
        Log.Info("DistanceOfImages " + NoOfImages.ToString(System.Globalization.CultureInfo.InvariantCulture) + " : " + Num.Text(ClipLength));
        Log.Info("DistanceOfImages " + Num.Text(perPhoto));
        return new List<float> { NoOfImages, ClipLength, perPhoto };
    }

    /// <summary>
    /// Fills the slots of the frame size with the decoded photos, arms the photo timer and ends
    /// the request: music, timeline and footer. A failure while filling is reported and the
    /// request still ends.
    /// </summary>
    public void LoadPhotosToTransactionPrefab(List<float> DataList)
    {
        var state = State;
        var size = state?.CurrentSize;
        var label = size switch { "0" => "PORTRAIT", "1" => "INSTA PORTRAIT", "2" => "SQUARE", _ => null };
        if (label is not null && Exists(CurrentMultipleImageTemplate))
        {
            try
            {
                Log.Info(label + " IMAGE SET");
                var manager = CurrentMultipleImageTemplate!.GetComponent<MultipleImageManager>()
                    ?? throw new InvalidOperationException($"{CurrentMultipleImageTemplate.Name} has no MultipleImageManager");
                manager.FillSlots(size, state!._UserImages);
                if (manager.SlotsFor(size) is { Count: > 0 }) manager.setup(DataList);
                Log.Info(label + " IMAGE SET SUCCESS");
            }
            catch (Exception ex)
            {
                Log.Error("ERROR " + label + " IMAGE SET " + ex.Message);
            }
        }
        ShowLoadingPanel(false);
        Music?.PlaySound();
        if (MusicSource is { } source) source.Mute = false;
        if (state?._IsMultiTransaction == true) RestartTransactionInPrafab();
        if (StoryEditor is { } story && state is not null) story.StartSeekBaars(state.endTime - state.startTime);
        IsDataLoading = false;
        ShowToast.TryCallHost("EnableFooter", out _, "");
        MemoryOptimize.CleanMomory();
    }

    /// <summary>Restarts the transition template from its first photo, with the timer armed for the cut in force.</summary>
    public void RestartTransactionInPrafab()
    {
        if (!Exists(CurrentMultipleImageTemplate)) return;
        var state = State;
        var manager = CurrentMultipleImageTemplate!.GetComponent<MultipleImageManager>();
        if (manager is null)
        {
            Log.Error($"RestartTransactionInPrafab: {CurrentMultipleImageTemplate.Name} has no MultipleImageManager");
            return;
        }
        manager.Restart(state?.CurrentSize, ManageTransaction(state?._UserImages?.Count ?? 0, CutLength));
    }

    /// <summary>A transition template load that failed: reported, the photo chain ended, the request ended with what is on screen.</summary>
    void FailTransitionLoad(string message)
    {
        Report(message);
        _multiPhotoGeneration++;
        _photoChainPending = false;
        EndPhotoRequest();
    }
}
