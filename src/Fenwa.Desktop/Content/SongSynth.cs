namespace Fenwa.Desktop.Content;

/// <summary>A sample song: tempo, length in bars and the bar where the kick drum comes in.</summary>
public sealed record SongSpec(string Name, double Bpm, int Bars, int IntroBars, int Seed, int[] BassRoots);

/// <summary>Interleaved stereo samples of a synthesised song and the times of its kicks.</summary>
public sealed record SynthesisedSong(SongSpec Spec, int SampleRate, float[] Samples, double[] KickTimes)
{
    public double Duration => Samples.Length / 2.0 / SampleRate;
}

/// <summary>
/// Synthesises drum-and-bass loops with a clear beat: a kick on every beat (after the intro),
/// a snare on beats 2 and 4, hats on every eighth, a bass line on the off-beats. Deterministic:
/// the same spec gives the same samples.
/// </summary>
public static class SongSynth
{
    public const int SampleRate = 44100;

    /// <summary>Changes whenever the sound changes, so built songs are made again.</summary>
    public const int Version = 2;

    /// <summary>The shipped sample songs: 120 and 128 beats a minute, about half a minute each.</summary>
    public static readonly SongSpec[] Samples =
    {
        // A minor: A F C G, as MIDI note numbers of the bass
        new("pulse-120", 120, 16, 1, 7, new[] { 45, 41, 48, 43 }),
        new("drive-128", 128, 20, 1, 11, new[] { 40, 43, 45, 38 }),
    };

    public static SynthesisedSong Render(SongSpec spec)
    {
        double beat = 60.0 / spec.Bpm;
        int beats = spec.Bars * 4;
        // a bar of tail so the last hits ring out
        int frames = (int)Math.Ceiling((beats * beat + 1.0) * SampleRate);
        var left = new float[frames];
        var right = new float[frames];
        var rng = new XorShift((uint)spec.Seed);
        var kicks = new List<double>();

        for (int b = 0; b < beats; b++)
        {
            double t = b * beat;
            int bar = b / 4, inBar = b % 4;
            if (bar >= spec.IntroBars)
            {
                Kick(left, right, t);
                kicks.Add(t);
                if (inBar == 1 || inBar == 3) Snare(left, right, t, rng);
                int root = spec.BassRoots[(bar / 2) % spec.BassRoots.Length];
                Bass(left, right, t + beat / 2, beat / 2, root);
            }
            Hat(left, right, t, 0.22f, 0.035, pan: -0.3f, rng);
            Hat(left, right, t + beat / 2, 0.32f, inBar == 3 ? 0.12 : 0.05, pan: 0.3f, rng);
        }

        var samples = new float[frames * 2];
        float peak = 1e-6f;
        for (int i = 0; i < frames; i++) peak = Math.Max(peak, Math.Max(Math.Abs(left[i]), Math.Abs(right[i])));
        float gain = 0.89f / peak;
        for (int i = 0; i < frames; i++)
        {
            samples[2 * i] = left[i] * gain;
            samples[2 * i + 1] = right[i] * gain;
        }
        return new SynthesisedSong(spec, SampleRate, samples, kicks.ToArray());
    }

    static void Kick(float[] l, float[] r, double at)
    {
        int start = (int)Math.Round(at * SampleRate), n = (int)(0.45 * SampleRate);
        double phase = 0;
        for (int i = 0; i < n && start + i < l.Length; i++)
        {
            double t = (double)i / SampleRate;
            double freq = 45 + 110 * Math.Exp(-t * 28); // pitch drop gives the thump
            phase += 2 * Math.PI * freq / SampleRate;
            double env = Math.Exp(-t * 7.5);
            double click = t < 0.004 ? (1 - t / 0.004) * 0.5 : 0;
            float v = (float)((Math.Sin(phase) * env + click) * 0.95);
            l[start + i] += v;
            r[start + i] += v;
        }
    }

    static void Snare(float[] l, float[] r, double at, XorShift rng)
    {
        int start = (int)Math.Round(at * SampleRate), n = (int)(0.22 * SampleRate);
        double prev = 0;
        for (int i = 0; i < n && start + i < l.Length; i++)
        {
            double t = (double)i / SampleRate;
            double noise = rng.Next();
            double bright = noise - prev; // first difference: a cheap high-pass
            prev = noise;
            double v = bright * 0.35 * Math.Exp(-t * 18) + Math.Sin(2 * Math.PI * 185 * t) * 0.3 * Math.Exp(-t * 30);
            l[start + i] += (float)v;
            r[start + i] += (float)v;
        }
    }

    static void Hat(float[] l, float[] r, double at, float level, double length, float pan, XorShift rng)
    {
        int start = (int)Math.Round(at * SampleRate), n = (int)(length * 3 * SampleRate);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < n && start + i < l.Length; i++)
        {
            double t = (double)i / SampleRate;
            double noise = rng.Next();
            double hp = noise - 2 * p1 + p2; // second difference: brighter still
            p2 = p1;
            p1 = noise;
            double v = hp * 0.25 * level * Math.Exp(-t / length * 2.3);
            l[start + i] += (float)(v * (1 - pan));
            r[start + i] += (float)(v * (1 + pan));
        }
    }

    static void Bass(float[] l, float[] r, double at, double length, int midi)
    {
        int start = (int)Math.Round(at * SampleRate), n = (int)(length * 0.9 * SampleRate);
        double freq = 440 * Math.Pow(2, (midi - 69) / 12.0);
        double lp = 0;
        for (int i = 0; i < n && start + i < l.Length; i++)
        {
            double t = (double)i / SampleRate;
            double saw = 2 * (t * freq - Math.Floor(t * freq + 0.5));
            lp += (saw - lp) * 0.08; // one-pole low-pass rounds the saw
            double env = Math.Min(1, t / 0.005) * Math.Exp(-t * 5);
            float v = (float)(lp * env * 0.45);
            l[start + i] += v;
            r[start + i] += v;
        }
    }

    /// <summary>Deterministic white noise in [-1, 1).</summary>
    sealed class XorShift(uint seed)
    {
        uint _s = seed == 0 ? 0x9E3779B9u : seed;

        public double Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return _s / (double)uint.MaxValue * 2 - 1;
        }
    }
}
