/*
 * Packs float samples into an in-memory 16-bit mono WAV: a 44-byte header, then the samples, each
 * through ToPcm, which MusicMixer also uses for its stream blocks.
 */
using System.Buffers.Binary;

namespace Lanelight.Desktop.Audio;

/// <summary>Samples as the bytes of a 16-bit mono WAV file, the form the audio library loads from memory.</summary>
internal static class WaveFile
{
    public static byte[] FromSamples(float[] samples, int sampleRate)
    {
        const int headerSize = 44;
        int dataSize = samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes (the tag and this field): 100 samples make
        // 200 data bytes, so 236 goes here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], headerSize - 8 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + 2 * i)..], ToPcm(samples[i]));
        return bytes;
    }

    /// <summary>
    /// The clamp comes before the cast because a mix can pass 1, which would not fit a short: 1.5
    /// gives 32767 and -1 gives -32767.
    /// </summary>
    public static short ToPcm(float sample) => (short)(Math.Clamp(sample, -1f, 1f) * short.MaxValue);
}
