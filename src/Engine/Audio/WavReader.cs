/*
 * Walks the chunks of a WAVE file from front to back: Read keeps the format fields until it meets
 * the data chunk, then passes that slice through Clip to Samples, which scales it to floats. No
 * state is kept between calls, and the checks in Read throw what Fault builds.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>Reads RIFF WAVE files of 8- or 16-bit PCM, mono or stereo, into clips.</summary>
public static class WavReader
{
    /// <summary>The clip held by <paramref name="bytes"/>; anything else than PCM of 8 or 16 bits throws <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Read(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw Fault(name, "does not start with a RIFF WAVE header");
        int channels = 0, rate = 0, bits = 0;
        int offset = 12;
        // A chunk header takes 8 bytes; a shorter tail ends the search.
        while (offset + 8 <= bytes.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(offset + 4)..]);
            int body = offset + 8;
            // The size is read as signed, so a stored value of 2 GiB or more comes out negative
            // and is refused.
            if (size < 0 || body + size > bytes.Length)
                throw Fault(name, "has a chunk that runs past the end of the file");
            if (Tag(bytes, offset, "fmt "))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(bytes[body..]) != 1)
                    throw Fault(name, "is not plain PCM");
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes[(body + 14)..]);
            }
            else if (Tag(bytes, offset, "data"))
            {
                // The fields start at 0, so data that comes before its format chunk fails here.
                if (channels is not (1 or 2) || rate <= 0 || bits is not (8 or 16))
                    throw Fault(name, "needs a format chunk of 8- or 16-bit PCM with one or two channels before its data");
                return Clip(name, bytes.Slice(body, size), bits, channels, rate);
            }
            // Chunks are padded to even length: a 5-byte body at 20 puts the next header at 26.
            offset = body + size + (size & 1);
        }
        throw Fault(name, "has no data chunk");
    }

    private static AudioClip Clip(string name, ReadOnlySpan<byte> data, int bits, int channels, int rate)
    {
        var samples = Samples(data, bits, channels, rate, out float length);
        return new AudioClip(name, length, rate, channels, samples);
    }

    private static float[] Samples(ReadOnlySpan<byte> data, int bits, int channels, int rate, out float length)
    {
        int step = bits / 8;
        // Integer division drops an incomplete last sample: 5 bytes of 16-bit data give 2 samples.
        var samples = new float[data.Length / step];
        for (int i = 0; i < samples.Length; i++)
        {
            // 8-bit samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0; 16-bit
            // ones are signed, and -32768 becomes -1.
            samples[i] = bits == 8
                ? (data[i] - 128) / 128f
                : BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        }
        // Samples of both channels are counted, so 88200 stereo samples at 44100 Hz last 1 second.
        length = samples.Length / (float)channels / rate;
        return samples;
    }

    private static bool Tag(ReadOnlySpan<byte> bytes, int offset, string tag) =>
        offset + 4 <= bytes.Length && bytes.Slice(offset, 4).SequenceEqual(Encoding.ASCII.GetBytes(tag));

    private static InvalidDataException Fault(string name, string what) =>
        new($"Sound {name} {what}; give a WAVE file of 8- or 16-bit PCM.");
}
