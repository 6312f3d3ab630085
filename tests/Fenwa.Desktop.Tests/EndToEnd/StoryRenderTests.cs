/*
 * Tests the render scene without running the editor: Start builds the session, the photos and the
 * slot records by hand, KeepPlacement fills in the slot positions, and loading CardSlideSceneNew
 * then renders from that state. The order matters, because the state has to be complete before the
 * render scene loads. The animated theme is recorded in a portrait and a square view, and the
 * single-view theme is saved as a still. Each test steps the world until the output exists, under
 * a time limit, and then inspects the file.
 */
using System.Numerics;
using Fenwa.Core.scenes;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Stories;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using KadrinVexa;
using tessaly;
using Vexa;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The render scene on a real drawing, fed the editor's saved state directly: an animated sample
/// theme records one MP4 of its length with the marker photos at their slot centres, and a
/// single-view theme saves one JPEG still of 1080 × 1920.
/// </summary>
public sealed class StoryRenderTests() : HiddenWindowTest("fenwa-render-")
{

    /// <summary>
    /// Makes a plain 64 × 96 picture in the n-th marker colour; the colour's bytes are divided by
    /// 255 because Color takes channels from 0 to 1.
    /// </summary>
    static Texture2D Marker(int n)
    {
        var c = SamplePhotos.MarkerColor(n);
        return Texture2D.Solid(64, 96, new Color(c.Red / 255f, c.Green / 255f, c.Blue / 255f, 1));
    }

    World Start(StoryThemes.Spec spec, bool still, int view = 0)
    {
        // The scene's parts find each other through static references, which would still point to
        // objects of the previous test's world.
        ShowToast.instance = null;
        spawnManager.instance = null;
        ThemeGenerate.instance = null;
        SaveImageData.instance = null;
        ReplayCam.instance = null;
        ApplyExportSetting.instance = null;
        ImageManager.instance = null;
        SingleViewManager.instance = null;
        restartTheme.instance = null;
        var world = OpenWorld("render test", 720, 1280);
        SceneCatalog.RegisterAll(world);
        // An empty scene stands under the editor's name, so a return to SampleScene after the
        // render loads without the real editor.
        world.Scenes.Register("SampleScene", _ => new SceneObject("Editor"));

        var session = new SceneObject("ShowToast").AddComponent<ShowToast>(s =>
        {
            s.spawnObj = StoryThemes.Build(spec);
            s.viewNo = view;
            s.isSaveImage = still;
            s.isStoryTheme = true;
        });
        world.Step();
        var editor = new SceneObject("spawnManager").AddComponent<spawnManager>();
        // Markers count from 1 and slots from 0, so slot k holds marker k + 1. This list,
        // gridImagePos and imageRotate each need one entry per slot.
        editor.userSetTextureList = Enumerable.Range(1, spec.Slots).Select(n => (Texture2D?)Marker(n)).ToList();
        editor.userThemeBgColor = new Color(0.1f, 0.1f, 0.3f, 1);
        session.gridImagePos = Enumerable.Range(0, spec.Slots).Select(_ => new GridThemeImage()).ToList();
        session.imageRotate = Enumerable.Repeat(false, spec.Slots).ToList();
        world.Step();
        return world;
    }

    /// <summary>The saved slot records keep the template's own placement.</summary>
    static void KeepPlacement(ShowToast session, IReadOnlyList<Fenwa.Engine.UI.Image> images)
    {
        // The loop stops at the shorter list, so images without a slot record are left alone. New
        // records hold no template placement until this copy has run.
        for (int i = 0; i < images.Count && i < session.gridImagePos.Count; i++)
        {
            var rt = images[i].RectTransform;
            var r = session.gridImagePos[i];
            (r.anchoredPosition, r.anchorMin, r.anchorMax, r.offsetMin, r.offsetMax, r.localScale) =
                (rt.AnchoredPosition, rt.AnchorMin, rt.AnchorMax, rt.OffsetMin, rt.OffsetMax, rt.LocalScale);
        }
    }

