/*
 * Checks the spectrum that AudioListener computes from the mixed output: its scale, window
 * functions, channels, argument checks, timing and allocations. A test creates a world, plays
 * clips with known tones, runs some frames and then reads the bands. Tones are placed at multiples
 * of BandHz so that the expected band and level are known in advance. LevelProbe and Burst serve
 * the timing test, where a component reads the spectrum during its own frame step.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Media;

public class SpectrumTests
{
    // 128 bands at 48 kHz: band k is centred on k * 187.5 Hz
    const double BandHz = 48000.0 / 256;

    /// <summary>
    /// The new object is not told which world it belongs to, so World.Create has to come first in a
    /// test.
    /// </summary>
    static void Play(AudioClip clip)
    {
        var s = new SceneObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Play();
    }

    static float[] Spectrum(FftWindow window, int channel = 0, int bands = 128)
    {
        var b = new float[bands];
        AudioListener.GetSpectrumData(b, channel, window);
        return b;
    }

    /// <summary>
    /// When two bands are equally high, the lower one is returned.
    /// </summary>
    static int Peak(float[] b) => Array.IndexOf(b, b.Max());

    [Theory]
    [InlineData(FftWindow.Rectangular, 10)]
    [InlineData(FftWindow.Hamming, 10)]
    [InlineData(FftWindow.Hamming, 1)]
    [InlineData(FftWindow.Hamming, 100)]
    [InlineData(FftWindow.Blackman, 37)]
    [InlineData(FftWindow.Hanning, 64)]
    [InlineData(FftWindow.Triangle, 5)]
    public void A_full_scale_sine_at_a_band_centre_reads_1_in_that_band(FftWindow window, int band)
    {
        var world = World.Create();
        Play(TestClips.Sine(band * BandHz, 1.0));
        // The spectrum is taken from sound that has been mixed, so the world must run before it is
        // read.
        world.Run(3);
        var b = Spectrum(window);
        Assert.Equal(band, Peak(b));
        Assert.Equal(1.0, b[band], 2);
        // far from the tone there is (almost) nothing
        Assert.True(b[(band + 40) % 128] < 0.01, $"band {(band + 40) % 128} reads {b[(band + 40) % 128]}");
    }

    [Fact]
    public void Two_sources_add_in_the_listener_output()
    {
        var world = World.Create();
        Play(TestClips.Sine(10 * BandHz, 0.5));
        Play(TestClips.Sine(20 * BandHz, 0.25));
        Play(TestClips.Sine(20 * BandHz, 0.25)); // in phase with the other: adds to 0.5
        world.Run(2);
        var b = Spectrum(FftWindow.Hamming);
        Assert.Equal(0.5, b[10], 2);
        Assert.Equal(0.5, b[20], 2);
        // Band 15 lies five bands from either tone, so the Hamming window must leave it
        // practically empty.
        Assert.Equal(0.0, b[15], 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Silence_reads_zero(bool anySourceEverPlayed)
    {
        var world = World.Create();
        if (anySourceEverPlayed)
        {
            Play(TestClips.Constant(0.5f, 4800)); // 0.1 s, then silence
            world.Run(10);
        }
        var b = Spectrum(FftWindow.Hamming);
        // The comparison is with exactly 0, so no remainder of the ended clip may stay in the
        // analysed samples.
        Assert.All(b, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void The_hamming_window_cuts_the_far_leakage_of_a_tone_between_bands()
    {
        var world = World.Create();
        Play(TestClips.Sine(10.5 * BandHz, 1.0));
        world.Run(3);
        var rect = Spectrum(FftWindow.Rectangular);
        var hamming = Spectrum(FftWindow.Hamming);
        // between two centres the rectangular window shows the classic 2/pi peak ...
        Assert.InRange(rect[10], 0.6, 0.66);
        // ... and its leakage falls slowly, while Hamming's sidelobes stay ~40 dB down
        Assert.True(rect[30] > 0.01, $"rectangular band 30: {rect[30]}");
        Assert.True(hamming[30] < rect[30] / 5, $"hamming {hamming[30]} vs rectangular {rect[30]}");
        // The tone lies halfway between bands 10 and 11, so rounding decides which of them is the
        // peak.
        Assert.InRange(Peak(hamming), 10, 11);
    }

    [Fact]
    public void Channels_are_analysed_separately()
    {
        var world = World.Create();
        var s = new float[48000 * 2];
        // Samples are interleaved, left at even and right at odd positions, so the left channel
        // stays exactly zero.
        for (int i = 0; i < 48000; i++) s[2 * i + 1] = (float)Math.Sin(2 * Math.PI * 30 * BandHz * i / 48000); // right only
        Play(new AudioClip("right", s, 2, 48000));
        world.Run(2);
        Assert.Equal(0f, Spectrum(FftWindow.Hamming, channel: 0).Max());
        Assert.Equal(1.0, Spectrum(FftWindow.Hamming, channel: 1)[30], 2);
    }

    /// <summary>
    /// In turn: a length that is not a power of two, an empty array, a channel above and one below
    /// the stereo pair, and a power of two that is too long.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(0, 0)]
    [InlineData(128, 2)]
    [InlineData(128, -1)]
    [InlineData(16384, 0)]
    public void Bad_arguments_log_one_error_and_leave_zeros(int bands, int channel)
    {
        var world = World.Create();
        Play(TestClips.Sine(10 * BandHz, 1.0));
        world.Run(2);
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.Written += OnLog;
        try
        {
            // Filling the array with 3 first shows that a refused call clears it rather than
            // leaving old values.
            var b = Enumerable.Repeat(3f, bands).ToArray();
            AudioListener.GetSpectrumData(b, channel, FftWindow.Hamming);
            // The second identical call must log nothing more, so a mistake repeated in every
            // frame does not flood the log.
            AudioListener.GetSpectrumData(b, channel, FftWindow.Hamming);
            Assert.All(b, v => Assert.Equal(0f, v));
        }
        finally { Log.Written -= OnLog; }
        Assert.Single(errors);
    }

    /// <summary>Band 0 as a component reads it in its per-frame step, before the frame's mix.</summary>
    internal sealed class LevelProbe : Component
    {
        public readonly List<float> Levels = new();
        readonly float[] _bands = new float[128];

        protected internal override void OnFrame()
        {
            AudioListener.GetSpectrumData(_bands, 0, FftWindow.Hamming);
            Levels.Add(_bands[0]);
        }
    }

    /// <summary>Silence with a burst of a constant 0.5 (band 0 reads 1) at <paramref name="start"/> for <paramref name="length"/> frames.</summary>
    internal static AudioClip Burst(int start, int length, int total = 48000)
    {
        var s = new float[total * 2];
        // Positions are doubled because each sample takes two floats, and both channels get the
        // burst.
        s.AsSpan(2 * start, 2 * length).Fill(0.5f);
        return new AudioClip("burst", s, 2, 48000);
    }

    [Theory]
    [InlineData(0, 480)]           // 10 ms at the frame's start
    [InlineData(700, 480)]         // in the middle
    [InlineData(1600 - 300, 300)]  // the frame's last 6 ms
    [InlineData(0, 1600)]          // the whole frame
    public void On_the_recording_clock_a_frame_reads_its_own_audio_in_full(int offset, int length)
    {
        var world = World.Create(new Timing.FixedClock(30));
        // At 30 frames a second a block is 1600 samples, so the fourth starts at 4800. With offset
        // 1300 and length 300 the burst ends exactly at the block's edge.
        Play(Burst(3 * 1600 + offset, length)); // in the fourth frame's block
        var probe = new SceneObject("probe").AddComponent<LevelProbe>();
        world.Run(6);
        var levels = probe.Levels.Select(v => Math.Round(v, 2)).ToArray();
        // The probe reads before the frame is mixed and must still see that frame's sound. A burst
        // of only 300 samples reads the full 1.0, and the zeros around it show that nothing spills
        // into neighbouring frames.
        Assert.Equal(new[] { 0.0, 0.0, 0.0, 1.0, 0.0, 0.0 }, levels);
        // read after the frame, the spectrum is that of the frame just mixed
        world.Run(1);
        Assert.Equal(0f, Spectrum(FftWindow.Hamming)[0], 2);
    }

    [Fact]
    public void Sampling_the_spectrum_allocates_nothing_per_frame()
    {
        var world = World.Create();
        var mixer = world.System<AudioMixer>();
        // The 210 mixes below use 336,000 samples, 7 s at 48 kHz, so a 10 s tone sounds throughout
        // and the measured calls do real work.
        Play(TestClips.Sine(10 * BandHz, 1.0, seconds: 10));
        world.Run(2);
        var b = new float[128];
        for (int i = 0; i < 200; i++) // first use makes the tables; let the JIT settle too
        {
            mixer.Mix(1600);
            AudioListener.GetSpectrumData(b, 0, FftWindow.Hamming);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) mixer.Mix(1600);
        long mid = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) AudioListener.GetSpectrumData(b, 0, FftWindow.Hamming);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread only. The first difference belongs to the mixer and the
        // second to the spectrum, so a failure shows which of them allocated.
        Assert.Equal((0L, 0L), (mid - before, after - mid));
    }
}
