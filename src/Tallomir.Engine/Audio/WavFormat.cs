/*
 * Reads channel count, sample rate and length from a WAV file's chunks without decoding samples,
 * and builds a 16-bit PCM WAV in memory from float samples. AudioClip.FromBytes calls ReadInfo
 * after matching the RIFF and WAVE marks, and AudioClip.Create calls Encode16 after checking
 * channels, rate and whole frames. Neither method repeats those checks or keeps state between
 * calls.
 */
using System.Buffers.Binary;

namespace Tallomir.Engine;

/// <summary>Reads the format of a WAV file and writes 16-bit PCM ones.</summary>
internal static class WavFormat
{
    public static (int Channels, int Rate, long Frames) ReadInfo(byte[] bytes)
    {
        int channels = 0, rate = 0, bits = 0;
        long dataBytes = -1;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            var body = at + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= bytes.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A cut-off file can declare more data than it holds, so only bytes present count.
                // The walk ends here, so a format chunk must come earlier.
                dataBytes = Math.Min(size, (uint)(bytes.Length - body));
                break;
            }
            // Chunks are padded to even length: a body at 44 of size 5 puts the next chunk at 50.
            at = body + (int)size + (int)(size & 1);
        }
        if (channels < 1 || rate <= 0 || bits <= 0 || dataBytes < 0) throw new InvalidDataException("The WAV file has no usable format or data chunk.");
        // In 16-bit stereo a frame takes 4 bytes, so 176400 bytes give 44100 frames.
        return (channels, rate, dataBytes / (channels * (bits / 8)));
    }

    public static byte[] Encode16(float[] samples, int channels, int rate)
    {
        var dataBytes = samples.Length * 2;
        var wav = new byte[44 + dataBytes];
        var s = wav.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes, hence 36 of the 44 header bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping first keeps the cast in range; -1 becomes -32767.
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return wav;
    }
}
