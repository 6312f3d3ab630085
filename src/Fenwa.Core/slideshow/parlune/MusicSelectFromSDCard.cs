using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Parlune;

/// <summary>
/// The Parlune slideshow's own song: one audio source, played from the cut start and looped over
/// the cut by a clock that runs with scaled time (<see cref="CurrentSoundTime"/>): when it reaches
/// the cut end the song restarts at the cut start. A new song from the host rebuilds the theme so
/// both start together. A song message that a newer one overtakes ends without touching anything.
/// </summary>
public class MusicSelectFromSDCard : Component
{
    /// <summary>The first live player; never cleared.</summary>
    public static MusicSelectFromSDCard? instance;

    public AudioSource? MovieMusicSource;
    public AudioClip? MoviemusicClips;
    public string moviemusicDir = "";
    /// <summary>The cut loop runs.</summary>
    public bool isSoundPlaying;
    /// <summary>The song position the loop assumes, in seconds.</summary>
    public float CurrentSoundTime;

    [NonSerialized] int _songRequest;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static LoadSlideshow? Loader => Exists(LoadSlideshow.instance) ? LoadSlideshow.instance : null;
    AudioSource? Source => Exists(MovieMusicSource) ? MovieMusicSource : null;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
    }

    /// <summary>Sums of frame steps fall a hair short of the time they add up to (far less than a frame).</summary>
    const float ClockTolerance = 1e-3f;

    protected override void OnFrame()
    {
        if (!isSoundPlaying) return;
        // the song played this frame's step already: counted first, it restarts as it reaches the
        // cut end, not a frame later
        if (CurrentSoundTime < (Session?.audioCutEndTIme ?? 0)) CurrentSoundTime += Time.DeltaTime;
        if (CurrentSoundTime >= (Session?.audioCutEndTIme ?? 0) - ClockTolerance) PlayAudio();
    }

    /// <summary>Restarts the song at the cut start and starts the cut loop.</summary>
    public void PlayAudio()
    {
        var session = Session;
        float start = session?.audioCutStartTime ?? 0, end = session?.audioCutEndTIme ?? 0;
        var source = Source;
        Log.Info($"SOUND RESTART CALLED at {Num.Text(Time.RealTimeSinceStart)} s: song at {Num.Text(source?.Time ?? 0)} s, cut {Num.Text(start)} to {Num.Text(end)} s");
        if (source is not null)
        {
            source.Stop();
            source.Time = start;
            if (source.Clip is not null) source.Play();
        }
        isSoundPlaying = true;
        CurrentSoundTime = start;
    }

    /// <summary>Reads the song at the session's path and plays it from the cut start (the loader's theme load).</summary>
    public void LoadMovieMusic()
    {
        var session = Session;
        moviemusicDir = session?.audioPath ?? "";
        if (session is not null) session.SDCardorDefalt = "1";
        StartRoutine(DownloadPlaylist(moviemusicDir, ++_songRequest));
    }

    IEnumerator<Wait?> DownloadPlaylist(string path, int request)
    {
        var load = AudioDecoder.LoadAsync("file://" + path);
        while (!load.IsDone) yield return Wait.NextFrame;
        if (request != _songRequest)
        {
            Log.Info($"DownloadPlaylist: {path} dropped, a newer song was asked for");
            yield break;
        }
        var preview = Exists(SettingController.instance) ? SettingController.instance : null;
        if (load.Result is not { } clip)
        {
            // no song rather than the last theme's: a save then says why it cannot record
            NoSong();
            TemplateLoader.Report($"The song {path} cannot be played: {load.ErrorText ?? "it could not be decoded"}");
            Loader?.LoaderDisable();
            yield break;
        }
        TakeClip(clip);
        if (Loader?.themeVal.Length == 4 && Session is { } session)
        {
            session.audioCutStartTime = 0;
            session.audioCutEndTIme = clip.Length;
        }
        try { PlayAudio(); }
        catch (Exception ex) { Log.Error("DownloadPlaylist: the song did not play: " + ex.Message); }
        if (preview?._MyLoadingPanel is { } panel && Exists(panel)) panel.SetActive(false);
    }

    /// <summary>Another song, "path?start?end" (the times read from the right); the theme is rebuilt to start with it.</summary>
    [HostMessage]
    public void GetSelectedMusicPath(string data)
    {
        if (!ParluneFields.TryReadSong(data, out var path, out float start, out float end, out var problem))
        {
            TemplateLoader.Report($"GetSelectedMusicPath: \"{data}\" is not a song with a cut ({problem}); the song stays");
            return;
        }
        var preview = Exists(SettingController.instance) ? SettingController.instance : null;
        if (preview?._MyLoadingPanel is { } panel && Exists(panel)) panel.SetActive(true);
        Loader?.loaderEnable();
        var session = Session;
        try { if (Exists(session?.showPreview)) Destroy(session!.showPreview); }
        catch (Exception ex) { Log.Error("GetSelectedMusicPath: the theme could not be destroyed: " + ex.Message); }
        Source?.Stop();
        StartRoutine(loadPlaylist(path, start, end, ++_songRequest));
    }

    /// <summary>
    /// Reads the new song; only a song that plays replaces the path, the cut and the clip, so one
    /// that cannot be read leaves the last song in place, reported. The theme is rebuilt either way.
    /// </summary>
    IEnumerator<Wait?> loadPlaylist(string path, float start, float end, int request)
    {
        var load = AudioDecoder.LoadAsync("file://" + path);
        while (!load.IsDone) yield return Wait.NextFrame;
        if (request != _songRequest)
        {
            Log.Info($"loadPlaylist: {path} dropped, a newer song was asked for");
            yield break;
        }
        var session = Session;
        if (load.Result is { } clip)
        {
            if (session is not null)
            {
                session.audioPath = path;
                session.audioCutStartTime = start;
                session.audioCutEndTIme = end;
                session.SDCardorDefalt = "1";
            }
            moviemusicDir = path;
            TakeClip(clip);
        }
        else TemplateLoader.Report($"The song {path} cannot be played: {load.ErrorText ?? "it could not be decoded"}; the last song stays");
        try { if (Source?.Clip is not null) PlayAudio(); }
        catch (Exception ex) { Log.Error("loadPlaylist: the song did not play: " + ex.Message); }
        LoadSlideshow.RebuildTheme();
        Loader?.LoaderDisable();
    }

    void TakeClip(AudioClip clip)
    {
        MoviemusicClips = clip;
        if (Source is { } source) source.Clip = clip;
        if (Session is { } session) session.finalAudioClip = clip;
    }

    void NoSong()
    {
        isSoundPlaying = false;
        MoviemusicClips = null;
        if (Source is { } source)
        {
            source.Stop();
            source.Clip = null;
        }
        if (Session is { } session) session.finalAudioClip = null;
    }
}
