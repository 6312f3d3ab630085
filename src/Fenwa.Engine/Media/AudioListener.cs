using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Media;

/// <summary>What the listener hears: the mixed output of every playing source of the current world.</summary>
public static class AudioListener
{
    /// <summary>
    /// Fills <paramref name="bands"/> (a power of two long; 128 in the system) with the spectrum of
    /// a channel (0 left, 1 right) of what is heard in this frame: on the recording clock the
    /// frame's own audio, with a sound device what it plays now. Scale, band layout and windows: see
    /// <see cref="SpectrumAnalyzer"/> — a full-scale sine at a band's centre reads 1 there. All zeros
    /// before anything has played. Bad arguments are logged once and leave zeros.
    /// </summary>
    public static void GetSpectrumData(float[] bands, int channel, FftWindow window)
    {
        var world = World.Current;
        var mixer = world.GetSystem<AudioMixer>();
        if (mixer is null)
        {
            if (bands is not null) Array.Clear(bands);
            return;
        }
        mixer.Spectrum.Compute(world, mixer, bands, channel, window);
    }

    /// <summary>Fills <paramref name="samples"/> with the newest output samples of a channel, oldest first.</summary>
    public static void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var mixer = World.Current.GetSystem<AudioMixer>();
        if (mixer is null || channel < 0 || channel >= AudioSettings.Channels || samples.Length > AudioMixer.HistoryFrames)
        {
            Array.Clear(samples);
            return;
        }
        mixer.CopyNewest(channel, samples);
    }
}
