using System.Globalization;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace tessaly;

/// <summary>
/// The editor's music player: one audio source, its own clock in seconds, a story cut that
/// loops and a template cut that plays once, capped at 30 seconds after its start.
/// Story mode or template mode follows <see cref="ShowToast.isStoryTheme"/>.
/// A song's path, cut and clip change together, only once its file has decoded.
/// </summary>
public class MusicManager : Component
{
    /// <summary>The first music player created in the scene.</summary>
    public static MusicManager? instance;

    /// <summary>Longest template cut, in seconds after its start.</summary>
    public const float MaxTemplateCut = 30f;

    /// <summary>Seconds of sound a song must give from its cut's start (less when the cut itself is shorter).</summary>
    public const float MinSongSeconds = 0.5f;

    public AudioSource? _AudioSource;
    public AudioClip? audioClips;
    public AudioClip? _myClipDefault;
    public AudioClip? themeNewAudioClip;
    public string musicDir = "";
    public bool isSoundPlaying;
    public float CurrentSoundTime;
    public float _ClipLength;

    // the request whose song is decoding, while it decodes (see TemplateSongPending)
    [NonSerialized] int _songLoads;
    [NonSerialized] int _pendingSongLoad = -1;
    [NonSerialized] int _pendingSongRequest = -1;

