/*
 * Runs the video player against generated clips whose colours encode the frame number, so a test
 * can read from the texture which frame is on screen. The clips are made once and shared by the
 * class, while each test gets its own world, event list and players. A test creates the world
 * first, then a player through the Player helper, opens a clip and steps the world until the
 * wanted state is reached. Disposal destroys the registered players and checks that the number of
 * child processes is back where it began.
 */
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.Media;

/// <summary>The test clip's frames tell their time: red = 20 · second, green = 8 · (frame mod 30).</summary>
public class VideoPlayerTests : IClassFixture<VideoPlayerTests.Clips>, IDisposable
{
    /// <summary>
    /// xunit creates this once for the class and disposes it after the last test, so the clips are
    /// not rendered again for each test. Tests may add files to its folder but must leave the two
    /// clips unchanged, since other tests read them.
    /// </summary>
    public sealed class Clips : IDisposable
    {
        public MediaFixture Media { get; } = new();
        public string SixSeconds { get; }
        public string TwoSecondsWithSound { get; }

        public Clips()
        {
            SixSeconds = Media.TimedVideo("six.mp4", seconds: 6);
            TwoSecondsWithSound = Media.TimedVideo("two.mp4", seconds: 2, withAudio: true);
        }

        public void Dispose() => Media.Dispose();
    }

    readonly Clips _clips;
    /// <summary>
    /// Taken as the test instance is built, before a player exists, so Dispose can compare against
    /// it rather than against zero.
    /// </summary>
    readonly int _children = ChildProcess.LiveCount;
    readonly List<string> _events = new();
    readonly int _mainThread = Environment.CurrentManagedThreadId;

    public VideoPlayerTests(Clips clips) => _clips = clips;

    readonly List<VideoPlayer> _players = new();

    /// <summary>
    /// Runs after each test. Only players listed in _players are destroyed here, so one made by
    /// another route, such as a copy, has to be added by hand or its decoder would still count.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in _players) EngineObject.DestroyNow(p.SceneObject);
        // every decoder process ended with its player; a read-ahead worker may still be ending one
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (ChildProcess.LiveCount != _children && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal(_children, ChildProcess.LiveCount);
    }

    VideoPlayer Player(World world, bool loop = false)
    {
        var p = new SceneObject("video").AddComponent<VideoPlayer>();
        _players.Add(p);
        p.Loop = loop;
        // Records events in order and checks where they are raised: on the test's thread and
        // inside a frame, with "started" alone allowed outside one. The checks come before the
        // Add, so an event raised in the wrong place is not recorded.
        void Note(string e)
        {
            Assert.Equal(_mainThread, Environment.CurrentManagedThreadId);
            Assert.True(world.InFrame || e == "started", $"{e} raised outside a frame");
            _events.Add(e);
        }
        p.Prepared += _ => Note("prepared");
        p.FirstFrameReady += _ => Note("first");
        p.Started += _ => Note("started");
        p.Finished += _ => Note("finished");
        p.Error += (_, m) => Note("error: " + m);
        return p;
    }

