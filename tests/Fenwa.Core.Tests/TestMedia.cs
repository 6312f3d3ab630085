using Fenwa.Engine.Media;

namespace Fenwa.Core.Tests;

/// <summary>Small audio fixtures made on the fly.</summary>
public static class TestMedia
{
    /// <summary>A quiet mono clip of that many seconds at a low rate (cheap to mix).</summary>
    public static AudioClip Clip(float seconds, string name = "clip", int rate = 4000)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.1f * MathF.Sin(i * 0.05f);
        return new AudioClip(name, s, 1, rate);
    }

    /// <summary>Writes a 16-bit mono WAV tone of that length.</summary>
    public static string Wav(string dir, string name, float seconds, int rate = 8000)
    {
        var path = Path.Combine(dir, name);
        int n = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 2);
        for (int i = 0; i < n; i++) w.Write((short)(3000 * Math.Sin(i * 2 * Math.PI * 440 / rate)));
        return path;
    }
}
