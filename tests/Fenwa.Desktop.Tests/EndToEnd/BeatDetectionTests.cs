using System.Numerics;
using AudioSynchronizer;
using Fenwa.Desktop.Content;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// A sample song played through an audio source on the recording clock drives a sampler and a
/// scale effect set up as content sets them; the beats must land in the frames of the song's kicks.
/// </summary>
public class BeatDetectionTests
{
    const int Fps = 30;
    const double Window = 0.070;

    sealed class TimedScale : SynchronizeScale
    {
        [NonSerialized] public List<double> Times = new();

        public override void OnBeat()
        {
            base.OnBeat();
            // frame n reads its own audio, which starts at n / fps
            Times.Add((double)Time.FrameCount / Fps);
        }
    }

    public static TheoryData<string> Sources => new() { "synthesised", "encoded" };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Beats_of_the_120_song_land_within_a_frame_of_its_kicks(string source)
    {
        var spec = SongSynth.Samples.Single(s => s.Bpm == 120);
        Action cleanup = () => { };
        var (clip, kicks) = source == "synthesised" ? Synthesised(spec) : Encoded(spec, out cleanup);
        try
        {
            var world = World.Create(new FixedClock(Fps));
            Spectrolizer.spectrumValue = 0;
            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = clip;
            music.Play();
            new SceneObject("sampler").AddComponent<Spectrolizer>(s => s.speed = Spectrolizer.ContentSpeed);
            var fx = new SceneObject("pulse").AddComponent<TimedScale>(e =>
            {
                e.timeStep = SoundSyncer.ContentTimeStep;
                e.beatScale = new Vector3(1.2f);
            });

            float largest = 1, settled = float.MaxValue;
            int frames = (int)Math.Ceiling(clip.Length * Fps);
            for (int f = 0; f < frames; f++)
            {
                world.Step();
                largest = Math.Max(largest, fx.Transform.LocalScale.X);
                double sinceKick = (double)f / Fps - kicks.LastOrDefault(k => k <= (double)f / Fps, -1);
                if (sinceKick is > 0.4 and < 0.5) settled = Math.Min(settled, fx.Transform.LocalScale.X);
            }

            var (f1, matched) = FMeasure(fx.Times, kicks, Window);
            Assert.True(f1 >= 0.9, $"F-measure {f1:0.000}: {fx.Times.Count} beats for {kicks.Length} kicks");
            // in the frame whose audio holds the kick (its kicks start on frame boundaries)
            Assert.All(matched, m => Assert.InRange(m.Beat - m.Kick, -1.0 / Fps + 1e-9, 1e-3));
            Assert.Equal(1.2f, largest, 3);      // the effect pulses fully ...
            Assert.InRange(settled, 1f, 1.02f);  // ... and is back near rest before the next kick
        }
        finally { cleanup(); }
    }

    static (AudioClip, double[]) Synthesised(SongSpec spec)
    {
        var song = SongSynth.Render(spec);
        return (new AudioClip(spec.Name, song.Samples, 2, song.SampleRate), song.KickTimes);
    }

    static (AudioClip, double[]) Encoded(SongSpec spec, out Action cleanup)
    {
        var dir = Directory.CreateTempSubdirectory("fenwa-beat-song-").FullName;
        cleanup = () => Directory.Delete(dir, true);
        var path = SampleSongs.Generate(dir, new[] { spec }).Single();
        return (AudioDecoder.Decode(path), SampleSongs.ReadKicks(SampleSongs.BeatsFile(dir, spec)));
    }

    /// <summary>One-to-one matching, nearest first, within ± the window.</summary>
    static (double F, List<(double Beat, double Kick)> Matched) FMeasure(IReadOnlyList<double> beats, double[] kicks, double window)
    {
        var used = new bool[beats.Count];
        var matched = new List<(double, double)>();
        foreach (var k in kicks)
        {
            int best = -1;
            for (int i = 0; i < beats.Count; i++)
                if (!used[i] && Math.Abs(beats[i] - k) <= window && (best < 0 || Math.Abs(beats[i] - k) < Math.Abs(beats[best] - k))) best = i;
            if (best < 0) continue;
            used[best] = true;
            matched.Add((beats[best], k));
        }
        if (matched.Count == 0) return (0, matched);
        double precision = (double)matched.Count / beats.Count, recall = (double)matched.Count / kicks.Length;
        return (2 * precision * recall / (precision + recall), matched);
    }
}
