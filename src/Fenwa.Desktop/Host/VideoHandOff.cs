using System.Globalization;
using System.Text.Json;
using Fenwa.Core.scenes;
using Fenwa.Desktop.Content;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Vexa;

namespace Fenwa.Desktop.Host;

/// <summary>
/// The host's side of a finished video, as the phone's host app does it: a silent file
/// ("createVideo") gets the song muxed in by ffmpeg, cut where the request the host sent said;
/// a file with its music ("WithAudiocreateVideo") is taken as it is. Either way the file moves to
/// the output folder (never over an existing file), and the recording scene is answered with
/// <c>addAudioSuccess</c>, or <c>addAudioFail</c> with the reason in the log.
/// </summary>
public sealed class VideoHandOff
{
    static readonly TimeSpan MuxLimit = TimeSpan.FromMinutes(5);
    static readonly HashSet<HostAnswerTable> Registered = new();

    /// <summary>Which object of a recording scene takes the host's answers about its video.</summary>
    public static readonly IReadOnlyDictionary<string, string> Receivers = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [SceneCatalog.ExportScene] = ExportSceneBuilder.ControllerName,
        [SceneCatalog.CardSlideSceneNew] = CardSlideSceneBuilder.ControllerName,
    };

    readonly World _world;
    readonly object _gate = new();
    readonly Dictionary<string, float> _cutStarts = new(StringComparer.Ordinal);
    readonly List<string> _delivered = new();
    readonly CancellationTokenSource _abort = new();

    public VideoHandOff(World world) => _world = world;

    /// <summary>Where finished videos go; the user's videos folder under Fenwa unless set.</summary>
    public string OutputDir { get; set; } = DefaultOutputDir();

    /// <summary>An exact file for the next video (numbered when taken); null to name it as the core did, in <see cref="OutputDir"/>.</summary>
    public string? OutputFile { get; set; }

    /// <summary>Raised (on a pool thread) with the final path once a video is in place and the core was told.</summary>
    public event Action<string>? Delivered;

    /// <summary>Raised with the reason when a video could not be finished.</summary>
    public event Action<string>? Failed;

    public IReadOnlyList<string> DeliveredVideos { get { lock (_gate) return _delivered.ToArray(); } }

    /// <summary>~/Videos/Fenwa (the desktop's videos folder when it has one).</summary>
    public static string DefaultOutputDir()
    {
        var videos = Environment.GetFolderPath(Environment.SpecialFolder.MyVideos);
        if (string.IsNullOrEmpty(videos))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            videos = Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, "Videos");
        }
        return Path.Combine(videos, "Fenwa");
    }

    // ---- what the host sent -----------------------------------------------------------------------

    /// <summary>Remembers where each song the host sent is cut, to mux the same part later.</summary>
    public void NoteMessage(HostMessage message, bool delivered)
    {
        if (!delivered) return;
        switch (message.Method)
        {
            case nameof(TemplateLoader.LoadWholeData):
                try
                {
                    using var doc = JsonDocument.Parse(message.Argument);
                    var root = doc.RootElement;
                    string song = Text(root, "SongPath");
                    if (song.Length == 0) return;
                    if (float.TryParse(Text(root, "AudioStartTime"), NumberStyles.Float, CultureInfo.InvariantCulture, out float start))
                        NoteCut(song, start);
                }
                catch (JsonException) { /* the core reports a request it cannot read */ }
                break;
            case "GetSelectedMusicPath":
            {
                // "path#start#end": the times come from the right, a path may hold '#'
                var f = Fields.FromRight(message.Argument, '#', 3);
                if (f is not null && float.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float start)) NoteCut(f[0], start);
                break;
            }
        }
    }

    static string Text(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    void NoteCut(string song, float start)
    {
        if (!float.IsFinite(start) || start < 0) return;
        lock (_gate) _cutStarts[song] = start;
    }

    /// <summary>Seconds into <paramref name="song"/> where the cut the host sent starts; 0 when it sent none.</summary>
    public float CutStart(string song)
    {
        lock (_gate) return _cutStarts.TryGetValue(song, out var s) ? s : 0;
    }

    // ---- answers ----------------------------------------------------------------------------------

    public static void Register(HostAnswerTable table)
    {
        lock (Registered)
            if (!Registered.Add(table)) return;
        table.Add("prepareSongForCreateVideo", r =>
            Log.Info($"Host: {r.Arg(2)} will get {r.Arg(0)} ({(r.Arg(3) == "0" ? "the template's own song" : "the user's song")}), {r.Arg(4)} s"));
        table.AddBackground("createVideo", r => r.Host.Videos.Finish(r, song: r.Arg(0), folder: r.Arg(1), name: r.Arg(2)));
        table.AddBackground("WithAudiocreateVideo", r => r.Host.Videos.Finish(r, song: null, folder: r.Arg(0), name: r.Arg(1)));
        table.Add("RefressGellary", r =>
            Log.Info("RefressGellary: the gallery now shows " + (r.Host.Videos.DeliveredVideos.LastOrDefault() ?? "no new video")));
        table.Add("NewVideoTheme", _ => Log.Info("Host: the video could not be finished; a new video can be started"));
    }

    /// <summary>Muxes when a song is given, moves the file out, answers the recording scene.</summary>
    void Finish(HostRequest r, string? song, string folder, string name)
    {
        string receiver = Receiver();
        try
        {
            var video = Path.Combine(folder, name);
            if (name.Length == 0 || Path.GetFileName(name) != name) throw new HandOffException($"\"{name}\" is not a file name");
            if (!File.Exists(video)) throw new HandOffException($"the recorded file {video} is not there");
            var ready = song is null ? video : Mux(video, song);
            var final = Deliver(ready, name);
            if (!ReferenceEquals(ready, video)) OutputFiles.DeleteQuietly(video);
            lock (_gate) _delivered.Add(final);
            Log.Info($"Host: video saved as {final}");
            r.Post(receiver, "addAudioSuccess", "1");
            Delivered?.Invoke(final);
        }
        catch (Exception ex) when (ex is HandOffException or MediaException or IOException or UnauthorizedAccessException)
        {
            var kept = File.Exists(Path.Combine(folder, name)) ? $"; the recording is kept as {Path.Combine(folder, name)}" : "";
            Log.Error($"Host: the video {name} could not be finished: {ex.Message}{kept}");
            r.Post(receiver, "addAudioFail", ex.Message);
            Failed?.Invoke(ex.Message);
        }
    }

    string Receiver()
    {
        var scene = _world.Scenes.ActiveSceneName;
        if (Receivers.TryGetValue(scene, out var name)) return name;
        Log.Warning($"Host: scene {scene} has no receiver for the video answers; they go to {ExportSceneBuilder.ControllerName}");
        return ExportSceneBuilder.ControllerName;
    }

    /// <summary>The silent video with the song's cut under it, as long as the video (the song starting over when it ends first).</summary>
    string Mux(string video, string song)
    {
        var songFile = FindSong(song) ?? throw new HandOffException($"the song {song} cannot be found");
        var info = MediaProbe.Probe(video);
        if (!info.HasVideo) throw new HandOffException($"{Path.GetFileName(video)} holds no video");
        double length = info.Video!.Duration > 0 ? info.Video.Duration : info.Duration;
        if (!(length > 0)) throw new HandOffException($"{Path.GetFileName(video)} has no length");
        float start = CutStart(song);
        if (start == 0 && !ReferenceEquals(songFile, song)) start = CutStart(songFile);
        var output = OutputFiles.TemporaryBeside(video, "music");
        string I(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        using var ffmpeg = ChildProcess.Start(MediaTools.RequireFfmpeg(), new[]
        {
            "-hide_banner", "-nostdin", "-v", "error",
            "-i", MediaPath.ToolInput(video),
            // a slideshow can outlast its song: the song starts over, as it does in the preview
            "-stream_loop", "-1", "-ss", I(start), "-i", MediaPath.ToolInput(songFile),
            "-map", "0:v:0", "-map", "1:a:0", "-c:v", "copy", "-c:a", "aac", "-b:a", "192000",
            "-af", "apad", "-t", I(length), "-f", "mp4", output,
        }, redirectOutput: false);
        try
        {
            using (_abort.Token.Register(ffmpeg.Kill))
                if (!ffmpeg.WaitForExit(MuxLimit))
                {
                    ffmpeg.Kill();
                    throw new HandOffException($"adding the music took longer than {MuxLimit.TotalMinutes:0} minutes");
                }
            if (_abort.IsCancellationRequested) throw new HandOffException("the run was stopped while the music was being added");
            if (ffmpeg.ExitCode is not 0) throw new HandOffException($"ffmpeg could not add the music: {ffmpeg.ErrorSummary()}");
            var muxed = MediaProbe.Probe(output);
            if (!muxed.HasAudio || !muxed.HasVideo) throw new HandOffException("the video with music came out without its picture or its sound");
            return output;
        }
        catch
        {
            OutputFiles.DeleteQuietly(output);
            throw;
        }
    }

    /// <summary>
    /// The song file the core named: a path as it is, or for the template's own song its clip
    /// name (with the ".mp3" the core puts after it) among the default and sample songs.
    /// </summary>
    public static string? FindSong(string song)
    {
        if (File.Exists(song)) return song;
        var stem = Path.GetFileNameWithoutExtension(song);
        if (stem.Length == 0) return null;
        if (SessionScene.DefaultSongPath is { } fallback && Path.GetFileNameWithoutExtension(fallback) == stem && File.Exists(fallback)) return fallback;
        var songs = Path.Combine(ContentPaths.OutDir(), SampleSongs.Folder);
        if (!Directory.Exists(songs)) return null;
        return Directory.GetFiles(songs, stem + ".*").Where(f => !f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)).Order(StringComparer.Ordinal).FirstOrDefault();
    }

    string Deliver(string file, string name)
    {
        string target = OutputFile ?? Path.Combine(OutputDir, name);
        string folder = Path.GetDirectoryName(Path.GetFullPath(target))!;
        if (OutputFolderProblem(folder) is { } problem) throw new HandOffException(problem);
        OutputFiles.SweepStale(folder);
        if (_abort.IsCancellationRequested) throw new HandOffException("the run was stopped before the video was in place");
        return OutputFiles.MoveWithoutOverwrite(file, target);
    }

    /// <summary>
    /// Null when finished videos can be written where they go (the folder is made when missing);
    /// otherwise why not: a read-only folder, one that cannot be made.
    /// </summary>
    public string? CheckOutput() =>
        OutputFolderProblem(OutputFile is { } file ? Path.GetDirectoryName(Path.GetFullPath(file))! : OutputDir);

    static string? OutputFolderProblem(string folder) => OutputFiles.FolderProblem(folder, create: true);

    /// <summary>Stops what is being finished (an interrupted run): the muxer ends, and no file is moved out after this.</summary>
    public void Abort() => _abort.Cancel();

    sealed class HandOffException(string message) : Exception(message);
}
