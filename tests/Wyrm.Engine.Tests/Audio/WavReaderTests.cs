/*
 * Feeds WAV files built in memory to the clip reader and checks the decoded samples, or the reason
 * given for refusing a file. One helper packs 16-bit samples and the other writes the header, so
 * each bad file differs from a valid one in a chosen place.
 */
using System.Buffers.Binary;
using Wyrm.Engine.Audio;

namespace Wyrm.Engine.Tests.Audio;

public sealed class WavReaderTests
{
    [Fact]
    public void Pcm16Stereo_ReadsFramesRateAndSampleValues()
    {
        var clip = AudioClip.FromWav("click", Wav(format: 1, channels: 2, rate: 22050, bits: 16, data: Pcm16(16384, -32768, 0, 32767)));

        // Four values in two channels are two frames: the sample count is per channel, while the
        // sample array holds all four interleaved.
        Assert.Equal((2, 22050, 2), (clip.Channels, clip.Frequency, clip.SampleCount));
        // Values are divided by 32768, so the lowest reaches -1 exactly and the highest stays just
        // below 1.
        Assert.Equal([0.5f, -1f, 0f, 32767f / 32768f], clip.Samples);
        Assert.Equal(2f / 22050f, clip.Length, 6);
    }

    [Theory]
    [InlineData("not a wav at all", "not a WAV file")]
    [InlineData("truncated", "claims")]
    [InlineData("no data", "no data chunk")]
    [InlineData("adpcm", "not supported")]
    [InlineData("six channels", "only mono and stereo")]
    public void MalformedFiles_AreRefusedWithTheReason(string kind, string reason)
    {
        // The truncated file loses its last 4 bytes, so its data chunk announces 6 bytes and has
        // 2. The six-channel file holds one whole frame, leaving the channel count as its only
        // fault.
        var bytes = kind switch
        {
            "not a wav at all" => "hello, world"u8.ToArray(),
            "truncated" => Wav(1, 1, 8000, 16, Pcm16(1, 2, 3))[..^4],
            "no data" => Wav(1, 1, 8000, 16, null),
            "adpcm" => Wav(2, 1, 8000, 4, [1, 2]),
            _ => Wav(1, 6, 8000, 16, Pcm16(1, 2, 3, 4, 5, 6)),
        };

        var error = Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", bytes));
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    private static byte[] Pcm16(params short[] values)
    {
        var bytes = new byte[values.Length * 2];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), values[i]);
        }

        return bytes;
    }

    /// <summary>
    /// Writes a minimal file: RIFF header, 16-byte format chunk, then the data chunk, which is left
    /// out when the data is null.
    /// </summary>
    private static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[]? data)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size stays 0, so the valid file is readable only if the reader does not rely on
        // it.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 88200 and 4 for 16-bit stereo at 22050 Hz.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (data is not null)
        {
            w.Write("data"u8);
            w.Write(data.Length);
            w.Write(data);
        }

        w.Flush();
        return stream.ToArray();
    }
}
