using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;

namespace AudioSynchronizer;

/// <summary>
/// Publishes, once a frame, the level every beat effect reads: band 0 (0 Hz up to a 128th of
/// half the mix rate) of the spectrum of what the listener hears, channel 0, Hamming window,
/// times <see cref="speed"/>. With several samplers the last one stepped in a frame wins.
///
/// Scale: the listener's spectrum reads a band's amplitude, at its largest over the frame's own
/// audio (on the recording clock, the audio recorded with the frame); band 0 reads twice the mean
/// of 256 samples, so a low kick reads high while its wave is on one side of zero, in the frame
/// that holds it, however short. In the sample songs a kick reads 0.45 to 0.75 in its frame,
/// falls under a third within 0.135 s, and the bass and the snare stay under 0.32.
/// <see cref="ContentSpeed"/> with the default threshold of 10 puts the threshold at a third.
/// </summary>
public class Spectrolizer : Component
{
    /// <summary>Bands sampled per frame.</summary>
    public const int Bands = 128;

    /// <summary>The gain content uses with the default threshold of 10 (see the scale above).</summary>
    public const float ContentSpeed = 30;

    static float _spectrumValue;

    /// <summary>One level for the whole app; keeps its last value when no sampler runs (0 at start-up).</summary>
    public static float spectrumValue
    {
        get => _spectrumValue;
        set => _spectrumValue = value;
    }

    /// <summary>The sample buffer, made on the first frame and reused.</summary>
    [NonSerialized] public float[]? m_audioSpectrum;

    /// <summary>Gain applied to band 0; 0 publishes 0.</summary>
    public float speed;

    protected override void OnFirstFrame() => m_audioSpectrum = new float[Bands];

    protected override void OnFrame()
    {
        if (m_audioSpectrum is null) return;
        long t = BeatBench.Enabled ? BeatBench.Begin() : 0;
        AudioListener.GetSpectrumData(m_audioSpectrum, 0, FftWindow.Hamming);
        if (m_audioSpectrum.Length > 0) spectrumValue = m_audioSpectrum[0] * speed;
        if (BeatBench.Enabled) BeatBench.End(t);
    }
}
