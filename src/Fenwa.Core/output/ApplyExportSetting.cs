using System.Globalization;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;
using KadrinVexa;
using tessaly;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>
/// The controller of the export scene: rebuilds the previewed particle template from the export
/// state and records it. Scene start: cameras and targets for the frame size, then the load chain
/// particle theme → filter or transition template (or the user video) → song → recording, each
/// step waiting for the one before. While recording, the progress and the music clock run; the
/// music stops at the end of the cut, the recorder then finishes the file and the host answers
/// with <see cref="addAudioSuccess"/> (back to the editor) or <see cref="addAudioFail"/>.
/// A step that cannot be done is reported, the host gets its footer back and the editor scene
/// returns (<see cref="FailExport"/>): the scene never waits for something that cannot come.
/// The whole scene runs on the fixed clock, so every frame is 1/30 s of song and animation.
/// </summary>
public partial class ApplyExportSetting : Component
{
    /// <summary>The live controller; set when the scene starts, never cleared.</summary>
    public static ApplyExportSetting? instance;

    public SceneObject? _ThemeParent;
    public SceneObject? _ParticleParent;
    public SceneObject? _FrameParent;
    public AudioSource? _Audio;
    public AudioClip? _myClip;
    public Camera? _MainCamera;
    public Camera? _FinalOutputCamera;
    public SceneObject? _Parent_9_16_Obj;
    public SceneObject? _Parent_1_1_Obj;
    public RawImage? _Projector;
    public RawImage? _ProjectorDisplay_9_16;
    public RawImage? _ProjectorDisplay_4_5;
    public RawImage? _ProjectorDisplay_1_1;
    public RawImage? _ProjectorDisplay_16_9;
    public RawImage? _FinalOutPut_9_16;
    public RawImage? _FinalOutPut_4_5;
    public RawImage? _FinalOutPut_1_1;
    public RawImage? _FinalOutPut_16_9;
    public RenderTexture? _360;
    public RenderTexture? _480;
    public RenderTexture? _720;
    public Image? _LayerImage;
    public Animator? _MotionAnimator;
    public SceneObject? Layers;
    public SceneObject? _DataLoaders;
    public MultipleImageManager? _manager;
    public bool IsLoadedManager;
    public SceneObject? _VideoRenderer;
    public RawImage? _VideoRendererBack;
    public SceneObject? VCR;
    public RawImage? _SetOriginal;
    public RawImage? _SetFitTOScale;
    public RawImage? _SetStretch;
    public SceneObject? _VideoParent;
    public bool startCalculate;
    public float TotalLength;
    public float CurrentTime;
    public Text? PercentageViewPortrait;
    public Text? PercentageViewInstaPortrait;
    public Text? PercentageViewSquare;
    public Text? PercentageViewLandscape;
    public Image? PortraitLoader;
    public Image? InstaPortraitLoader;
    public Image? SquareLoader;
    public Image? LandscapeLoader;
    public bool VideoReadyNow;
    public bool isSoundPlaying;
    public float CurrentSoundTime;
    public int FinalPercentage;
    public bool IsParticleInstantiated;
    public bool IsFilterOrTransitionGenerated;
    public bool IsSoundLoaded;
    public bool IsStickerTextLoaded;
    public AudioClip? _VexaClip;
    public TemplateBundle? eFilter;
    public SceneObject? CurrentMultipleImageTemplate;
    public SceneObject? CurrectTransition;
    public SceneObject? CurrentTheme;

    /// <summary>The render target the final output camera draws into when not recording.</summary>
    [NonSerialized] public RenderTexture? _FinalOutputTarget;

    [NonSerialized] bool _chainStarted;
    [NonSerialized] bool _failed;
    [NonSerialized] IClock? _previousClock;

    /// <summary>Sums of frame steps fall a hair short of the time they add up to (far less than a frame).</summary>
    const float ClockTolerance = 1e-3f;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;
    static ReplayCam? Recorder => Exists(ReplayCam.instance) ? ReplayCam.instance : null;

    /// <summary>True once a step failed and the scene is on its way back to the editor.</summary>
    public bool HasFailed => _failed;

    protected override void OnCreated() => instance = this;

    // ---- scene start ----------------------------------------------------------------------------

