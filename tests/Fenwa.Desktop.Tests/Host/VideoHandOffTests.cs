/*
 * Follows a recorded video from the app's files folder to the user's output folder through the
 * VideoHandOff answers. The constructor loads an export scene whose controller is a
 * HandOffListener, because the host reports success or failure to it by message. A test makes a
 * real MP4 with Recording, sends the host a call, and then steps the world in Answer until the
 * reply arrives. The work runs in the background, so files may be checked only after Answer
 * returns.
 */
using Fenwa.Core.scenes;
using Fenwa.Desktop.Host;
using Fenwa.Engine.Data;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Desktop.Tests.Host;

/// <summary>Stands for the export scene's controller: hears the host's answers about a video.</summary>
public class HandOffListener : Component
{
    public List<string> Heard = new();
    [HostMessage] public void addAudioSuccess(string arg) => Heard.Add("addAudioSuccess");
    [HostMessage] public void addAudioFail(string arg) => Heard.Add("addAudioFail: " + arg);
}

public sealed class VideoHandOffTests : IDisposable
{
    const int Rate = 8000;
    readonly World _world = World.Create();
    readonly HostAnswerTable _answers = new();
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-handoff-").FullName;
    readonly DesktopHost _host;
    readonly HandOffListener _export;
    readonly string _files, _out;

