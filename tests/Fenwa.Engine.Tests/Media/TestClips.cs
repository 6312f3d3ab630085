using Fenwa.Engine.Media;

namespace Fenwa.Engine.Tests.Media;

static class TestClips
{
    /// <summary>A stereo sine at the mix rate, the same on both sides.</summary>
    public static AudioClip Sine(double frequency, double amplitude, double seconds = 1, int rate = 48000)
    {
        int frames = (int)(seconds * rate);
        var s = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            float v = (float)(amplitude * Math.Sin(2 * Math.PI * frequency * i / rate));
            s[2 * i] = v;
            s[2 * i + 1] = v;
        }
        return new AudioClip($"sine{frequency}", s, 2, rate);
    }

    /// <summary>A mono clip whose sample i is i / frames: the output tells the position.</summary>
    public static AudioClip Ramp(int frames, int rate = 48000)
    {
        var s = new float[frames];
        for (int i = 0; i < frames; i++) s[i] = (float)i / frames;
        return new AudioClip("ramp", s, 1, rate);
    }

    /// <summary>A constant stereo clip.</summary>
    public static AudioClip Constant(float value, int frames, int rate = 48000)
    {
        var s = new float[frames * 2];
        Array.Fill(s, value);
        return new AudioClip("constant", s, 2, rate);
    }
}