    protected override void OnFirstFrame()
    {
        Time.TimeScale = 1;
        RecordOnFixedClock();
        instance = this;
        var state = State;
        if (state is null)
        {
            FailExport("There is no export state to record");
            return;
        }
        try
        {
            if (Exists(_LayerImage)) _LayerImage!.Sprite = state._LayerSprite;
        }
        catch (Exception ex)
        {
            Log.Error("Layer Image Set Error === " + ex.Message);
        }
        SetUpFrame(state);
        if (Parlune.ParluneExport.IsParluneSave)
        {
            Parlune.ParluneExport.Start(this);
            return;
        }
        if (state._IsSlideShow)
        {
            StartSlideshowRebuild();
            return;
        }

        // the recording length the host is told is the cut's, whatever an earlier request left here
        state.TotalVideoLength = state.endTime - state.startTime;
        if (!state.IsSelectedVideo)
        {
            LoadVexaMusic();
            return;
        }
        IsParticleInstantiated = false;
        IsFilterOrTransitionGenerated = false;
        IsSoundLoaded = false;
        SetActive(_VideoParent, true);
        Log.Info("Video Selected");
        SetActive(_VideoRenderer, true);
        if (Exists(_VideoRendererBack))
        {
            _VideoRendererBack!.SceneObject.SetActive(true);
            _VideoRendererBack.RectTransform.SizeDelta = state._VideoRendererBackHeightWight;
            _VideoRendererBack.Transform.LocalScale = state._VideoRendererBackScale;
        }
        LoadVideo(state.OriginalVidePath ?? "");
        if (Exists(_SetOriginal))
        {
            _SetOriginal!.SceneObject.SetActive(true);
            _SetOriginal.RectTransform.SizeDelta = new System.Numerics.Vector2(state.RawImageWidth, state.RawImageHeight);
        }
    }

    /// <summary>Every frame of this scene is one 1/30 s step, whatever clock the run has; the previous clock comes back when the scene ends.</summary>
    void RecordOnFixedClock() => _previousClock = UseRecordingClock();

    /// <summary>
    /// Puts the world on the recording's fixed 1/30 s clock (a recording scene does, from its
    /// start to its end); returns the clock to put back then, or null when it already ran on it.
    /// </summary>
    internal static IClock? UseRecordingClock()
    {
        var world = World.Current;
        if (world.Clock is FixedClock { FramesPerSecond: 30 }) return null;
        var previous = world.Clock;
        world.Clock = new FixedClock(30);
        return previous;
    }

    protected override void OnDestroyed()
    {
        if (_previousClock is not null) World.Current.Clock = _previousClock;
        _previousClock = null;
        _FinalOutputTarget?.Release();
    }

    /// <summary>The row of the frame-size code: the main camera draws into its target, which the displays show.</summary>
    void SetUpFrame(ExportController state)
    {
        var code = state.CurrentSize;
        var (display, final, shown) = code switch
        {
            "0" => (_ProjectorDisplay_9_16, _FinalOutPut_9_16, _Parent_9_16_Obj),
            "1" => (_ProjectorDisplay_4_5, _FinalOutPut_4_5, _ProjectorDisplay_4_5?.SceneObject),
            "2" => (_ProjectorDisplay_1_1, _FinalOutPut_1_1, _Parent_1_1_Obj),
            "3" => (_ProjectorDisplay_16_9, _FinalOutPut_16_9, _ProjectorDisplay_16_9?.SceneObject),
            _ => (null, null, null),
        };
        if (code is not ("0" or "1" or "2" or "3"))
        {
            Log.Warning($"Export: frame-size code \"{code}\" has no cameras or displays; the picture stays as the scene has it");
            return;
        }
        var target = FrameTarget(state, code);
        if (Exists(_MainCamera)) _MainCamera!.TargetTexture = target;
        if (Exists(_Projector)) _Projector!.Texture = target;
        if (Exists(display)) display!.Texture = target;
        if (Exists(final)) final!.Texture = target;
        SetActive(shown, true);
        if (Exists(final)) final!.SceneObject.SetActive(true);
        try
        {
            _FinalOutputTarget = new RenderTexture(target.Width, target.Height, Projector.TargetDepth, RenderTextureFormat.RGB565) { Name = "final output" };
            if (Exists(_FinalOutputCamera)) _FinalOutputCamera!.TargetTexture = _FinalOutputTarget;
        }
        catch (Exception)
        {
            Log.Error("Failed to set in final out cam");
        }
    }

