/*
 * Writes the 44-byte header and then the samples in one forward pass, which works because both
 * size fields are computed from the array length beforehand.
 */
namespace Fenwa.Desktop.Content;

/// <summary>Writes 16-bit PCM WAV files.</summary>
public static class WavFile
{
    public static void Write(string path, float[] interleaved, int channels, int sampleRate)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        using var w = new BinaryWriter(f);
        int dataBytes = interleaved.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(sampleRate);
        w.Write(sampleRate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        // Clamping keeps the cast within 16 bits: 1.5 gives 32767, -1 gives -32767.
        foreach (var s in interleaved) w.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }
}
