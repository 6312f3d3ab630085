/*
 * Runs whole exports in a child process and judges them by the host calls, the printed log and the
 * finished videos. ExportContent is a class fixture, so its themes, templates, photos and song are
 * built once and shared, while each test has its own folder for data and output. Request turns
 * that content into the JSON a host sends, Road wraps it in script lines, and RunScript writes the
 * script and starts the program. AssertFile and Brightness then read the videos with the media
 * tools.
 */
using System.Globalization;
using System.Text.Json;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.PhotoTemplates;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Desktop.Host;
using Fenwa.Engine.Data;
using Fenwa.Engine.Media;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>Sample content made once for the export road tests: themes, photo templates, photos and the 120 song.</summary>
public sealed class ExportContent : IDisposable
{
    public string Dir { get; } = Directory.CreateTempSubdirectory("fenwa-export-content-").FullName;
    public string[] Themes { get; }
    public string Filter { get; }
    public string Transition { get; }
    public string[] Photos { get; }
    public string Song { get; }

    public ExportContent()
    {
        ContentPipeline.RegisterTypes();
        Themes = ParticleThemes.Samples.Take(3).Select(t =>
        {
            new ThemeGenerator(t, "").Generate(Dir);
            return ThemeGenerator.BundleFile(Dir, t.Name);
        }).ToArray();
        // The same generator builds both kinds of photo template: its third argument is false for
        // the filter here and true for the transition below.
        var (filter, filterObject) = FilterTemplates.Samples[0];
        new PhotoTemplateGenerator(filter, filterObject, false, "").Generate(Dir);
        Filter = ThemeGenerator.BundleFile(Dir, filter);
        var (transition, transitionObject) = TransitionTemplates.Samples[0];
        new PhotoTemplateGenerator(transition, transitionObject, true, "").Generate(Dir);
        Transition = ThemeGenerator.BundleFile(Dir, transition);
        Photos = SamplePhotos.Names.Take(3).Select(n =>
        {
            new SamplePhotos(n, "").Generate(Dir);
            return SamplePhotos.PhotoFile(Dir, n);
        }).ToArray();
        // Single throws unless exactly one sample has 120 beats a minute; the frame numbers in the
        // pulse test depend on that tempo.
        var song = SongSynth.Render(SongSynth.Samples.Single(s => s.Bpm == 120));
        Song = Path.Combine(Dir, "pulse-120.wav");
        WavFile.Write(Song, song.Samples, 2, song.SampleRate);
    }

    /// <summary>
    /// Reads the object name out of the bundle, so a request names what the bundle holds and no
    /// second list has to be kept in step. A bundle that TryKind turns down throws with its reason,
    /// before any program is started.
    /// </summary>
    public static string Object(string bundle) => ExportRoad.TryKind(bundle, out _, out var name, out var why) ? name : throw new InvalidOperationException(why);

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// The main job end to end, in a window on the display: the host's requests, the preview, the
/// quality choice, the export scene's recording on the fixed clock, the host's hand-off and the
/// editor back. The files are checked with ffprobe and their frames with ffmpeg.
/// </summary>
public sealed class ExportRoadTests : IClassFixture<ExportContent>, IDisposable
{
    // kicks of the 120 song: every half second from 2 s on
    const float CutStart = 2, CutEnd = 4;
    /// <summary>
    /// Shared by the tests of the class, so a test must only read from it.
    /// </summary>
    readonly ExportContent _c;
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-export-e2e-").FullName;
    /// <summary>
    /// Lies inside _dir, so Dispose removes the videos together with the script and the data
    /// folder.
    /// </summary>
    readonly string _out;