    /// <summary>The export state's target of the code, made (and kept there) when the editor left none.</summary>
    static RenderTexture FrameTarget(ExportController state, string code)
    {
        var kept = code switch
        {
            "0" => state._RenderTexture_720X1280,
            "1" => state._RenderTexture_720X900,
            "2" => state._RenderTexture_720X720,
            _ => state._RenderTexture_1280X720,
        };
        if (kept is not null) return kept;
        var (w, h) = code switch { "0" => (720, 1280), "1" => (720, 900), "2" => (720, 720), _ => (1280, 720) };
        Log.Warning($"Export: the editor left no {w}x{h} target; one is made");
        var made = new RenderTexture(w, h, Projector.TargetDepth, RenderTextureFormat.RGB565) { Name = $"{w}X{h}" };
        switch (code)
        {
            case "0": state._RenderTexture_720X1280 = made; break;
            case "1": state._RenderTexture_720X900 = made; break;
            case "2": state._RenderTexture_720X720 = made; break;
            default: state._RenderTexture_1280X720 = made; break;
        }
        return made;
    }

    /// <summary>Hands the trim window and the video file to the user-video player.</summary>
    public void LoadVideo(string path)
    {
        Log.Info("Load Video Call");
        var player = Exists(VCR) ? VCR!.GetComponent<global::Vexa.VCR>() : null;
        if (player is null)
        {
            FailExport("The export scene has no video player for the user video");
            return;
        }
        if (string.IsNullOrEmpty(path) || !File.Exists(MediaPath.FromAddress(path)))
        {
            FailExport($"The user video {(path.Length == 0 ? "(none given)" : path)} is not there");
            return;
        }
        var state = State!;
        player.videoStartTime = state.videoStartTime;
        player.videoEndTime = state.videoEndTime;
        player.getvideopath(path);
    }

    // ---- the load chain -----------------------------------------------------------------------------

    /// <summary>Starts the load chain: particle theme, then filter or transition template, then the song, then the recording. Runs once per scene.</summary>
    public void LoadVexaMusic()
    {
        if (_chainStarted)
        {
            Log.Warning("LoadVexaMusic: the load chain is already running; the second start is ignored");
            return;
        }
        if (_failed) return;
        _chainStarted = true;
        IsParticleInstantiated = false;
        IsFilterOrTransitionGenerated = false;
        IsSoundLoaded = false;
        IsStickerTextLoaded = true;
        StartStickerChain();
        LoadMyParticle();
        StartRoutine(LoadFilterOrTransition());
        StartRoutine(LoadAudioFile());
        StartRoutine(StartMyVideoRec());
    }

    /// <summary>Rebuilds the particle theme: from its open bundle, or from the template object the record holds; <see cref="IsParticleInstantiated"/> once it stands.</summary>
    internal void LoadMyParticle()
    {
        var state = State!;
        if (state._IsBundle)
        {
            StartRoutine(LoadAssetBundle(state._currentParticleAssetBundle, state._particleObjectName ?? ""));
            return;
        }
        try
        {
            var template = state._CurrentParticlePrefab ?? throw new InvalidOperationException("the export state holds no particle theme");
            var particle = Instantiator.Instantiate(template);
            particle.Transform.Position = System.Numerics.Vector3.Zero;
            particle.Transform.Rotation = System.Numerics.Quaternion.Identity;
            PrepareParticle(particle, state);
            ApplyBeatsAndSimmulationSettingForParticles(particle);
            IsParticleInstantiated = true;
        }
        catch (Exception ex)
        {
            FailExport("The particle theme could not be rebuilt: " + ex.Message);
        }
    }

    IEnumerator<Wait?> LoadAssetBundle(TemplateBundle? _LoaddedAssetBundle, string PrefabName)
    {
        if (_LoaddedAssetBundle is not { IsOpen: true })
        {
            FailExport($"The particle theme {PrefabName} cannot be rebuilt: its bundle is not open (the preview has no particle theme)");
            yield break;
        }
        var opened = new BundleObjectLoad(_LoaddedAssetBundle, PrefabName, "particle theme")
        {
            Place = t =>
            {
                var p = Instantiator.Instantiate(t);
                p.Transform.Position = System.Numerics.Vector3.Zero;
                p.Transform.Rotation = System.Numerics.Quaternion.Identity;
                PrepareParticle(p, State!);
                return p;
            },
        }.RequireRoot<ParticleData>();
        yield return Wait.For(opened.Run());
        if (!opened.Succeeded)
        {
            FailExport(opened.Error);
            yield break;
        }
        var particle = opened.Placed!;
        StartRoutine(ApplyBeatSettingForInstantiatedAssetBundle(particle));
        Log.Info("particle Loaded in Export Success");
        IsParticleInstantiated = true;
    }

