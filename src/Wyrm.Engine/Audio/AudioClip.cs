namespace Wyrm.Engine.Audio;

/// <summary>
/// A sound in memory: interleaved 32-bit float PCM (−1..1), made from generated samples or read from
/// a WAV file's bytes. The back end uploads it to the device on first play or on
/// <see cref="LoadAudioData"/>. Immutable after creation, so any thread may read it.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        SampleCount = samples.Length / channels;
    }

    public string Name { get; }

    /// <summary>Interleaved samples, <see cref="Channels"/> per frame.</summary>
    public float[] Samples { get; }

    public int Channels { get; }

    /// <summary>Frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Frames (samples per channel).</summary>
    public int SampleCount { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleCount / Frequency;

    /// <summary>Whether the back end holds the clip's data ready to play.</summary>
    public AudioClipLoadState LoadState { get; internal set; } = AudioClipLoadState.Unloaded;

    /// <summary>The back end's own data for the clip (device buffer); only the back end reads it.</summary>
    internal object? BackendData { get; set; }

    /// <summary>A clip from interleaved samples; the array is kept, not copied.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        }

        if (frequency is < 1000 or > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The frequency must be between 1000 and 384000 Hz.");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException($"{samples.Length} samples do not split into frames of {channels} channels.", nameof(samples));
        }

        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Reads a RIFF WAVE file (PCM 8, 16, 24 or 32 bits, or 32-bit float; mono or stereo).</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a file; the message says why.</exception>
    public static AudioClip FromWav(string name, ReadOnlySpan<byte> data) => WavReader.Read(name, data);

    /// <summary>Asks the back end to make the clip ready to play now rather than on first play.</summary>
    public bool LoadAudioData()
    {
        if (LoadState == AudioClipLoadState.Loaded)
        {
            return true;
        }

        return AudioSystem.Backend.Load(this);
    }

    /// <summary>Frees the device copy; the samples stay, and the next play loads it again.</summary>
    public void UnloadAudioData() => AudioSystem.Backend.Unload(this);

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
