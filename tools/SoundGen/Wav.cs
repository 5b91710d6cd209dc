/*
 * Converts between float samples, 16-bit samples and the bytes of a WAV file. On the way out
 * Quantise feeds Encode; on the way back Decode feeds ToFloat. Encode and Decode spell out the
 * same byte offsets separately, so a change to the header must be made in both. Nothing is kept
 * between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace SoundGen;

/// <summary>
/// The plain RIFF/WAVE layout the game's loader reads: a 16-byte 'fmt ' chunk for 16-bit PCM mono at
/// 44100 Hz, then the 'data' chunk, nothing else.
/// </summary>
public static class Wav
{
    /// <summary>
    /// 12 bytes of RIFF header, 8 + 16 for the 'fmt ' chunk and 8 for the head of the 'data' chunk.
    /// </summary>
    const int HeaderBytes = 44;

    /// <summary>
    /// Full scale is 32767 on both sides, so -32768 is never produced. Louder input is clamped
    /// rather than wrapped: 1.2 becomes 39320.4 and then 32767.
    /// </summary>
    public static short[] Quantise(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(Math.Round(samples[i] * 32767.0), -32767, 32767);
        }
        return pcm;
    }

    /// <summary>
    /// Empty input gives a bare 44-byte header, which Decode refuses.
    /// </summary>
    public static byte[] Encode(short[] pcm)
    {
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span[0..4]);
        // The RIFF size leaves out its own tag and size field: 1000 samples give 36 + 2000 = 2036.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..12]);
        Encoding.ASCII.GetBytes("fmt ", span[12..16]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], Dsp.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], Dsp.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + 2 * i)..], pcm[i]);
        }
        return bytes;
    }

    /// <summary>Reads a file written by <see cref="Encode"/>; anything else is refused with the reason.</summary>
    public static short[] Decode(byte[] bytes)
    {
        // This check comes first because the fixed offsets below all need a full header.
        if (bytes.Length < HeaderBytes)
        {
            throw new InvalidDataException($"only {bytes.Length} bytes, shorter than a WAV header");
        }
        var span = bytes.AsSpan();
        Expect(span, 0, "RIFF");
        Expect(span, 8, "WAVE");
        Expect(span, 12, "fmt ");
        // The size must match the array exactly, so a truncated file and one with extra bytes at
        // the end are both refused.
        ExpectNumber("RIFF size", BinaryPrimitives.ReadInt32LittleEndian(span[4..]), bytes.Length - 8);
        ExpectNumber("'fmt ' chunk size", BinaryPrimitives.ReadInt32LittleEndian(span[16..]), 16);
        ExpectNumber("format (1 = PCM)", BinaryPrimitives.ReadInt16LittleEndian(span[20..]), 1);
        ExpectNumber("channels", BinaryPrimitives.ReadInt16LittleEndian(span[22..]), 1);
        ExpectNumber("sample rate", BinaryPrimitives.ReadInt32LittleEndian(span[24..]), Dsp.SampleRate);
        ExpectNumber("byte rate", BinaryPrimitives.ReadInt32LittleEndian(span[28..]), Dsp.SampleRate * 2);
        ExpectNumber("block align", BinaryPrimitives.ReadInt16LittleEndian(span[32..]), 2);
        ExpectNumber("bits per sample", BinaryPrimitives.ReadInt16LittleEndian(span[34..]), 16);
        Expect(span, 36, "data");
        int dataBytes = BinaryPrimitives.ReadInt32LittleEndian(span[40..]);
        ExpectNumber("'data' chunk size", dataBytes, bytes.Length - HeaderBytes);
        // The size already equals the bytes after the header, so this catches a 44-byte file (0)
        // and a 45-byte one (1). Past it, halving is exact and at least one sample exists.
        if (dataBytes % 2 != 0 || dataBytes == 0)
        {
            throw new InvalidDataException($"'data' chunk of {dataBytes} bytes is not a whole number of 16-bit samples");
        }
        var pcm = new short[dataBytes / 2];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(HeaderBytes + 2 * i)..]);
        }
        return pcm;
    }

    /// <summary>
    /// Divides by the same 32767 that Quantise multiplies by, so a round trip of samples within -1
    /// to 1 is off by about half a step at most.
    /// </summary>
    public static float[] ToFloat(short[] pcm)
    {
        var samples = new float[pcm.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            samples[i] = pcm[i] / 32767f;
        }
        return samples;
    }

    /// <summary>
    /// The match is exact, including case and the trailing space of 'fmt '. The caller must ensure
    /// four bytes exist at the offset.
    /// </summary>
    static void Expect(ReadOnlySpan<byte> span, int offset, string tag)
    {
        string found = Encoding.ASCII.GetString(span.Slice(offset, 4));
        if (found != tag)
        {
            throw new InvalidDataException($"expected '{tag}' at byte {offset}, found '{found}'");
        }
    }

    /// <summary>
    /// The 16-bit fields arrive sign-extended, so a stored 65534 is reported as -2.
    /// </summary>
    static void ExpectNumber(string what, int found, int expected)
    {
        if (found != expected)
        {
            throw new InvalidDataException($"{what} is {found}, expected {expected}");
        }
    }
}