    public ExportRoadTests(ExportContent content)
    {
        _c = content;
        _out = Path.Combine(_dir, "videos");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Numbers travel as text, so the cut times are formatted with the invariant culture; a culture
    /// with a decimal comma would otherwise write 2.5 as "2,5". The object names come from the
    /// bundles through ExportContent.Object, and the video fields are filled with neutral values
    /// because these requests carry photos only.
    /// </summary>
    string Request(string theme, string size, params string[] photos) => JsonRecords.ToJson(new Vexa.TemplateLoader.UserData
    {
        imagesPath = photos,
        FilterPath = _c.Filter, FilterPrefabName = ExportContent.Object(_c.Filter),
        TransitionPath = _c.Transition, TransitionPrefabName = ExportContent.Object(_c.Transition),
        ParticleBundlePath = theme, PrefabName = ExportContent.Object(theme),
        SongPath = _c.Song, AudioStartTime = CutStart.ToString(CultureInfo.InvariantCulture), AudioEndTime = CutEnd.ToString(CultureInfo.InvariantCulture),
        CurrentSize = size, VideoPath = "", videoStartPosition = "0", videoEndPosition = "0", IsVideo = "0",
    });

    /// <summary>One template road: request, the footer back twice (photos and song), a short preview, the quality, the hand-off.</summary>
    static IEnumerable<string> Road(string request, int quality) => new[]
    {
        JsonSerializer.Serialize(new { send = new { to = "TemplateLoader", method = "LoadWholeData", arg = request } }),
        """{"waitCall":"EnableFooter","timeout":60}""",
        """{"waitCall":"EnableFooter","timeout":60}""",
        """{"wait":0.5}""",
        JsonSerializer.Serialize(new { send = new { to = "SettingController", method = "OnSelectQuality", arg = quality.ToString(CultureInfo.InvariantCulture) } }),
        """{"waitCall":"RefressGellary","timeout":120}""",
        """{"wait":0.5}""",
    };

    /// <summary>
    /// Appends the quit line itself, so callers pass only the steps of their roads. Videos go to
    /// _out and working data to _dir/data, which the tests inspect separately afterwards.
    /// </summary>
    FenwaRun RunScript(int apiLevel, IEnumerable<string> lines)
    {
        var script = Path.Combine(_dir, "road.jsonl");
        File.WriteAllLines(script, lines.Append("""{"quit":true}"""));
        return FenwaProgram.Run("run", "--scene", "SampleScene", "--script", script, "--data", Path.Combine(_dir, "data"), "--out", _out,
            "--api-level", apiLevel.ToString(CultureInfo.InvariantCulture), "--screen", "720x1280");
    }

    /// <summary>
    /// Oldest first, so the index of a video matches the order of the requests in the script.
    /// </summary>
    static string[] Videos(string dir) => Directory.GetFiles(dir, "*.mp4").OrderBy(File.GetLastWriteTimeUtc).ToArray();

    static void AssertFile(string file, int width, int height)
    {
        var info = MediaProbe.Probe(file);
        Assert.Equal((width, height), (info.Width, info.Height));
        Assert.Equal(30.0, info.FrameRate, 3);
        // The cut of 2 s to 4 s at 30 frames a second must give exactly 60 frames; the durations
        // below are compared to one decimal only.
        Assert.Equal((long)((CutEnd - CutStart) * 30), info.Video!.FrameCount);
        Assert.Equal(CutEnd - CutStart, info.Duration, 1);
        Assert.True(info.HasAudio, $"{file} has no audio");
        Assert.Equal((CutEnd - CutStart), info.Audio!.Duration, 1);
        Assert.All(KeyFrames(file), k => Assert.True(k, $"{file} has a frame that is not a key frame"));
    }

    /// <summary>
    /// Asks ffprobe for one line per video frame, which starts with 1 for a key frame and 0 for
    /// another. The result has one entry per frame, in the order ffprobe prints them.
    /// </summary>
    static bool[] KeyFrames(string file)
    {
        using var probe = ChildProcess.Start(MediaTools.RequireFfprobe(), new[]
        {
            "-v", "error", "-select_streams", "v:0", "-show_entries", "frame=key_frame", "-of", "csv=p=0", MediaPath.ToolInput(file),
        });
        // Read to the end before waiting: a child whose output pipe is full blocks and would never
        // exit.
        var text = new StreamReader(probe.Output).ReadToEnd();
        Assert.True(probe.WaitForExit(TimeSpan.FromMinutes(1)));
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(l => l.StartsWith('1')).ToArray();
    }

    /// <summary>The mean brightness of every frame, 0-255.</summary>
    static double[] Brightness(string file)
    {
        // Each frame is scaled to 36 by 64 grey pixels of one byte and written with no header, so
        // a frame is exactly 36 * 64 = 2304 bytes. The Chunk size below must change together with
        // the scale filter.
        using var ffmpeg = ChildProcess.Start(MediaTools.RequireFfmpeg(), new[]
        {
            "-v", "error", "-i", MediaPath.ToolInput(file), "-vf", "scale=36:64", "-f", "rawvideo", "-pix_fmt", "gray", "pipe:1",
        });
        var bytes = new MemoryStream();
        ffmpeg.Output.CopyTo(bytes);
        Assert.True(ffmpeg.WaitForExit(TimeSpan.FromMinutes(1)));
        var raw = bytes.ToArray();
        return raw.Chunk(36 * 64).Select(f => f.Average(b => (double)b)).ToArray();
    }

    [DisplayFact]
    public void A_particle_a_filter_and_a_transition_request_are_each_recorded_at_their_size_with_their_music_and_handed_over()
    {
        // Three roads in one script and one process, so each later export also shows that the
        // editor works again after the one before. The size codes "0", "1" and "2" with qualities
        // 720, 480 and 360 must give 720x1280, 480x600 and 360x360: the quality is the width and
        // the code picks the shape.
        var run = RunScript(24, Road(Request(_c.Themes[0], "0", _c.Photos[0]), 720)
            .Concat(Road(Request(_c.Themes[1], "1", _c.Photos[1]), 480))
            .Concat(Road(Request(_c.Themes[2], "2", _c.Photos), 360)));
        Assert.True(run.Exit == 0, run.All);

        var videos = Videos(_out);
        Assert.Equal(3, videos.Length);
        AssertFile(videos[0], 720, 1280);
        AssertFile(videos[1], 480, 600);
        AssertFile(videos[2], 360, 360);
        Assert.All(videos, v => Assert.StartsWith("Fenwa Story - ", Path.GetFileName(v)));
        // The recorder works in data/files, so an empty folder means that each export cleaned up
        // after itself.
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, "data", "files")));

