/*
 * Runs the template export from a ready preview and checks what it logs, which calls it makes to
 * the host, and which scene and objects it leaves behind. The tests share one pattern: bring the
 * preview to a ready state, change the session state to suit the case, call Save, then step the
 * world until a log line or scene change appears. Changes to the state must come before Save,
 * because the export scene is built from it. The helpers further down prepare a transition, a user
 * video or an idle export scene whose counters and flags are then driven by hand.
 */
using System.Numerics;
using Fenwa.Core.scenes;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;
using KadrinVexa;
using Vexa;
using Vexa.FilterAndTrandition;

namespace Fenwa.Core.Tests.output;

public class ExportSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case gets its own
    /// rig, and Dispose takes it down afterwards.
    /// </summary>
    readonly ExportRig _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void The_chain_runs_in_order_and_a_camera_that_cannot_attach_is_retried_once_then_reported()
    {
        _r.PreviewReady();
        // Calls made while the preview was prepared are left out by skipping this many later on.
        int before = _r.Calls.Count();
        _r.Save("480");
        _r.StepUntilEditor();

        var chain = new[]
        {
            "particle Loaded in Export Success", "ParticleLoading Success", "Filter Or Transition Loading Success",
            "Loading Sound Called", "Sound Loading Success", "Restart Transition Called", "Null",
        };
        // The retry logs the first steps a second time, so only as many matches as the chain has
        // entries are taken. Lines are matched by their ending, as text may stand before the
        // message.
        var seen = _r.S.Lines.Where(l => chain.Any(c => l.EndsWith(c, StringComparison.Ordinal))).Take(chain.Length).ToArray();
        // Maps every matched line back to the chain entry it ends with, so the comparison is about
        // order and not about the text in front.
        Assert.Equal(chain, seen.Select(l => chain.First(c => l.EndsWith(c, StringComparison.Ordinal))));
        // one reload of the scene, then the failure is told, not retried for ever
        Assert.Equal(1, _r.Count("start recording camera input ex:"));
        // One from the first run and one from the reload, while the camera error above is logged
        // only once.
        Assert.Equal(2, _r.Count("particle Loaded in Export Success"));
        Assert.Equal(1, _r.Count("Export failed: The video could not be recorded: the recording could not start: no drawing exists"));
        // GiveMeFilterAndTransitionData is filtered out, which leaves EnableFooter as the single
        // other call after Save.
        Assert.Equal(new[] { "EnableFooter" }, _r.Calls.Skip(before).Where(c => c != "GiveMeFilterAndTransitionData"));
        Assert.False(ShowToast.instance!.isThemeNormalResolution);
        // Waits until the recording files are gone, so the test does not end while they still
        // exist.
        _r.StepUntilNoRecordingFiles();
    }

    /// <summary>
    /// The clock belongs to the world, which outlives the scene change, so the export has to put
    /// back the very instance it found; a new RealClock would fail the Same check.
    /// </summary>
    [Fact]
    public void The_export_runs_on_the_fixed_clock_and_the_editor_gets_its_own_clock_back()
    {
        _r.PreviewReady();
        var real = new RealClock();
        _r.S.World.Clock = real;
        _r.Save();
        // The clock is compared after a step, once the export scene has had a frame to take over.
        _r.S.World.Step();
        Assert.IsType<FixedClock>(_r.S.World.Clock);
        _r.StepUntilEditor();
        // One more step after the editor is back, so the restored clock is checked in a running
        // editor frame.
        _r.S.World.Step();
        Assert.Same(real, _r.S.World.Clock);
    }

    /// <summary>
    /// The first value selects the case in the switch of the test below; the second is a part of
    /// the failure text expected for it, so paths and prefixes around it may vary.
    /// </summary>
    public static TheoryData<string, string> BrokenSteps => new()
    {
        { "particle bundle", "The particle theme A cannot be rebuilt: its bundle is not open" },
        { "filter file", "The filter template bundle /nowhere/filter.fbundle cannot be opened" },
        { "filter object", "has no filter template named Missing" },
        { "transition bundle", "The transition template Transition cannot be rebuilt: its bundle is not open" },
        { "song", "The export has no song to record" },
        { "cut", "The music cut 5 to 2 s ends before it starts" },
    };

    [Theory, MemberData(nameof(BrokenSteps))]
    public void A_step_that_cannot_be_done_is_reported_and_the_editor_comes_back(string broken, string reason)
    {
        // The preview is made ready with valid data first, and one thing is broken afterwards, so
        // the failure can come only from that export step.
        _r.PreviewReady();
        var state = _r.State;
        switch (broken)
        {
            case "particle bundle": state._currentParticleAssetBundle.Release(false); break;
            case "filter file": state._CurrentFilterBundlePath = "/nowhere/filter.fbundle"; break;
            case "filter object": state._CurrentFilterPrefabName = "Missing"; break;
            case "transition bundle":
                // The flag is needed as well as the missing bundle: it makes the export go for a
                // transition template at all.
                state._IsMultiTransaction = true;
                state._CurrentTransitionPrefabname = "Transition";
                state._CurrentTransitionBundle = null;
                break;
            case "song": state._CurrentAudioClip = null; break;
            case "cut": (state.startTime, state.endTime) = (5, 2); break;
        }
        int before = _r.Calls.Count();
        _r.Save();
        _r.StepUntilEditor();

        // Single also proves that the failure is reported once, without the reload that a failed
        // recording start gets.
        var failure = Assert.Single(_r.S.Lines, l => l.Contains("Export failed: ", StringComparison.Ordinal));
        Assert.Contains(reason, failure);
        Assert.Equal(new[] { "EnableFooter" }, _r.Calls.Skip(before).Where(c => c != "GiveMeFilterAndTransitionData"));
        // None of the broken steps gets as far as the sound being loaded, so recording is not
        // attempted. This holds for the reversed cut too: it is turned down before the success
        // line is written.
        Assert.Equal(0, _r.Count("Sound Loading Success"));
        Assert.Equal(0, _r.Count("start recording camera input ex:"));
    }

    /// <summary>
    /// The template carries one root per frame size. Size 0 must switch on Portrait, 1
    /// InstaPortrait and 2 Square, and the other two roots must stay off and unfilled.
    /// </summary>
    [Theory]
    [InlineData("0", "Portrait")]
    [InlineData("1", "InstaPortrait")]
    [InlineData("2", "Square")]
    public void The_filter_template_shows_the_root_of_the_frame_size_with_the_photo_and_the_light(string size, string root)
    {
        _r.PreviewReady(size);
        var light = new Material("default", BlendMode.Additive);
        _r.State._LightMaterial = light;
        _r.State._CurrentFilterBundlePath = _r.FilterBundle("Lit", assignLight: true);
        _r.State._CurrentFilterPrefabName = "Lit";
        _r.Save();
        // Stops as soon as the template is built; stepping on would reach the recording start and
        // the return to the editor, and the template would be gone.
        _r.S.StepUntil(() => _r.Export.IsFilterOrTransitionGenerated);

        var data = _r.Export.CurrentTheme!.GetComponent<FilterData>()!;
        foreach (var (name, holder, lists) in new[] { ("Portrait", data.Portrait, data._ImageLists_Portrait), ("InstaPortrait", data.InstaPortrait, data._ImageLists_InstaPortrait), ("Square", data.Square, data._ImageLists_Square) })
        {
            // The same flag serves as the expected value for every check, so the loop proves both
            // sides: the chosen root has the photo and light, and the others have neither. For
            // size 1, InstaPortrait expects true while Portrait and Square expect false.
            bool chosen = name == root;
            Assert.Equal(chosen, holder!.ActiveSelf);
            foreach (var image in lists.SelectMany(g => g._Images))
            {
                Assert.Equal(chosen, ReferenceEquals(_r.Photo, image.Sprite));
                Assert.Equal(chosen, ReferenceEquals(light, image.Material));
            }
        }
        Assert.Same(_r.Export._ThemeParent, _r.Export.CurrentTheme.Parent);
        Assert.Same(_r.State._RenderTexture_720X1280, size == "0" ? _r.Export._MainCamera!.TargetTexture : _r.State._RenderTexture_720X1280);
    }

    /// <summary>
    /// Photo and light are applied independently: a null user image must not end the filling before
    /// the material is set.
    /// </summary>
    [Fact]
    public void A_filter_template_without_a_photo_keeps_its_pictures_but_still_gets_the_light()
    {
        _r.PreviewReady("1");
        var light = new Material();
        // Cleared after the preview is ready, since the preparation is what supplies the photo.
        _r.State._UserImage = null;
        _r.State._LightMaterial = light;
        _r.State._CurrentFilterBundlePath = _r.FilterBundle("Lit", assignLight: true);
        _r.State._CurrentFilterPrefabName = "Lit";
        _r.Save();
        _r.S.StepUntil(() => _r.Export.IsFilterOrTransitionGenerated);

        // Size 1 was chosen above, so the InstaPortrait lists are the ones the export fills.
        var images = _r.Export.CurrentTheme!.GetComponent<FilterData>()!._ImageLists_InstaPortrait.SelectMany(g => g._Images).ToArray();
        Assert.All(images, i => Assert.Null(i.Sprite));
        Assert.All(images, i => Assert.Same(light, i.Material));
    }

    /// <summary>
    /// Theme 13 is the counterexample: the same template with another id keeps scale 1, so the
    /// enlargement hangs on the id and not on the template.
    /// </summary>
    [Theory]
    [InlineData(14, 1.3f)]
    [InlineData(13, 1f)]
    public void Filter_template_14_is_laid_out_larger(int themeId, float scale)
    {
        _r.PreviewReady();
        _r.State.ThemeID = themeId;
        _r.State._CurrentFilterBundlePath = _r.FilterBundle("Wide", children: 2);
        _r.State._CurrentFilterPrefabName = "Wide";
        _r.Save();
        _r.S.StepUntil(() => _r.Export.IsFilterOrTransitionGenerated);

        var theme = _r.Export.CurrentTheme!;
        // The factor goes on the direct children of the template. The pictures keep their own
        // scale of 1, so they are enlarged once through their parents and not a second time by
        // themselves.
        Assert.All(theme.Children, c => Assert.Equal(new Vector3(scale), c.Transform.LocalScale));
        Assert.All(theme.GetComponent<FilterData>()!._ImageLists_Portrait.SelectMany(g => g._Images), i => Assert.Equal(Vector3.One, i.Transform.LocalScale));
    }

    /// <summary>A transition template in the export state, from an open bundle, with photos of three colours.</summary>
    Sprite[] TransitionReady(string size, int slots)
    {
        // Must come first: the transition settings below then replace what the prepared preview
        // put into the state.
        _r.PreviewReady(size);
        // The black picture is the one built into the template's slots; it differs from the three
        // photos, so a slot shows which of the two it holds.
        var authored = Sprite.Whole(Texture2D.Solid(4, 4, Color.Black));
        var path = Fenwa.Core.Tests.template.PhotoFixtures.TransitionBundle(_r.E.Dir, "Slides", slots, authored);
        var photos = new[] { Color.Red, Color.Green, Color.Blue }.Select(c => Sprite.Whole(Texture2D.Solid(4, 4, c))).ToArray();
        _r.State._IsMultiTransaction = true;
        // The state holds an open bundle for transitions, not a path as it does for filters, and
        // the export uses that bundle directly.
        _r.State._CurrentTransitionBundle = TemplateBundle.Open(path);
        _r.State._CurrentTransitionPrefabname = "Slides";
        _r.State._UserImages = photos.ToList();
        (_r.State.startTime, _r.State.endTime) = (2, 8);
        return photos;
    }

    /// <summary>
    /// With five slots and three photos, slots 0 to 2 take red, green and blue in that order, and
    /// slots 3 and 4 keep the template's black picture.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("2")]
    public void A_transition_template_takes_the_photos_in_slot_order_and_keeps_its_own_pictures_after_them(string size)
    {
        var photos = TransitionReady(size, slots: 5);
        _r.Save();
        _r.S.StepUntil(() => _r.Export.IsFilterOrTransitionGenerated);

        var manager = _r.Export._manager!;
        // Both properties of the export must lead to the object that carries the manager, as other
        // steps may reach the transition through either one.
        Assert.Same(_r.Export.CurrentMultipleImageTemplate, manager.SceneObject);
        Assert.Same(_r.Export.CurrectTransition, manager.SceneObject);
        Assert.True(_r.Export.IsLoadedManager);
        // The InstaPortrait slots are not filled for sizes 0 and 2, so their first picture is used
        // below as the reference for the template's own picture.
        var slots = size == "0" ? manager._ImageDataPortrait : manager._ImageDataSquare;
        for (int i = 0; i < slots.Count; i++)
            Assert.All(slots[i]._Image, image => Assert.Equal(i < 3 ? photos[i].Texture : manager._ImageDataInstaPortrait[0]._Image[0].Sprite!.Texture, image.Sprite!.Texture));
        Assert.Equal(size == "0", manager.PortraitObject!.ActiveSelf);
        Assert.Equal(size == "2", manager.SquareObject!.ActiveSelf);
        Assert.False(manager.InstaPortraitObject!.ActiveSelf);
        // the other sizes are not filled
        Assert.DoesNotContain(manager._ImageDataInstaPortrait.SelectMany(s => s._Image), i => photos.Contains(i.Sprite));
    }

    /// <summary>
    /// The cut from 2 to 8 s lasts 6 s, and three photos share it, which gives 2 s each. The count
    /// comes from the photos and not from the six slots.
    /// </summary>
    [Fact]
    public void When_recording_starts_the_transition_starts_over_with_the_photos_sharing_the_cut()
    {
        TransitionReady("0", slots: 6);
        _r.Save();
        // The restart belongs to the start of recording, so the values are read right after its
        // log line and before the export can end.
        _r.S.StepUntil(() => _r.Count("Transition restarted") == 1);

        var manager = _r.Export._manager!;
        Assert.True(manager.DataReceived);
        Assert.False(manager.stop);
        Assert.Equal((3, 6f, 2f), (manager._imageManager._TotalImages, manager._imageManager.clipLength, manager._imageManager.distance));
        // Starting over means the animator is back in its first state with the flags Image0 to
        // Image4 cleared; a flag left set could move it on at once.
        Assert.Equal("Image0", manager._AnimatorPortrait!.CurrentStateName);
        Assert.All(Enumerable.Range(0, 5), n => Assert.False(manager._AnimatorPortrait.GetBool("Image" + n)));
        Assert.Equal(1, _r.Count("Called Manage Transition === Clip Length : 6"));
    }

    /// <summary>The preview as it stands with a user video behind the theme instead of photos.</summary>
    void VideoReady(string path)
    {
        // The photo preview is prepared as usual and then turned into a video one by the flag and
        // the path.
        _r.PreviewReady();
        _r.State.IsSelectedVideo = true;
        _r.State.OriginalVidePath = path;
        (_r.State.videoStartTime, _r.State.videoEndTime) = (0, 1000);
    }

    /// <summary>
    /// The chain waits for the video: the particle step is not logged right after Save, and later
    /// comes after the line that reports the video as selected.
    /// </summary>
    [Fact]
    public void A_user_video_starts_the_chain_on_its_first_frame_and_no_photo_template_is_rebuilt()
    {
        var file = Path.Combine(_r.E.Dir, "clip.mp4");
        // Makes a real two-second test clip of 90 by 160 pixels, because the export has to decode
        // a first frame. The process must have ended before the path is used, or the file could be
        // incomplete.
        using (var ffmpeg = Fenwa.Engine.Media.ChildProcess.Start(Fenwa.Engine.Media.MediaTools.RequireFfmpeg(),
                   new[] { "-v", "error", "-f", "lavfi", "-i", "testsrc2=size=90x160:rate=30:duration=2", "-pix_fmt", "yuv420p", "-y", file }, redirectOutput: false))
            Assert.True(ffmpeg.WaitForExit(TimeSpan.FromMinutes(1)));
        VideoReady(file);
        _r.Save();
        Assert.True(_r.Export._VideoParent!.ActiveSelf);
        Assert.Equal(0, _r.Count("ParticleLoading Success"));

        _r.S.StepUntil(() => _r.Count("Sound Loading Success") > 0);
        // Neither a filter nor a transition template may exist in a video export, even after the
        // chain has passed the steps that would build them.
        Assert.Null(_r.Export.CurrentTheme);
        Assert.Null(_r.Export.CurrentMultipleImageTemplate);
        Assert.True(_r.Export._VideoParent.ActiveSelf);
        Assert.NotNull(_r.Export._VideoRendererBack!.Texture);
        Assert.True(_r.S.Lines.ToList().FindIndex(l => l.EndsWith("Video Selected")) < _r.S.Lines.ToList().FindIndex(l => l.EndsWith("ParticleLoading Success")));
        Assert.Equal(1, _r.Count("ParticleLoading Success"));
    }

    /// <summary>
    /// Two ways to fail with the same path: no file at all, and a file that exists but holds plain
    /// text. The reason in the message tells them apart.
    /// </summary>
    [Theory]
    [InlineData(false, "is not there")]
    [InlineData(true, "cannot be played")]
    public void A_user_video_that_is_missing_or_broken_ends_the_export(bool exists, string reason)
    {
        var file = Path.Combine(_r.E.Dir, "clip.mp4");
        if (exists) File.WriteAllText(file, "not a video");
        VideoReady(file);
        int before = _r.Calls.Count();
        _r.Save();
        _r.StepUntilEditor();

        var failure = Assert.Single(_r.S.Lines, l => l.Contains("Export failed: ", StringComparison.Ordinal));
        Assert.Contains("The user video " + file, failure);
        Assert.Contains(reason, failure);
        Assert.Contains("EnableFooter", _r.Calls.Skip(before));
        // The video is dealt with before the chain, so a bad one ends the export without a single
        // particle step.
        Assert.Equal(0, _r.Count("ParticleLoading Success"));
    }

    /// <summary>
    /// The result holds the photo count, the length of the cut and the time per photo: 15 s over 6
    /// photos gives 2.5 s. With no photos the time per photo is the whole length, so nothing is
    /// divided by zero.
    /// </summary>
    [Fact]
    public void The_transition_timing_shares_the_cut_evenly()
    {
        _r.PreviewReady();
        // Disabled as it is added, since the test needs just the calculation and not a component
        // that takes part in the frames.
        var export = new SceneObject("Controller").AddComponent<ApplyExportSetting>(e => e.Enabled = false);
        Assert.Equal(new[] { 4f, 20f, 5f }, export.ManageTransaction(4, 20));
        Assert.Equal(new[] { 6f, 15f, 2.5f }, export.ManageTransaction(6, 15));
        Assert.Equal(new[] { 0f, 10f, 10f }, export.ManageTransaction(0, 10));
    }

    /// <summary>The export scene without its slideshow rebuild: a slideshow export then only shows its frame.</summary>
    void WithoutSlideshowRebuild() => _r.S.World.Scenes.Register(SceneCatalog.ExportScene, _ =>
    {
        // Builds the complete scene and then removes the slideshow object at once, before a frame
        // can start its rebuild. Registering must happen before Save, which leads to the scene
        // being built.
        ExportSceneBuilder.Build();
        EngineObject.DestroyNow(_r.S.World.Find(nameof(Vexa.Ombrel.SlideShowExportScene))!);
    });

    /// <summary>An export scene that rebuilds nothing (a slideshow export without its rebuild), so its parts can be driven by hand.</summary>
    ApplyExportSetting IdleExport()
    {
        // With the slideshow flag set the template chain does not start, and with the slideshow
        // object removed nothing else does either, so the scene stays still.
        _r.State._IsSlideShow = true;
        _r.State.CurrentSize = "0";
        WithoutSlideshowRebuild();
        _r.Save();
        // The step lets the scene load and its components start before the caller reads them.
        _r.S.World.Step();
        return _r.Export;
    }

    [Fact]
    public void The_progress_counts_up_to_100_percent_over_the_cut_and_the_music_stops_at_its_end()
    {
        var export = IdleExport();
        var music = export._Audio!;
        // The clip lasts 5 s but the cut ends at 3 s, so a stop of the music can only come from
        // the cut.
        music.Clip = TestMedia.Clip(5, "song");
        music.Play();
        (_r.State.startTime, _r.State.endTime) = (1, 3);
        // These values put the export at the beginning of recording: 2 s to go, with the sound at
        // the cut's start of 1 s. Both flags are needed, one for the progress and one for the
        // music.
        export.TotalLength = 2;
        export.CurrentTime = 2;
        export.CurrentSoundTime = 1;
        export.startCalculate = true;
        export.isSoundPlaying = true;

        var shown = new List<string>();
        // Two seconds are about 60 steps on the export clock, so 70 steps run past the end and
        // also show that the counter stays put there.
        for (int i = 0; i < 70; i++)
        {
            _r.S.World.Step();
            shown.Add(export.PercentageViewSquare!.Content);
        }
        var numbers = shown.Select(t => int.Parse(t.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A sequence equal to its sorted copy never goes back; equal neighbours are allowed, as
        // steps outside the counting repeat a value.
        Assert.True(numbers.SequenceEqual(numbers.Order()), string.Join(" ", shown));
        // One step of about 60 is 1.67 percent, which is shown as 1 because the fraction is cut
        // off.
        Assert.Equal(1, numbers[0]);
        // The last counted step may pass the end by a fraction of a frame, so 101 is accepted.
        Assert.InRange(numbers[^1], 100, 101);
        Assert.True(export.VideoReadyNow);
        Assert.False(export.startCalculate);
        Assert.Equal(1f, export.PortraitLoader!.FillAmount);
        Assert.False(music.IsPlaying);
        Assert.False(export.isSoundPlaying);
    }

    [Fact]
    public void When_the_host_has_the_video_the_gallery_is_refreshed_after_two_seconds_and_the_editor_returns()
    {
        IdleExport();
        ShowToast.instance!.gotoplayer = false;
        // a template export: back in the editor, a story session would clear the flag with the story data
        ShowToast.instance.isStoryTheme = false;
        // The host's answer arrives as a message addressed to the controller object by name, and
        // it is handled when the world steps.
        _r.S.World.Inbox.Post(ExportSceneBuilder.ControllerName, "addAudioSuccess", "1");
        // The wait of two seconds is closed in from both sides: after 60 steps nothing has
        // happened, and two steps later the call has been made.
        _r.S.World.Run(60);
        Assert.DoesNotContain("RefressGellary", _r.Calls);
        Assert.Equal(SceneCatalog.ExportScene, _r.Scene);
        _r.S.World.Run(2);
        Assert.Single(_r.Calls, c => c == "RefressGellary");
        _r.StepUntilEditor();
        Assert.True(ShowToast.instance!.gotoplayer);
    }

    [Fact]
    public void When_the_host_could_not_finish_the_video_it_is_told_and_the_scene_stays()
    {
        IdleExport();
        _r.S.World.Inbox.Post(ExportSceneBuilder.ControllerName, "addAudioFail", "no space");
        // Runs well past the two seconds of the success case, so a delayed return to the editor
        // would show up here.
        _r.S.World.Run(90);
        Assert.Equal("NewVideoTheme", _r.Calls.Last());
        Assert.Equal(SceneCatalog.ExportScene, _r.Scene);
    }

    /// <summary>
    /// The stop is seen by its effects: it empties the particle text data and clears
    /// isCapturedComplete. Text put into the list therefore works as a marker for whether a stop
    /// has taken place.
    /// </summary>
    [Fact]
    public void The_stop_comes_once_when_the_music_has_stopped_and_never_for_a_slideshow()
    {
        var export = IdleExport();
        var capture = CaptureController.instance!;
        capture.IsCapturing = true;
        _r.State._myTextData_particle = new TextData { data = new List<string> { "kept" } };
        _r.S.World.Run(3);
        // No music is playing and a capture is on, yet the slideshow flag holds the stop back for
        // three steps.
        Assert.Equal(new[] { "kept" }, _r.State._myTextData_particle.data);
        Assert.True(capture.isCapturedComplete);

        // Taking the flag away is the one change, and a single step is then enough for the stop.
        _r.State._IsSlideShow = false;
        _r.S.World.Step();
        Assert.Empty(_r.State._myTextData_particle.data);
        Assert.False(capture.isCapturedComplete);
        // A new marker that survives three more steps shows that the stop is not repeated in every
        // frame.
        _r.State._myTextData_particle.data.Add("again");
        _r.S.World.Run(3);
        Assert.Equal(new[] { "again" }, _r.State._myTextData_particle.data);
        Assert.False(export.isSoundPlaying);
    }

    [Fact]
    public void A_second_start_of_the_chain_is_ignored()
    {
        _r.PreviewReady();
        IdleExport();
        // The flag has kept the chain from starting by itself; it is cleared so that the first
        // call below is the one that starts it.
        _r.State._IsSlideShow = false;
        // Without a song the chain ends with a failure that is not retried, so the particle line
        // counts the starts of the chain exactly.
        _r.State._CurrentAudioClip = null;
        _r.Export.LoadVexaMusic();
        // Called with no step in between, while the first chain is still under way.
        _r.Export.LoadVexaMusic();
        Assert.Equal(1, _r.Count("LoadVexaMusic: the load chain is already running"));
        _r.StepUntilEditor();
        Assert.Equal(1, _r.Count("particle Loaded in Export Success"));
        Assert.Equal(1, _r.Count("Export failed: The export has no song to record"));
    }

    [Fact]
    public void The_scene_shows_the_frame_size_and_records_through_its_final_output_camera()
    {
        // The scene is set up here and not through IdleExport, because that helper fixes the size
        // to 0.
        _r.State._IsSlideShow = true;
        _r.State.CurrentSize = "2";
        WithoutSlideshowRebuild();
        _r.Save();
        _r.S.World.Step();
        var export = _r.Export;
        var square = _r.State._RenderTexture_720X720!;
        // Camera, projector and final output have to share one texture; if one had another, the
        // recorded picture would not be what the main camera draws.
        Assert.Same(square, export._MainCamera!.TargetTexture);
        Assert.Same(square, export._ProjectorDisplay_1_1!.Texture);
        Assert.Same(square, export._FinalOutPut_1_1!.Texture);
        Assert.True(export._Parent_1_1_Obj!.ActiveSelf);
        Assert.True(export._FinalOutPut_1_1.SceneObject.ActiveSelf);
        Assert.False(export._Parent_9_16_Obj!.ActiveSelf);
        Assert.False(export._FinalOutPut_9_16!.SceneObject.ActiveSelf);
        // The recording takes its picture from the main camera and its sound from the replay
        // source, so both must lead to the export's own camera and audio.
        Assert.Same(export._FinalOutputCamera, Camera.Main);
        Assert.Equal((720, 720), (export._FinalOutputTarget!.Width, export._FinalOutputTarget.Height));
        Assert.Same(export._FinalOutputTarget, export._FinalOutputCamera!.TargetTexture);
        Assert.Same(export._Audio, ReplayCam.instance!.microphoneSource);
    }
}