    /// <summary>Places the theme under the particle layer, shows the root of the frame size, puts the texts in and points its cameras at the frame's target.</summary>
    void PrepareParticle(SceneObject particle, ExportController state)
    {
        if (Exists(_ParticleParent)) particle.SetParent(_ParticleParent!, true);
        if (particle.RectTransform is { } rt)
        {
            rt.OffsetMin = System.Numerics.Vector2.Zero;
            rt.OffsetMax = System.Numerics.Vector2.Zero;
        }
        particle.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        particle.Transform.LocalScale = System.Numerics.Vector3.One;
        var data = particle.GetComponent<ParticleData>() ?? throw new InvalidOperationException($"{particle.Name} is not a particle theme");
        var code = state.CurrentSize;
        if (code is "0" or "1" or "2")
        {
            SetActive(data._720X1280, code == "0");
            SetActive(data._720X900, code == "1");
            SetActive(data._720X720, code == "2");
        }
        ApplyTexts(data);
        var target = code switch
        {
            "0" => state._RenderTexture_720X1280,
            "1" => state._RenderTexture_720X900,
            "2" => state._RenderTexture_720X720,
            _ => null,
        };
        if (target is null) return;
        foreach (var camera in data._Cameras)
            if (Exists(camera)) camera.TargetTexture = target;
    }

    IEnumerator<Wait?> LoadFilterOrTransition()
    {
        while (!IsParticleInstantiated)
        {
            if (_failed) yield break;
            yield return null;
        }
        Log.Info("ParticleLoading Success");
        if (State!.IsSelectedVideo)
        {
            IsFilterOrTransitionGenerated = true;
            yield break;
        }
        LoadMyFilterOrTransition();
    }

    IEnumerator<Wait?> LoadAudioFile()
    {
        while (!IsFilterOrTransitionGenerated)
        {
            if (_failed) yield break;
            yield return null;
        }
        Log.Info("Filter Or Transition Loading Success");
        LoadMySound();
    }

    IEnumerator<Wait?> StartMyVideoRec()
    {
        // the first recorded frame shows the stickers: wait for their chain too
        while (!IsSoundLoaded || !StickerChainDone)
        {
            if (_failed) yield break;
            yield return null;
        }
        Log.Info("Sound Loading Success");
        StartCapturing();
    }

    /// <summary>Takes the editor's song; a missing song or a cut that ends before it starts ends the export.</summary>
    void LoadMySound()
    {
        Log.Info("Loading Sound Called");
        var state = State!;
        if (state._CurrentAudioClip is not { } clip)
        {
            FailExport("The export has no song to record (the template's song could not be loaded)");
            return;
        }
        if (!(state.endTime > state.startTime) || !float.IsFinite(state.startTime) || !float.IsFinite(state.endTime))
        {
            FailExport($"The music cut {Num(state.startTime)} to {Num(state.endTime)} s ends before it starts");
            return;
        }
        if (state.startTime >= clip.Length)
        {
            FailExport($"The music cut starts at {Num(state.startTime)} s, after the end of the song ({Num(clip.Length)} s)");
            return;
        }
        _VexaClip = clip;
        IsSoundLoaded = true;
    }

    /// <summary>Loads a song file into the export's clips; nothing starts it.</summary>
    IEnumerator<Wait?> LoadAudio(string AudioPath, MultipleImageManager? _manager)
    {
        var load = AudioDecoder.LoadAsync("file://" + AudioPath);
        while (!load.IsDone) yield return null;
        if (load.Result is { } clip)
        {
            _myClip = clip;
            _VexaClip = clip;
        }
        else
        {
            var message = "LoadMusic EX" + (load.ErrorText ?? "the file could not be decoded");
            Log.Error(message);
            Session?.ToAndroidClipBoard(message);
        }
        IsSoundLoaded = true;
    }

    static string Num(float v) => Fenwa.Engine.Text.Num.Text(v);

    /// <summary>Starts the recording, the progress and the music clock.</summary>
    void StartCapturing()
    {
        RestartTransactionInPrafab();
        var recorder = Recorder;
        if (recorder is null)
        {
            FailExport("The export scene has no recorder");
            return;
        }
        RecordFromFrameWhenSizesMatch(recorder);
        recorder.StartRecording();
        // a recorder that could not start has reloaded the scene or reported the failure
        if (!recorder.IsRecording || _failed) return;
        if (Exists(CaptureController.instance)) CaptureController.instance!.IsCapturing = true;
        var state = State!;
        TotalLength = state.endTime - state.startTime;
        if (Exists(_Audio)) _Audio!.Time = state.startTime;
        startCalculate = true;
        CurrentSoundTime = state.startTime;
        CurrentTime = TotalLength;
        isSoundPlaying = true;
        SetActive(_DataLoaders, false);
    }

