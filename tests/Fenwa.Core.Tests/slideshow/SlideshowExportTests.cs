/*
 * Runs the slideshow export from a prepared ExportController, through loading the export scene, to
 * the recording's own stop or the return to the sample scene. The constructor sets up a state that
 * can be exported, and a test changes what it needs before it calls Save, because the chain starts
 * inside the first frame. Afterwards the tests read the scene's singletons and count frames.
 * AppPaths.DataDir and GraphicsDevice.Backend are static, so Dispose puts the earlier values back
 * for whatever runs next.
 */
using Fenwa.Core.scenes;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.IO;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using KadrinVexa;
using Sonvelo;
using Vexa;
using Vexa.Ombrel;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>
/// The slideshow's rebuild and recording in the export scene, from an export state set as the
/// editor leaves it. A stand-in for the GPU lets the recorder start headless (it gets no frames,
/// so no file is written); the recording is counted in frames of the fixed clock.
/// </summary>
public sealed class SlideshowExportTests : IDisposable
{
    sealed class NoPictures : IGraphicsBackend
    {
        public bool IsAvailable => true;
        /// <summary>
        /// The buffer is cleared before success is reported, since the caller's span may still hold
        /// old bytes.
        /// </summary>
        public bool ReadPixels(RenderTexture target, Span<byte> rgba) { rgba.Clear(); return true; }
        public bool ReadScreen(Span<byte> rgba) => false;
        public bool SaveScreenshot(string path) => false;
        public bool SaveRenderTexture(RenderTexture target, string path) => false;
    }

    readonly TestSession _s = new();
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-ombrel-export-").FullName;
    /// <summary>
    /// This and the backend below are read in field initialisers, after the TestSession is made and
    /// before the constructor body replaces both, so they hold what Dispose has to restore.
    /// </summary>
    readonly string _previousData = AppPaths.DataDir;
    readonly IGraphicsBackend? _previousBackend = GraphicsDevice.Backend;
    readonly ExportController _state;

    public SlideshowExportTests()
    {
        AppPaths.DataDir = _dir;
        GraphicsDevice.Backend = new NoPictures();
        BundleTypes.RegisterAssembly(typeof(TemplateLoader).Assembly);
        SceneCatalog.RegisterAll(_s.World);
        _s.AddSession().isStoryTheme = false;
        _state = _s.AddExportState();
        _state._IsSlideShow = true;
        _state.IsExport = true;
        _state.CurrentSize = "0";
        _state.VideoQuality = 720;
        // Two photos at 0.2 s make a run of 0.4 s, short enough to end inside the 1 s title used
        // further down; changing either number changes the frame counts the tests expect.
        _state.Duration = 0.2f;
        _state.AudioPath = "";
        _state._CurrentAudioClip = TestMedia.Clip(2, "editor-song");
        _state._CurrentSlideShow = OmbrelFixtures.Theme(slides: 3, interval: 3);
        _state._SlideShowImageList = OmbrelFixtures.Photos(2);
    }

