/*
 * Puts the process-wide audio, preference and thread state into a known condition, builds a game
 * loop on a hand-driven clock, and undoes it all on Dispose. A test advances time only through
 * Frame, Frames or FramesUntil. Tone makes clips of silent samples at 1000 Hz, so 0.05 s is 50
 * samples, and only their name and length matter.
 */
using Wyrm.Client.Audio;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Threading;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Tests.Audio;

/// <summary>
/// The sound manager on a test clock at 60 frames a second with the silent back end (or one given), its
/// settings asset registered, and the preference store in a temp folder.
/// </summary>
internal sealed class SoundManagerFixture : IDisposable
{
    public const double FrameSeconds = 1d / 60d;

    private readonly TestClock _clock = new();

    public SoundManagerFixture(IAudioBackend? backend = null)
    {
        // The state below is static and outlives a test, so it is cleared before anything new is
        // installed. Property initializers have already run, so Folder exists as a path and Log is
        // already capturing.
        MainThread.Clear();
        AudioListener.Reset();
        AudioResources.Reset();
        MusicEvents.Reset();
        SoundManager.ResetProcessState();
        AudioSystem.Backend = backend ?? new NullAudioBackend();
        Directory.CreateDirectory(Folder);
        // The folder must be created first, and the store must be in place before the manager
        // reads its volumes.
        Preferences.Current = new Preferences(PreferencesFile);
        Scene.Active = null;
        Loop = new GameLoop(_clock);
        SoundManager.Loop = Loop;
        // Music and effects get different corrections, 0.8 and 0.5, so a test can tell from the
        // resulting volume which one was applied.
        Settings = new SoundManagerSettings { MusicFadeTime = 2f, SoundVolumeCorrection = 0.5f, MusicVolumeCorrection = 0.8f };
        AudioResources.Add(SoundManager.SETTINGS_RESOURCE, Settings);
    }

    /// <summary>
    /// The random part keeps the preference files of separate fixtures apart.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "wyrm-sound-" + Guid.NewGuid().ToString("N"));

    public string PreferencesFile => Path.Combine(Folder, Preferences.FileName);

    public GameLoop Loop { get; }

    public SoundManagerSettings Settings { get; }

    public CapturedLog Log { get; } = new();

    public SoundManager Manager => SoundManager.Instance!;

    /// <summary>A tone of <paramref name="seconds"/> named <paramref name="name"/>.</summary>
    public static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    public void Frame()
    {
        // The clock moves first, so the frame that follows sees the new time.
        _clock.Advance(FrameSeconds);
        Loop.Frame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Frames until the condition holds; the count of frames run. Fails after <paramref name="limit"/>.</summary>
    public int FramesUntil(Func<bool> condition, int limit = 600)
    {
        // A frame runs before the first check, so the result is at least 1 even if the condition
        // already held. The default limit of 600 is ten seconds of test time.
        for (var i = 1; i <= limit; i++)
        {
            Frame();
            if (condition())
            {
                return i;
            }
        }

        throw new Xunit.Sdk.XunitException($"The condition did not hold within {limit} frames.");
    }

    public void Dispose()
    {
        SoundManager.ResetProcessState();
        Loop.DestroyAllScenes();
        AudioResources.Reset();
        MusicEvents.Reset();
        AudioListener.Reset();
        // Tests slow the game down through this static value, so it goes back to normal speed
        // here.
        Time.TimeScale = 1f;
        AudioSystem.Backend = new NullAudioBackend();
        Preferences.Current = null;
        MainThread.Clear();
        Log.Dispose();
        // Comes last, after the preference store in this folder has been let go.
        Directory.Delete(Folder, recursive: true);
    }
}
