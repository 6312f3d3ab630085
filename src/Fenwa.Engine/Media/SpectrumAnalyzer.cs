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
/// Two windows share one FFT, and a second call in the same state of a frame (several samplers)
/// copies the first one's result.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    readonly Dictionary<int, Complex[]> _fft = new();
    readonly Dictionary<(FftWindow, int), (double[] Coefficients, double Sum)> _windows = new();
    readonly HashSet<string> _reported = new();
    readonly List<int> _starts = new();
    float[]? _cached;
    (long, long, bool, int, FftWindow, int) _cachedKey;
    World? _cachedWorld;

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

        // every sampler of a frame asks the same: it is worked out once
        var key = (world.Time.Frame, mixer.FramesMixed, world.InFrame, channel, window, n);
        if (_cached is { } cached && _cachedKey == key && ReferenceEquals(_cachedWorld, world))
        {
            cached.CopyTo(bands, 0);
            return;
        }

        var samples = mixer.Heard(world, channel, size, out int heard);
        _starts.Clear();
        if (heard < size) _starts.Add(samples.Length - size); // a frame shorter than a window: the newest samples
        else
        {
            // windows n apart from the frame's first sample, the last one ending at its last
            int start = size;
            for (; start + size <= samples.Length; start += n) _starts.Add(start);
            if (start - n + size < samples.Length) _starts.Add(samples.Length - size);
        }
        Array.Clear(bands);
        for (int i = 0; i < _starts.Count; i += 2)
        {
            var first = samples.Slice(_starts[i], size);
            var second = i + 1 < _starts.Count ? samples.Slice(_starts[i + 1], size) : ReadOnlySpan<float>.Empty;
            AccumulatePair(first, second, fft, w, scale, bands);
        }

        if (_cached is null || _cached.Length != n) _cached = new float[n];
        bands.CopyTo(_cached, 0);
        _cachedKey = key;
        _cachedWorld = world;
    }

    /// <summary>
    /// Raises each band to its magnitude in <paramref name="a"/> and in <paramref name="b"/> (may be
    /// empty) where that is larger. The two real windows go through one complex FFT, as a + i·b;
    /// their spectra come apart by symmetry: A(k) = (Z(k) + conj Z(−k)) / 2, B(k) = (Z(k) − conj Z(−k)) / 2i.
    /// </summary>
    static void AccumulatePair(ReadOnlySpan<float> a, ReadOnlySpan<float> b, Complex[] fft, double[] w, double scale, float[] bands)
    {
        int size = fft.Length;
        for (int i = 0; i < size; i++) fft[i] = new Complex(a[i] * w[i], b.IsEmpty ? 0 : b[i] * w[i]);
        FftSharp.FFT.Forward(fft.AsSpan());
        double half = scale / 2;
        for (int k = 0; k < bands.Length; k++)
        {
            var z = fft[k];
            var m = Complex.Conjugate(fft[(size - k) & (size - 1)]);
            float ma = (float)((z + m).Magnitude * half);
            if (ma > bands[k]) bands[k] = ma;
            if (b.IsEmpty) continue;
            float mb = (float)((z - m).Magnitude * half);
            if (mb > bands[k]) bands[k] = mb;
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
