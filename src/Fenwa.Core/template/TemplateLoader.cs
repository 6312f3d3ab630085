using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>
/// Receives the host's particle-template request and turns it into the preview: a particle
/// theme over one photo in a filter template, several photos in a transition template, or the
/// user's background video, with the request's song or the default song.
/// </summary>
public partial class TemplateLoader : Component
{
    /// <summary>The live loader; set when created, never cleared.</summary>
    public static TemplateLoader? instance;

    /// <summary>The host's particle-template request, as JSON of these fields in this order.</summary>
    [Serializable]
    public class UserData
    {
        public string[]? imagesPath;
        public string? FilterPath;
        public string? FilterPrefabName;
        public string? TransitionPath;
        public string? TransitionPrefabName;
        public string? ParticleBundlePath;
        public string? PrefabName;
        public string? SongPath;
        public string? AudioStartTime;
        public string? AudioEndTime;
        public string? CurrentSize;
        public string? VideoPath;
        public string? videoStartPosition;
        public string? videoEndPosition;
        public string? IsVideo;

        /// <summary>A field-by-field copy (the photo list is copied too).</summary>
        public UserData Copy()
        {
            var c = (UserData)MemberwiseClone();
            c.imagesPath = imagesPath?.ToArray();
            return c;
        }
    }

    /// <summary>One multi-photo load: the photo paths in request order and the transition template.</summary>
    [Serializable]
    public class MultipleImagesData
    {
        public List<string>? ImagesPath;
        public string? MultipleImageBundlePath;
        public string? MultipleImageBundlePrefabName;
    }

    public MultipleImagesData multipleImagesData = new();
    public Text? Console;
    public bool IsDataLoading = true;
    public UserData _UserData = new();
    public SceneObject? _VideoContainer;
    public SceneObject? _SingleImageContainer;
    public SceneObject? _MultipleImageContainer;
    public SceneObject? _LayerContainer;
    public SceneObject? VideoButton;
    public SceneObject? _MyLoadingPanel;
    public SceneObject? CurrentSingleImageTemplate;
    public SceneObject? CurrentMultipleImageTemplate;
    public SceneObject? SingleImageTemplateParent;
    public SceneObject? MultipleImageTemplateParent;
    public bool ISLoadingTemplate;
    public bool AllImageLoadingDone;
    public int ImageCounter;
    public int TotalNoOfImagePath;
    public TemplateBundle? CurrentMultipleImageTemplateBundle;
    public TemplateBundle? CurrentSingleImageTemplateBundle;
    public bool TransitionLoading;

    /// <summary>
    /// Counts requests: every reset starts a new one. A routine of a request takes the number when
    /// it starts and drops its result when a newer request has begun since.
    /// </summary>
    [NonSerialized] int _requestGeneration;

    /// <summary>The number of the request now in force (see <see cref="IsStaleRequest"/>).</summary>
    public int RequestGeneration => _requestGeneration;

    /// <summary>True when a request newer than <paramref name="generation"/> has begun.</summary>
    public bool IsStaleRequest(int generation) => generation != _requestGeneration;

    /// <summary>The generation of the live loader's current request; 0 when there is none.</summary>
    public static int CurrentGeneration => Exists(instance) ? instance!._requestGeneration : 0;

    /// <summary>True when the live loader has moved on past <paramref name="generation"/>.</summary>
    public static bool IsStale(int generation) => Exists(instance) && instance!.IsStaleRequest(generation);

    protected override void OnCreated() => instance = this;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;
    static SettingController? Preview => Exists(SettingController.instance) ? SettingController.instance : null;
    static MusicManager? Music => Exists(MusicManager.instance) ? MusicManager.instance : null;
    static spawnManager? StoryEditor => Exists(spawnManager.instance) ? spawnManager.instance : null;
    static AudioSource? MusicSource => Music is { } m && Exists(m._AudioSource) ? m._AudioSource : null;

    static ExportController RequireState() => State ?? throw new InvalidOperationException("there is no export-state record");

    static void ShowLoadingPanel(bool show)
    {
        if (Preview?._MyLoadingPanel is { } panel && Exists(panel)) panel.SetActive(show);
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o!.SetActive(active);
    }

    /// <summary>Logs an error the user should see and shows it on screen (clipboard and toast).</summary>
    internal static void Report(string message)
    {
        Log.Error(message);
        Session?.ToAndroidClipBoard(message);
    }

