using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Media;

/// <summary>
/// The spectrum of the listener output.
///
/// For N bands it reads windows of 2·N samples of one channel, multiplies each by the window
/// function and runs a 2·N-point FFT (FftSharp). Band k is the FFT bin at k · rate / (2·N) Hz, so
/// the bands are equally wide from 0 Hz up to half the mix rate.
///
/// Which samples: what the listener hears in this frame (<see cref="AudioMixer.Heard"/>), in
/// windows N apart from the frame's first sample, the last one ending at its last; each band
/// reads its largest magnitude over them. So a frame reads the whole of its own audio and only
/// that: a sound of a few milliseconds anywhere in it shows at full level, in that frame. A
/// frame shorter than a window (or of no time) reads the newest 2·N samples.
///
/// Magnitude scale: band k = 2 · |X(k)| / Σ w, with w the window. A sine of amplitude A at a
/// band's centre frequency reads A in that band whatever the window (a full-scale sine reads 1);
/// between two centres the peak is lower and spreads over neighbours, less far with a tapered
/// window than with the rectangular one. Band 0 (0 Hz) reads twice the mean level. Silence reads 0.
///
/// Buffers and window tables are made on first use per size and reused: no allocation per frame.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    readonly Dictionary<int, Complex[]> _fft = new();
    readonly Dictionary<(FftWindow, int), (double[] Coefficients, double Sum)> _windows = new();
    readonly HashSet<string> _reported = new();

    public void Compute(World world, AudioMixer mixer, float[] bands, int channel, FftWindow window)
    {
        if (bands is null)
        {
            Report("no band array given");
            return;
        }
        int n = bands.Length;
        if (n < 1 || (n & (n - 1)) != 0 || 2 * n > AudioMixer.HistoryFrames)
        {
            Report($"the band count must be a power of two from 1 to {AudioMixer.HistoryFrames / 2}, got {n}");
            Array.Clear(bands);
            return;
        }
        if (channel < 0 || channel >= mixer.Channels)
        {
            Report($"channel {channel} does not exist (the output has {mixer.Channels})");
            Array.Clear(bands);
            return;
        }
        int size = 2 * n;
        if (!_fft.TryGetValue(size, out var fft)) _fft[size] = fft = new Complex[size];
        var (w, sum) = Window(window, size);
        double scale = 2.0 / sum;

        var samples = mixer.Heard(world, channel, size, out int heard);
        Array.Clear(bands);
        if (heard < size)
        {
            // a frame shorter than a window: the newest samples
            Accumulate(samples[^size..], fft, w, scale, bands);
            return;
        }
        // windows n apart from the frame's first sample, the last one ending at its last
        var frame = samples[size..];
        int start = 0;
        for (; start + size <= frame.Length; start += n) Accumulate(frame.Slice(start, size), fft, w, scale, bands);
        if (start - n + size < frame.Length) Accumulate(frame[^size..], fft, w, scale, bands);
    }

    /// <summary>Raises each band to its magnitude in <paramref name="part"/> where that is larger.</summary>
    static void Accumulate(ReadOnlySpan<float> part, Complex[] fft, double[] w, double scale, float[] bands)
    {
        for (int i = 0; i < part.Length; i++) fft[i] = new Complex(part[i] * w[i], 0);
        FftSharp.FFT.Forward(fft.AsSpan());
        for (int k = 0; k < bands.Length; k++)
        {
            float m = (float)(fft[k].Magnitude * scale);
            if (m > bands[k]) bands[k] = m;
        }
    }

    (double[] Coefficients, double Sum) Window(FftWindow window, int size)
    {
        if (_windows.TryGetValue((window, size), out var entry)) return entry;
        FftSharp.IWindow w = window switch
        {
            FftWindow.Rectangular => new FftSharp.Windows.Rectangular(),
            FftWindow.Triangle => new FftSharp.Windows.Bartlett(),
            FftWindow.Hamming => new FftSharp.Windows.Hamming(),
            FftWindow.Hanning => new FftSharp.Windows.Hanning(),
            FftWindow.Blackman => new FftSharp.Windows.Blackman(),
            _ => new FftSharp.Windows.Rectangular(),
        };
        var c = w.Create(size);
        double sum = 0;
        foreach (var v in c) sum += v;
        if (sum <= 0) sum = 1;
        entry = (c, sum);
        _windows[(window, size)] = entry;
        return entry;
    }

    void Report(string problem)
    {
        // once per problem: this runs every frame
        if (_reported.Add(problem)) Log.Error($"Spectrum: {problem}");
    }
}