    /// <summary>
    /// Asks before each step, so a condition that already holds costs no frame and the tests can
    /// count steps from a known picture. The limit turns a player that never gets there into a
    /// failure instead of a hang.
    /// </summary>
    static void StepUntil(World world, Func<bool> done, int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames && !done(); i++) world.Step();
        Assert.True(done(), "the player did not get there");
    }

    /// <summary>(whole second, frame mod 30) read from the picture's colour.</summary>
    static (int Second, int FrameInSecond) Shown(VideoPlayer p)
    {
        // Channels run from 0 to 1 and are scaled back to bytes first. Second 5, frame 29 is
        // painted red 100, green 232, giving 100 / 20 = 5 and 232 / 8 = 29. Rounding absorbs
        // compression errors of less than 10 in red and 4 in green. The texture must exist
        // already.
        var c = p.TargetTexture!.GetPixel(p.Width / 2, p.Height / 2);
        return ((int)Math.Round(c.R * 255 / 20), (int)Math.Round(c.G * 255 / 8));
    }

    [Fact]
    public void A_copy_of_a_playing_player_starts_closed_and_decodes_into_a_picture_of_its_own()
    {
        var world = World.Create(new FixedClock(30));
        var p = Player(world, loop: true);
        p.PlaybackSpeed = 2;
        p.Open("file://" + _clips.SixSeconds);
        StepUntil(world, () => p.IsPlaying);
        world.Run(5);

        var copy = SceneObject.Instantiate(p.SceneObject).GetComponent<VideoPlayer>()!;
        _players.Add(copy);
        Assert.False(copy.IsOpening || copy.IsPrepared || copy.IsPlaying);
        Assert.Null(copy.Url);
        Assert.Null(copy.TargetTexture);
        // Settings travel with the copy, while the open file, the texture and the play state do
        // not.
        Assert.Equal((true, 2.0), (copy.Loop, copy.PlaybackSpeed));

        copy.Open("file://" + _clips.SixSeconds);
        StepUntil(world, () => copy.IsPlaying);
        Assert.NotSame(p.TargetTexture, copy.TargetTexture);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void A_player_with_a_source_opens_it_when_it_starts_and_a_stop_during_the_open_ends_it()
    {
        var world = World.Create(new FixedClock(30));
        var p = Player(world);
        p.Source = _clips.SixSeconds;
        // Setting Source alone opens nothing; the player's first step in the world does.
        Assert.False(p.IsOpening);
        world.Step();
        Assert.Equal(_clips.SixSeconds, p.Url);
        StepUntil(world, () => p.IsPlaying);
        Assert.Equal(new[] { "prepared", "first", "started" }, _events);

        _events.Clear();
        var q = Player(world);
        q.Open(_clips.SixSeconds);
        Assert.True(q.IsOpening);
        // The open is still under way here, and 60 further frames give a late result time to
        // arrive. None may raise an event.
        q.Stop();
        world.Run(60);
        Assert.Empty(_events);
        Assert.False(q.IsOpening || q.IsPrepared);
    }

    [Fact]
    public void Opening_prepares_once_shows_the_first_frame_once_and_plays_frame_by_frame()
    {
        var world = World.Create(new FixedClock(30));
        var p = Player(world);
        p.Open("file://" + _clips.SixSeconds);
        StepUntil(world, () => p.IsPlaying);
        Assert.Equal(new[] { "prepared", "first", "started" }, _events);
        Assert.Equal((64, 48, 30.0, 180L), (p.Width, p.Height, p.FrameRate, p.FrameCount));
        Assert.Equal(6000, p.DurationMs, 1);
        Assert.Equal((0, 0), Shown(p));

        // The clock's step of 1/30 s equals one frame of the clip, so each step must advance
        // exactly one picture. Step 35, for example, has to show (1, 5).
        for (int k = 1; k <= 40; k++)
        {
            world.Step();
            Assert.Equal(k, p.Frame);
            Assert.Equal((k / 30, k % 30), Shown(p));
        }
        Assert.Equal(40 * 1000.0 / 30, p.TimeMs, 6);
        Assert.Equal(new[] { "prepared", "first", "started" }, _events);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_seek_shows_the_frame_for_that_time_and_keeps_play_or_pause(bool playing)
    {
        var world = World.Create(new FixedClock(30));
        var p = Player(world);
        p.Open(_clips.SixSeconds, playOnOpen: playing);
        // Waits for the texture and not for IsPlaying, which would never become true in the case
        // opened without playing.
        StepUntil(world, () => p.TargetTexture is not null);
        world.Run(5);

        // The next step must show the target itself and not one frame beyond it: 5000 ms is frame
        // 150, read as (5, 0). Only the step after that moves on, and only when playing.
        p.TimeMs = 5000;
        world.Step();
        Assert.Equal(playing, p.IsPlaying);
        Assert.Equal((5, 0), Shown(p));
        world.Step();
        Assert.Equal(playing ? (5, 1) : (5, 0), Shown(p));

        p.Frame = 61; // back, by index
        world.Step();
        Assert.Equal((2, 1), Shown(p));
        // "started" is filtered out because the two cases differ in it. What remains proves that
        // seeking raises neither "prepared" nor "first" a second time.
        Assert.Equal(new[] { "prepared", "first" }, _events.Where(e => e != "started"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_end_it_stops_on_the_last_frame_or_loops_to_the_first(bool loop)
    {
        var world = World.Create(new FixedClock(30));
        var p = Player(world, loop);
        p.Open(_clips.TwoSecondsWithSound);
        StepUntil(world, () => p.IsPlaying);
        // Frame 0 is already showing, so 59 steps lead to frame 59, the last of 60, read as (1,
        // 29).
        world.Run(59);
        Assert.Equal((1, 29), Shown(p));
        Assert.DoesNotContain("finished", _events);

        world.Step(); // frame 60 of 60: the end
        Assert.Contains("finished", _events);
        Assert.Equal(loop, p.IsPlaying);
        Assert.Equal(loop ? (0, 0) : (1, 29), Shown(p));
        world.Step();
        Assert.Equal(loop ? (0, 1) : (1, 29), Shown(p));
        // Without looping the time rests at the full 2000 ms, although the last picture began at
        // about 1966.7 ms. With looping it is one frame into the new round.
        Assert.Equal(loop ? 1000.0 / 30 : 2000.0, p.TimeMs, 6);
        Assert.Single(_events, "finished");
        Assert.Single(_events, "first");

        if (!loop)
        {
            // Two steps after this the picture is frame 1, not 2: the first step goes to showing
            // frame 0 again.
            p.Play(); // from the start again
            world.Step();
            world.Step();
            Assert.True(p.IsPlaying);
            Assert.Equal((0, 1), Shown(p));
        }
    }

    [Fact]
    public void Stop_rewinds_and_pause_holds()
    {
        var world = World.Create(new FixedClock(30));
        var p = Player(world);
        p.Open(_clips.SixSeconds);
        StepUntil(world, () => p.IsPlaying);
        world.Run(10);
        p.Pause();
        world.Run(5);
        Assert.Equal((0, 10), Shown(p));
        p.Stop();
        world.Step();
        Assert.False(p.IsPlaying);
        Assert.Equal((0, 0), Shown(p));
        Assert.Equal(0, p.TimeMs);
    }

    [Theory]
    [InlineData("corrupt")]
    [InlineData("missing")]
    [InlineData("audio only")]
    [InlineData("truncated")]
    public void A_broken_file_raises_the_error_event_and_the_frame_loop_goes_on(string kind)
    {
        string path = _clips.Media.PathOf(kind.Replace(' ', '-') + ".mp4");
        // "missing" has no case on purpose: the path is left pointing at a file that was never
        // written.
        switch (kind)
        {
            case "corrupt":
                var bytes = File.ReadAllBytes(_clips.SixSeconds);
                new Random(7).NextBytes(bytes.AsSpan(0, bytes.Length / 2)); // header and half the frames
                File.WriteAllBytes(path, bytes);
                break;
            case "audio only":
                path = _clips.Media.Tone("tone.m4a");
                break;
            case "truncated":
                var whole = File.ReadAllBytes(_clips.SixSeconds);
                File.WriteAllBytes(path, whole[..1000]);
                break;
        }
        var world = World.Create(new FixedClock(30));
        var p = Player(world);
        p.Open(path);
        // Stops at the first event of whatever kind. As exactly one event may exist afterwards, a
        // "prepared" raised ahead of the error would fail the test too.
        StepUntil(world, () => _events.Count > 0);
        world.Run(3);
        var error = Assert.Single(_events);
        Assert.StartsWith("error: ", error);
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.NotNull(p.ErrorText);
        p.Play(); // logged, nothing else
        world.Step();
    }

    [Fact]
    public void The_videos_sound_plays_through_an_audio_source_in_step_with_the_picture()
    {
        var world = World.Create(new FixedClock(30));
        var p = Player(world);
        var speaker = p.SceneObject.AddComponent<AudioSource>();
        p.AudioTarget = speaker;
        p.Open(_clips.TwoSecondsWithSound);
        StepUntil(world, () => speaker.IsPlaying);
        world.Run(15);
        // the frame showing time t mixed the sound from t to t + 1/30
        Assert.Equal(p.TimeMs / 1000 + 1 / 30.0, speaker.Time, 3);
        // After the seek, the next step shows 1.5 s and mixes one frame of sound from there, so
        // the speaker must stand at about 1.533 s.
        p.TimeMs = 1500;
        world.Step();
        Assert.Equal(1.5 + 1 / 30.0, speaker.Time, 3);
        p.Pause();
        world.Step();
        Assert.False(speaker.IsPlaying);
        // Muting must silence the speaker without stopping it, so that its position can go on
        // following the picture.
        p.Mute = true;
        p.Play();
        world.Step();
        Assert.True(speaker.IsPlaying && speaker.Mute);
    }

    /// <summary>
    /// Hands out even steps but reports itself as not fixed, which gives the real-time behaviour
    /// without uneven frame times.
    /// </summary>
    sealed class WallClock : IClock
    {
        public double NextDelta() => 1.0 / 30;
        public bool IsFixed => false;
    }

    [Fact]
    public void On_the_real_time_clock_the_frame_loop_never_waits_and_never_runs_ahead()
    {
        var world = World.Create(new WallClock());
        var p = Player(world);
        p.Open(_clips.SixSeconds);
        var guard = DateTime.UtcNow.AddSeconds(20);
        int shownFrames = 0;
        while (shownFrames < 10 && DateTime.UtcNow < guard)
        {
            // Each pass moves the video on by 1/30 s but sleeps only 2 ms, so the decoder may fall
            // behind. The picture may then be older than p.Frame, but never newer.
            world.Step();
            Thread.Sleep(2);
            if (p.TargetTexture is null) continue;
            var (sec, inSec) = Shown(p);
            Assert.True(sec * 30 + inSec <= p.Frame, $"showing frame {sec * 30 + inSec} at {p.Frame}");
            if (sec * 30 + inSec > 0) shownFrames++;
        }
        Assert.True(shownFrames >= 10, "the decoder did not keep up at all");
        Assert.Equal(new[] { "prepared", "first", "started" }, _events);
    }

    [Fact]
    public void A_handler_that_throws_or_reopens_does_not_break_the_player()
    {
        var world = World.Create(new FixedClock(30));
        var p = Player(world);
        // Added after the helper's own handler, so "first" is already in the list when this one
        // throws.
        p.FirstFrameReady += _ => throw new InvalidOperationException("handler bug");
        int prepared = 0;
        // Reopens from inside the event, on the first call only; otherwise each open would trigger
        // the next. The frame count of 60 below shows that the two-second clip won.
        p.Prepared += _ => { if (++prepared == 1) p.Open(_clips.TwoSecondsWithSound); };
        p.Open(_clips.SixSeconds);
        StepUntil(world, () => p.IsPlaying);
        Assert.Equal(2, prepared); // once per opened file
        Assert.Equal(60, p.FrameCount);
        Assert.Single(_events, "first");
    }
}
