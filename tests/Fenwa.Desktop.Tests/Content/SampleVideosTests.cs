/*
 * Runs the sample video generator from a JSON source in a temporary folder and probes the file it
 * makes for size, frame rate and length. An unknown name must surface when the generator runs, not
 * when the sources are read.
 */
using Fenwa.Desktop.Content;
using Fenwa.Engine.Media;

namespace Fenwa.Desktop.Tests.Content;

public class SampleVideosTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-sample-videos-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_sample_video_is_eight_seconds_of_thirty_frames_in_its_shape_and_is_not_remade_when_up_to_date()
    {
        // Creating the inner videos folder creates its parents too, and Parent then gives the
        // source root that the generator expects.
        var src = Directory.CreateDirectory(Path.Combine(_dir, "src", SampleVideos.Folder)).Parent!.FullName;
        File.WriteAllText(Path.Combine(src, SampleVideos.SourceFile), """{"videos":["square-mandelbrot"]}""");
        var outDir = Path.Combine(_dir, "out");
        var generator = Assert.Single(SampleVideos.FromSources(src));

        Assert.True(generator.Generate(outDir));
        var file = SampleVideos.VideoFile(outDir, "square-mandelbrot");
        // The folder must hold the finished video and nothing else, so a leftover working file
        // fails the test.
        Assert.Equal(new[] { file }, Directory.GetFiles(Path.Combine(outDir, SampleVideos.Folder)));
        var info = MediaProbe.Probe(file);
        Assert.Equal((720, 720, 30.0), (info.Width, info.Height, info.FrameRate));
        // The length has a tolerance of 0.1 s, which is three frames at 30 a second.
        Assert.InRange(info.Duration, SampleVideos.Seconds - 0.1, SampleVideos.Seconds + 0.1);

        // The same generator run again returns false, its sign that nothing had to be written.
        Assert.False(generator.Generate(outDir));
    }

    [Fact]
    public void An_unknown_video_name_fails_its_step_with_the_known_names()
    {
        var src = Directory.CreateDirectory(Path.Combine(_dir, "src", SampleVideos.Folder)).Parent!.FullName;
        File.WriteAllText(Path.Combine(src, SampleVideos.SourceFile), """{"videos":["no-such-video"]}""");
        var broken = Assert.Single(SampleVideos.FromSources(src));
        var ex = Assert.Throws<InvalidDataException>(() => broken.Generate(Path.Combine(_dir, "out")));
        Assert.Contains("no-such-video", ex.Message);
        // The message must also offer a valid name, so someone with a typo in the source can see
        // what is accepted.
        Assert.Contains("portrait-bars", ex.Message);
    }
}
