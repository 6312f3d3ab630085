using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using tessaly;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace KadrinVexa;

/// <summary>
/// Records what the scene's main camera draws, with the music, into an MP4 file in the app's
/// persistent data folder and hands the finished file to the host. One lives in each recording
/// scene. Lifecycle: idle → recording (<see cref="StartRecording"/>) ⇄ paused → stopped
/// (<see cref="StopRecording"/>) → the finished file goes to the host (<see cref="OnReplay"/>,
/// on the main thread). The engine's own audio goes into the file only when the host reports API
/// level 24 or above; below that the file is silent and the host adds the music.
/// A camera that cannot be attached reloads the scene once (at the lower story sizes); a second
/// failure in a row, or a recording that fails later, is reported and ends the recording scene.
/// </summary>
public class ReplayCam : Component
{
    /// <summary>The live recorder of the scene.</summary>
    public static ReplayCam? instance;

    public int videoWidth = 720;
    public int videoHeight = 1280;
    public AudioSource? microphoneSource;
    public bool recordMicrophone;
    [NonSerialized] public MP4Recorder? videoRecorder;
    [NonSerialized] public RecordingClock? recordingClock;
    [NonSerialized] public CameraCapture? cameraInput;
    [NonSerialized] public ListenerCapture? audioInput;
    public string? CurrentFileName;
    public bool IsRecording;
    public float CurrentSoundTime;
    public bool isSoundPlaying;
    public SceneObject? stickerArea;
    public string? themeView;

    /// <summary>Bit rate handed over for a quality the bit-rate table does not list.</summary>
    public const int DefaultBitRate = 5961600;

    /// <summary>The camera retry already spent since the last recording that started (it survives the reload it makes).</summary>
    static bool _retrySpent;

    /// <summary>Forgets a spent retry (a new run of the program starts with one).</summary>
    internal static void ResetRetry() => _retrySpent = false;

    /// <summary>The local time the file names are stamped with.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static ExportController? State => Exists(ExportController.instance) ? ExportController.instance : null;
    /// <summary>Story sizes and music in the render scene; the export scene records every template and slideshow in template mode.</summary>
    bool StoryMode => (Session?.isStoryTheme ?? true) && !Exists(ApplyExportSetting.instance);