    public void Dispose()
    {
        GraphicsDevice.Backend = _previousBackend;
        AppPaths.DataDir = _previousData;
        _s.Dispose();
        // An IOException, for example from a file that is still open, is swallowed so that the
        // clean-up cannot fail a test that passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The singletons are looked up at each use and not kept in fields, since the constructor runs
    /// before Save loads the export scene.
    /// </summary>
    SlideShowExportScene Rebuild => SlideShowExportScene.instance!;
    ApplyExportSetting Export => ApplyExportSetting.instance!;
    ReplayCam Recorder => ReplayCam.instance!;
    string Scene => _s.World.Scenes.ActiveSceneName;

    /// <summary>Loads the export scene and steps its first frame.</summary>
    void Save()
    {
        // The load is carried out by the step that follows, so when Save returns the first frame
        // has already run and the asserts can look at its result.
        _s.World.Scenes.Load(SceneCatalog.ExportScene);
        _s.World.Step();
    }

    /// <summary>Frames until the recording stops; how many frames it ran after its start frame.</summary>
    int FramesUntilStopped()
    {
        int frames = 0;
        // The cap of 2000 frames turns a recording that does not stop into a wrong count instead
        // of a test that hangs.
        while (Recorder.IsRecording && frames < 2000)
        {
            _s.World.Step();
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Throws when no theme was generated, so it is of use only to tests whose export gets that
    /// far.
    /// </summary>
    SceneObject Portrait => Rebuild.currentThemeObject!.GetComponent<Sonvelo.SlideShowData>()!.PortraitTemplate!;

    [Fact]
    public void Without_a_particle_layer_or_a_song_of_its_own_the_chain_ends_at_once_and_records_the_slideshow_length()
    {
        Save();

        // the whole chain ran inside the first frame: theme, music and recording all started there
        Assert.True(Rebuild.GenerateSlideshowAndTitle);
        Assert.True(Recorder.IsRecording);
        Assert.True(CaptureController.instance!.IsCapturing);
        var music = Export._Audio!;
        // With an empty AudioPath the music is the editor's clip itself, the same instance, not
        // one read from a file.
        Assert.Same(_state._CurrentAudioClip, music.Clip);
        Assert.True(music.Loop && music.IsPlaying && !music.Mute);
        Assert.DoesNotContain(_s.Lines, l => l.Contains("particle Loaded in Export Success"));
        Assert.True(Portrait.ActiveSelf);
        Assert.Equal(2, Portrait.GetComponent<Sonvelo.ImagesManager>()!.TotalNoOfImage);
        Assert.Equal("0", Portrait.GetComponent<Animator>()!.CurrentStateName);

        // 2 photos × 0.2 s = 12 frames, then the recording stops by itself with the music
        _state._myTextData_Title = new Vexa.TextData { data = new() { "kept until the stop" } };
        Assert.Equal(ApplyExportSetting.FramesFor(0.4f), FramesUntilStopped());
        Assert.Equal(12, ApplyExportSetting.FramesFor(0.4f));
        Assert.False(music.IsPlaying);
        // The list was filled after Save had started the recording, so finding it empty shows that
        // the stop clears the title texts, not the start.
        Assert.Empty(_state._myTextData_Title!.data);
        Assert.Equal(0.4f, _state.TotalVideoLength, 4);
        // headless, the recorder got no frames: it leaves no file, and says so
        Assert.DoesNotContain(_s.Errors, l => !l.Contains("the recording was cancelled"));
    }

    [Fact]
    public void A_released_particle_bundle_means_no_particle_layer()
    {
        var particle = Path.Combine(_dir, "particle.fbundle");
        var root = new SceneObject("P", inWorld: false);
        root.AddComponent<ParticleData>();
        new BundleWriter("P").AddObject(root).Save(particle);
        var bundle = TemplateBundle.Open(particle)!;
        // The bundle variable stays non-null after the release, so the flag, the bundle and the
        // object name below still look like a chosen particle. Only the released state tells the
        // export to go on without that layer.
        bundle.Release(false);
        _state._IsBundle = true;
        _state._currentParticleAssetBundle = bundle;
        _state._particleObjectName = "P";

        Save();

        Assert.True(Recorder.IsRecording);
        Assert.DoesNotContain(_s.Lines, l => l.Contains("Export failed"));
    }

    [Fact]
    public void A_title_plays_first_with_the_edited_text_and_the_slides_start_from_the_top_when_it_ends_even_after_the_clock_ran_out()
    {
        // The title lasts 1 s and has two text entries, T and U, which the two edited strings
        // replace by index.
        _state._CurrentSlideShowTitle = OmbrelFixtures.Title("Title", 1, "T", "U");
        _state._myTextData_Title = new Vexa.TextData { data = new() { "FENWA", "TWO" } };

        Save();

        var title = Rebuild.currentTitleThemeObject!;
        var animation = title.GetComponent<TitleAnimation>()!;
        Assert.Equal(new[] { "FENWA", "TWO" }, animation._TitleTextData.Select(e => e._Text[0].Content));
        Assert.Same(_state._SlideShowImageList![0], animation._UserImage[0].Sprite);
        Assert.True(animation.titleThemeAnimator!.SceneObject.ActiveInHierarchy);
        Assert.True(Recorder.IsRecording);
        var slides = Portrait.GetComponent<SlideShowManager>()!;
        // The slides' animator waits in Null under the title while their clock already runs, which
        // is how the run can be over before a slide was seen.
        Assert.Equal("Null", slides._Animator!.CurrentStateName);

        // the slide run (0.4 s) is shorter than the title (1 s): it ends while the title plays
        _s.World.Run(20);
        // Twelve frames make 0.4 s, so the clock runs at 30 frames a second. After 20 frames (0.67
        // s) the slide run is over and the title is not; the disabled animator is the mark of the
        // ended run.
        Assert.False(slides._Animator.Enabled);
        // Twelve more make 32 frames, past the title's 30. The end of the title has to enable the
        // animator again and put it on slide 0, or the ended run would leave the slides standing
        // still. The same 32 is subtracted from the full length below.
        _s.World.Run(12);
        Assert.False(title.ActiveSelf);
        Assert.True(slides._Animator.Enabled);
        Assert.Equal("0", slides._Animator.CurrentStateName);
        Assert.True(Recorder.IsRecording);

        // 1 s of title + 0.4 s of slides, counted from the first frame
        Assert.Equal(ApplyExportSetting.FramesFor(1.4f) - 32, FramesUntilStopped());
    }

    /// <summary>
    /// Each pair is a case name for the switch in the test and a piece of the reason the error log
    /// must hold. A new case needs a branch there too: without one the state stays whole and the
    /// export does not fail.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "no theme", "the editor left no slideshow theme" },
        { "no photo", "it has no photo" },
        { "no length", "0 s per photo is no length" },
        { "no scripts", "has no slide scripts" },
        { "unreadable song", "LoadMusic EX" },
        { "no song", "The slideshow has no song to record" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_step_that_cannot_be_done_ends_the_export_at_once_with_its_reason(string broken, string reason)
    {
        switch (broken)
        {
            case "no theme": _state._CurrentSlideShow = null; break;
            case "no photo": _state._SlideShowImageList = new(); break;
            case "no length": _state.Duration = 0; break;
            case "no scripts": _state._CurrentSlideShow = OmbrelFixtures.Theme(scripts: false); break;
            case "unreadable song":
                // The file exists but holds plain text, so the failure comes from reading its
                // content and not from a missing path.
                _state.AudioPath = Path.Combine(_dir, "song.mp3");
                File.WriteAllText(_state.AudioPath, "not a song");
                break;
            case "no song": _state._CurrentAudioClip = null; break;
        }
        // Methods is later skipped by this count of Calls, so the two lists must grow in step; it
        // keeps an earlier EnableFooter from passing for the one that follows the failure.
        int calls = _s.Host.Calls.Count;

        Save();
        // Waiting for the pending load as well keeps the asserts from running while a change of
        // scene is still open.
        _s.StepUntil(() => Scene == SceneCatalog.SampleScene && !_s.World.Scenes.HasPendingLoad);

        Assert.Contains(_s.Errors, l => l.Contains("Export failed:") && l.Contains(reason));
        Assert.Contains("EnableFooter", _s.Host.Methods.Skip(calls));
        Assert.DoesNotContain(_s.Lines, l => l.Contains("Recording the slideshow"));
    }
}