        // each export: the file with its music, then the gallery, then the editor scene again
        var methods = run.Calls.Select(c => c.Method).ToList();
        // At API level 24 the recording already has its music, so the two calls that mux a song in
        // afterwards must not appear.
        Assert.DoesNotContain("prepareSongForCreateVideo", methods);
        Assert.DoesNotContain("createVideo", methods);
        // Positions in the call list of the calls that hand a finished file over, one for each
        // export.
        var handOffs = methods.Select((m, i) => (m, i)).Where(x => x.m == "WithAudiocreateVideo").Select(x => x.i).ToArray();
        Assert.Equal(3, handOffs.Length);
        foreach (var at in handOffs)
        {
            var after = methods.Skip(at + 1).ToList();
            // EnableFooter calls are passed over, so they may fall between the hand-off and the
            // gallery refresh, but no other call may.
            Assert.Equal("RefressGellary", after.First(m => m != "EnableFooter"));
            Assert.Contains("GiveMeFilterAndTransitionData", after.SkipWhile(m => m != "RefressGellary"));
        }
        // the host's answer reaches the export scene between the hand-off and the gallery refresh
        var log = run.All.Split('\n');
        int saved = Array.FindIndex(log, l => l.Contains("Host: video saved as"));
        int answered = Array.FindIndex(log, saved + 1, l => l.TrimEnd().EndsWith("addAudioSuccess", StringComparison.Ordinal));
        int refreshed = Array.FindIndex(log, answered + 1, l => l.Contains("RefressGellary: the gallery now shows"));
        Assert.True(saved >= 0 && answered > saved && refreshed > answered, $"{saved} {answered} {refreshed}");
        Assert.Equal(3, log.Count(l => l.Contains("Scene loaded: _ExportScene")));
        // The last scene loaded in the whole run must be the editor's, not the export scene.
        Assert.Contains("Scene loaded: SampleScene", run.All.Split('\n').Last(l => l.Contains("Scene loaded:")));
        Assert.DoesNotContain("Export failed", run.All);
    }

    [DisplayFact]
    public void Below_api_level_24_the_file_is_silent_and_the_host_muxes_the_cut_of_the_song_in()
    {
        // Level 23 is the highest that still takes the road with separate muxing; the test above
        // covers 24.
        var run = RunScript(23, Road(Request(_c.Themes[0], "2", _c.Photos[0]), 360));
        Assert.True(run.Exit == 0, run.All);

        var methods = run.Calls.Select(c => c.Method).ToList();
        // IndexOf gives -1 for a missing call, so the chain of comparisons proves both that the
        // three calls were made and that they came in this order.
        int prepare = methods.IndexOf("prepareSongForCreateVideo");
        int create = methods.IndexOf("createVideo");
        Assert.True(prepare >= 0 && create > prepare && methods.IndexOf("RefressGellary") > create, string.Join(", ", methods));
        Assert.DoesNotContain("WithAudiocreateVideo", methods);
        // The methods list was made from run.Calls one to one, so an index into it is valid in
        // run.Calls too.
        var prepareArgs = JsonDocument.Parse(run.Calls[prepare].Args).RootElement.EnumerateArray().Select(a => a.ToString()).ToArray();
        Assert.Equal(_c.Song, prepareArgs[1]);
        Assert.Equal(("1", "2"), (prepareArgs[4], prepareArgs[5]));
        var createArgs = JsonDocument.Parse(run.Calls[create].Args).RootElement.EnumerateArray().Select(a => a.ToString()).ToArray();
        Assert.Equal(_c.Song, createArgs[1]);
        // Both calls must carry the same value here, which ties the muxing step to the song
        // prepared before it.
        Assert.Equal(prepareArgs[3], createArgs[3]);

        AssertFile(Assert.Single(Videos(_out)), 360, 360);
    }

    [DisplayFact]
    public void The_effects_pulse_in_the_file_on_the_song_s_kicks()
    {
        var file = Path.Combine(_dir, "beat.mp4");
        // Uses the export command instead of a script. The cut starts on the kick at 2 s, so the
        // kicks at 2.5, 3 and 3.5 s fall on frames 15, 30 and 45 of the file.
        var run = FenwaProgram.Run("export", "--template", _c.Filter, "--photos", _c.Photos[1], "--music", _c.Song, "--cut", "2-4",
            "--quality", "360", "-o", file, "--data", Path.Combine(_dir, "data"));
        Assert.True(run.Exit == 0, run.All);
        // The last line on standard output must be the path of the video and nothing else.
        Assert.Equal(file, run.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim());

        var y = Brightness(file);
        // The ranges below reach up to frame 49, so a short file has to fail here with a clear
        // count.
        Assert.Equal(60, y.Length);
        // a kick every 15 frames: the frames just after it are brighter than those just before it
        foreach (int kick in new[] { 15, 30, 45 })
        {
            // The range end is exclusive: for kick 15 this takes the darkest of frames 12 to 14
            // and the next line the brightest of 16 to 19. The kick at frame 0 is left out because
            // no frames come before it.
            double before = y[(kick - 3)..kick].Min();
            double after = y[(kick + 1)..(kick + 5)].Max();
            Assert.True(after - before > 5, $"no pulse at frame {kick}: before {before:0.0}, after {after:0.0} ({string.Join(" ", y.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))})");
        }
    }
}