    // ---- creation and frame size ----------------------------------------------------------------

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
        recordMicrophone = (Session?.androidVersion ?? 0) >= 24;
    }

    protected override void OnFirstFrame()
    {
        if (StoryMode) StorySize();
        else TemplateSize();
    }

    /// <summary>Particle templates: the frame-size code and the quality pick the size (even sides).</summary>
    void TemplateSize()
    {
        var state = State;
        if (state is null) return;
        if (state.CurrentSize == "2" && Exists(stickerArea)) stickerArea!.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        if (state.CurrentSize == "0" && Exists(stickerArea)) stickerArea!.Transform.LocalScale = Vector3.One;
        if (TemplateFrameSize(state.CurrentSize, state.VideoQuality) is { } size)
        {
            videoWidth = size.Width;
            videoHeight = size.Height;
        }
    }

    /// <summary>
    /// The recording size of a particle template by frame-size code and quality (width × height);
    /// null leaves the size as it is (an unknown code or quality).
    /// </summary>
    public static (int Width, int Height)? TemplateFrameSize(string? code, int quality)
    {
        int q = quality switch { 720 => 0, 480 => 1, 360 => 2, _ => -1 };
        if (q < 0) return null;
        return code switch
        {
            "0" => new[] { (720, 1280), (480, 854), (360, 640) }[q],
            "1" => new[] { (720, 900), (480, 600), (360, 450) }[q],
            "2" => new[] { (720, 720), (480, 480), (360, 360) }[q],
            "3" => new[] { (1280, 720), (854, 480), (640, 360) }[q],
            _ => null,
        };
    }

    /// <summary>Story themes: the view and the resolution flag pick the size; square views point the theme camera at the square target.</summary>
    void StorySize()
    {
        var session = Session;
        if (session is null) return;
        try
        {
            var render = StoryRenderBase.Current ?? throw new InvalidOperationException("there is no render scene controller");
            var canvas = render._720C ?? throw new InvalidOperationException("the render scene has no 720 canvas");
            var size = canvas.RectTransform.Rect.Size;
            bool normal = session.isThemeNormalResolution;
            if (session.viewNo is 0 or 3)
            {
                Screen.SetResolution((int)size.X, (int)size.Y);
                (videoWidth, videoHeight) = normal ? (720, 1280) : (480, 640);
                SetActive(render.previewSqrMask, false);
                if (Exists(stickerArea)) stickerArea!.Transform.LocalScale = Vector3.One;
            }
            if (session.viewNo is 1 or 4)
            {
                Screen.SetResolution((int)size.X, (int)size.Y);
                (videoWidth, videoHeight) = normal ? (720, 720) : (480, 480);
                if (Exists(render.MainCam)) render.MainCam!.TargetTexture = render._Square_720;
                SetActive(render._Preview_PortraitFinalOutPut?.SceneObject, false);
                SetActive(render._Preview_SquareFinalOutPut?.SceneObject, true);
                SetActive(render.previewSqrMask, true);
                SetActive(render.previewPortMask, false);
                if (Exists(render._Preview_SquareFinalOutPut)) render._Preview_SquareFinalOutPut!.Texture = render._Square_720;
                if (Exists(render._720Rawimage)) render._720Rawimage!.Texture = render._Square_720;
                if (Exists(stickerArea)) stickerArea!.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Texture Add EX :" + ex.Message);
        }
        themeView = session.viewNo == 0 ? "port" : "sqr";
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o!.SetActive(active);
    }

    // ---- file name --------------------------------------------------------------------------------

    /// <summary>"Fenwa Story - ddMMyy-hhmmss.mp4": local time, hour on the 12-hour clock, no AM/PM.</summary>
    public static string FileNameFor(DateTime localTime) =>
        "Fenwa Story - " + localTime.ToString("ddMMyy-hhmmss", CultureInfo.InvariantCulture) + ".mp4";

    /// <summary>The stamped name, with " (1)", " (2)"... when a file of that name is already in <paramref name="folder"/>.</summary>
    public static string FreeFileName(string folder, DateTime localTime)
    {
        var name = FileNameFor(localTime);
        var stem = Path.GetFileNameWithoutExtension(name);
        for (int n = 1; File.Exists(Path.Combine(folder, name)) && n < 10000; n++)
            name = stem + " (" + n.ToString(CultureInfo.InvariantCulture) + ").mp4";
        return name;
    }

    // ---- recording --------------------------------------------------------------------------------

    /// <summary>Opens a new MP4 file and starts feeding it the main camera's frames and the music.</summary>
    public void StartRecording()
    {
        if (IsRecording)
        {
            Log.Warning("StartRecording: a recording is already running; the second start is ignored");
            return;
        }
        IsRecording = true;
        var session = Session;
        CurrentFileName = FreeFileName(AppPaths.PersistentDir, Now());
        int sampleRate = recordMicrophone ? AudioSettings.SampleRate : 0;
        int channels = recordMicrophone ? AudioSettings.Channels : 0;
        int quality = StoryMode ? 720 : State?.VideoQuality ?? 720;
        videoRecorder = new MP4Recorder(videoWidth, videoHeight, 30, sampleRate, channels, OnReplay, quality, CurrentFileName, DefaultBitRate, 1);

        try
        {
            var recorder = videoRecorder.recorder ?? throw new InvalidOperationException(videoRecorder.Failure ?? "the recorder could not be made");
            recordingClock = new RecordingClock(recorder);
            cameraInput = new CameraCapture(recorder, Camera.Main);
        }
        catch (Exception ex)
        {
            RetryOrGiveUp(ex);
            return;
        }
        _retrySpent = false;

        StartMicrophone();
        if (recordMicrophone)
        {
            try { audioInput = new ListenerCapture(videoRecorder.recorder!, World.Current); }
            catch (Exception ex) { Log.Error("Audio input ex : " + ex.Message); }
        }
        else if (!string.IsNullOrEmpty(session?.audioPath) && HostBridge.IsDevice)
        {
            if (!ShowToast.TryCallHost("prepareSongForCreateVideo", out var error, session!.audioPath, AppPaths.PersistentDir,
                    CurrentFileName, session.SDCardorDefalt, RecordingLengthText()) && error is not null)
                Log.Error("SlideShow Start Recording :" + error);
        }
    }

    /// <summary>The recording length the host is told, in seconds, as text.</summary>
    internal string RecordingLengthText()
    {
        float length = StoryMode ? Session?.totalVideoCreationTime ?? 0 : State?.TotalVideoLength ?? 0;
        return Num.Text(length);
    }

    /// <summary>
    /// The camera could not be attached (or the recorder made): the first time, stop, drop to the
    /// lower story sizes and load the scene again; the next time in a row, report and give up.
    /// </summary>
    void RetryOrGiveUp(Exception ex)
    {
        isSoundPlaying = false;
        if (StoryRenderBase.Current is { } render)
        {
            render.isStartTimer = false;
            if (Exists(render.fillImage)) render.fillImage!.FillAmount = 0;
        }
        StopRecording();
        if (!_retrySpent)
        {
            _retrySpent = true;
            if (Session is { } session) session.isThemeNormalResolution = false;
            var scenes = World.Current.Scenes;
            scenes.Load(scenes.ActiveSceneName);
            Log.Error("start recording camera input ex:" + ex.StackTrace);
            return;
        }
        _retrySpent = false;
        RecordingFailed("the recording could not start: " + ex.Message);
    }

    /// <summary>Plays the recording music: the export's song from its start, or the story's song.</summary>
    void StartMicrophone()
    {
        var source = microphoneSource;
        if (!Exists(source))
        {
            Log.Error("StartRecording: the recorder has no music source; the file gets no music of its own");
            return;
        }
        var session = Session;
        if (!StoryMode)
        {
            // a clip the export did not choose leaves the source's own clip in place
            if (Exists(ApplyExportSetting.instance) && ApplyExportSetting.instance!._VexaClip is { } clip) source!.Clip = clip;
            source!.TimeSamples = 0;
            source.Loop = false;
            source.Play();
            source.Mute = false;
            return;
        }
        source!.Clip = session?.finalAudioClip;
        source.Loop = true;
        source.Mute = false;
        if (session?.isAudioFromSdCard != true)
        {
            source.TimeSamples = 0;
            source.Play();
            return;
        }
        PlayAudio();
        session.isAudioFromSdCard = false;
    }

    /// <summary>Restarts the story music at its cut start.</summary>
    public void PlayAudio()
    {
        if (!Exists(microphoneSource)) return;
        float start = Session?.audioCutStartTime ?? 0;
        microphoneSource!.Play();
        microphoneSource.Time = start;
        CurrentSoundTime = start;
        microphoneSource.Play();
        isSoundPlaying = true;
    }

    /// <summary>Ends the recording: inputs detached, music stopped, the file finished. Safe to call again.</summary>
    public void StopRecording()
    {
        IsRecording = false;
        // the story music's cut loop ends with the recording, or the song restarts at each cut end
        isSoundPlaying = false;
        try
        {
            audioInput?.Dispose();
            audioInput = null;
            if (Exists(microphoneSource)) microphoneSource!.Stop();
            var captured = cameraInput?.Frames ?? 0;
            cameraInput?.Dispose();
            cameraInput = null;
            var recorder = videoRecorder;
            if (recorder is null || recorder.IsFinished || recorder.recorder?.State != RecorderState.Recording) return;
            // no frame was taken: there is no file to finish, and nothing half-written stays behind
            if (captured == 0 && recorder.recorder.Frames == 0) recorder.Cancel();
            else recorder.Dispose();
        }
        catch (Exception ex)
        {
            Log.Error("StopRecording ex " + ex.Message);
        }
    }

    /// <summary>Ends a recording without a file (the scene gave up): nothing is finished, nothing half-written stays.</summary>
    public void CancelRecording()
    {
        IsRecording = false;
        audioInput?.Dispose();
        audioInput = null;
        cameraInput?.Dispose();
        cameraInput = null;
        if (Exists(microphoneSource)) microphoneSource!.Stop();
        videoRecorder?.Cancel();
    }

    /// <summary>The finished file: the host gets its folder and name, with the music already in or its path to add.</summary>
    public void OnReplay(string path)
    {
        Log.Info("Saved recording to: " + path);
        // the recorder keeps an existing file and numbers the new one: the host must get that name
        CurrentFileName = Path.GetFileName(path);
        var session = Session;
        try
        {
            if (recordMicrophone || string.IsNullOrEmpty(session?.audioPath))
            {
                object?[] args = themeView is null
                    ? new object?[] { AppPaths.PersistentDir, CurrentFileName }
                    : new object?[] { AppPaths.PersistentDir, CurrentFileName, themeView };
                if (!ShowToast.TryCallHost("WithAudiocreateVideo", out var error, args) && error is not null)
                    Log.Error("Error createVideo === " + error);
            }
            else if (!ShowToast.TryCallHost("createVideo", out var error, session!.audioPath, AppPaths.PersistentDir, CurrentFileName) && error is not null)
            {
                Log.Error("SlideShow Stop Recording :" + error);
            }
        }
        catch (Exception ex)
        {
            Log.Error("addAudioSuccess method call EX : " + ex.Message);
        }
    }

    /// <summary>A recording that cannot go on: reported, and the recording scene hands back to the editor.</summary>
    void RecordingFailed(string reason)
    {
        IsRecording = false;
        if (Exists(ApplyExportSetting.instance))
        {
            ApplyExportSetting.instance!.FailExport("The video could not be recorded: " + reason);
            return;
        }
        var message = "The video could not be recorded: " + reason;
        Log.Error(message);
        Session?.ToAndroidClipBoard(message);
        ShowToast.CallHost("EnableFooter", "");
        World.Current.Scenes.Load("SampleScene");
    }

    // ---- pause and resume ---------------------------------------------------------------------------

    /// <summary>Acts only while recording, and once the recording is under way (story music past 1 s, export past 4 %).</summary>
    bool MayPause()
    {
        if (!IsRecording) return false;
        if (StoryMode) return CurrentSoundTime > 1.0f;
        return Exists(ApplyExportSetting.instance) && ApplyExportSetting.instance!.FinalPercentage >= 4;
    }

    [HostMessage]
    public void PauseRecording(string nullParams)
    {
        if (!MayPause()) return;
        try
        {
            recordingClock?.Pause();
            cameraInput?.Dispose();
            cameraInput = null;
        }
        catch (Exception ex)
        {
            Log.Error("Pause REC Ex : " + ex);
        }
    }

    [HostMessage]
    public void ResumeRecording(string nullParams)
    {
        if (!MayPause()) return;
        try
        {
            recordingClock?.UnPause();
            // a resume without a pause before it keeps the input it has
            if (cameraInput is null && videoRecorder?.recorder is { } recorder) cameraInput = new CameraCapture(recorder, Camera.Main);
        }
        catch (Exception ex)
        {
            Log.Error("Resume REC EX : " + ex.Message);
        }
    }

    // ---- every frame ------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (isSoundPlaying)
        {
            if (CurrentSoundTime >= (Session?.audioCutEndTIme ?? 0)) PlayAudio();
            else CurrentSoundTime += Time.DeltaTime;
        }
        var recorder = videoRecorder;
        if (recorder is not null && recorder.Poll() && recorder.Failure is { } failure) RecordingFailed(failure);
    }

    protected override void OnDestroyed()
    {
        // a scene left while recording takes no encoder with it
        if (videoRecorder?.recorder is not { State: RecorderState.Recording }) return;
        Log.Warning("The recording scene was left while recording; the recording is dropped");
        CancelRecording();
    }

    /// <summary>Restarts a story recording after a second; nothing starts it.</summary>
    public IEnumerator<Wait?> resetData()
    {
        isSoundPlaying = false;
        if (Exists(ThemeGenerate.instance))
        {
            ThemeGenerate.instance!.isStartTimer = false;
            if (Exists(ThemeGenerate.instance.fillImage)) ThemeGenerate.instance.fillImage!.FillAmount = 0;
            ThemeGenerate.instance.themeDissable();
        }
        yield return Wait.Seconds(1);
        if (Exists(ThemeGenerate.instance)) ThemeGenerate.instance!.restartRecording();
    }
}