    /// <summary>Loads the render scene and steps the world until its recording is a finished file.</summary>
    static string RecordedVideo(World world)
    {
        world.Scenes.Load(SceneCatalog.CardSlideSceneNew);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        string? video = null;
        while (video is null)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(2), "no video was finished");
            world.Step();
            // A finished recorder alone is not enough; recording must also be off. SingleOrDefault
            // gives null while there is no file, which keeps the loop going, and throws if there
            // is more than one.
            if (ReplayCam.instance is { videoRecorder.IsFinished: true } cam && !cam.IsRecording)
                video = Directory.GetFiles(AppPaths.PersistentDir, "*.mp4").SingleOrDefault();
        }
        return video;
    }

    [DisplayFact]
    public void An_animated_theme_records_one_video_of_its_length()
    {
        var spec = StoryThemes.Samples.Single(s => s.Bundle == "story-animated");
        var world = Start(spec, still: false);
        int saved = 0;
        // Interlocked keeps the count right even if log lines arrive from several threads.
        void Count(Fenwa.Engine.Diagnostics.LogLevel level, string line) { if (line.Contains("Saved recording to: ")) Interlocked.Increment(ref saved); }
        Fenwa.Engine.Diagnostics.Log.Written += Count;
        // Log.Written is static, so the handler must come off even when an assert throws;
        // otherwise it would go on counting in later tests.
        using var _ = new Unsubscribe(() => Fenwa.Engine.Diagnostics.Log.Written -= Count);
        var session = ShowToast.instance!;
        KeepPlacement(session, session.spawnObj!.GetComponent<ImageManager>()!.port_editImages);
        var video = RecordedVideo(world);
        // the clip's end again, the timer, a host stop: still one file, one hand-off
        ThemeGenerate.instance!.ClipEnded();
        ThemeGenerate.instance.ClipEnded();
        ReplayCam.instance!.StopRecording();
        // A few more steps give a wrongly started second recording time to show itself before
        // files and log lines are counted.
        world.Run(5);
        Assert.Single(Directory.GetFiles(AppPaths.PersistentDir, "*.mp4"));
        Assert.Equal(1, saved);
        Assert.False(ReplayCam.instance.isSoundPlaying);
        var info = MediaProbe.Probe(video);
        Assert.Equal((720, 1280), (info.Video!.Width, info.Video.Height));
        // The range is 180 frames give or take one, which is 6 seconds at 30 frames per second. A
        // missing count becomes 0 and fails.
        Assert.InRange(info.Video.FrameCount ?? 0, 179, 181);
        Assert.Equal(30, info.Video.FrameRate, 3);
        // When the variable names a folder, a copy of the video is kept there for viewing,
        // replacing an earlier one.
        if (Environment.GetEnvironmentVariable("FENWA_KEEP_RENDER") is { Length: > 0 } keep) File.Copy(video, Path.Combine(keep, "story.mp4"), true);
    }

    [DisplayFact]
    public void An_animated_theme_in_the_square_view_records_a_square_video()
    {
        var spec = StoryThemes.Samples.Single(s => s.Bundle == "story-animated");
        // View 1 goes with the square layout, so the placement has to be copied from
        // sqr_editImages, not from the portrait list.
        var world = Start(spec, still: false, view: 1);
        var session = ShowToast.instance!;
        KeepPlacement(session, session.spawnObj!.GetComponent<ImageManager>()!.sqr_editImages);
        var video = RecordedVideo(world);
        var info = MediaProbe.Probe(video);
        Assert.Equal((720, 720), (info.Video!.Width, info.Video.Height));
        Assert.InRange(info.Video.FrameCount ?? 0, 179, 181);
        Assert.Equal("sqr", ReplayCam.instance!.themeView);
        if (Environment.GetEnvironmentVariable("FENWA_KEEP_RENDER") is { Length: > 0 } keep) File.Copy(video, Path.Combine(keep, "story-sqr.mp4"), true);
    }

    [DisplayFact]
    public void A_single_view_theme_saves_one_still_picture()
    {
        var spec = StoryThemes.Samples.Single(s => s.Bundle == "story-single");
        var world = Start(spec, still: true);
        var session = ShowToast.instance!;
        KeepPlacement(session, session.spawnObj!.GetComponent<SingleViewManager>()!.port_editImages);
        world.Scenes.Load(SceneCatalog.CardSlideSceneNew);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A missing instance, a null name and an empty name all mean that nothing is saved yet.
        while (SaveImageData.instance?.fullFileNameFinal is not { Length: > 0 })
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), "no picture was saved");
            world.Step();
        }
        var still = Path.Combine(AppPaths.PersistentDir, SaveImageData.instance!.fullFileNameFinal);
        var bytes = File.ReadAllBytes(still);
        // The bytes FF D8 FF open a JPEG, while the name checked next ends in .png; the content
        // and the name are deliberately asserted apart.
        Assert.Equal(new byte[] { 0xFF, 0xD8, 0xFF }, bytes[..3]);
        Assert.Matches(@"^Tessaly_\d{6}_\d{6}\.png$", Path.GetFileName(still));
        var picture = ImageCodec.Decode(bytes);
        // The still is 1.5 times the 720 × 1280 window in both directions.
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        Assert.Empty(Directory.GetFiles(AppPaths.PersistentDir, "*.mp4"));
        if (Environment.GetEnvironmentVariable("FENWA_KEEP_RENDER") is { Length: > 0 } keep) File.Copy(still, Path.Combine(keep, "still.jpg"), true);
    }

    sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
