/*
 * Tests the WAV and MP3 decoders on sample values, channel counts, lengths and refusals. WAV input
 * is either encoded from a clip or assembled byte by byte by the Wav helper, whose fixed layout
 * lets tests overwrite single header fields; MP3 input comes from fixture files beside the test
 * assembly. Input that cannot be decoded must end in InvalidDataException and no other exception.
 */
using System.Buffers.Binary;
using Zorvalide.Platform.Audio;

namespace Zorvalide.Platform.Tests.Audio;

public class AudioDecodingTests
{
    [Fact]
    public void A16BitWavRoundTripsThroughTheEncoder()
    {
        var clip = new AudioClip("voice", [0f, 0.5f, -0.5f, 1f, -1f, 0.25f], 2, 22050);

        var decoded = WavDecoder.Decode(WavEncoder.Encode(clip), "voice.wav");

        Assert.Equal(2, decoded.Channels);
        Assert.Equal(22050, decoded.Frequency);
        Assert.Equal(3, decoded.Samples);
        // Six values in two channels make three sample frames. A 16-bit step is about 0.00003, so
        // the tolerance leaves room for rounding.
        Assert.Equal(clip.Data.ToArray(), decoded.Data.ToArray(), (a, b) => Math.Abs(a - b) < 1e-4f);
    }

