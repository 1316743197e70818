/*
 * Turns the bytes of a WAV file into an AudioClip of float samples. Read checks the header, then
 * walks the chunks in file order, keeping the fields of the format chunk and skipping chunks of
 * other kinds. The first data chunk ends the walk: Decode converts it to floats, Check vets the
 * channel count and rate, and both results go to AudioClip.Create. Input that fails a test raises
 * InvalidDataException with the given name in its message.
 */
using System.Buffers.Binary;

namespace Wyrm.Engine.Audio;

/// <summary>Reads RIFF WAVE bytes into float samples, refusing anything malformed with a clear reason.</summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            throw new InvalidDataException($"'{name}' is not a WAV file (no RIFF/WAVE header).");
        }

        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        var haveFormat = false;
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var id = data.Slice(offset, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(offset + 4, 4));
            var body = offset + 8;
            // The loop condition guarantees body is at most data.Length, so the remainder is not
            // negative and the uint cast keeps its value. A size that passes also fits an int,
            // which the casts below rely on.
            if (size > (uint)(data.Length - body))
            {
                throw new InvalidDataException($"'{name}': the WAV chunk '{System.Text.Encoding.ASCII.GetString(id)}' claims {size} bytes, but only {data.Length - body} remain.");
            }

            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16)
                {
                    throw new InvalidDataException($"'{name}': the WAV format chunk is too short ({chunk.Length} bytes).");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // An extensible header holds the real format code in the first two bytes of its
                // sub-format field, at offset 24. If the chunk is too short for that, the code
                // stays 0xFFFE and Decode refuses it.
                if (format == FormatExtensible && chunk.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new InvalidDataException($"'{name}': the WAV data comes before its format chunk.");
                }

                // Arguments are evaluated left to right, so Decode runs before Check and may see a
                // channel count of zero.
                return AudioClip.Create(name, Decode(name, chunk, format, channels, bits), Check(name, channels, rate), rate);
            }

            // Chunks are padded to an even length.
            offset = body + (int)size + (int)(size & 1);
        }

        throw new InvalidDataException($"'{name}': the WAV file has no {(haveFormat ? "data" : "format")} chunk.");
    }

    private static int Check(string name, int channels, int rate)
    {
        if (channels is < 1 or > 2)
        {
            throw new InvalidDataException($"'{name}': {channels} channels; only mono and stereo are played.");
        }

        if (rate is < 1000 or > 384000)
        {
            throw new InvalidDataException($"'{name}': sample rate {rate} Hz is out of range.");
        }

        return channels;
    }

    private static float[] Decode(string name, ReadOnlySpan<byte> chunk, ushort format, ushort channels, ushort bits)
    {
        var bytesPerSample = bits / 8;
        var valid = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!valid)
        {
            throw new InvalidDataException($"'{name}': WAV format {format} with {bits} bits per sample is not supported.");
        }

        var count = chunk.Length / bytesPerSample;
        // Drops a trailing incomplete frame: 10 bytes of 16-bit stereo give 5 samples, of which 4
        // are kept. Max avoids division by zero when the header claims no channels.
        count -= count % Math.Max((int)channels, 1);
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = chunk.Slice(i * bytesPerSample, bytesPerSample);
            // Integer samples are divided by half their range, giving -1 up to just under 1. 8-bit
            // samples are unsigned with silence at 128. For 24 bits, shifting left then right by 8
            // extends the sign: FF FF FF becomes -1, not 16777215.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }

        return samples;
    }
}
