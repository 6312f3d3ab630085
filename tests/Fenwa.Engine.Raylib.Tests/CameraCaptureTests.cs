/*
 * Records a camera into a small MP4 and checks the file, the frame count and the camera's own
 * target. While a CameraCapture lives, the camera draws into a target of the recording's size, and
 * disposing it hands the old target back. The recorder is finished separately, after the capture
 * is gone. Files go to a temporary folder deleted after each test.
 */
using System.Numerics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Raylib.Tests;

public sealed class CameraCaptureTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-capture-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [GpuFact]
    public void A_captured_camera_draws_at_the_recording_size_and_gets_its_own_target_back()
    {
        var world = Gpu.NewWorld();
        var own = new RenderTexture(40, 70);
        var cam = new SceneObject("cam").AddComponent<Camera>(c =>
        {
            c.BackgroundColor = Color.Red;
            c.TargetTexture = own;
        });
        cam.Transform.Position = new Vector3(0, 0, -10);
        var recorder = Mp4Recorder.Start(new Mp4RecorderSettings { OutputPath = Path.Combine(_dir, "cam.mp4"), Width = 16, Height = 24, BitRate = 100000 });

        var capture = new CameraCapture(recorder, cam);
        Assert.Equal((16, 24), (cam.TargetTexture!.Width, cam.TargetTexture.Height));
        world.Run(5);
        capture.Dispose();
        // A second Dispose must change nothing. The three later steps must not be counted either,
        // so Frames stays at 5.
        capture.Dispose();
        Assert.Same(own, cam.TargetTexture);
        world.Run(3);
        Assert.Equal(5, capture.Frames);

        recorder.Finish();
        // no await: drawing must stay on the thread that holds the GL context
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!recorder.Completion.IsCompleted && watch.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(10);
        Assert.True(recorder.Completion.IsCompleted, "the file was never finished");
        var result = recorder.Completion.Result;
        Assert.True(result.Succeeded, result.Error);
        var info = MediaProbe.Probe(result.Path!);
        // A missing frame count becomes -1, so it fails the comparison.
        Assert.Equal((16, 24, 5L), (info.Width, info.Height, info.Video!.FrameCount ?? -1));
    }

    [GpuFact]
    public void Nothing_to_capture_is_refused_with_the_reason()
    {
        // The two refusals are kept apart: first a live recorder with no camera, then a real
        // camera with a recorder already cancelled.
        Gpu.NewWorld();
        var recorder = Mp4Recorder.Start(new Mp4RecorderSettings { OutputPath = Path.Combine(_dir, "none.mp4"), Width = 16, Height = 16 });
        try
        {
            Assert.Contains("no camera", Assert.Throws<InvalidOperationException>(() => new CameraCapture(recorder, null)).Message);
        }
        finally
        {
            recorder.Cancel();
        }
        var cam = new SceneObject("cam").AddComponent<Camera>();
        Assert.Contains("not recording", Assert.Throws<InvalidOperationException>(() => new CameraCapture(recorder, cam)).Message);
    }
}
