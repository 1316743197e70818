using Raylib_cs;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Diagnostics;
using static Raylib_cs.Raylib;

namespace Wyrm.Engine.Raylib.Platform;

/// <summary>
/// Sound output over raylib's audio device. A clip is uploaded once as a sound; a plain play is an
/// alias of it (so one clip can play many times at once); a looped play, or one that starts part-way,
/// is a stream fed from the clip's samples every frame. When the machine has no output device,
/// <see cref="Open"/> says so in one log line and hands back the silent back end instead.
/// Main thread only.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    public const string NoDeviceLine = "Audio: no output device; running silent";

    public const string DeviceLostLine = "Audio: the output device is gone; running silent";

    /// <summary>Frames per stream buffer: 4096 at 44.1 kHz is about 93 ms, ample for a 60 fps refill.</summary>
    private const int StreamFrames = 4096;

    private readonly Dictionary<int, Voice> _voices = [];
    private readonly HashSet<AudioClip> _loaded = [];
    private readonly List<int> _stopping = [];
    private readonly float[] _buffer = new float[StreamFrames * 2];
    private int _nextVoice;
    private bool _disposed;
    private bool _lost;

    private RaylibAudioBackend()
    {
    }

    public bool IsAvailable => !_disposed && !_lost;

    /// <summary>Opens the default output device, or logs <see cref="NoDeviceLine"/> and returns the silent back end.</summary>
    public static IAudioBackend Open()
    {
        if (!OutputDeviceLikely())
        {
            // Opening the device without one prints a screenful of driver errors; skip straight to silence.
            Log.Warning(NoDeviceLine);
            return new NullAudioBackend();
        }

        RaylibLog.BeginCapture();
        InitAudioDevice();
        var ready = IsAudioDeviceReady();
        var lines = RaylibLog.EndCapture();
        if (!ready)
        {
            Log.Warning(NoDeviceLine);
            return new NullAudioBackend();
        }

        foreach (var line in lines)
        {
            Log.Warning(line);
        }

        return new RaylibAudioBackend();
    }

    public unsafe bool Load(AudioClip clip)
    {
        if (clip.LoadState == AudioClipLoadState.Loaded && clip.BackendData is ClipData)
        {
            return true;
        }

        if (_disposed || _lost || clip.SampleCount == 0)
        {
            clip.LoadState = AudioClipLoadState.Failed;
            return false;
        }

        Sound sound;
        fixed (float* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.SampleCount,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = LoadSoundFromWave(wave);
        }

        if (!IsSoundValid(sound))
        {
            clip.LoadState = AudioClipLoadState.Failed;
            Log.Warning($"Audio: clip '{clip.Name}' could not be loaded on the device");
            return false;
        }

        clip.BackendData = new ClipData(sound);
        clip.LoadState = AudioClipLoadState.Loaded;
        _loaded.Add(clip);
        return true;
    }

    public void Unload(AudioClip clip)
    {
        if (clip.BackendData is not ClipData data)
        {
            return;
        }

        // Voices playing the clip go first: an alias must not outlive its sound.
        foreach (var (id, voice) in _voices)
        {
            if (ReferenceEquals(voice.Clip, clip))
            {
                _stopping.Add(id);
            }
        }

        foreach (var id in _stopping)
        {
            StopVoice(id);
        }

        _stopping.Clear();
        UnloadSound(data.Sound);
        clip.BackendData = null;
        clip.LoadState = AudioClipLoadState.Unloaded;
        _loaded.Remove(clip);
    }

    public int StartVoice(AudioClip clip, AudioVoiceSettings settings, double startSeconds)
    {
        if (_disposed || _lost || clip.SampleCount == 0)
        {
            return 0;
        }

        var voice = new Voice(clip, settings);
        if (!settings.Loop && startSeconds <= 0d)
        {
            // Only a plain play needs the clip on the device; a stream is fed from its samples.
            if (!Load(clip))
            {
                return 0;
            }

            voice.Alias = LoadSoundAlias(((ClipData)clip.BackendData!).Sound);
            SetSoundVolume(voice.Alias.Value, settings.Volume);
            SetSoundPitch(voice.Alias.Value, settings.Pitch);
            PlaySound(voice.Alias.Value);
        }
        else
        {
            SetAudioStreamBufferSizeDefault(StreamFrames);
            var stream = LoadAudioStream((uint)clip.Frequency, 32, (uint)clip.Channels);
            if (!IsAudioStreamValid(stream))
            {
                Log.Warning($"Audio: no stream for clip '{clip.Name}'");
                return 0;
            }

            voice.Stream = stream;
            voice.Cursor = Math.Clamp((long)(startSeconds * clip.Frequency), 0L, clip.SampleCount);
            SetAudioStreamVolume(stream, settings.Volume);
            SetAudioStreamPitch(stream, settings.Pitch);
            Refill(voice);
            PlayAudioStream(stream);
        }

        if (settings.Paused)
        {
            SetPaused(voice, true);
        }

        _voices[++_nextVoice] = voice;
        return _nextVoice;
    }

    public void UpdateVoice(int voice, AudioVoiceSettings settings)
    {
        if (!_voices.TryGetValue(voice, out var v))
        {
            return;
        }

        if (v.Alias is { } alias)
        {
            SetSoundVolume(alias, settings.Volume);
            SetSoundPitch(alias, settings.Pitch);
        }
        else if (v.Stream is { } stream)
        {
            SetAudioStreamVolume(stream, settings.Volume);
            SetAudioStreamPitch(stream, settings.Pitch);
        }

        if (settings.Paused != v.Settings.Paused)
        {
            SetPaused(v, settings.Paused);
        }

        v.Settings = settings;
    }

    public void StopVoice(int voice)
    {
        if (!_voices.Remove(voice, out var v))
        {
            return;
        }

        if (v.Alias is { } alias)
        {
            StopSound(alias);
            UnloadSoundAlias(alias);
        }
        else if (v.Stream is { } stream)
        {
            StopAudioStream(stream);
            UnloadAudioStream(stream);
        }
    }

    public void Update()
    {
        if (_disposed || _lost)
        {
            return;
        }

        if (!IsAudioDeviceReady())
        {
            // The device went away mid-game (unplugged, the sound server stopped): every voice ends here and the
            // game plays on silently, its sources keeping their own time as without a device.
            _lost = true;
            Log.Warning(DeviceLostLine);
            foreach (var id in _voices.Keys.ToArray())
            {
                StopVoice(id);
            }

            return;
        }

        foreach (var voice in _voices.Values)
        {
            if (voice.Stream is not null && !voice.Settings.Paused)
            {
                Refill(voice);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        foreach (var id in _voices.Keys.ToArray())
        {
            StopVoice(id);
        }

        foreach (var clip in _loaded.ToArray())
        {
            Unload(clip);
        }

        _disposed = true;
        CloseAudioDevice();
    }

    /// <summary>A sound card, or a sound server's socket, is present (Linux); elsewhere the OS always has a device.</summary>
    private static bool OutputDeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any())
            {
                return true;
            }

            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
            {
                return true;
            }

            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            return !string.IsNullOrEmpty(runtime)
                && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private static void SetPaused(Voice voice, bool paused)
    {
        if (voice.Alias is { } alias)
        {
            if (paused)
            {
                PauseSound(alias);
            }
            else
            {
                ResumeSound(alias);
            }
        }
        else if (voice.Stream is { } stream)
        {
            if (paused)
            {
                PauseAudioStream(stream);
            }
            else
            {
                ResumeAudioStream(stream);
            }
        }
    }

    private unsafe void Refill(Voice voice)
    {
        var stream = voice.Stream!.Value;
        var clip = voice.Clip;
        var channels = clip.Channels;
        var samples = clip.Samples;
        while (IsAudioStreamProcessed(stream))
        {
            var written = 0;
            while (written < StreamFrames)
            {
                if (voice.Cursor >= clip.SampleCount)
                {
                    if (!voice.Settings.Loop)
                    {
                        // Past the end of a one-time play: silence until the engine stops the voice.
                        Array.Clear(_buffer, written * channels, (StreamFrames - written) * channels);
                        written = StreamFrames;
                        break;
                    }

                    voice.Cursor = 0;
                }

                var frames = (int)Math.Min(StreamFrames - written, clip.SampleCount - voice.Cursor);
                Array.Copy(samples, voice.Cursor * channels, _buffer, written * channels, frames * channels);
                written += frames;
                voice.Cursor += frames;
            }

            fixed (float* data = _buffer)
            {
                UpdateAudioStream(stream, data, StreamFrames);
            }
        }
    }

    private sealed class ClipData(Sound sound)
    {
        public Sound Sound { get; } = sound;
    }

    private sealed class Voice(AudioClip clip, AudioVoiceSettings settings)
    {
        public AudioClip Clip { get; } = clip;

        public AudioVoiceSettings Settings { get; set; } = settings;

        public Sound? Alias { get; set; }

        public AudioStream? Stream { get; set; }

        public long Cursor { get; set; }
    }
}
