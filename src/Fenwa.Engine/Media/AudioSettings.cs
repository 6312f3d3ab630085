namespace Fenwa.Engine.Media;

/// <summary>The one mix format: decoded clips, the mixer, the spectrum and recordings share it.</summary>
public static class AudioSettings
{
    static int _sampleRate = 48000;

    /// <summary>The output sample rate: 48 000 (default) or 44 100 Hz. Set it before audio is loaded or played.</summary>
    public static int SampleRate
    {
        get => _sampleRate;
        set
        {
            if (value is not (44100 or 48000))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the mix rate is 44100 or 48000 Hz");
            _sampleRate = value;
        }
    }

    /// <summary>The output is stereo.</summary>
    public const int Channels = 2;
}
