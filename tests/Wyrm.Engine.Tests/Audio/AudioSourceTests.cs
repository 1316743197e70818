/*
 * Plays short generated clips through a real game loop and checks what the source reports against
 * what the sound backend was asked to do. The constructor installs a recording backend and creates
 * a scene with one source; the tests then step a hand-driven clock in tenths of a second. The
 * backend never ends a voice by itself, so a voice that disappears was stopped by the engine's own
 * timing. The listener, the backend and the active scene are static, which is why they are set
 * before each test and put back after it.
 */
using Wyrm.Engine.Audio;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const double Frame = 0.1;
    private readonly RecordingBackend _backend = new();
    private readonly TestClock _clock = new();
    private readonly GameLoop _loop;
    private readonly AudioSource _source;

    /// <summary>
    /// The backend is installed before the source exists, and one frame runs without moving the
    /// clock, so the tests start counting from a loop that is already running.
    /// </summary>
    public AudioSourceTests()
    {
        AudioListener.Reset();
        AudioSystem.Backend = _backend;
        var scene = new Scene("Audio");
        _loop = new GameLoop(_clock, scene);
        _source = scene.CreateNode("Speaker").AddComponent<AudioSource>();
        _loop.Frame();
    }

    /// <summary>
    /// Puts the static audio state back, so later tests do not play into this test's recorder or
    /// inherit its pause and volume.
    /// </summary>
    public void Dispose()
    {
        AudioListener.Reset();
        AudioSystem.Backend = new NullAudioBackend();
        Scene.Active = null;
    }

    [Fact]
    public void PlayedClip_FinishesAfterItsLength_AndFreesItsVoice()
    {
        _source.Clip = Tone(seconds: 0.35f);
        _source.Play();
        Run(frames: 3);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.3, _source.Time, 6);

        Run(frames: 1); // 0.4 s > 0.35 s
        Assert.False(_source.IsPlaying);
        // A finished clip reports 0, not the 0.35 s at which it ended.
        Assert.Equal(0d, _source.Time);
        Assert.Empty(_backend.Voices);
    }

    [Fact]
    public void LoopedClip_WrapsItsTime_AndKeepsPlaying()
    {
        _source.Clip = Tone(seconds: 0.25f);
        _source.Loop = true;
        _source.Play();
        Run(frames: 3); // 0.3 s heard
        Assert.True(_source.IsPlaying);
        // 0.3 s into a 0.25 s loop is 0.05 s into the second pass.
        Assert.Equal(0.05, _source.Time, 6);
        Assert.True(_backend.Voices.Single().Value.Loop);
    }

    [Fact]
    public void ListenerPause_HoldsSourcesThatDoNotIgnoreIt_AndReleaseResumesWhereTheyWere()
    {
        // Both sources sit on the same node, so the difference in the pause comes from the flag
        // and not from the node.
        var music = _source.Node.AddComponent<AudioSource>();
        music.IgnoreListenerPause = true;
        music.Clip = _source.Clip = Tone(seconds: 5f);
        _source.Play();
        music.Play();
        Run(frames: 2);

        AudioListener.Pause = true;
        Run(frames: 3);
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsHeldByListenerPause);
        // Held at the 0.2 s reached before the pause, while the other source goes on for three
        // more frames to 0.5 s.
        Assert.Equal(0.2, _source.Time, 6);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5, music.Time, 6);
        // Sorting and reversing puts true first whatever the dictionary's order: exactly one of
        // the two voices is paused.
        Assert.Equal([true, false], _backend.Voices.Values.Select(v => v.Paused).Order().Reverse());

        AudioListener.Pause = false;
        Run(frames: 1);
        Assert.True(_source.IsPlaying);
        Assert.Equal(0.3, _source.Time, 6);
        Assert.All(_backend.Voices.Values, v => Assert.False(v.Paused));
    }

    [Fact]
    public void Volume_IsSourceTimesGroupChainTimesListener_AndZeroWhenAnyGroupIsMuted()
    {
        var master = new AudioOutputGroup("Master") { Volume = 0.5f };
        var sounds = new AudioOutputGroup("Sounds", master) { Volume = 0.5f };
        AudioListener.Volume = 0.8f;
        _source.OutputGroup = sounds;
        _source.Volume = 0.5f;
        _source.Clip = Tone(seconds: 5f);
        _source.Play();
        // 0.5 source × 0.5 sounds × 0.5 master × 0.8 listener = 0.1, already right when the voice
        // starts, before a frame has run.
        Assert.Equal(0.1f, _backend.Voices.Single().Value.Volume, 5);

        master.Mute = true;
        // A frame is run so that the mute, set two levels above the source, reaches the running
        // voice; the source itself keeps playing in silence.
        Run(frames: 1);
        Assert.Equal(0f, _backend.Voices.Single().Value.Volume);
        Assert.True(_source.IsPlaying);
    }

    [Fact]
    public void OneShots_PlayBesideTheClip_AndDisablingTheNodeStopsEverything()
    {
        _source.Clip = Tone(seconds: 5f);
        _source.Play();
        _source.PlayOneShot(Tone(seconds: 0.15f), 0.5f);
        Assert.Equal(2, _backend.Voices.Count);

        Run(frames: 3);
        Assert.Single(_backend.Voices); // the one-shot ended after 0.15 s
        Assert.True(_source.IsPlaying);

        _source.PlayOneShot(Tone(seconds: 1f));
        _source.Node.SetActive(false);
        // No frame runs in between: disabling the node stops the clip and the new one-shot
        // immediately.
        Assert.Empty(_backend.Voices);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void WithoutADevice_TheSilentBackend_GivesTheSamePlayState()
    {
        var silent = new NullAudioBackend();
        // Swapped after the source was created, so the source has to use the backend that is
        // current when it plays.
        AudioSystem.Backend = silent;
        _source.Clip = Tone(seconds: 0.15f);
        _source.Play();
        Assert.True(_source.IsPlaying);
        Assert.Equal(1, silent.ActiveVoices);
        Run(frames: 3);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, silent.ActiveVoices);
    }

    /// <summary>
    /// Builds a mono clip whose length is its sample count over the rate: 0.25 s gives 2000 samples
    /// at 8000 Hz. The wave itself is not checked.
    /// </summary>
    private static AudioClip Tone(float seconds)
    {
        const int Rate = 8000;
        var samples = new float[(int)(seconds * Rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 0.3f) * 0.5f;
        }

        return AudioClip.Create("tone", samples, channels: 1, frequency: Rate);
    }

    /// <summary>
    /// The clock moves before the frame, so each frame sees a step of 0.1 s and three frames add up
    /// to 0.3 s.
    /// </summary>
    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(Frame);
            _loop.Frame();
        }
    }

    /// <summary>Keeps what the engine asked of each voice, so the mix can be checked without a device.</summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Raised before use, so voice numbers start at 1 and are not used twice.
        /// </summary>
        private int _next;

        /// <summary>
        /// Holds the latest settings of each voice that was started and not yet stopped; an empty
        /// dictionary means nothing is sounding.
        /// </summary>
        public Dictionary<int, AudioVoiceSettings> Voices { get; } = [];

        public bool IsAvailable => true;

        public bool Load(AudioClip clip) => true;

        public void Unload(AudioClip clip)
        {
        }

        public int StartVoice(AudioClip clip, AudioVoiceSettings settings, double startSeconds)
        {
            Voices[++_next] = settings;
            return _next;
        }

        /// <summary>
        /// Writes without checking that the voice exists, so an update sent after a stop would
        /// bring the voice back and show up in the counts.
        /// </summary>
        public void UpdateVoice(int voice, AudioVoiceSettings settings) => Voices[voice] = settings;

        public void StopVoice(int voice) => Voices.Remove(voice);

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