    public VideoHandOffTests()
    {
        VideoHandOff.Register(_answers);
        _host = new DesktopHost(_world, _answers, null);
        _host.Attach();
        // The listener sits under the controller's name in a scene registered as the export scene,
        // so answers sent there are heard. The scene must be loaded before FindFirst can return
        // it.
        _world.Scenes.Register(SceneCatalog.ExportScene, _ => new SceneObject(ExportSceneBuilder.ControllerName).AddComponent<HandOffListener>());
        _world.Scenes.LoadNow(SceneCatalog.ExportScene);
        _export = _world.FindFirst<HandOffListener>()!;
        _files = Directory.CreateDirectory(Path.Combine(_dir, "files")).FullName;
        // Not created here, so the host has to make the output folder itself when the first video
        // is delivered.
        _out = Path.Combine(_dir, "videos");
        _host.Videos.OutputDir = _out;
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A one-second silent recording, as the core leaves it in its persistent folder.</summary>
    async Task<string> Recording(string name, bool withAudio = false)
    {
        var path = Path.Combine(_files, name);
        var recorder = Mp4Recorder.Start(new Mp4RecorderSettings
        {
            OutputPath = path, Width = 32, Height = 32, BitRate = 200000,
            AudioSampleRate = withAudio ? AudioSettings.SampleRate : 0, AudioChannels = withAudio ? 2 : 0,
        });
        // One second of stereo tone: 48000 frames of two samples each, at 48000 frames a second.
        if (withAudio) recorder.UseClip(new AudioClip("tone", Enumerable.Range(0, 48000 * 2).Select(i => 0.3f * MathF.Sin(i * 0.05f)).ToArray(), 2, 48000));
        var frame = new byte[32 * 32 * 4];
        for (int f = 0; f < 30; f++)
        {
            // Each frame gets a different even shade, from 0 up to 232 at frame 29, so the picture
            // changes throughout the video.
            Array.Fill(frame, (byte)(f * 8));
            recorder.CommitFrame(frame);
        }
        recorder.Finish();
        // Finish only ends the input; the file is complete once Completion is done, and it must
        // not be handed over before then.
        var result = await recorder.Completion.WaitAsync(TimeSpan.FromMinutes(1));
        Assert.True(result.Succeeded, result.Error);
        return result.Path!;
    }

    /// <summary>Two seconds of silence, then two of a loud tone.</summary>
    string Song()
    {
        var path = Path.Combine(_dir, "song.wav");
        using var w = new BinaryWriter(File.Create(path));
        // Four seconds at 8000 samples a second make 32000 samples, or 64000 bytes at two bytes
        // each.
        int n = 4 * Rate;
        // The RIFF size counts everything after its own field: 36 bytes of headers plus the
        // samples, here 64036.
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        // A 16-byte format block for plain PCM: one channel, 8000 samples a second, 16000 bytes a
        // second, 2 bytes a sample, 16 bits. The casts matter, since BinaryWriter picks the field
        // width from the argument's type.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        // Samples below index 16000 are zero and the rest are a 440 Hz sine, so where a cut begins
        // can be told from loudness alone.
        for (int i = 0; i < n; i++) w.Write((short)(i < 2 * Rate ? 0 : 12000 * Math.Sin(i * 2 * Math.PI * 440 / Rate)));
        return path;
    }

    void Call(string method, params object?[] args)
    {
        var all = new object?[args.Length + 1];
        // Handing the call straight to Receive skips HostBridge, so the activity that leads the
        // arguments has to be put in by hand.
        all[0] = "activity";
        Array.Copy(args, 0, all, 1, args.Length);
        _host.Receive(new HostCall(_world.Time.Frame, _world.Time.Unscaled, "com.fenwa.host.DesktopHost", method, all));
    }

    /// <summary>Frames until the scene has heard one answer.</summary>
    string Answer()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Waits for the answer and also for the background work to end, so that file moves and
        // deletions are finished before a test looks at the folders.
        while (_export.Heard.Count == 0 || _host.BackgroundPending > 0)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), "the host never answered");
            _world.Step();
            Thread.Sleep(5);
        }
        // One more step gives a second answer, sent by mistake, the chance to arrive and fail the
        // Single below.
        _world.Step();
        return Assert.Single(_export.Heard);
    }

    static float Loudness(string video, double seconds)
    {
        var clip = AudioDecoder.Decode(video);
        // Limits the measured span to what the clip holds, so a short clip is not read past its
        // end.
        int n = Math.Min(clip.FrameCount, (int)(seconds * clip.Frequency));
        double sum = 0;
        for (int i = 0; i < n * clip.Channels; i++) sum += clip.Samples[i] * clip.Samples[i];
        // Root mean square over all channels; the lower bound of 1 keeps an empty clip from
        // dividing by zero and gives 0.
        return (float)Math.Sqrt(sum / Math.Max(1, n * clip.Channels));
    }

    [Theory]
    [InlineData("2", true)]
    [InlineData("0", false)]
    public async Task A_silent_video_gets_the_part_of_the_song_the_request_cut(string start, bool loud)
    {
        var song = Song();
        var name = "Fenwa Story - 010126-010101.mp4";
        var silent = await Recording(name);
        // Tells the host where in the song the template's music begins, since the calls below name
        // the song but not the cut. It must come before them.
        _host.Videos.NoteMessage(new HostMessage("TemplateLoader", "LoadWholeData",
            JsonRecords.ToJson(new TemplateLoader.UserData { imagesPath = new[] { "/p.jpg" }, SongPath = song, AudioStartTime = start, AudioEndTime = "4", CurrentSize = "0" })), true);

        Call("prepareSongForCreateVideo", song, _files, name, "1", "1");
        Call("createVideo", song, _files, name);

        Assert.Equal("addAudioSuccess", Answer());
        var final = Path.Combine(_out, name);
        Assert.Equal(new[] { final }, _host.Videos.DeliveredVideos);
        Assert.False(File.Exists(silent));
        // Neither the silent recording nor any working file may stay behind in the app's folder.
        Assert.Empty(Directory.GetFiles(_files));
        var info = MediaProbe.Probe(final);
        Assert.True(info.HasAudio);
        Assert.Equal(1.0, info.Video!.Duration, 1);
        // A cut from second 2 lands in the tone, whose root mean square is about 12000 / 32768 /
        // 1.41 = 0.26, well above 0.05. A cut from second 0 gets only silence.
        Assert.Equal(loud, Loudness(final, 0.8) > 0.05f);
    }

    [Fact]
    public async Task A_video_with_its_music_moves_as_it_is_and_never_over_an_existing_file()
    {
        var name = "Fenwa Story - 010126-010102.mp4";
        Directory.CreateDirectory(_out);
        File.WriteAllText(Path.Combine(_out, name), "an earlier video");
        var recorded = await Recording(name, withAudio: true);
        // Read before the call, because the recording is moved away; equal bytes later prove it
        // was not encoded again.
        var bytes = File.ReadAllBytes(recorded);

        Call("WithAudiocreateVideo", _files, name);

        Assert.Equal("addAudioSuccess", Answer());
        // The name is taken, so the video gets " (1)" before its extension and the earlier file
        // keeps its content.
        var final = Path.Combine(_out, "Fenwa Story - 010126-010102 (1).mp4");
        Assert.Equal(bytes, File.ReadAllBytes(final));
        Assert.Equal("an earlier video", File.ReadAllText(Path.Combine(_out, name)));
        Assert.False(File.Exists(recorded));
    }

    [Fact]
    public async Task An_exact_output_file_takes_the_video()
    {
        var name = "Fenwa Story - 010126-010103.mp4";
        await Recording(name, withAudio: true);
        // The folder "mine" does not exist yet, and OutputFile wins over both OutputDir and the
        // recording's own name.
        _host.Videos.OutputFile = Path.Combine(_dir, "mine", "party.mp4");
        Call("WithAudiocreateVideo", _files, name, "port");
        Assert.Equal("addAudioSuccess", Answer());
        Assert.True(File.Exists(Path.Combine(_dir, "mine", "party.mp4")));
    }

    /// <summary>
    /// This member is static and cannot know the test's temporary folder, so {files} marks where
    /// the test puts it in.
    /// </summary>
    public static TheoryData<string, object?[], string> Failures => new()
    {
        { "WithAudiocreateVideo", new object?[] { "{files}", "Fenwa Story - missing.mp4" }, "is not there" },
        { "WithAudiocreateVideo", new object?[] { "{files}", "../outside.mp4" }, "is not a file name" },
        { "createVideo", new object?[] { "/no/such/song.m4a", "{files}", "Fenwa Story - 010126-010104.mp4" }, "the song /no/such/song.m4a cannot be found" },
    };

    [Theory, MemberData(nameof(Failures))]
    public async Task A_video_that_cannot_be_finished_is_answered_with_the_reason(string method, object?[] args, string reason)
    {
        // The last row names this recording, so there only the song is missing and the failure can
        // come from nothing else.
        await Recording("Fenwa Story - 010126-010104.mp4");
        string? failed = null;
        _host.Videos.Failed += r => failed = r;
        Call(method, args.Select(a => a is string s ? s.Replace("{files}", _files) : a).ToArray());

        var answer = Answer();
        Assert.StartsWith("addAudioFail: ", answer);
        Assert.Contains(reason, answer);
        Assert.Contains(reason, failed);
        Assert.Empty(_host.Videos.DeliveredVideos);
        // The folder may be absent or empty, but a failed hand-off must not leave a file in it.
        Assert.False(Directory.Exists(_out) && Directory.GetFiles(_out).Length > 0);
    }

    [Fact]
    public void The_template_s_own_song_is_found_by_its_clip_name()
    {
        var previous = SessionScene.DefaultSongPath;
        try
        {
            var song = Path.Combine(_dir, "drive-128.m4a");
            File.WriteAllText(song, "a song");
            SessionScene.DefaultSongPath = song;
            // The clip name ends in .mp3 and the file in .m4a, so the match is on the name without
            // its extension.
            Assert.Equal(song, VideoHandOff.FindSong("drive-128.mp3"));
            Assert.Equal(song, VideoHandOff.FindSong(song));
            Assert.Null(VideoHandOff.FindSong("no-such-song.mp3"));
        }
        finally
        {
            SessionScene.DefaultSongPath = previous;
        }
    }

    [Fact]
    public void The_cut_the_host_sent_is_remembered_by_song()
    {
        _host.Videos.NoteMessage(new HostMessage("MusicManager", "GetSelectedMusicPath", "/songs/a.m4a#12.5#40"), true);
        _host.Videos.NoteMessage(new HostMessage("TemplateLoader", "LoadWholeData", "{ not json"), true);
        // The last argument is false here, and such a message must not be remembered: the cut of
        // song b stays 0 below, not 7.
        _host.Videos.NoteMessage(new HostMessage("MusicManager", "GetSelectedMusicPath", "/songs/b.m4a#7#9"), false);
        // The song's own name holds number signs, so start and end must be taken from the end of
        // the text: 9 is the end, 4 the start, and the rest is the path.
        _host.Videos.NoteMessage(new HostMessage("MusicManager", "GetSelectedMusicPath", "/songs/mix #2#3.m4a#4#9"), true);
        Assert.Equal(4f, _host.Videos.CutStart("/songs/mix #2#3.m4a"));
        Assert.Equal(12.5f, _host.Videos.CutStart("/songs/a.m4a"));
        Assert.Equal(0f, _host.Videos.CutStart("/songs/b.m4a"));
    }
}
