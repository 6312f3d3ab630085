/*
 * Records a camera in a hidden window, pauses, resumes twice, stops twice and then probes the
 * finished file. Two things are watched: the camera's render target, which the recorder takes over
 * while it captures and hands back on pause and stop, and the number of frames in the file. World
 * steps drive both the capture and the completion of the file, so the test keeps stepping after
 * the stop.
 */
using System.Numerics;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using KadrinVexa;
using Vexa;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>The recorder on a real drawing: pause drops the camera input, resume brings back exactly one.</summary>
public sealed class RecorderPauseTests() : HiddenWindowTest("fenwa-pause-")
{

    [DisplayFact]
    public void A_paused_recording_takes_no_frames_and_a_second_resume_adds_no_second_camera_input()
    {
        // These static references outlive a test, so objects of an earlier test in the same
        // process must be dropped before the scene is built.
        ShowToast.instance = null;
        ExportController.instance = null;
        ApplyExportSetting.instance = null;
        ReplayCam.instance = null;
        var world = OpenWorld("pause test", 64, 64);

        new SceneObject("ShowToast").AddComponent<ShowToast>(s => s.isStoryTheme = false);
        // Size "2" with quality 360 is what gives the 360 × 360 video asserted after the first
        // step.
        new SceneObject("ExportController").AddComponent<ExportController>(e => { e.CurrentSize = "2"; e.VideoQuality = 360; });
        var export = new SceneObject("ApplyExportSetting").AddComponent<ApplyExportSetting>(e => e.Enabled = false);
        // The camera's own target is kept in a variable so that the asserts can check by reference
        // that this very texture comes back.
        var own = new RenderTexture(64, 64);
        var camera = new SceneObject("FinalOutputCamera") { Tag = Camera.MainTag }.AddComponent<Camera>(c =>
        {
            c.BackgroundColor = Color.Blue;
            c.TargetTexture = own;
        });
        camera.Transform.Position = new Vector3(0, 0, -10);
        var recorder = new SceneObject("ReplayCam").AddComponent<ReplayCam>();
        world.Step();
        Assert.Equal((360, 360), (recorder.videoWidth, recorder.videoHeight));

        recorder.StartRecording();
        Assert.True(recorder.IsRecording);
        var input = recorder.cameraInput!;
        Assert.Same(input.Target, camera.TargetTexture);
        world.Run(10);

        export.FinalPercentage = 10;
        recorder.PauseRecording("");
        Assert.Null(recorder.cameraInput);
        Assert.Same(own, camera.TargetTexture);
        world.Run(5);
        recorder.ResumeRecording("");
        var resumed = recorder.cameraInput!;
        // The second resume must leave the input of the first in place, so the same object is
        // expected, not merely a non-null one.
        recorder.ResumeRecording("");
        Assert.Same(resumed, recorder.cameraInput);
        Assert.Same(resumed.Target, camera.TargetTexture);
        world.Run(10);

        recorder.StopRecording();
        // A repeated stop must change nothing: the camera still has its own target and the file
        // still completes.
        recorder.StopRecording();
        Assert.Same(own, camera.TargetTexture);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!recorder.videoRecorder!.IsFinished)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(1), "the file was never finished");
            world.Step();
            // no await: drawing must stay on the thread that holds the GL context
            Thread.Sleep(5);
        }
        world.Step();
        Assert.Null(recorder.videoRecorder.Failure);
        var file = Path.Combine(AppPaths.PersistentDir, recorder.CurrentFileName!);
        var info = MediaProbe.Probe(file);
        Assert.Equal((360, 360), (info.Width, info.Height));
        // Ten steps before the pause and ten after the resume give 10 + 10 = 20 frames; the five
        // paused steps add none.
        Assert.Equal(20L, info.Video!.FrameCount);
        Assert.False(info.HasAudio);
    }
}
