/*
 * Drives the audio level sampler, a beat effect and a segmented meter frame by frame and checks
 * what each shows. The sampler tests play a generated clip, add Spectrolizer components to a
 * BeatRig, run the rig's world and read the static Spectrolizer.spectrumValue, which the samplers
 * share and which outlives them. The kick test follows that level on into a SynchronizeScale and
 * compares beat frames with frames worked out from the samples. The meter tests set an Image's
 * fill amount, step the world and read which child objects are active. In these tests the rig is
 * made before the scene objects.
 */
using AudioSynchronizer;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Core.Tests.template.beat;

public class SpectrolizerTests
{
    /// <summary>A source playing a steady level (a constant signal: all of it in band 0).</summary>
    static AudioSource Steady(float level, float seconds = 2)
    {
        // Samples are interleaved stereo, so the array holds two floats per moment: 2 s gives 2 *
        // 48000 * 2 = 192000 values. A run of 5 frames at 30 fps ends well inside the clip.
        var samples = new float[(int)(seconds * 48000) * 2];
        Array.Fill(samples, level);
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = new AudioClip("steady", samples, 2, 48000);
        source.Play();
        return source;
    }

    /// <summary>
    /// Expected is |level| * 2 * speed: 0.25 * 2 * 4 = 2, and -0.1 at speed 10 gives 0.1 * 2 * 10 =
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 4f, 2f)]    // band 0 reads twice the mean level
    [InlineData(0.25f, 0f, 0f)]    // no gain: nothing ever beats
    [InlineData(0f, 40f, 0f)]      // silence
    [InlineData(-0.1f, 10f, 2f)]   // a magnitude: the sign is gone
    public void Publishes_band_zero_of_the_heard_output_times_its_gain(float level, float speed, float expected)
    {
        var rig = new BeatRig(30);
        Steady(level);
        var sampler = rig.Add<Spectrolizer>(s => s.speed = speed);
        rig.World.Run(5);
        Assert.Equal(expected, Spectrolizer.spectrumValue, 3);
        Assert.Equal(Spectrolizer.Bands, sampler.m_audioSpectrum!.Length);
    }

    [Fact]
    public void The_level_keeps_its_last_value_when_no_sampler_runs_and_the_last_sampler_stepped_wins()
    {
        var rig = new BeatRig(30);
        Steady(0.25f);
        // The two speeds give different levels from the same sound, 0.25 * 2 * 1 = 0.5 and 0.25 *
        // 2 * 3 = 1.5, so the value read tells which sampler wrote last.
        var first = rig.Add<Spectrolizer>(s => s.speed = 1);
        var second = rig.Add<Spectrolizer>(s => s.speed = 3);
        rig.World.Run(5);
        Assert.Equal(1.5f, Spectrolizer.spectrumValue, 3);
        EngineObject.DestroyNow(second.SceneObject);
        rig.World.Run(2);
        Assert.Equal(0.5f, Spectrolizer.spectrumValue, 3);
        // With no sampler left nothing rewrites the static value, so the 0.5 of the first sampler
        // stays although the music object is still there.
        EngineObject.DestroyNow(first.SceneObject);
        rig.World.Run(2);
        Assert.Equal(0.5f, Spectrolizer.spectrumValue, 3);
    }

    /// <summary>
    /// A song of low kicks (a decaying 55 Hz wave) every half second, alternately 10 and 100 ms
    /// long, each starting at its own point inside a frame (at 60 fps some fall in the next frame).
    /// </summary>
    static (AudioClip Clip, int[] KickFrames) KickSong(int fps)
    {
        const int rate = 48000;
        // Length is picked by i % 2 and offset by i % 4, so the 10 ms kicks start 0 or 18 ms into
        // their frame and the 100 ms kicks 9 or 27 ms. The last one starts at 5.009 s and ends
        // near 5.11 s, inside the 6 s clip.
        double[] lengths = { 0.010, 0.100 }, offsets = { 0, 0.009, 0.018, 0.027 };
        var samples = new float[rate * 6 * 2];
        var frames = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // Rounding to a whole frame makes the offset count from a frame's edge at the given
            // rate.
            double frameStart = Math.Round((0.5 + 0.5 * i) * fps) / fps;
            int start = (int)Math.Round((frameStart + offsets[i % 4]) * rate);
            int n = (int)(lengths[i % 2] * rate);
            for (int k = 0; k < n; k++)
            {
                double t = (double)k / rate;
                float v = (float)(0.9 * Math.Sin(2 * Math.PI * 55 * t) * Math.Exp(-8 * t));
                samples[2 * (start + k)] = samples[2 * (start + k) + 1] = v;
            }
            // Integer division rounds down to the frame. Kick 3 starts at 2.027 s, sample 97296:
            // at 30 fps that is frame 60, at 60 fps frame 121, one later than its nominal 120.
            frames.Add((int)((long)start * fps / rate)); // the frame whose audio holds the onset
        }
        return (new AudioClip("kicks", samples, 2, rate), frames.ToArray());
    }

    /// <summary>
    /// Notes the engine's frame number at each beat and still runs the base effect, so one object
    /// gives both the beat frames and the visible scale.
    /// </summary>
    sealed class FramedScale : SynchronizeScale
    {
        [NonSerialized] public List<long> BeatFrames = new();

        public override void OnBeat()
        {
            base.OnBeat();
            BeatFrames.Add(Time.FrameCount);
        }
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void On_the_recording_clock_each_kick_beats_in_the_frame_that_holds_it_and_shows_in_the_next(int fps)
    {
        var rig = new BeatRig(fps);
        var (clip, kickFrames) = KickSong(fps);
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = clip;
        music.Play();
        rig.Add<Spectrolizer>(s => s.speed = Spectrolizer.ContentSpeed);
        var fx = rig.Add<FramedScale>(e =>
        {
            e.timeStep = SoundSyncer.ContentTimeStep;
            e.beatScale = new System.Numerics.Vector3(1.2f);
        });
        var pulsed = new List<long>();
        float last = 1;
        for (int f = 0; f < 6 * fps; f++)
        {
            rig.World.Step();
            float now = fx.Transform.LocalScale.X;
            // Counts a pulse once, on the upward crossing of 1.1, which is midway between the
            // starting scale 1 and the beat scale 1.2. Later frames above 1.1 are skipped because
            // last is then above it too.
            if (now > 1.1f && last <= 1.1f) pulsed.Add(f); // past half of the beat move
            last = now;
        }
        Assert.Equal(kickFrames.Select(k => (long)k), fx.BeatFrames);
        Assert.Equal(kickFrames.Select(k => (long)k + 1), pulsed);
    }

    [Fact]
    public void Without_any_audio_the_level_is_zero()
    {
        var rig = new BeatRig(30);
        // A non-zero start value proves that the sampler writes the zero itself; a sampler that
        // did nothing would leave 7.
        Spectrolizer.spectrumValue = 7;
        rig.Add<Spectrolizer>(s => s.speed = 40);
        rig.World.Run(3);
        Assert.Equal(0f, Spectrolizer.spectrumValue);
    }
}

