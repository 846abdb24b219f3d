/*
 * Checks WavReader against small WAV files built in memory: 16-bit PCM becomes interleaved floats,
 * while other formats and cut chunks throw InvalidDataException. Wave writes the header and the
 * samples, and each test varies one aspect of them.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class WavReaderTests
{
    private static byte[] Wave(short format, short channels, int rate, short bits, byte[] data)
    {
        // The 44 bytes are 12 for the RIFF header, 24 for the format chunk and 8 for the data
        // chunk's header.
        var bytes = new byte[44 + data.Length];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data.Length);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], format);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], bits);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data.Length);
        data.CopyTo(span[44..]);
        return bytes;
    }

    [Fact]
    public void Sixteen_bit_stereo_becomes_interleaved_samples_with_the_length_in_seconds()
    {
        // Eight bytes are two stereo frames of 16-bit samples, which last 1 s at 2 Hz. Samples are
        // divided by 32768, so 16384 becomes 0.5.
        var data = new byte[8];
        BinaryPrimitives.WriteInt16LittleEndian(data, short.MinValue);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2), 16384);

        var clip = WavReader.Read("two", Wave(1, 2, 2, 16, data));

        Assert.Equal((2, 2, 1f), (clip.Channels, clip.Frequency, clip.LengthSeconds));
        Assert.Equal([-1f, 0.5f, 0f, 0f], clip.Samples);
    }

    [Theory]
    [InlineData(3, (short)16)] // floating-point samples
    [InlineData(1, (short)24)]
    public void Anything_but_8_or_16_bit_pcm_is_refused(short format, short bits)
    {
        Assert.Throws<InvalidDataException>(() => WavReader.Read("odd", Wave(format, 1, 8000, bits, new byte[6])));
    }

    [Fact]
    public void A_chunk_that_runs_past_the_end_is_refused()
    {
        var bytes = Wave(1, 1, 8000, 16, new byte[4]);

        // The data chunk still claims 4 bytes, but only 2 are left.
        Assert.Throws<InvalidDataException>(() => WavReader.Read("cut", bytes.AsSpan(0, bytes.Length - 2)));
    }
}
