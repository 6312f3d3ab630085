/*
 * Checks how ReplayCam picks its frame size, names its output, hands a finished file to the host
 * and reacts to stop, pause and resume, along with the bit rate table in MP4Recorder. Tests that
 * need a recorder set fields on the shared session and export state first, build it through one
 * helper, and step the world once where they depend on what start-up has worked out. The data
 * directory and the recorder's clock are statics, so the constructor points the directory at a new
 * temp folder and Dispose puts both back.
 */
using System.Numerics;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using KadrinVexa;
using Vexa;

namespace Fenwa.Core.Tests.output;

public class ReplayCamTests : IDisposable
{
    readonly TestSession _s = new();
    readonly string _data = Directory.CreateTempSubdirectory("fenwa-replaycam-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this reads the directory before the
    /// constructor replaces it.
    /// </summary>
    readonly string _previousData = AppPaths.DataDir;
    readonly ShowToast _session;
    readonly ExportController _state;

    public ReplayCamTests()
    {
        AppPaths.DataDir = _data;
        _session = _s.AddSession();
        _state = _s.AddExportState();
        _session.isStoryTheme = false;
    }

    public void Dispose()
    {
        AppPaths.DataDir = _previousData;
        ReplayCam.Now = () => DateTime.Now;
        _s.Dispose();
        // A file still held open makes the delete throw an IOException, which is swallowed so that
        // clean-up cannot fail a test that passed. Other exceptions still surface.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Does not step the world: a caller that reads start-up results such as videoWidth must step
    /// it first.
    /// </summary>
    ReplayCam Recorder(SceneObject? stickers = null, AudioSource? music = null) =>
        new SceneObject("ReplayCam").AddComponent<ReplayCam>(r =>
        {
            r.stickerArea = stickers;
            r.microphoneSource = music;
        });

    /// <summary>
    /// Code 0 is 9:16, 1 is 4:5, 2 is square and 3 is 16:9 landscape, with the quality as the short
    /// side: code 1 at 480 gives 480 * 5 / 4 = 600. An unlisted quality or code falls back to 720
    /// by 1280 whatever the other value says, so the square code at 500 comes out as portrait.
    /// </summary>
    [Theory]
    [InlineData("0", 720, 720, 1280)]
    [InlineData("0", 480, 480, 854)]
    [InlineData("0", 360, 360, 640)]
    [InlineData("1", 720, 720, 900)]
    [InlineData("1", 480, 480, 600)]
    [InlineData("1", 360, 360, 450)]
    [InlineData("2", 720, 720, 720)]
    [InlineData("2", 480, 480, 480)]
    [InlineData("2", 360, 360, 360)]
    [InlineData("3", 720, 1280, 720)]
    [InlineData("3", 480, 854, 480)]
    [InlineData("3", 360, 640, 360)]
    [InlineData("0", 1080, 720, 1280)]
    [InlineData("2", 500, 720, 1280)]
    [InlineData("7", 480, 720, 1280)]
    public void A_template_recording_takes_the_size_of_its_frame_code_and_quality(string code, int quality, int width, int height)
    {
        _state.CurrentSize = code;
        _state.VideoQuality = quality;
        var cam = Recorder();
        _s.World.Step();
        Assert.Equal((width, height), (cam.videoWidth, cam.videoHeight));
        // Both sides must be even, which is why 480 * 16 / 9 = 853.33 is expected as 854 and not
        // 853.
        Assert.True(width % 2 == 0 && height % 2 == 0);
        Assert.Null(cam.themeView);
    }

    /// <summary>
    /// The layer starts at scale 2, so a result of 2 means it was left alone. The other two codes
    /// set the scale outright instead of multiplying it: code 2 ends at 0.6, not 1.2, and its z
    /// goes to 1.
    /// </summary>
    [Theory]
    [InlineData("0", 1f, 1f, 1f)]
    [InlineData("1", 2f, 2f, 2f)]
    [InlineData("2", 0.6f, 0.6f, 1f)]
    [InlineData("3", 2f, 2f, 2f)]
    public void The_sticker_layer_is_scaled_for_portrait_and_square_only(string code, float x, float y, float z)
    {
        _state.CurrentSize = code;
        _state.VideoQuality = 360;
        var stickers = new SceneObject("StickerArea");
        stickers.Transform.LocalScale = new Vector3(2);
        Recorder(stickers);
        _s.World.Step();
        Assert.Equal(new Vector3(x, y, z), stickers.Transform.LocalScale);
    }

    /// <summary>
    /// A capable device gets the lower rate for the same quality, 3378908 against 8095740 at 720. A
    /// quality outside the table, such as 540 or 0, returns the default passed as the last argument
    /// for either class.
    /// </summary>
    [Theory]
    [InlineData(720, true, 3378908)]
    [InlineData(480, true, 1689457)]
    [InlineData(360, true, 844727)]
    [InlineData(1080, true, 6757820)]
    [InlineData(720, false, 8095740)]
    [InlineData(360, false, 2023933)]
    [InlineData(1080, false, 16191481)]
    [InlineData(540, true, ReplayCam.DefaultBitRate)]
    [InlineData(0, false, ReplayCam.DefaultBitRate)]
    public void The_bit_rate_follows_the_quality_and_device_class(int quality, bool capable, int rate) =>
        Assert.Equal(rate, MP4Recorder.BitRate(quality, capable, ReplayCam.DefaultBitRate));

    [Fact]
    public void A_desktop_counts_as_a_capable_device() =>
        Assert.True(MP4Recorder.IsCapable(MP4Recorder.HasGyroscope, MP4Recorder.GraphicsShaderLevel));

    /// <summary>
    /// The stamp is day, month, two-digit year, then hour, minute and second. With a 12-hour clock
    /// 09:05:04 and 21:05:04 print alike, so two recordings made twelve hours apart ask for the
    /// same name and only the added number keeps the second from taking the first one's file.
    /// </summary>
    [Fact]
    public void File_names_use_the_12_hour_clock_and_a_taken_name_gets_a_number()
    {
        var morning = new DateTime(2026, 3, 7, 9, 5, 4);
        Assert.Equal("Fenwa Story - 070326-090504.mp4", ReplayCam.FileNameFor(morning));
        Assert.Equal(ReplayCam.FileNameFor(morning), ReplayCam.FileNameFor(morning.AddHours(12)));

        var dir = AppPaths.Ensure(AppPaths.PersistentDir);
        Assert.Equal("Fenwa Story - 070326-090504.mp4", ReplayCam.FreeFileName(dir, morning));
        File.WriteAllText(Path.Combine(dir, "Fenwa Story - 070326-090504.mp4"), "first");
        Assert.Equal("Fenwa Story - 070326-090504 (1).mp4", ReplayCam.FreeFileName(dir, morning));
        File.WriteAllText(Path.Combine(dir, "Fenwa Story - 070326-090504 (1).mp4"), "second");
        // The evening time shares the morning's base name, and both that name and (1) are on disk,
        // so the search goes on to (2).
        Assert.Equal("Fenwa Story - 070326-090504 (2).mp4", ReplayCam.FreeFileName(dir, morning.AddHours(12)));
    }

    /// <summary>
    /// {dir} and {file} are placeholders because this static data cannot know the temp folder each
    /// test instance makes. The song path is passed only below 24 and only if there is one; a story
    /// adds its view name at the end.
    /// </summary>
    public static TheoryData<int, bool, string, string, string[]> HandOffs => new()
    {
        { 23, false, "/music/song.m4a", "createVideo", new[] { "/music/song.m4a", "{dir}", "{file}" } },
        { 23, false, "", "WithAudiocreateVideo", new[] { "{dir}", "{file}" } },
        { 24, false, "/music/song.m4a", "WithAudiocreateVideo", new[] { "{dir}", "{file}" } },
        { 30, true, "/music/song.m4a", "WithAudiocreateVideo", new[] { "{dir}", "{file}", "port" } },
    };

    [Theory, MemberData(nameof(HandOffs))]
    public void A_finished_file_goes_to_the_host_with_or_without_its_music(int api, bool story, string audioPath, string call, string[] args)
    {
        _session.androidVersion = api;
        _session.isStoryTheme = story;
        _session.viewNo = 0;
        _session.audioPath = audioPath;
        var cam = Recorder();
        _s.World.Step();
        // The microphone flag switches on at 24, the same level from which the table's calls no
        // longer carry the song path.
        Assert.Equal(api >= 24, cam.recordMicrophone);

        var file = Path.Combine(AppPaths.PersistentDir, "Fenwa Story - 010126-010101 (1).mp4");
        cam.OnReplay(file);

        var made = Assert.Single(_s.Host.Calls);
        Assert.Equal(call, made.Method);
        var expected = args.Select(a => a.Replace("{dir}", AppPaths.PersistentDir).Replace("{file}", "Fenwa Story - 010126-010101 (1).mp4"));
        // The first argument is left out of the comparison. The others must be strings, or the
        // cast throws.
        Assert.Equal(expected, made.Args.Skip(1).Select(a => (string)a!));
    }

    /// <summary>
    /// Seven digits hide float noise: 30.199999 becomes 30.2, where the shortest round-trip text
    /// would keep the tail. Both length fields get the same value, so the story flag cannot change
    /// the expected text.
    /// </summary>
    [Theory]
    [InlineData(false, 30.199999f, "30.2")]
    [InlineData(false, 1f / 3, "0.3333333")]
    [InlineData(true, 15.000001f, "15")]
    public void The_recording_length_goes_to_the_host_with_seven_significant_digits(bool story, float length, string text)
    {
        _session.isStoryTheme = story;
        _session.totalVideoCreationTime = length;
        _state.TotalVideoLength = length;
        Assert.Equal(text, Recorder().RecordingLengthText());
    }

    [Theory]
    [InlineData(0, "port")]
    [InlineData(1, "sqr")]
    [InlineData(2, "sqr")]
    [InlineData(3, "sqr")]
    public void A_story_recording_names_its_view(int view, string themeView)
    {
        _session.isStoryTheme = true;
        _session.viewNo = view;
        var cam = Recorder();
        _s.World.Step();
        Assert.Equal(themeView, cam.themeView);
        Assert.Equal((720, 1280), (cam.videoWidth, cam.videoHeight));
        // This report is expected in such a bare scene, and it must not keep the view name or the
        // size from being set.
        Assert.Contains(_s.Errors, e => e.Contains("Texture Add EX :"));
    }

    [Fact]
    public void Stopping_a_recording_that_never_started_or_twice_is_quiet()
    {
        var cam = Recorder();
        _s.World.Step();
        cam.StopRecording();
        cam.StopRecording();
        Assert.False(cam.IsRecording);
        // Looks only for the stop error, so other reports made during start-up do not matter here.
        Assert.DoesNotContain(_s.Errors, e => e.Contains("StopRecording ex"));
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(57, true)]
    public async Task Pause_acts_only_once_the_export_is_four_percent_in(int percent, bool pauses)
    {
        // Added disabled, as it only has to hold the FinalPercentage that the pause check reads.
        var export = new SceneObject("ApplyExportSetting").AddComponent<ApplyExportSetting>(e => e.Enabled = false);
        export.FinalPercentage = percent;
        var cam = Recorder();
        _s.World.Step();
        var recorder = Mp4Recorder.Start(new Mp4RecorderSettings { OutputPath = Path.Combine(_data, "pause.mp4"), Width = 16, Height = 16 });
        try
        {
            // Recording state is set by hand on top of a real recorder, so the pause rule is
            // tested without a full recording start. At 3 percent the pause is ignored; at 4 it
            // takes effect.
            cam.IsRecording = true;
            cam.recordingClock = new RecordingClock(recorder);
            cam.PauseRecording("");
            Assert.Equal(pauses, cam.recordingClock.IsPaused);
            cam.ResumeRecording("");
            Assert.False(cam.recordingClock.IsPaused);
        }
        finally
        {
            recorder.Cancel();
            // Waits for the recorder to finish before Dispose deletes the folder holding its
            // output. The time limit turns a hang into a failure.
            await recorder.Completion.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public void Pause_and_resume_do_nothing_while_not_recording()
    {
        var export = new SceneObject("ApplyExportSetting").AddComponent<ApplyExportSetting>(e => e.Enabled = false);
        // 50 percent is well past the four percent limit, so not recording is the one reason left
        // for nothing to happen. The clock is null here, and using it would show up as an error.
        export.FinalPercentage = 50;
        var cam = Recorder();
        _s.World.Step();
        cam.PauseRecording("");
        cam.ResumeRecording("");
        Assert.Null(cam.recordingClock);
        Assert.Empty(_s.Errors);
    }
}
