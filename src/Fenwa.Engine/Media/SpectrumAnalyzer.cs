using System.Numerics;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Media;

/// <summary>
/// The spectrum of the listener output.
///
/// For N bands it takes the newest 2·N samples of one channel, multiplies them by the window and
/// runs a 2·N-point FFT (FftSharp). Band k is the FFT bin at k · rate / (2·N) Hz, so the bands
/// are equally wide from 0 Hz up to half the mix rate.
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
    readonly Dictionary<int, float[]> _samples = new();
    readonly Dictionary<(FftWindow, int), (double[] Coefficients, double Sum)> _windows = new();
    readonly HashSet<string> _reported = new();

    public void Compute(AudioMixer mixer, float[] bands, int channel, FftWindow window)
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
        if (!_samples.TryGetValue(size, out var samples)) _samples[size] = samples = new float[size];
        if (!_fft.TryGetValue(size, out var fft)) _fft[size] = fft = new Complex[size];
        var (w, sum) = Window(window, size);

        mixer.CopyNewest(channel, samples);
        for (int i = 0; i < size; i++) fft[i] = new Complex(samples[i] * w[i], 0);
        FftSharp.FFT.Forward(fft.AsSpan());
        double scale = 2.0 / sum;
        for (int k = 0; k < n; k++) bands[k] = (float)(fft[k].Magnitude * scale);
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
