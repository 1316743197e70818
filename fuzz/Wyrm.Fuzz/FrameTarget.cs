using System.Text.Json;
using Wyrm.Protocol.Codec;

namespace Wyrm.Fuzz;

/// <summary>
/// The frame decoder on untrusted bytes: as a frame the server sent (what the client reads) and as one a
/// client sent (what the arena reads). Any outcome but a record or a <see cref="MessageCodecException"/>
/// is a crash.
/// </summary>
internal static class FrameTarget
{
    private static byte[] _buffer = new byte[64 * 1024];

    public static void Run(Stream input)
    {
        var length = ReadAll(input);
        var frame = new ReadOnlyMemory<byte>(_buffer, 0, length);
        try
        {
            FrameCodec.DecodeResponse(frame);
        }
        catch (MessageCodecException)
        {
        }

        try
        {
            FrameCodec.DecodeRequest(frame);
        }
        catch (MessageCodecException)
        {
        }
    }

    private static int ReadAll(Stream input)
    {
        var length = 0;
        while (true)
        {
            if (length == _buffer.Length)
                Array.Resize(ref _buffer, _buffer.Length * 2);
            var read = input.Read(_buffer, length, _buffer.Length - length);
            if (read == 0)
                return length;
            length += read;
        }
    }

    /// <summary>
    /// A frame of every record written by the independent encoder of the protocol tests (when its output
    /// is there), and for every code an empty and a short array, so each formatter is reached at once.
    /// </summary>
    public static IEnumerable<byte[]> Seeds(string? goldenFrames)
    {
        if (goldenFrames is not null && File.Exists(goldenFrames))
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(goldenFrames));
            foreach (var frame in document.RootElement.EnumerateArray())
                yield return Convert.FromHexString(frame.GetProperty("hex").GetString()!);
        }

        for (var code = 0; code < 256; code++)
        {
            if (!FrameCodec.IsResponseCode((byte)code) && !FrameCodec.IsRequestCode((byte)code))
                continue;
            yield return [(byte)code, 0x90];
            yield return [(byte)code, 0x93, 0x01, 0xa1, 0x61, 0x91, 0x02];
        }
    }
}