    /// <summary>Runs one caught step: a failure is logged and the caller goes on.</summary>
    static void Caught(string step, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Debug($"{step} skipped: {ex.Message}"); }
    }

    // ---- the request ------------------------------------------------------------------------

    /// <summary>
    /// Reads a request record; false with the reason when it is not JSON of a request or lacks
    /// the photo list or the frame size, which every request carries.
    /// </summary>
    public static bool TryReadRequest(string? json, out UserData request, out string problem)
    {
        request = new UserData();
        problem = "";
        if (string.IsNullOrWhiteSpace(json))
        {
            problem = "the request is empty";
            return false;
        }
        try { request = JsonRecords.FromJson<UserData>(json) ?? new UserData(); }
        catch (Exception ex)
        {
            problem = "the request is not a request record: " + ex.Message;
            return false;
        }
        if (request.imagesPath is not { Length: > 0 })
        {
            problem = "the request has no imagesPath";
            return false;
        }
        if (string.IsNullOrEmpty(request.CurrentSize))
        {
            problem = "the request has no CurrentSize";
            return false;
        }
        return true;
    }

    /// <summary>A request that cannot be read ends at once: reported, panel hidden, footer back.</summary>
    void RefuseRequest(string json, string problem)
    {
        Report($"LoadWholeData: {problem}; request ignored ({Shorten(json)})");
        ShowLoadingPanel(false);
        ShowToast.CallHost("EnableFooter", "");
    }

    static string Shorten(string? text) =>
        text is null ? "null" : text.Length <= 200 ? text : text[..200] + "...";

    /// <summary>A new particle-template request: reset, then dispatch.</summary>
    [HostMessage]
    public void LoadWholeData(string json)
    {
        // a request that cannot be read leaves the preview on screen as it is
        if (!TryReadRequest(json, out _, out var problem))
        {
            RefuseRequest(json, problem);
            return;
        }
        if (Session is { } session) session.isStoryTheme = false;
        enableSpawnObjects();
        if (StoryEditor is { } story)
        {
            story.showOrvikButtons();
            SetActive(story.toolBar, true);
        }
        try { Reset(); }
        catch (Exception ex) { Log.Warning("LoadWholeData: the reset stopped early: " + ex.Message); }
        NowLoadWholeData(json);
    }

    /// <summary>The full reset alone.</summary>
    [HostMessage]
    public void BackToHome(string temp)
    {
        try { Reset(); }
        catch (Exception ex) { Log.Error("BackToHome: the reset stopped early: " + ex.Message); }
    }

    /// <summary>
    /// The full reset before every request: music back to the default song, the loading panel up,
    /// every template object of the last request gone. Caught steps are skipped when they fail;
    /// a failure of another step ends the reset there.
    /// </summary>
    void Reset()
    {
        // whatever an older request still has on its way is dropped from here on
        _requestGeneration++;
        _particleLoadGeneration++;

        var music = Music ?? throw new InvalidOperationException("there is no music player");
        var source = music._AudioSource ?? throw new InvalidOperationException("the music player has no audio source");
        var state = RequireState();
        var session = Session ?? throw new InvalidOperationException("there is no session object");
        var preview = Preview ?? throw new InvalidOperationException("there is no preview controller");

        source.Stop();
        state.AudioPath = "";
        session.audioPath = "";
        session.SDCardorDefalt = "0";
        state._CurrentAudioClip = music._myClipDefault;
        source.Clip = music._myClipDefault;
        ShowLoadingPanel(true);
        IsDataLoading = true;
        source.SceneObject.SetActive(false);
        source.Mute = true;
        state.IsSelectedVideo = false;
        Time.TimeScale = 1;
        if (StoryEditor is { } story)
        {
            story.startTimer = false;
            story.startTime = 0;
        }
        state._IsSlideShow = false;
        preview._IsSlideshow = false;
        Caught("Parlune reset", () => Parlune.VideoMakerData.instance!.ResetSoundAndTheme());
        state.IsMotionOn = false;
        Caught("Multi-photo record reset", () =>
        {
            multipleImagesData.ImagesPath = new List<string>();
            multipleImagesData.MultipleImageBundlePath = "";
            multipleImagesData.MultipleImageBundlePrefabName = "";
        });
        state.Duration = 3;

        Caught("Particle bundle release", () => state._currentParticleAssetBundle.Release(false));
        Caught("Particle theme destroy", () => DestroyRequired(preview._CurrentParticle));
        Caught("Transition bundle release", () => state._CurrentTransitionBundle.Release(false));
        Caught("Filter bundle release", () => state._CurrentFilterBundle.Release(false));
        Caught("Transition template destroy", () => DestroyRequired(CurrentMultipleImageTemplate));
        Caught("Filter template destroy", () => DestroyRequired(CurrentSingleImageTemplate));
        Caught("Slideshow title destroy", () => DestroyNowRequired(state._CurrentSlideShowTitle));
        Caught("Slideshow destroy", () => DestroyNowRequired(state._CurrentSlideShow));
        Caught("Slideshow theme destroy", () => DestroyNowRequired(Ombrel.LoadSlideShowAssetBundle.instance!.CurrentTransition));
        Caught("Slideshow title theme destroy", () => DestroyNowRequired(Ombrel.TitleTransection.instance!.currentTitleThemeObject));

        state._SlideShowImageList = new List<Sprite>();
        state._UserImages = new List<Sprite>();
        state._myTextData_Title = new TextData();
        state._myTextData_particle = new TextData();
        MemoryOptimize.CleanMomory();
    }

    static void DestroyRequired(SceneObject? o)
    {
        if (!Exists(o)) throw new InvalidOperationException("nothing to destroy");
        Destroy(o);
    }

    static void DestroyNowRequired(SceneObject? o)
    {
        if (!Exists(o)) throw new InvalidOperationException("nothing to destroy");
        DestroyNow(o);
    }

    /// <summary>The dispatch of a request to the song, photo or video, and particle loaders.</summary>
    public void NowLoadWholeData(string json)
    {
        if (!TryReadRequest(json, out var request, out var problem))
        {
            RefuseRequest(json, problem);
            IsDataLoading = false;
            return;
        }
        var state = RequireState();
        IsDataLoading = true;
        if (Exists(SetResolution.instance)) SetResolution.instance!.CalculateNormalPreview();
        if (StoryEditor is { } story) story.startTimer = false;
        ShowLoadingPanel(true);
        ShowToast.CallHost("DisableFooter", "");

        state._IsSlideShow = false;
        var preview = Preview;
        if (preview is not null)
        {
            preview._IsSlideshow = false;
            preview.EnableLayer();
        }
        if (MusicSource is { } source) source.Loop = false;

        _UserData = request;
        state.CurrentSize = request.CurrentSize;
        if (Exists(Projector.instance)) Projector.instance!.ShowFrame(state.CurrentSize);

        Time.TimeScale = 1;
        state._IsBundle = true;
        Caught("Particle bundle release", () => state._currentParticleAssetBundle.Release(false));

        if (!string.IsNullOrEmpty(request.SongPath))
        {
            try { LoadSound(request.SongPath + "#" + request.AudioStartTime + "#" + request.AudioEndTime); }
            catch (Exception ex) { Log.Warning("LoadSound failed: " + ex.Message); }
        }
        else
        {
            state.AudioPath = "";
            request.AudioStartTime = "0";
            request.AudioEndTime = "30";
            state.startTime = 0;
            state.endTime = 30;
            if (Session is { } session)
            {
                session.audioPath = "";
                session.SDCardorDefalt = "0";
            }
        }

        switch (request.IsVideo)
        {
            case "0":
                SetActive(preview?._LayerButton, true);
                SetActive(_VideoContainer, false);
                SetActive(_SingleImageContainer, true);
                SetActive(_MultipleImageContainer, true);
                if (request.imagesPath!.Length > 1)
                {
                    // a fresh list, also when the reset stopped before emptying the old one
                    multipleImagesData.ImagesPath = new List<string>(request.imagesPath);
                    multipleImagesData.MultipleImageBundlePath = request.TransitionPath;
                    multipleImagesData.MultipleImageBundlePrefabName = request.TransitionPrefabName;
                    LoadMultiplePhotoWithBundle(JsonRecords.ToJson(multipleImagesData));
                }
                else
                {
                    try { LoadSinglePhotoWithBundle(request.imagesPath[0] ?? "", request.FilterPath ?? "", request.FilterPrefabName ?? ""); }
                    catch (Exception ex) { Log.Error("ERROR LoadSinglePhotoWithBundle === " + ex.Message); }
                }
                break;
            case "1":
                if (preview is not null)
                {
                    switch (state.CurrentSize)
                    {
                        case "0": preview.MaxZoom = 1280; break;
                        case "1": preview.MaxZoom = 900; break;
                        case "2": preview.MaxZoom = 720; break;
                    }
                }
                if (!ShowToast.TryCallHost("CroppingSizeIs", out var error, state.CurrentSize) && error is not null)
                    Log.Error("ERROR CroppingSizeIs === " + error);
                SetActive(_VideoContainer, true);
                SetActive(_SingleImageContainer, false);
                SetActive(_MultipleImageContainer, false);
                SetActive(preview?._LayerButton, true);
                if (Exists(SelectVideo.instance))
                    SelectVideo.instance!.LoadVideoProcess(request.VideoPath + "?" + request.videoStartPosition + "?" + request.videoEndPosition, false);
                else
                    Log.Error("LoadWholeData: a video request, but the scene has no video layer");
                break;
        }

        try
        {
            var parent = preview?._ParticleParent;
            StartRoutine(LoadAssetBundle(request.ParticleBundlePath ?? "", request.PrefabName ?? "", parent, false));
        }
        catch (Exception ex) { Log.Error("LoadAssetBundle could not start: " + ex.Message); }
    }

    /// <summary>Hands "path#start#end" to the music player; a video request plays it at once.</summary>
    public void LoadSound(string path)
    {
        var music = Music ?? throw new InvalidOperationException("there is no music player");
        music.LoadMySound(path, _UserData.IsVideo != "0");
    }

    // ---- one element of a loaded template ----------------------------------------------------

    /// <summary>New photos for the loaded template: absolute paths joined by "?" (a "?" not followed by a path belongs to the name).</summary>
    [HostMessage]
    public void ChangeImages(string paths)
    {
        var list = Fields.PathList(paths, '?').ToArray();
        if (list.Length == 0)
        {
            Report("ChangeImages: no photo path was given; the photos stay as they are");
            return;
        }
        try { SelectVideo.instance!.ClearVideo(""); }
        catch (Exception ex) { Log.Warning("ChangeImages: ClearVideo failed: " + ex.Message); }

        ShowLoadingPanel(true);
        Time.TimeScale = 1;
        IsDataLoading = true;

        // the held request follows, so a frame-size change re-sends these photos
        var held = _UserData.Copy();
        held.imagesPath = list;
        held.IsVideo = "0";
        _UserData = held;

        if (list.Length >= 2)
        {
            if (StoryEditor is { } story) story.startTimer = false;
            Caught("Filter bundle release", () => CurrentSingleImageTemplateBundle.Release(true));
            Caught("Filter template destroy", () => DestroyRequired(CurrentSingleImageTemplate));
            multipleImagesData.ImagesPath = new List<string>(list);
            if (State is { } state) state._UserImages = new List<Sprite>();
            if (string.IsNullOrEmpty(multipleImagesData.MultipleImageBundlePath)) multipleImagesData.MultipleImageBundlePath = _UserData.TransitionPath;
            if (string.IsNullOrEmpty(multipleImagesData.MultipleImageBundlePrefabName)) multipleImagesData.MultipleImageBundlePrefabName = _UserData.TransitionPrefabName;
            LoadMultiplePhotoWithBundle(JsonRecords.ToJson(multipleImagesData));
        }
        else
        {
            Caught("Transition template removal", () =>
            {
                CurrentMultipleImageTemplateBundle.Release(true);
                DestroyRequired(CurrentMultipleImageTemplate);
            });
            Caught("LoadSinglePhotoWithBundle", () => LoadSinglePhotoWithBundle(list[0], _UserData.FilterPath ?? "", _UserData.FilterPrefabName ?? ""));
        }
    }

    /// <summary>Another filter template for the photo on screen: bundle path and object name joined by "?".</summary>
    [HostMessage]
    public void ChangeImageTemplate(string data)
    {
        if (!TrySplitTemplate(data, nameof(ChangeImageTemplate), out var path, out var name)) return;
        TransitionLoading = true;
        ShowToast.TryCallHost("DisableFooter", out _, "");
        Music?.PlaySound();
        if (MusicSource is { } source) source.Mute = true;
        Time.TimeScale = 1;
        Caught("Filter bundle release", () => State!._CurrentFilterBundle.Release(false));
        _UserData.FilterPath = path;
        _UserData.FilterPrefabName = name;
        StartRoutine(LoadSingleImageTemplate(path, name, true));
    }

    /// <summary>Another transition template for the photos decoded: bundle path and object name joined by "?".</summary>
    [HostMessage]
    public void ChangeTemplate(string data)
    {
        if (!TrySplitTemplate(data, nameof(ChangeTemplate), out var path, out var name)) return;
        ShowToast.TryCallHost("DisableFooter", out _, "");
        if (_UserData.TransitionPath == path)
        {
            // the tapped transition is the one on screen
            ShowLoadingPanel(false);
            ShowToast.CallHost("EnableFooter", "");
            return;
        }
        Music?.PlaySound();
        if (MusicSource is { } source) source.Mute = true;
        if (StoryEditor is { } story) story.startTimer = false;
        Time.TimeScale = 1;
        _UserData.TransitionPath = path;
        _UserData.TransitionPrefabName = name;
        multipleImagesData = new MultipleImagesData
        {
            ImagesPath = multipleImagesData.ImagesPath,
            MultipleImageBundlePath = path,
            MultipleImageBundlePrefabName = name,
        };
        StartRoutine(LoadMultipleImageTemplate(path, name, true));
    }

    /// <summary>Another particle theme; nothing else changes: bundle path and object name joined by "?".</summary>
    [HostMessage]
    public void changeParticle(string data)
    {
        if (!TrySplitTemplate(data, nameof(changeParticle), out var path, out var name)) return;
        StartRoutine(LoadAssetBundle(path, name, Preview?._ParticleParent, false));
    }

    /// <summary>A particle-only reload: bundle path and object name joined by "?".</summary>
    [HostMessage]
    public void LoadParticle(string data)
    {
        if (!TrySplitTemplate(data, nameof(LoadParticle), out var path, out var name)) return;
        ShowToast.TryCallHost("DisableFooter", out _, "");
        // the bundle on screen is released once the new theme has replaced it
        Time.TimeScale = 1;
        StartRoutine(LoadAssetBundle(path, name, Preview?._ParticleParent, true));
    }

    /// <summary>Removes the particle theme.</summary>
    [HostMessage]
    public void DestroyParticle(string temp)
    {
        _particleLoadGeneration++;
        if (State is { } state) state._myTextData_particle = new TextData();
        Caught("Particle bundle release", () => State!._currentParticleAssetBundle.Release(false));
        Caught("Particle theme destroy", () => DestroyRequired(Preview!._CurrentParticle));
    }

    [HostMessage]
    public void ActivateLoadingPanel(string temp)
    {
        if (Session?.isStoryTheme != false) return;
        ShowLoadingPanel(true);
        if (MusicSource is { } source) source.Mute = true;
    }

    [HostMessage]
    public void DeactivateLoadingPanel(string temp)
    {
        if (Session?.isStoryTheme != false) return;
        ShowLoadingPanel(false);
        if (MusicSource is { } source) source.Mute = false;
    }

    /// <summary>Splits "bundle?object"; a missing part is reported and the message dropped.</summary>
    static bool TrySplitTemplate(string? data, string message, out string path, out string name)
    {
        // the object name comes from the right: a bundle path may hold '?'
        var f = Fields.FromRight(data, '?', 2);
        path = f?[0] ?? data ?? "";
        name = f?[1] ?? "";
        if (f is not null && path.Length > 0 && name.Length > 0) return true;
        Report($"{message}: \"{data}\" is not a bundle path and an object name joined by '?'; message ignored");
        return false;
    }

    // ---- the preview layers ------------------------------------------------------------------

    /// <summary>Hides the particle template's layers (a story theme takes the preview).</summary>
    public void dissableSpawnObjects() => ShowSpawnObjects(false);

    void enableSpawnObjects() => ShowSpawnObjects(true);

    void ShowSpawnObjects(bool show)
    {
        SetActive(_SingleImageContainer, show);
        SetActive(_MultipleImageContainer, show);
        SetActive(_VideoContainer, show);
        SetActive(_LayerContainer, show);
        SetActive(Preview?._ParticleParent, show);
        SetActive(Preview?._ParticlePreviewParent, show);
    }

    /// <summary>Hides the selection frame of every sticker and free text.</summary>
    public void deselectSticker()
    {
        var session = Session;
        if (session is null) return;
        var holder = World.Current.Find(session.viewNo is 0 or 3 ? "StickerSpawn" : "ThemeSticker");
        if (holder is null) return;
        for (int i = 0; i < session.stickerPath.Count && i < holder.ChildCount; i++)
        {
            var child = holder.GetChild(i);
            SceneObject? border = child.GetComponent<StickButtonClick>() is { } sticker ? sticker.borderParent
                : child.GetComponent<TextButtonClick>()?.borderParent;
            SetActive(border, false);
        }
    }

    /// <summary>Replays the held request after a short wait; nothing starts it.</summary>
    IEnumerator<Wait?> StartData()
    {
        yield return Wait.Seconds(0.2);
        LoadWholeData(JsonRecords.ToJson(_UserData));
    }

    public void Startss()
    {
    }
}

/// <summary>A user video's path, size and manager flag.</summary>
[Serializable]
public class VideoData
{
    public string? path;
    public string? size;
    public string? managerFlag;
}
