/*
 * Builds a complete WAV file in memory in one pass, a fixed 44-byte header followed by the clip's
 * samples as little-endian floats.
 */
using System.Buffers.Binary;
using Fenwa.Engine.Media;

namespace Fenwa.Engine.Bundles;

/// <summary>Writes audio clips as 32-bit float WAV, which the audio decoder reads back sample for sample.</summary>
internal static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 4;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.Frequency);
        // Bytes per second: 48000 Hz in stereo gives 48000 * 2 * 4 = 384000.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.Frequency * clip.Channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 32);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        // Samples keep their order; sample 2 starts at byte 44 + 8 = 52.
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(s[(44 + i * 4)..], clip.Samples[i]);
        return b;
    }
}