public class ImageFillTests
{
    /// <summary>
    /// Builds a meter whose segments are children of the object that carries both the Image and the
    /// ImageFill. The segments are handed over in the AddComponent callback.
    /// </summary>
    static (ImageFill Meter, SceneObject[] Segments, Image Image) Meter(int count)
    {
        var o = new SceneObject("meter");
        var image = o.AddComponent<Image>();
        var segments = Enumerable.Range(0, count).Select(i => new SceneObject($"seg{i}", parent: o)).ToArray();
        return (o.AddComponent<ImageFill>(m => m._Object = segments), segments, image);
    }

    [Theory]
    [InlineData(0.5f, "1000")]
    [InlineData(1f, "1110")]   // the last threshold is 1: never shown
    [InlineData(0f, "0000")]
    [InlineData(0.25f, "0000")] // strictly above the threshold
    [InlineData(0.26f, "1000")]
    [InlineData(0.76f, "1110")]
    public void Four_segments_show_by_the_fill_of_the_image(float fill, string shown)
    {
        var rig = new BeatRig();
        var (meter, segments, image) = Meter(4);
        image.FillAmount = fill;
        rig.World.Step();
        // Threshold i is (i + 1) / count, and a segment is active when the fill is above it: 0.76
        // passes 0.25, 0.5 and 0.75 but not 1, giving 1110.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, meter._value);
        Assert.Equal(shown, string.Concat(segments.Select(s => s.ActiveSelf ? '1' : '0')));
    }

    [Fact]
    public void Three_segments_use_single_precision_thirds()
    {
        var rig = new BeatRig();
        var (meter, _, _) = Meter(3);
        rig.World.Step();
        // The comparison is exact, so the expected values repeat the float steps (a third, then
        // times the index) instead of using rounded decimals.
        Assert.Equal(new[] { 1f / 3, 1f / 3 * 2, 1f / 3 * 3 }, meter._value);
    }

    [Fact]
    public void A_meter_without_segments_or_without_an_image_does_nothing()
    {
        using var session = new TestSession();
        var rig = new BeatRig();
        new SceneObject("empty").AddComponent<ImageFill>();
        var bare = new SceneObject("bare");
        var segment = new SceneObject("seg", parent: bare);
        // This object has segments but no Image, and one entry is null. The real segment must stay
        // active and no error may be logged.
        bare.AddComponent<ImageFill>(m => m._Object = new[] { segment, null! });
        rig.World.Run(3);
        Assert.True(segment.ActiveSelf);
        Assert.Empty(session.Errors);
    }

    [Fact]
    public void Beside_an_image_fill_effect_the_segments_light_on_a_beat_and_go_out_at_rest()
    {
        var rig = new BeatRig(60);
        var (_, segments, image) = Meter(4);
        image.FillAmount = 0.1f;
        // The rest amount 0.1 is below the first threshold 0.25, and the beat amount 1 is above
        // 0.75 but not above 1, so a beat lights at most three of the four segments.
        image.SceneObject.AddComponent<SynchronizeImageFill>(c => { c.BeatAmount = 1; c.RestAmount = 0.1f; });
        rig.Step(0, 2);
        Assert.DoesNotContain(segments, s => s.ActiveSelf);
        rig.Step(20, 4);
        Assert.Equal(3, segments.Count(s => s.ActiveSelf));
        rig.Step(20, 120);
        Assert.DoesNotContain(segments, s => s.ActiveSelf);
    }
}
