/*
 * Drives the audio mixer through whole worlds and checks its frame count, the positions of its
 * sources and the samples it puts out. A test creates a World with a chosen clock, adds sources,
 * steps the world, and then reads the mixer's counters and last block. With the default clock a
 * step lasts 1/30 s, which is 1600 frames at 48 kHz, and many expected numbers derive from that.
 * Blocks are interleaved stereo, so frame i has its left sample at index 2 * i. Fakes for the
 * clock, the sound device and the tap stand at the mixer's edges and record or dictate what passes
 * there.
 */
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.Media;

public class AudioMixerTests
{
    /// <summary>
    /// Plays back the given deltas one per call and then repeats the last, so a single value makes
    /// a steady clock. At least one is needed, because an empty list would be indexed at -1.
    /// </summary>
    sealed class StepClock(params double[] deltas) : IClock
    {
        int _i;
        public double NextDelta() => deltas[Math.Min(_i++, deltas.Length - 1)];
        public bool IsFixed => false;
    }

    /// <summary>
    /// SceneObject takes no world argument, so the test must have created its World before calling
    /// this. Pass play: false to set position or volume before the first sample is mixed.
    /// </summary>
    static AudioSource Source(AudioClip clip, bool play = true, bool loop = false)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        if (play) s.Play();
        return s;
    }

    [Fact]
    public void Fixed_clock_450_frames_are_exactly_15_seconds_of_samples()
    {
        var world = World.Create(new FixedClock(30));
        var mixer = world.System<AudioMixer>();
        // The clip is longer than the 15 seconds run, so it does not end within the test.
        Source(TestClips.Sine(440, 0.5, seconds: 20));
        world.Run(450);
        Assert.Equal(15L * mixer.SampleRate, mixer.FramesMixed);
        Assert.Equal(15.0, mixer.TimeMixed);
    }

    [Theory]
    [InlineData(44100, 24, 12)] // 1837.5 a frame: the rounding must not drift
    [InlineData(48000, 30, 10)]
    [InlineData(44100, 60, 9)]  // 735 a frame
    public void Fixed_clock_total_after_each_frame_is_the_rounded_exact_time(int rate, int fps, int frames)
    {
        var world = World.Create(new FixedClock(fps));
        var mixer = new AudioMixer(rate);
        world.AddSystem(mixer);
        for (int k = 1; k <= frames; k++)
        {
            world.Step();
            // The expected total is rounded from the exact time and not summed from rounded
            // frames. At 44100 Hz and 24 fps the totals are 1838, 3675 and 5513, whereas adding
            // 1838 each time would reach 3676 on the second frame. No source plays, so silence has
            // to be counted too.
            long expected = (long)Math.Round((double)k * rate / fps, MidpointRounding.AwayFromZero);
            Assert.Equal(expected, mixer.FramesMixed);
        }
    }

    [Fact]
    public void Real_clock_follows_wall_time_with_no_lost_fractions()
    {
        // 0.0101 s of 48 kHz is 484.8 frames: the fractions must carry over
        var world = World.Create(new StepClock(0.0101));
        var mixer = world.System<AudioMixer>();
        world.Run(100);
        // 100 steps of 484.8 frames make 48480; dropping the fraction at each step would give
        // 48400. One frame less is allowed because the floating-point sum can end just below the
        // whole number.
        Assert.InRange(mixer.FramesMixed, 48480 - 1, 48480);
    }

    [Fact]
    public void Sources_keep_playing_while_the_time_scale_is_zero()
    {
        var world = World.Create();
        var s = Source(TestClips.Sine(440, 0.5, seconds: 5));
        Time.TimeScale = 0;
        world.Run(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(1.0, s.Time, 3);
    }

    [Fact]
    public void Play_pause_unpause_stop_and_seek_move_the_position_as_expected()
    {
        var world = World.Create();
        var s = Source(TestClips.Sine(440, 0.5, seconds: 10), play: false);
        // A position set before Play is kept as the starting point: 2 s plus 30 steps of 1/30 s
        // gives 3 s.
        s.Time = 2f;
        Assert.False(s.IsPlaying);
        s.Play();
        world.Run(30);
        Assert.Equal(3.0, s.Time, 3);

        s.Pause();
        world.Run(30);
        Assert.False(s.IsPlaying);
        Assert.Equal(3.0, s.Time, 3);

        s.Play(); // resumes, like UnPause
        world.Run(15);
        Assert.Equal(3.5, s.Time, 3);

        s.Pause();
        s.UnPause();
        s.Time = 8f; // a seek keeps playing
        world.Run(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(9.0, s.Time, 3);

        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
        s.UnPause(); // not paused: nothing happens
        Assert.False(s.IsPlaying);
    }

    [Theory]
    [InlineData(false, false, 0.0)]
    [InlineData(true, true, 0.3)] // 1.3 s into a 1 s clip
    public void Reaching_the_end_stops_unless_looping(bool loop, bool playingAfter, double timeAfter)
    {
        var world = World.Create();
        var mixer = world.System<AudioMixer>();
        var s = Source(TestClips.Constant(0.5f, 48000), loop: loop);
        // 39 steps are 62400 frames, 14400 past the end of the 48000-frame clip. Looping wraps
        // that to 0.3 s, while without looping the source stops, its position returns to 0 and the
        // block is silent.
        world.Run(39);
        Assert.Equal(playingAfter, s.IsPlaying);
        Assert.Equal(timeAfter, s.Time, 4);
        Assert.Equal(loop ? 0.5f : 0f, mixer.LastBlock[0]);
        if (!loop)
        {
            s.Play(); // from the start again
            world.Step();
            Assert.True(s.IsPlaying);
            Assert.Equal(0.5f, mixer.LastBlock[0]);
        }
    }

    [Fact]
    public void Output_is_the_clip_from_its_position_with_volume_and_mute()
    {
        var world = World.Create();
        var mixer = world.System<AudioMixer>();
        // The ramp's sample i is i / 48000, so an output value tells which clip sample it came
        // from. Starting at 0.5 s, the first is 0.5, halved by the volume.
        var s = Source(TestClips.Ramp(48000), play: false);
        s.Time = 0.5f;
        s.Volume = 0.5f;
        s.Play();
        world.Step();
        Assert.Equal(0.25f, mixer.LastBlock[0], 5);  // left: ramp 0.5 at half volume
        Assert.Equal(0.25f, mixer.LastBlock[1], 5);  // mono goes to both sides
        // The last frame of the block, so the ramp must have advanced by one clip sample per
        // output frame.
        Assert.Equal((0.5f + 1599f / 48000) * 0.5f, mixer.LastBlock[2 * 1599], 5);

        s.Mute = true;
        world.Step();
        Assert.All(mixer.LastBlock.ToArray(), v => Assert.Equal(0f, v));
        Assert.Equal(0.5 + 2 * 1600.0 / 48000, s.Time, 4); // muted still advances

        s.Volume = 7f; // clamped
        Assert.Equal(1f, s.Volume);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_and_keeps_its_duration()
    {
        var world = World.Create();
        var mixer = world.System<AudioMixer>();
        // The clip has half the mixer's rate, so each output frame advances half a clip sample.
        // Output frame 1 falls at 0.5 between samples worth 0 and 1 / 24000, and 30 steps use up
        // all 24000 samples.
        var s = Source(TestClips.Ramp(24000, rate: 24000));
        world.Step();
        Assert.Equal(1600 / 48000.0, s.Time, 5);
        // halfway between clip samples 0 and 1 the output interpolates
        Assert.Equal(0.5f / 24000, mixer.LastBlock[2], 7);
        world.Run(29);
        Assert.False(s.IsPlaying); // 1 s of 24 kHz clip ended after 1 s of output
    }

    [Fact]
    public void A_disabled_or_inactive_source_is_silent_and_holds_its_position()
    {
        var world = World.Create();
        var mixer = world.System<AudioMixer>();
        var s = Source(TestClips.Constant(0.5f, 48000 * 5));
        world.Step();
        s.Enabled = false;
        world.Run(10);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, mixer.LastBlock[0]);
        Assert.Equal(1600 / 48000.0, s.Time, 5);

        // Enabled again, but its object goes inactive before the next step, so the silence below
        // comes from the object alone.
        s.Enabled = true;
        s.SceneObject.SetActive(false);
        world.Step();
        Assert.Equal(0f, mixer.LastBlock[0]);

        s.SceneObject.SetActive(true);
        world.Step();
        Assert.True(s.IsPlaying);
        Assert.Equal(0.5f, mixer.LastBlock[0]);
        // Only the two audible steps count. The source also resumed without another Play, so being
        // disabled or inactive must not stop it for good.
        Assert.Equal(2 * 1600 / 48000.0, s.Time, 5);
    }

    [Fact]
    public void A_destroyed_source_leaves_the_mix_and_a_new_clip_rewinds()
    {
        var world = World.Create();
        var mixer = world.System<AudioMixer>();
        var s = Source(TestClips.Constant(0.5f, 48000 * 5));
        world.Run(3);
        // The two clips hold different constants, so the 0.25 read below can only come from the
        // new one. Changing the clip stops the source, which is why Play is called again.
        s.Clip = TestClips.Constant(0.25f, 48000);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, s.Time);
        s.Play();
        world.Step();
        Assert.Equal(0.25f, mixer.LastBlock[0]);
        // The clip still has most of its second left, so the silence that follows is due to the
        // removal and not to the clip ending.
        EngineObject.DestroyNow(s.SceneObject);
        world.Step();
        Assert.Equal(0f, mixer.LastBlock[0]);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Taps_receive_every_block_in_order()
    {
        var world = World.Create();
        var mixer = world.System<AudioMixer>();
        var tap = new CollectingTap();
        mixer.AddTap(tap);
        Source(TestClips.Ramp(48000));
        world.Run(3);
        Assert.Equal(3 * 1600 * 2, tap.Samples.Count);
        // The ramp must run on over the block borders; a lost, repeated or swapped block would
        // break it at a multiple of 1600.
        for (int i = 0; i < 3 * 1600; i++) Assert.Equal((float)i / 48000, tap.Samples[2 * i], 6);
        mixer.RemoveTap(tap);
        world.Step();
        Assert.Equal(3 * 1600 * 2, tap.Samples.Count);
    }

    [Fact]
    public void A_sound_device_paces_the_real_time_mix_and_a_failing_one_is_dropped()
    {
        var world = World.Create(new StepClock(1.0 / 30));
        var mixer = world.System<AudioMixer>();
        // The mixer keeps asking within one step until the answer is 0. The first step takes 1000
        // and 0, the second 2048, 2048 and then 0 from the empty queue. That makes 5096 frames,
        // where wall time would have given 4800.
        var device = new FakeDevice(48000, 1000, 0, 2048, 2048);
        mixer.Device = device;
        Source(TestClips.Ramp(48000));
        world.Run(3); // 1000 in the first frame, two buffers in the second, nothing in the third
        Assert.Equal(1000 + 2 * 2048, mixer.FramesMixed);
        Assert.Equal(mixer.FramesMixed * 2, device.Received.Count);
        Assert.Equal(1000f / 48000, device.Received[2 * 1000], 6); // continuous across buffers

        // FramesWanted now throws; the mixer has to catch that, drop the device and go on, so the
        // step itself must not fail.
        device.Fail = true;
        world.Step();
        Assert.Null(mixer.Device);
        long before = mixer.FramesMixed;
        world.Step(); // back on wall time
        Assert.Equal(before + 1600, mixer.FramesMixed);

        mixer.Device = new FakeDevice(44100); // the wrong rate is refused
        Assert.Null(mixer.Device);
    }

    /// <summary>
    /// The device asks for 1600 frames and then 0 in each step, so one block is mixed per frame as
    /// on wall time. Each further 1600 frames queued delay the burst by one frame, so the expected
    /// index is 2 + queued / 1600.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]      // nothing queued: the frame hears the block it mixed last
    [InlineData(1600, 3)]   // a frame's worth queued in the device: heard a frame later
    [InlineData(3200, 4)]
    public void With_a_sound_device_the_spectrum_reads_what_the_device_plays(int queued, int heardInFrame)
    {
        var world = World.Create(new StepClock(1.0 / 30));
        var device = new FakeDevice(48000, Enumerable.Repeat(new[] { 1600, 0 }, 10).SelectMany(x => x).ToArray()) { FramesQueued = queued };
        world.System<AudioMixer>().Device = device;
        Source(SpectrumTests.Burst(1600 + 500, 480)); // in the second block mixed
        var probe = new SceneObject("probe").AddComponent<SpectrumTests.LevelProbe>();
        world.Run(6);
        Assert.Equal(heardInFrame, probe.Levels.FindIndex(v => v > 0.9f));
        // The burst may show in one reading only: none before it is heard and no remainder after.
        Assert.Equal(1, probe.Levels.Count(v => v > 0.1f));
    }

    sealed class FakeDevice(int rate, params int[] wanted) : IAudioDevice
    {
        public Queue<int> Wanted { get; } = new(wanted);
        public List<float> Received { get; } = new();
        public bool Fail;
        public int SampleRate => rate;
        /// <summary>
        /// Reading this uses up an entry, so every read counts as one question from the mixer. An
        /// empty queue answers 0, which means nothing is wanted.
        /// </summary>
        public int FramesWanted => Fail ? throw new IOException("unplugged") : Wanted.Count > 0 ? Wanted.Dequeue() : 0;
        public int FramesQueued { get; set; }
        public void Submit(ReadOnlySpan<float> interleaved) => Received.AddRange(interleaved.ToArray());
        public void Dispose() { }
    }

    sealed class CollectingTap : IAudioTap
    {
        public List<float> Samples { get; } = new();
        /// <summary>
        /// A span cannot be stored, so the samples are copied before the call returns.
        /// </summary>
        public void OnMixed(ReadOnlySpan<float> interleaved, int channels, int sampleRate) => Samples.AddRange(interleaved.ToArray());
    }
}