    /// <summary>
    /// 8-bit samples are unsigned around 128, so 255 gives 127 / 128 = 0.9921875. The 24-bit ones
    /// are signed and little-endian: 0x7FFFFF gives 8388607 / 8388608. Format 3 is IEEE float,
    /// where the bytes 0, 0, 0, 0x3F are 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 0.9921875f })]
    [InlineData(1, 24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0x7F }, new[] { -1f, 0.99999988f })]
    [InlineData(3, 32, new byte[] { 0, 0, 0, 0x3F, 0, 0, 0x80, 0xBF }, new[] { 0.5f, -1f })]
    public void OtherSampleFormatsAreScaledToPlusMinusOne(ushort format, ushort bits, byte[] data, float[] expected)
    {
        var decoded = WavDecoder.Decode(Wav(format, 1, 8000, bits, data, extraChunk: true), "mono.wav");

        Assert.Equal(expected, decoded.Data.ToArray(), (a, b) => Math.Abs(a - b) < 1e-6f);
    }

    /// <summary>
    /// One input is empty, the other a bare RIFF/WAVE header with no chunks after it.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void FilesWithoutSoundDataAreRefused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(bytes, "empty.wav"));
    }

    /// <summary>Fields of a WAV with a format chunk at 12, a 3-byte "LIST" chunk at 36 and a data chunk at 48.</summary>
    [Theory]
    [InlineData("format chunk length near 2^31", 16, 0x7FFFFFF8u)]
    [InlineData("format chunk length 2^31 - 1", 16, 0x7FFFFFFFu)]
    [InlineData("extra chunk length near 2^31", 40, 0x7FFFFFD0u)]
    [InlineData("extra chunk length 2^31 - 1", 40, 0x7FFFFFFFu)]
    [InlineData("extra chunk length 2^31", 40, 0x80000000u)]
    [InlineData("extra chunk length 2^32 - 2", 40, 0xFFFFFFFEu)]
    [InlineData("extra chunk length 2^32 - 1", 40, 0xFFFFFFFFu)]
    [InlineData("no channels", 22, 0u)]
    [InlineData("rate 0", 24, 0u)]
    [InlineData("rate over 2^31", 24, 0x80000000u)]
    [InlineData("12 bits", 34, 12u)]
    [InlineData("ADPCM", 20, 2u)]
    public void MalformedWavIsInvalidData(string what, int offset, uint value)
    {
        var wav = Wav(1, 1, 8000, 16, new byte[64], extraChunk: true);
        // Format, channels and bits are 16-bit fields; writing four bytes there would also damage
        // the field behind, such as the rate after the channels.
        if (offset is 20 or 22 or 34)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(wav.AsSpan(offset), (ushort)value);
        }
        else
        {
            BinaryPrimitives.WriteUInt32LittleEndian(wav.AsSpan(offset), value);
        }

        // The message has to open with the file's name; the case's description is shown if it does
        // not.
        Assert.True(Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(wav, "hostile.wav")).Message.StartsWith("hostile.wav ", StringComparison.Ordinal), what);
    }

    [Fact]
    public void DamagedWavEitherDecodesOrIsInvalidData()
    {
        var valid = Wav(1, 2, 8000, 16, Enumerable.Range(0, 400).Select(i => (byte)i).ToArray(), extraChunk: true);
        // The fixed seed gives the same damage on each run, so a failure can be repeated.
        var random = new Random(7);
        for (var round = 0; round < 20_000; round++)
        {
            var wav = (byte[])valid.Clone();
            for (var k = random.Next(1, 6); k > 0; k--)
            {
                // One to five bytes change in each round, about half of them to 0xFF, which makes
                // huge lengths likelier than even chance would.
                wav[random.Next(wav.Length)] = (byte)(random.Next(2) == 0 ? random.Next(256) : 0xFF);
            }
            try
            {
                // The file is also cut at a random point, but keeps at least its 12-byte RIFF/WAVE
                // header so that the decoder gets as far as the chunks.
                WavDecoder.Decode(wav.AsSpan(0, random.Next(12, wav.Length + 1)), "damaged.wav");
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    [Fact]
    public void AnMp3DecodesToItsChannelsRateAndLength()
    {
        var clip = Mp3Decoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.mp3")), "tone.mp3");

        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.InRange(clip.Length, 0.5f, 0.6f);
        var peak = 0f;
        foreach (var sample in clip.Data)
        {
            peak = Math.Max(peak, Math.Abs(sample));
        }
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Fact]
    public void AnMp3ClipKnowsItsLengthAtOnceAndReadingWaitsForTheDecodedSamples()
    {
        var clip = Mp3Decoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.mp3")), "tone.mp3");
        // Room for the last 1,000 frames of two channels. GetData takes its offset in frames but
        // returns a count of single values, 2,000 here.
        var tail = new float[2 * 1000];

        var copied = clip.GetData(tail, clip.Samples - 1000);

        Assert.Equal(tail.Length, copied);
        Assert.True(clip.IsLoaded);
        Assert.Equal(clip.Data[^tail.Length..].ToArray(), tail);
        // Reading from the very end copies nothing and does not throw.
        Assert.Equal(0, clip.GetData(tail, clip.Samples));
    }

    [Fact]
    public void AnMp3StartsWhereItsSoundStartedAndIsAsLongAsIt()
    {
        // lame's encoding of 0.5 s of silence but for a 5 ms tone from sample 4,410 (0.1 s) on.
        var clip = Mp3Decoder.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "click.mp3")), "click.mp3");

        // 0.5 seconds at 44,100 Hz. MP3 encoding adds delay and padding around the sound, which
        // would show here as extra samples and below as a late onset.
        Assert.Equal(22050, clip.Samples);
        var onset = Array.FindIndex(clip.Data.ToArray(), sample => Math.Abs(sample) > 0.06f);
        Assert.InRange(onset, 4410, 4413);
    }

    [Fact]
    public void BytesThatAreNoMpegAudioAreRefused()
    {
        // Zeros hold no frame sync, the run of set bits that opens an MPEG audio frame.
        Assert.Throws<InvalidDataException>(() => Mp3Decoder.Decode(new byte[4096], "silence.mp3"));
    }

    /// <summary>
    /// Builds a WAV with its format chunk at 12 and its data chunk at 36, or at 48 with the extra
    /// chunk; the offsets in MalformedWavIsInvalidData depend on this layout.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extraChunk)
    {
        using var stream = new MemoryStream();
        void Write(ReadOnlySpan<byte> bytes) => stream.Write(bytes);
        void U32(uint value)
        { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteUInt32LittleEndian(b, value); Write(b); }
        void U16(ushort value)
        { Span<byte> b = stackalloc byte[2]; BinaryPrimitives.WriteUInt16LittleEndian(b, value); Write(b); }
        Write("RIFF"u8);
        // The RIFF size stays 0, so decoding these files also shows that the decoder does not rely
        // on it.
        U32(0);
        Write("WAVE"u8);
        Write("fmt "u8);
        U32(16);
        U16(format);
        U16(channels);
        U32((uint)rate);
        U32((uint)(rate * channels * bits / 8));
        U16((ushort)(channels * bits / 8));
        U16(bits);
        if (extraChunk)
        {
            Write("LIST"u8);
            // The length says 3 but four bytes follow: RIFF pads odd chunks to an even size
            // without counting the pad, and a reader that forgets this looks for the data chunk
            // one byte early.
            U32(3);
            Write([1, 2, 3, 0]);
        }
        Write("data"u8);
        U32((uint)data.Length);
        Write(data);
        return stream.ToArray();
    }
}
