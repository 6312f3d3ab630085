/*
 * Checks the command that runs melt beside our own export. The first test calls CompareBenchmark
 * directly and inspects the arguments and profile it would give melt, without starting a process.
 * The other two start the program with a changed PATH, once with a fake melt script and once with
 * none to be found, and read its output.
 */
using Fenwa.Desktop.Bench;
using Fenwa.Desktop.Tests.EndToEnd;

namespace Fenwa.Desktop.Tests.Cli;

/// <summary>The side-by-side benchmark against melt: the peer's job is ours, and a missing melt is said plainly.</summary>
public class BenchCompareCommandTests
{
    [Fact]
    public void The_peer_job_is_made_with_our_size_rate_encoder_preset_key_frames_bit_rates_and_audio()
    {
        var s = CompareBenchmark.JobSettings.Ours();
        var photos = new[] { "/p/a?b.jpg", "/p/b.jpg", "/p/c.jpg", "/p/d.jpg" };
        var args = CompareBenchmark.MeltArguments("/tmp/profile", photos, "/s/song #1.m4a", 450, s, "/o/out.mp4");

        // four clips of 124 frames overlapping by three 15-frame cross-fades: 451, cut to the song's 450
        Assert.Equal(4, args.Count(a => a == "out=123"));
        Assert.Equal(3, args.Count(a => a == "-mix"));
        // The value after the song is its last frame, counted from 0 and inclusive: 450 frames end
        // at 449, just as 124-frame clips end at 123.
        Assert.Equal("out=449", args[args.ToList().IndexOf("/s/song #1.m4a") + 1]);
        // The question mark in the photo name and the # in the song name must reach melt
        // unchanged, as plain file names.
        Assert.Contains("/p/a?b.jpg", args);
        Assert.Contains("avformat:/o/out.mp4", args);
        foreach (var want in new[] { "vcodec=libx264", $"preset={s.Preset}", "g=1", $"vb={s.BitRate}", "acodec=aac", $"ab={s.AudioBitRate}", $"frequency={s.SampleRate}", $"channels={s.Channels}" })
            Assert.Contains(want, args);
        // Pins the actual job settings, since the loop above compares the arguments with s itself
        // and would pass for any values.
        Assert.Equal(("veryfast", 3378908, 720, 1280, 30), (s.Preset, s.BitRate, s.Width, s.Height, s.FrameRate));

        // The display aspect is the frame size in lowest terms: 720:1280 is 9:16.
        var profile = CompareBenchmark.MeltProfile(s).ToArray();
        foreach (var want in new[] { "width=720", "height=1280", "frame_rate_num=30", "frame_rate_den=1", "progressive=1", "display_aspect_num=9", "display_aspect_den=16" })
            Assert.Contains(want, profile);
    }

    [Fact]
    public void With_the_sample_content_built_it_finds_the_transition_and_runs_the_peers_job_first()
    {
        // a melt that fails at once: the run gets as far as the peer's first job, no further
        var dir = Directory.CreateTempSubdirectory("fenwa-fake-melt-").FullName;
        try
        {
            var melt = Path.Combine(dir, "melt");
            File.WriteAllText(melt, "#!/bin/sh\necho 'melt 0.0'\nexit 1\n");
            // The script needs the execute bit to be started as a program; a newly written file
            // does not have it.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(melt, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            // The fake's folder goes in front of the inherited PATH, so it is found before an
            // installed melt while other tools can still be found.
            var run = FenwaProgram.Start(new[] { "bench", "compare", "--runs", "1", "--seconds", "1" },
                environment: new Dictionary<string, string> { ["PATH"] = dir + ":" + Environment.GetEnvironmentVariable("PATH") });
            var output = run.Out;
            // Needs the sample content to be built already; otherwise the command would stop
            // before it reached the peer's job.
            Assert.DoesNotContain("the sample content needs", output);
            Assert.Contains("run 1  melt: exit 1", output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_melt_it_says_how_to_install_it_and_fails()
    {
        // PATH is replaced as a whole, so a melt installed on the machine cannot be found.
        var run = FenwaProgram.Start(new[] { "bench", "compare", "--runs", "1" }, environment: new Dictionary<string, string> { ["PATH"] = "/nonexistent" });
        var output = run.Out;
        Assert.True(run.Exit == 1, run.All);
        Assert.Contains("melt is missing", output);
        Assert.Contains("apt-get install -y melt", output);
    }
}
