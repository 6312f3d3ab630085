/*
 * Checks how MediaPlayer keeps playback inside a trim window given in milliseconds, using a real
 * clip that ffmpeg makes once for the class. Open sets the window and starts the video, Times
 * steps the world and samples the position after each frame, and Wraps counts the jumps back in
 * those samples. World frames advance a thirtieth of a second, so frame counts stand for playing
 * time: 150 frames are five seconds.
 */
using System.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;

namespace Fenwa.Core.Tests.session;

public class MediaPlayerTests : IClassFixture<MediaPlayerTests.Clip>, IDisposable
{
    /// <summary>A four-second test picture at 30 frames a second, made once for the class.</summary>
    public sealed class Clip : IDisposable
    {
        readonly string _dir = Directory.CreateTempSubdirectory("fenwa-trim-").FullName;
        public string Path { get; }

        public Clip()
        {
            Path = System.IO.Path.Combine(_dir, "four.mp4");
            var psi = new ProcessStartInfo(MediaTools.RequireFfmpeg()) { RedirectStandardError = true };
            foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=30", "-t", "4", "-pix_fmt", "yuv420p", Path })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Error output is read to its end before waiting. If the pipe filled up with nobody
            // reading, ffmpeg would block and WaitForExit would never return.
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException(err);
        }

        public void Dispose() => Directory.Delete(_dir, true);
    }

    readonly TestSession _s = new();
    readonly Clip _clip;
    readonly MediaPlayer _player;

    public MediaPlayerTests(Clip clip)
    {
        _clip = clip;
        _player = new SceneObject("Mp0").AddComponent<MediaPlayer>();
    }

    public void Dispose()
    {
        // The player goes before the session that steps it; the fixture deletes the clip's folder
        // only after the class has run.
        EngineObject.DestroyNow(_player.SceneObject);
        _s.Dispose();
    }

    void Open(float start, float end, bool trim = true, bool loop = true)
    {
        _player.Loop = loop;
        _player.videoStartTime = start;
        _player.videoEndTime = end;
        _player.isVideoPlay = trim;
        _player.Open(_clip.Path, playOnOpen: true);
        // Playback may take a few frames to begin, so up to five are allowed before the open
        // counts as failed.
        for (int i = 0; i < 5 && !_player.IsPlaying; i++) _s.World.Step();
        Assert.True(_player.IsPlaying);
    }

    /// <summary>The player's time after each of the next frames.</summary>
    List<double> Times(int frames)
    {
        var times = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            _s.World.Step();
            times.Add(_player.TimeMs);
        }
        return times;
    }

    /// <summary>
    /// Pairs each sample with the next and counts the drops: 1950, 1990, 1010, 1040 holds one.
    /// </summary>
    static int Wraps(List<double> times) => times.Zip(times.Skip(1)).Count(p => p.Second < p.First);

    [Fact]
    public void A_playing_video_loops_over_its_window()
    {
        Open(1000, 2000);
        // Playback has to be at the window's start before sampling, or times below 1000 would
        // break the minimum check.
        _player.OnVideoSeekSlider();
        var times = Times(150);

        // A frame lasts about 33.3 ms, so the highest sample may lie one frame short of 2000 and
        // the lowest one frame past 1000. Five seconds over a one-second window give four or five
        // wraps.
        Assert.InRange(times.Max(), 1966, 2000.001);
        Assert.InRange(times.Min(), 1000, 1034);
        Assert.InRange(Wraps(times), 4, 5);
        Assert.True(_player.IsPlaying);
    }

    [Fact]
    public void Exactly_at_the_window_end_nothing_happens_and_just_past_it_a_paused_video_goes_to_the_start_and_stays_paused()
    {
        // Trimming is off while the video plays for 45 frames, so the end can then be put exactly
        // on the paused position.
        Open(500, 3000, trim: false);
        Times(45);
        _player.Pause();
        _s.World.Step();
        double now = _player.TimeMs;
        _player.videoEndTime = (float)now;
        _player.isVideoPlay = true;
        Assert.Equal(now, Times(3).Last());

        // The position is now 0.01 ms past the end, which is enough: only a time greater than the
        // end sends the video to the start.
        _player.videoEndTime = (float)now - 0.01f;
        Assert.Equal(500, Times(3).Last(), 3);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void A_window_past_the_end_of_the_file_never_seeks_and_the_player_loops_from_its_start()
    {
        // The clip is 4000 ms long, so its time never passes 99000 and the trim never acts. The
        // single wrap is the player's own loop, which knows nothing of the window start.
        Open(1000, 99000);
        var times = Times(150);
        Assert.Equal(1, Wraps(times));
        int wrap = Enumerable.Range(1, times.Count - 1).First(i => times[i] < times[i - 1]);
        Assert.True(times[wrap - 1] > 3900, "it played to the end of the file");
        Assert.True(times[wrap] < 1000, "and looped to the file's start, not the window's");
    }

    [Theory]
    [InlineData(2000, 0, true)]
    [InlineData(2000, 2000, true)]
    [InlineData(1000, 2000, false)]
    public void An_empty_window_or_a_switched_off_one_lets_the_whole_video_play(float start, float end, bool trim)
    {
        Open(start, end, trim: trim);
        // 100 frames reach about 3.3 s, beyond every window in the table yet short of the
        // four-second end where the player itself would loop.
        var times = Times(100);
        Assert.Equal(0, Wraps(times));
        Assert.True(times.Last() > 3000);
        // An empty window is reported once, not on each of the hundred frames. A switched-off one
        // is not reported.
        Assert.Equal(trim ? 1 : 0, _s.Errors.Count(e => e.Contains("video trim window")));
    }
}