    /// <summary>
    /// The current request's song is still decoding: the preview that starts meanwhile stays
    /// silent, and the song starts it again from its cut once it is in.
    /// </summary>
    public bool TemplateSongPending => _pendingSongLoad >= 0 && _pendingSongRequest == TemplateLoader.CurrentGeneration;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static ExportController? ExportState => Exists(ExportController.instance) ? ExportController.instance : null;
    static spawnManager? StoryEditor => Exists(spawnManager.instance) ? spawnManager.instance : null;
    static SettingController? Preview => Exists(SettingController.instance) ? SettingController.instance : null;
    bool StoryMode => Session?.isStoryTheme ?? true;
    bool HasSource => Exists(_AudioSource);

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
    }

    // ---- clock -----------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (!isSoundPlaying) return;
        if (StoryMode)
        {
            if (CurrentSoundTime >= (Session?.audioCutEndTIme ?? 0))
            {
                PlayAudio();
                return;
            }
        }
        else if (CurrentSoundTime >= (ExportState?.endTime ?? 0))
        {
            isSoundPlaying = false;
            if (HasSource) _AudioSource!.Stop();
            return;
        }
        CurrentSoundTime += Time.DeltaTime;
    }

    // ---- host messages ---------------------------------------------------------------------

    /// <summary>The user chose music: a file path (story mode) or path#start#end (template mode).</summary>
    [Fenwa.Engine.Host.HostMessage]
    public void GetSelectedMusicPath(string musicPath)
    {
        var editor = StoryEditor;
        editor?.showImageLoadingDialog();
        if (StoryMode)
        {
            Log.Info("GetSelectedMusicPath...");
            if (editor is not null && editor.isResetThemeAudio && editor.themeDefaultAudioClip is null
                && HasSource && _AudioSource!.Clip is not null && Exists(ImageManager.instance))
            {
                editor.themeDefaultAudioClip = _AudioSource.Clip;
                editor.resetAudioButton?.SetActive(true);
            }
            try
            {
                Time.TimeScale = 1;
                StartRoutine(LoadStoryMusic(musicPath, chosenByUser: true));
                if (editor is not null && Exists(ImageManager.instance))
                {
                    editor.replayTheme();
                    editor.setAnimationSpeed(1);
                    editor.dissableResumeButton();
                }
            }
            catch (Exception ex)
            {
                Log.Error("GetSelectedMusicPath ex for music" + ex.Message);
            }
            return;
        }

        Log.Info("GetSelectedMusicPath else...");
        Preview?._MyLoadingPanel?.SetActive(true);
        if (editor is not null) editor.startTimer = false;
        ShowToast.CallPluginClass("DisableFooter", "");
        LoadMySound(musicPath, true);
    }

    [Fenwa.Engine.Host.HostMessage]
    public void AudioStartEndTime(string startEnd)
    {
        Log.Info("B2Z Call AudioStartEndTime is : " + startEnd);
        var session = Session;
        if (session is null) return;
        session.isAudioFromSdCard = true;
        // two times and no path: fields after the second are ignored
        var f = startEnd.Split('#');
        string? why = null;
        float start = 0, end = 0;
        if (f.Length < 2 || !TryParseCut(f[0], f[1], out start, out end, out why))
        {
            Log.Error($"AudioStartEndTime: \"{startEnd}\" is not a music cut ({why ?? "it needs a start and an end joined by '#'"}); the cut stays {Num.Text(session.audioCutStartTime)} to {Num.Text(session.audioCutEndTIme)}");
            return;
        }
        session.audioCutStartTime = start;
        session.audioCutEndTIme = end;
        session.audioLength = end - start;
    }

    [Fenwa.Engine.Host.HostMessage]
    public void audioFromSdCard(string value)
    {
        Log.Info("audioFromSdCard");
        if (!Num.TryParseBool(value, out bool yes))
        {
            Log.Error($"audioFromSdCard: \"{value}\" is neither true nor false; message ignored");
            return;
        }
        if (!yes) return;
        Log.Info("audioFromSdCard if");
        if (Session is { } s) s.isAudioFromSdCardBelowVersion = true;
    }

    [Fenwa.Engine.Host.HostMessage]
    public void pauseAudio(string temp)
    {
        if (!HasSource) return;
        Log.Info("musicmanager-- pauseAudio");
        if (Session?.isAudioFromSdCard == true) isSoundPlaying = false;
        _AudioSource!.Pause();
    }

    [Fenwa.Engine.Host.HostMessage]
    public void continueAudio(string temp)
    {
        Log.Info("musicmanager-- continueaudio");
        if (!HasSource) return;
        var editor = StoryEditor;
        if (editor is not null && (Showing(editor.replayBtn) || Showing(editor.continueButton))) return;
        if (Session?.isAudioFromSdCard == true) isSoundPlaying = true;
        if (_AudioSource!.IsPaused) _AudioSource.UnPause();
        else _AudioSource.Play();
        Log.Info("musicmanager-- continueaudio -- inside 194");
    }

    [Fenwa.Engine.Host.HostMessage]
    public void muteAudio(string temp)
    {
        if (HasSource) _AudioSource!.Mute = true;
    }

    static bool Showing(SceneObject? o) => Exists(o) && o!.ActiveSelf;

    // ---- playing ---------------------------------------------------------------------------

    /// <summary>Starts template music at the template cut start.</summary>
    public void PlaySound()
    {
        Log.Info("PLAY SOUND CALLED");
        try
        {
            var source = RequireSource();
            float start = ExportState?.startTime ?? 0;
            source.Stop();
            source.SceneObject.SetActive(true);
            source.Time = start;
            var clip = source.Clip ?? throw new InvalidOperationException("the music source has no clip");
            Log.Info("audio length is " + Num.Text(clip.Length));
            source.Play();
            isSoundPlaying = true;
            Log.Info("PlaySound RECEIVED AUDIO PLAY TIME IS === " + Num.Text(start));
            Log.Info("PlaySound AUDIO PLAY TIME IS === " + Num.Text(source.Time));
            CurrentSoundTime = start;
        }
        catch (Exception ex)
        {
            Log.Error("PLAY SOUND CALLED ex " + ex.Message);
        }
    }

    /// <summary>Starts story music at the story cut start.</summary>
    public void PlayAudio()
    {
        Log.Info("PlayAudio...");
        try
        {
            var source = RequireSource();
            float start = Session?.audioCutStartTime ?? 0;
            source.Play();
            source.Time = start;
            CurrentSoundTime = start;
            source.Play();
            isSoundPlaying = true;
        }
        catch (Exception ex)
        {
            Log.Error("Audio not supported " + ex.Message);
        }
    }

    public void stopAudio()
    {
        if (Session?.isAudioFromSdCard == true) isSoundPlaying = false;
        if (HasSource) _AudioSource!.Stop();
    }

    AudioSource RequireSource() =>
        HasSource ? _AudioSource! : throw new InvalidOperationException("the music player has no audio source");

    /// <summary>The story reset-audio toggle: back to the theme's own song, or on to the user's.</summary>
    public void resetAudio()
    {
        Time.TimeScale = 1;
        var editor = StoryEditor;
        var session = Session;
        bool on = editor?.resetAudioToggle?.IsOn ?? false;
        if (on)
        {
            Log.Info("resetAudio off");
            if (session is not null) session.isAudioFromSdCard = true;
            if (HasSource) _AudioSource!.Clip = themeNewAudioClip;
            if (session is not null) session.finalAudioClip = themeNewAudioClip;
            PlayAudio();
            RestartThemeAnimation();
        }
        else
        {
            Log.Info("resetAudio on");
            stopAudio();
            if (session is not null) session.isAudioFromSdCard = false;
            CurrentSoundTime = 0;
            var themeClip = editor?.themeDefaultAudioClip;
            if (HasSource) _AudioSource!.Clip = themeClip;
            if (session is not null) session.finalAudioClip = themeClip;
            RestartThemeAnimation();
            if (HasSource && _AudioSource!.Clip is not null)
            {
                _AudioSource.Time = 0;
                _AudioSource.Play();
            }
        }
        if (editor is null) return;
        editor.replayBtn?.SetActive(false);
        editor.continueButton?.SetActive(false);
        editor.startTime = 0;
        editor.startTimer = true;
        editor.setAnimationSpeed(1);
    }

    static void RestartThemeAnimation()
    {
        if (Exists(restartTheme.instance)) restartTheme.instance!.continueAnimation();
    }

    // ---- story loader ----------------------------------------------------------------------

    /// <summary>Loads <see cref="ShowToast.audioPath"/> as story music.</summary>
    public void LoadMusic()
    {
        var path = Session?.audioPath ?? "";
        StartRoutine(LoadStoryMusic(path, chosenByUser: false));
    }

    IEnumerator<Wait?> LoadStoryMusic(string path, bool chosenByUser)
    {
        Log.Info("load music:" + path);
        musicDir = path;
        Log.Info("Ienumerator DownloadPlaylist");
        var load = AudioDecoder.LoadAsync("file://" + musicDir);
        while (!load.IsDone) yield return Wait.NextFrame;
        try
        {
            var clip = load.Result ?? throw new InvalidOperationException(load.ErrorText ?? "the file could not be decoded");
            var session = Session;
            if (chosenByUser && session is not null)
            {
                session.SDCardorDefalt = "1";
                session.audioPath = path;
            }
            audioClips = clip;
            var source = RequireSource();
            source.Clip = clip;
            source.Mute = false;
            if (session is not null) session.finalAudioClip = clip;
            themeNewAudioClip = clip;
            var editor = StoryEditor;
            // shown off without running the toggle's own action, which would swap the new song out again
            editor?.resetAudioToggle?.SetIsOnWithoutNotify(false);
            if (editor is not null && Exists(SingleViewManager.instance)) editor.continueVideoForDialog();

            if (session?.isAudioFromSdCardBelowVersion == true)
            {
                session.isAudioFromSdCardBelowVersion = false;
                Log.Info("Ienumerator DownloadPlaylist else if");
                source.Time = 0;
                source.Play();
            }
            else if (session?.isAudioFromSdCard == true)
            {
                Log.Info("Ienumerator DownloadPlaylist else");
                PlayAudio();
            }
            else
            {
                Log.Info("Ienumerator DownloadPlaylist if");
                source.Time = 0;
                source.Play();
            }
        }
        catch (Exception ex)
        {
            Log.Error("DownloadPlaylist LoadMusic EX" + ex.Message);
            if (chosenByUser) Report(ex.Message);
        }
        StoryEditor?.dismissImageLoadingDialog();
    }

    // ---- template loader -------------------------------------------------------------------

    /// <summary>Loads template music from "path#start#end"; plays it at once when playable.</summary>
    public void LoadMySound(string _Path, bool isSoundPlayable)
    {
        Log.Info("LoadMySound ");
        // the times are the last two fields: a path may hold '#' itself
        var f = Fields.FromRight(_Path, '#', 3);
        string? why = null;
        float start = 0, end = 0;
        if (f is null || f[0].Length == 0 || !TryParseCut(f[1], f[2], out start, out end, out why))
        {
            var message = $"\"{_Path}\" is not a song with a cut ({why ?? "it needs a path, a start and an end joined by '#'"})";
            Log.Error("LoadMySound: " + message);
            Report(message);
            EndTemplateLoad(hidePanel: true);
            return;
        }
        var cut = CapTemplateCut(start, end);
        var path = f[0];
        if (File.Exists(path)) Log.Info("SelectMusic Music is Exists on path === " + path);
        StartRoutine(LoadTemplateMusic(path, f[1], f[2], cut, isSoundPlayable));
    }

    /// <summary>A template cut, capped to <see cref="MaxTemplateCut"/> seconds after its start.</summary>
    public readonly record struct TemplateCut(float Start, float End)
    {
        public float Length => End - Start;
    }

    static TemplateCut CapTemplateCut(float start, float end)
    {
        if (end - start > MaxTemplateCut)
        {
            end = start + MaxTemplateCut;
            Log.Info("SelectMusic Change START AUDIO TIME === " + Num.Text(start));
            Log.Info("SelectMusic Change END AUDIO TIME === " + Num.Text(end));
        }
        else
        {
            Log.Info("SelectMusic No Change START AUDIO TIME === " + Num.Text(start));
            Log.Info("SelectMusic No Change END AUDIO TIME === " + Num.Text(end));
        }
        var cut = new TemplateCut(start, end);
        Log.Info("SelectMusic Clip Length === " + Num.Text(cut.Length));
        return cut;
    }

    IEnumerator<Wait?> LoadTemplateMusic(string path, string rawStart, string rawEnd, TemplateCut cut, bool playable)
    {
        Log.Info("LoadAudio...");
        int request = TemplateLoader.CurrentGeneration;
        int mine = ++_songLoads;
        _pendingSongLoad = mine;
        _pendingSongRequest = request;
        try
        {
            bool wasPlaying = HasSource && _AudioSource!.IsPlaying;
            if (HasSource) _AudioSource!.Pause();
            var load = AudioDecoder.LoadAsync("file://" + path);
            while (!load.IsDone) yield return Wait.NextFrame;
            if (TemplateLoader.IsStale(request))
            {
                Log.Info($"LoadAudio: {path} dropped, a newer template request has started");
                yield break;
            }
            if (_pendingSongLoad == mine) _pendingSongLoad = -1;

            if (load.Result is not { } clip)
            {
                var why = load.ErrorText ?? "the file could not be decoded";
                Log.Error($"LoadMusic EX{why} ({path})");
                Report(why);
                if (wasPlaying && HasSource) _AudioSource!.UnPause();
                // a preview that started silent while the song decoded goes on with the song it has
                RestartStartedPreview();
                EndTemplateLoad(hidePanel: true);
                yield break;
            }

            if (UsableCut(path, clip, ref cut, ref rawEnd) is { } refused)
            {
                Log.Error("LoadMusic EX" + refused);
                Report(refused);
                if (wasPlaying && HasSource) _AudioSource!.UnPause();
                RestartStartedPreview();
                EndTemplateLoad(hidePanel: true);
                yield break;
            }

            CommitTemplateSong(path, rawStart, rawEnd, cut, clip);
            try
            {
                RequireSource().Clip = clip;
                Log.Info("IS SOUND PLAYABLE === " + playable);
                if (playable)
                {
                    if (ExportState?.IsSelectedVideo == true)
                    {
                        Log.Info("Sound Loaded and video found success");
                        // a video still on its way starts the music itself, with this song, when it shows
                        if (!VideoStillLoading)
                        {
                            Preview?.OnReplayClick("1?1");
                            Preview?._MyLoadingPanel?.SetActive(false);
                        }
                    }
                    else
                    {
                        PlaySound();
                        StoryEditor?.StartSeekBaars(cut.Length);
                        Preview?._MyLoadingPanel?.SetActive(false);
                        Log.Info("SelectMusic Image Selected === SettingController.instance._MyLoadingPanel.SetActive(false)");
                    }
                    Log.Info("SelectMusic Music Played On Path === " + path);
                }
                // the photos were in first: the preview runs without this song, so it starts again with it
                else RestartStartedPreview();
                if (RequestMediaIn && HasSource) _AudioSource!.Mute = false;
            }
            catch (Exception ex)
            {
                Log.Error(ex.ToString());
                Report(ex.Message);
            }

            var state = ExportState;
            if (state is not null)
            {
                state._CurrentAudioClip = audioClips;
                state.AudioPath = path;
                if (!state._IsSlideShow)
                {
                    state.TotalVideoLength = cut.Length;
                    Log.Info("SelectMusic VIDEO SIZE WILL BE == " + Num.Text(state.TotalVideoLength));
                }
                if (state._IsMultiTransaction && Exists(TemplateLoader.instance)) TemplateLoader.instance!.RestartTransactionInPrafab();
            }
            EndTemplateLoad(hidePanel: false);
            Log.Info("LoadAudio complete...");
        }
        finally
        {
            if (_pendingSongLoad == mine) _pendingSongLoad = -1;
        }
    }

    /// <summary>The user's video is loading and has not shown its first picture.</summary>
    static bool VideoStillLoading => ExportState?.IsSelectedVideo == true && Exists(TemplateLoader.instance) && TemplateLoader.instance!.IsDataLoading;

    /// <summary>The request's photos or video are in and its preview runs.</summary>
    static bool RequestMediaIn => Exists(TemplateLoader.instance) && !TemplateLoader.instance!.IsDataLoading;

    /// <summary>A preview already running for this request starts over from the cut, with sound.</summary>
    void RestartStartedPreview()
    {
        if (!RequestMediaIn) return;
        if (Preview is { } preview) preview.OnReplayClick("1?1");
        else PlaySound();
        if (HasSource) _AudioSource!.Mute = false;
    }

    /// <summary>
    /// Null when the decoded song fills the cut; a cut that runs past the song's end is shortened
    /// to it with a warning (log and toast). The reason, when the song gives too little sound from
    /// the cut's start to make a video of (a truncated file, a cut after its end).
    /// </summary>
    static string? UsableCut(string path, AudioClip clip, ref TemplateCut cut, ref string rawEnd)
    {
        float length = clip.Samples.Length > 0 && clip.Frequency > 0 ? clip.Length : 0;
        float sound = Math.Min(cut.End, length) - cut.Start;
        string name = Path.GetFileName(path);
        if (sound < Math.Min(MinSongSeconds, cut.Length))
            return length <= cut.Start
                ? $"The song {name} holds {Seconds(length)} s of sound, and the cut starts at {Seconds(cut.Start)} s"
                : $"The song {name} holds only {Seconds(sound)} s of sound from {Seconds(cut.Start)} s; a video needs at least {Seconds(MinSongSeconds)} s";
        if (cut.End <= length) return null;
        var warning = $"The song {name} is {Seconds(length)} s long: the video ends with it, {Seconds(sound)} s instead of {Seconds(cut.Length)} s";
        Log.Warning(warning);
        if (Session is { } session) session.showToastOnUiThread(warning);
        cut = new TemplateCut(cut.Start, length);
        rawEnd = Num.Text(length);
        return null;
    }

    static string Seconds(float s) => Num.Text(MathF.Round(s, 2));

    /// <summary>Path, cut, clip and the request's song fields, all at once.</summary>
    void CommitTemplateSong(string path, string rawStart, string rawEnd, TemplateCut cut, AudioClip clip)
    {
        if (ExportState is { } state)
        {
            state.startTime = cut.Start;
            state.endTime = cut.End;
        }
        _ClipLength = cut.Length;
        if (Session is { } session)
        {
            session.SDCardorDefalt = "1";
            session.audioPath = path;
        }
        if (Exists(TemplateLoader.instance))
        {
            var loader = TemplateLoader.instance!;
            var request = loader._UserData.Copy();
            request.SongPath = path;
            request.AudioStartTime = rawStart;
            request.AudioEndTime = rawEnd;
            loader._UserData = request;
        }
        audioClips = clip;
    }

    /// <summary>The ending every template music load has, whether it worked or not.</summary>
    void EndTemplateLoad(bool hidePanel)
    {
        // a video request is over when its video shows or fails: until then the panel stays and
        // the footer (the way to save) stays off, or the recording would be made without the video
        if (!VideoStillLoading)
        {
            if (hidePanel) Preview?._MyLoadingPanel?.SetActive(false);
            ShowToast.CallHost("EnableFooter", "");
        }
        StoryEditor?.dismissImageLoadingDialog();
        MemoryOptimize.CleanMomory();
    }

    static void Report(string message)
    {
        if (Session is { } s) s.ToAndroidClipBoard("LoadMusic EX" + message);
    }

    /// <summary>A cut is two finite times, the start not negative and the end after it.</summary>
    static bool TryParseCut(string startText, string endText, out float start, out float end, out string? why)
    {
        why = null;
        end = 0;
        if (!Num.TryParseFloat(startText, out start) || !float.IsFinite(start)) { why = $"start \"{startText}\" is not a number"; return false; }
        if (!Num.TryParseFloat(endText, out end) || !float.IsFinite(end)) { why = $"end \"{endText}\" is not a number"; return false; }
        if (start < 0) { why = "the start is before the song"; return false; }
        if (end <= start) { why = "the end is not after the start"; return false; }
        return true;
    }
}
