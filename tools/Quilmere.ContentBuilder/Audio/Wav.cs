/*
 * Builds 16-bit mono WAV data in memory and reads back the format and length of WAV data. Encode
 * fills one array at fixed offsets, with the samples right after a 44-byte header. Describe walks
 * the chunks in file order, keeps the fields of "fmt " and stops at the first "data" chunk,
 * returning an Info that works out the duration. Neither method keeps state between calls.
 */
using System.Buffers.Binary;

namespace Quilmere.ContentBuilder.Audio;

/// <summary>Writes 16-bit PCM mono WAV files (a RIFF header with one "fmt " and one "data" chunk, nothing else).</summary>
internal static class Wav
{
    public static byte[] Encode(short[] samples, int rate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes, 236
        // here and a 244-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        // Bytes per second, at two bytes per mono sample: a rate of 22050 gives 44100.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], samples[i]);
        return b;
    }

    internal sealed record Info(int Channels, int Rate, int Bits, int DataBytes)
    {
        /// <summary>
        /// The divisor is bytes per second: 22050 Hz, 1 channel and 16 bits give 44100, so 88200
        /// data bytes last 2.0 seconds.
        /// </summary>
        public double Seconds => DataBytes / (double)(Rate * Channels * Bits / 8);
    }

    /// <summary>Format and length of a PCM WAV, walking its chunks; null when it is not one.</summary>
    public static Info? Describe(byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8)) return null;
        int channels = 0, rate = 0, bits = 0, pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            if (size < 0) return null;
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 16 && body + 16 <= s.Length)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(s[body..]) != 1) return null;
                channels = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zeros mean no usable "fmt " chunk came before the data, and without one the
                // length has no meaning.
                if (channels <= 0 || rate <= 0 || bits <= 0) return null;
                // A synthesizer writing to a pipe leaves the size open; the data then runs to the end.
                int data = size == 0 || body + (long)size > s.Length ? s.Length - body : size;
                return new Info(channels, rate, bits, data);
            }
            // Chunk bodies are padded to an even length that the size does not count: a size of 5
            // moves on 8 + 6 bytes.
            pos = body + size + (size & 1);
        }
        return null;
    }
}
