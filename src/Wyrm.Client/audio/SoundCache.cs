using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Audio;

/// <summary>
/// The rendered music kept in the data folder ("audio-cache"), so that only the first start pays for
/// making it. A file holds a small header (its kind, the synthesizer's version, channels, rate and frame
/// count) and the raw samples; one that does not match in every field, or whose size is wrong, is made
/// again and replaced. Files are written whole or not at all. Safe on any thread.
/// </summary>
internal sealed class SoundCache(string folder)
{
    public const string FOLDER_NAME = "audio-cache";

    /// <summary>Raised whenever a sound's recipe changes, so that files of older sounds are not played.</summary>
    public const int VERSION = 1;

    private const int HeaderBytes = 24;

    /// <summary>Larger than any track the game makes (two minutes of stereo): a bigger file is not read at all.</summary>
    private const long MaxFileBytes = 48L * 1024 * 1024;
    private static ReadOnlySpan<byte> Magic => "WYRMPCM1"u8;

    public string Folder { get; } = folder;

    /// <summary>The cached clip, or null when there is none that fits (missing, older, damaged).</summary>
    public AudioClip? TryRead(string name)
    {
        // The samples are stored as this machine lays them out; a big-endian one simply makes them each time.
        if (!BitConverter.IsLittleEndian)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            var path = PathOf(name);
            var file = new FileInfo(path);
            if (!file.Exists || file.Length > MaxFileBytes)
            {
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        if (bytes.Length < HeaderBytes || !bytes.AsSpan(0, 8).SequenceEqual(Magic))
        {
            return null;
        }

        var header = bytes.AsSpan(8);
        var version = BinaryPrimitives.ReadInt32LittleEndian(header);
        var channels = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        var rate = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        var frames = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        if (version != VERSION || channels is < 1 or > 2 || rate is < 1000 or > 384000 || frames <= 0
            || (long)frames * channels * sizeof(float) != bytes.Length - HeaderBytes)
        {
            return null;
        }

        var samples = new float[frames * channels];
        MemoryMarshal.Cast<byte, float>(bytes.AsSpan(HeaderBytes)).CopyTo(samples);

        foreach (var s in samples)
        {
            if (!float.IsFinite(s) || s is > 1f or < -1f)
            {
                return null;
            }
        }

        return AudioClip.Create(name, samples, channels, rate);
    }

    /// <summary>Stores the clip; false when the folder cannot be written (the game then makes it again next time).</summary>
    public bool TryWrite(AudioClip clip)
    {
        if (!BitConverter.IsLittleEndian)
        {
            return false;
        }

        var bytes = new byte[HeaderBytes + (clip.Samples.Length * sizeof(float))];
        Magic.CopyTo(bytes);
        var header = bytes.AsSpan(8);
        BinaryPrimitives.WriteInt32LittleEndian(header, VERSION);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], clip.SampleCount);
        MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(bytes.AsSpan(HeaderBytes));
        try
        {
            AtomicFile.EnsureFolder(Folder);
            AtomicFile.WriteAllBytes(PathOf(clip.Name), bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string PathOf(string name) => Path.Combine(Folder, name + ".pcm");
}