    /// <summary>
    /// At the frame's own size the recording reads the composed frame itself: the main camera
    /// becomes the recorded camera and the final output copy is not drawn. Other sizes go through
    /// the final output camera, which scales the frame to the recording.
    /// </summary>
    void RecordFromFrameWhenSizesMatch(ReplayCam recorder)
    {
        var frame = _MainCamera?.TargetTexture;
        if (!Exists(_MainCamera) || !Exists(_FinalOutputCamera) || frame is null) return;
        if (frame.Width != recorder.videoWidth || frame.Height != recorder.videoHeight) return;
        _FinalOutputCamera!.SceneObject.Tag = "";
        _FinalOutputCamera.Enabled = false;
        _MainCamera!.SceneObject.Tag = Camera.MainTag;
    }

    // ---- every frame --------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        StepRecordingByLength();
        if (startCalculate && TotalLength > 0)
        {
            CurrentTime -= Time.DeltaTime;
            FinalPercentage = (int)((TotalLength - CurrentTime) * 100 / TotalLength);
            var text = FinalPercentage.ToString(CultureInfo.InvariantCulture) + "%";
            float fill = FinalPercentage / 100f;
            foreach (var t in new[] { PercentageViewPortrait, PercentageViewInstaPortrait, PercentageViewSquare, PercentageViewLandscape })
                if (Exists(t)) t!.Content = text;
            foreach (var i in new[] { PortraitLoader, InstaPortraitLoader, SquareLoader, LandscapeLoader })
                if (Exists(i)) i!.FillAmount = fill;
            if (FinalPercentage >= 100) VideoReadyNow = true;
        }
        if (VideoReadyNow) startCalculate = false;
        if (isSoundPlaying)
        {
            // the music started in the frame the recording did, so by now it has played one more
            // frame: counted first, the music stops after exactly the cut, not a frame late
            CurrentSoundTime += Time.DeltaTime;
            if (CurrentSoundTime >= (State?.endTime ?? 0) - ClockTolerance)
            {
                isSoundPlaying = false;
                if (Exists(_Audio)) _Audio!.Stop();
            }
        }
    }

    // ---- host answers ---------------------------------------------------------------------------------

    /// <summary>The host has the finished video: after two seconds it refreshes its gallery and the editor comes back.</summary>
    [HostMessage]
    public void addAudioSuccess(string Isload)
    {
        Log.Info("addAudioSuccess ");
        StartRoutine(waitforCardpath());
    }

    IEnumerator<Wait?> waitforCardpath()
    {
        Log.Info("waitforCardpath ");
        yield return Wait.Seconds(2);
        if (!ShowToast.TryCallHost("RefressGellary", out var error) && error is not null)
            Log.Error("waitforCardpath ex : " + error);
        if (Session is { } session) session.gotoplayer = true;
        World.Current.Scenes.Load("SampleScene");
    }

    /// <summary>The host could not finish the video (it says why in its own log): it is told to start a new video.</summary>
    [HostMessage]
    public void addAudioFail(string Isload)
    {
        Log.Info("addAudioFail Faild to load audio");
        if (!ShowToast.TryCallHost("NewVideoTheme", out var error) && error is not null)
            Log.Error("addAudioFail ex" + error);
    }

    // ---- failure --------------------------------------------------------------------------------------

    /// <summary>
    /// A step of the export that cannot be done: reported to the user, the host gets its footer
    /// back and the editor scene returns. Only the first failure of the scene acts.
    /// </summary>
    public void FailExport(string message)
    {
        if (_failed) return;
        _failed = true;
        Log.Error("Export failed: " + message);
        Session?.ToAndroidClipBoard(message);
        startCalculate = false;
        isSoundPlaying = false;
        _lengthFrames = 0;
        Recorder?.CancelRecording();
        if (Exists(CaptureController.instance)) CaptureController.instance!.IsCapturing = false;
        ShowToast.CallHost("EnableFooter", "");
        World.Current.Scenes.Load("SampleScene");
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o!.SetActive(active);
    }
}
