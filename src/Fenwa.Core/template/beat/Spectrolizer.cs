using Fenwa.Engine.Scene;

namespace AudioSynchronizer;

/// <summary>
/// Publishes, once a frame, the level every beat effect reads: the lowest band of what the
/// listener hears, times <see cref="speed"/>.
/// </summary>
public class Spectrolizer : Component
{
    static float _spectrumValue;

    /// <summary>One level for the whole app; keeps its last value when no sampler runs.</summary>
    public static float spectrumValue
    {
        get => _spectrumValue;
        set => _spectrumValue = value;
    }

    [NonSerialized] public float[]? m_audioSpectrum;

    /// <summary>Gain applied to band 0.</summary>
    public float speed;
}
