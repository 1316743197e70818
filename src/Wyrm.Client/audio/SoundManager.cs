using System.Collections;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Sequences;
using Wyrm.Engine.Threading;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Audio;

/// <summary>
/// The one place that plays sound: short effects as sources of their own under a cap on how many play at
/// once and how many of one name, music by event path (the main menu's and the arena's themes) and, as a
/// second way, from clips with fades, and the player's music and sound volumes and mutes, stored in the
/// preference store and applied at once. Everything calls its static operations; the manager is made on
/// first use, in a scene of its own that outlives the others, and lives for the run. Main thread only.
/// </summary>
public sealed partial class SoundManager : Component
{
    public const string SETTINGS_RESOURCE = "SoundManagerSettings";
    public const string RESOURCES_ROOT = "SoundManager/";
    public const string SOUNDS_FOLDER = "Sounds/";
    public const string MUSIC_FOLDER = "Music/";
    public const string MUSIC_VOLUME_KEY = "SM_MusicVolume";
    public const string SOUND_VOLUME_KEY = "SM_SoundVolume";
    public const string MUSIC_MUTE_KEY = "SM_MusicMute";
    public const string SOUND_MUTE_KEY = "SM_SoundMute";
    public const string OBJECT_NAME = "SoundManager (singleton)";

    /// <summary>Effects beyond this many in play are refused: more than 16 before a clip effect starts.</summary>
    public const int MAX_SOUNDS = 16;

    /// <summary>Effects of one name beyond this many are refused: more than 8 before a named effect starts.</summary>
    public const int MAX_DUPLICATES = 8;

    /// <summary>Below this time scale the pausable sounds are held.</summary>
    public const float AUTO_PAUSE_TIME_SCALE = 0.1f;

    private const int SOURCE_PRIORITY = 128;

    private static SoundManager? _instance;
    private static bool _inited;
    // Named as the game's singletons name their quitting mark.
#pragma warning disable IDE1006
    private static bool applicationIsQuitting;
#pragma warning restore IDE1006
    private static MusicEventInstance? _musicEventInstance;
    private static string? _musicEventPath;

    private readonly List<SMSound> _sounds = [];
    private readonly Dictionary<string, PreloadedClip> _preloadedClips = new(16);
    private readonly List<SMMusicFadingOut> _musicFadingsOut = [];
    private SoundManagerSettings _settings = new();
    private SMMusic? _music;
    private string? _currentMusicName;
    private bool _loadingInProgress;

    /// <summary>
    /// The frame loop the manager's scene joins when it is made; set once by the app (or a test). Without one
    /// the manager still plays and stores, but its per-frame work (clean-up, fades) does not run.
    /// </summary>
    public static GameLoop? Loop { get; set; }

    /// <summary>The manager, made on first use; null once the application is quitting.</summary>
    public static SoundManager? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + nameof(SoundManager) + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            if (_instance is { IsDestroyed: false })
            {
                return _instance;
            }

            // Its own scene, which no scene change unloads. It joins the loop at the next frame's start: the
            // first use may come in the middle of a frame, while the loop walks its scenes.
            var scene = new Scene("SoundManager");
            if (Loop is { } loop)
            {
                MainThread.Post(() =>
                {
                    var active = Scene.Active;
                    loop.AddScene(scene);
                    Scene.Active = active;
                });
            }

            new Node(OBJECT_NAME, null, scene).AddComponent<SoundManager>();
            return _instance;
        }
    }

    /// <summary>The effects in play, in start order; tests read it.</summary>
    public IReadOnlyList<SMSound> Sounds => _sounds;

    /// <summary>The clip music playing (or fading in) now.</summary>
    public SMMusic? Music => _music;

    /// <summary>Clip musics fading out.</summary>
    public IReadOnlyList<SMMusicFadingOut> MusicFadingsOut => _musicFadingsOut;

    public SoundManagerSettings Settings => _settings;

    /// <summary>The middleware music playing now, and its event path.</summary>
    public static MusicEventInstance? CurrentMusicEvent => _musicEventInstance;

    public static string? CurrentMusicEventPath => _musicEventPath;

    /// <summary>Whether a manager has been made and not destroyed.</summary>
    public static bool IsInited => _inited;

    /// <summary>False once the application is quitting.</summary>
    public static bool IsValid() => !applicationIsQuitting;

    public static void PlayButtonClick() => Instance?.PlaySoundClipInternal(Instance._settings.DefaultUIButtonClick, pausable: false);

    public static void PlayEat() => Instance?.PlaySoundClipInternal(Instance._settings.EatClip, pausable: false);

    public static void PlayDeath() => Instance?.PlaySoundClipInternal(Instance._settings.DeathClip, pausable: false);

    public static SMSound PlaySound(AudioClip? clip) => Instance?.PlaySoundClipInternal(clip, pausable: true) ?? Refused(clip?.Name ?? string.Empty);

    public static SMSound PlaySoundUI(AudioClip? clip) => Instance?.PlaySoundClipInternal(clip, pausable: false) ?? Refused(clip?.Name ?? string.Empty);

    public static SMSound PlaySound(string name) => Instance?.PlaySoundInternal(name, pausable: true) ?? Refused(name);

    public static SMSound PlaySoundUI(string name) => Instance?.PlaySoundInternal(name, pausable: false) ?? Refused(name);

    /// <summary>Plays the named effect after <paramref name="delay"/> seconds: game seconds when pausable, real ones otherwise.</summary>
    public static void PlaySoundWithDelay(string name, float delay, bool pausable)
    {
        if (Instance is { } manager)
        {
            manager.StartSequence(manager.PlayDelayed(name, delay, pausable));
        }
    }

    /// <summary>Loads the named effect at once and holds it ready; each load counts, so it stays until the last is undone.</summary>
    public static void LoadSound(string name)
    {
        if (Instance is not { } manager)
        {
            return;
        }

        if (manager._preloadedClips.TryGetValue(name, out var held))
        {
            held.level++;
            return;
        }

        if (AudioResources.Load<AudioClip>(RESOURCES_ROOT + SOUNDS_FOLDER + name) is not { } clip)
        {
            Log.Warning("Sound not loaded: " + name);
            return;
        }

        clip.LoadAudioData();
        manager._preloadedClips[name] = new PreloadedClip(clip, 1);
    }

    /// <summary>
    /// Undoes one load of the named effect: the last one (or a forced unload) removes it and frees its audio
    /// data; an earlier one only lowers the count, so that a sound loaded twice is not held for ever.
    /// </summary>
    public static void UnloadSound(string name, bool force)
    {
        if (Instance is not { } manager || !manager._preloadedClips.TryGetValue(name, out var held))
        {
            return;
        }

        if (held.level < 2 || force)
        {
            manager._preloadedClips.Remove(name);
            held.clip.UnloadAudioData();
        }
        else
        {
            held.level--;
        }
    }

    /// <summary>How many loads hold the named effect; 0 when it is not held. For tests.</summary>
    internal int PreloadedLevel(string name) => _preloadedClips.TryGetValue(name, out var held) ? held.level : 0;

    /// <summary>Stops every effect that the global pause would hold.</summary>
    public static void StopAllPausableSounds()
    {
        if (Instance is not { } manager)
        {
            return;
        }

        foreach (var sound in manager._sounds)
        {
            if (sound.Source is { IgnoreListenerPause: false })
            {
                sound.Stop();
            }
        }
    }

    /// <summary>Holds the pausable sounds, unless the manager pauses by the time scale itself.</summary>
    public static void Pause()
    {
        if (Instance is { } manager && !manager._settings.AutoPause)
        {
            AudioListener.Pause = true;
        }
    }

    public static void UnPause()
    {
        if (Instance is { } manager && !manager._settings.AutoPause)
        {
            AudioListener.Pause = false;
        }
    }

    /// <summary>Forgets the manager and the quitting mark (the next use makes a new one); for tests and a fresh start.</summary>
    internal static void ResetProcessState()
    {
        if (_instance is { IsDestroyed: false } old)
        {
            _instance = null;
            old.Node.Scene.DestroyImmediate(old.Node);
            Loop?.RemoveScene(old.Node.Scene);
        }

        _instance = null;
        _inited = false;
        applicationIsQuitting = false;
        _musicEventInstance = null;
        _musicEventPath = null;
        Loop = null;
    }

    /// <summary>The volume of an effect now: the sound volume, its own share and the correction.</summary>
    internal float EffectVolume(SMSound sound) => _settings._volumeSound * sound.SelfVolume * _settings.SoundVolumeCorrection;

    protected override void Awake()
    {
        if (_instance is { IsDestroyed: false } && !ReferenceEquals(_instance, this))
        {
            Destroy();
            return;
        }

        _instance = this;
        _inited = true;
        _settings = LoadSettings();
        LoadStoredValues();
        foreach (var clip in _settings.PreloadedLoadedClips)
        {
            _preloadedClips[clip.Name] = new PreloadedClip(clip, 1);
        }

        ApplyAll();
    }

    protected override void Update()
    {
        RemoveOneFinished();
        if (_settings.AutoPause)
        {
            AudioListener.Pause = Time.TimeScale < AUTO_PAUSE_TIME_SCALE;
        }

        UpdateMusicFades(Time.UnscaledDeltaTime);
    }

    protected override void LateUpdate()
    {
        foreach (var sound in _sounds)
        {
            sound.FollowAttached();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            applicationIsQuitting = true;
            _inited = false;
        }
    }

    private static SMSound Refused(string name) => new(name, null) { IsValid = false };

    private static SoundManagerSettings LoadSettings()
    {
        if (AudioResources.Load<SoundManagerSettings>(SETTINGS_RESOURCE) is { } settings)
        {
            return settings;
        }

        Log.Warning("SoundManagerSettings not founded resources. Using default settings");
        return new SoundManagerSettings();
    }

    private SMSound PlaySoundClipInternal(AudioClip? clip, bool pausable)
    {
        var sound = new SMSound(clip?.Name ?? string.Empty, this);
        if (_sounds.Count > MAX_SOUNDS)
        {
            Log.Warning("Too much sounds");
            sound.IsValid = false;
            return sound;
        }

        var source = MakeSource(sound, pausable);
        source.Clip = clip;
        source.Play();
        _sounds.Add(sound);
        return sound;
    }

    private SMSound PlaySoundInternal(string name, bool pausable)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Sound null or empty");
            return Refused(string.Empty);
        }

        var sound = new SMSound(name, this);
        if (CountNamed(name) > MAX_DUPLICATES)
        {
            Log.Warning("Too much duplicates for sound: " + name);
            sound.IsValid = false;
            return sound;
        }

        if (_sounds.Count > MAX_SOUNDS)
        {
            Log.Warning("Too much sounds");
            sound.IsValid = false;
            return sound;
        }

        var source = MakeSource(sound, pausable);
        _sounds.Add(sound);
        if (_preloadedClips.TryGetValue(name, out var preloaded))
        {
            source.Clip = preloaded.clip;
            source.Play();
        }
        else
        {
            sound.IsLoading = true;
            sound.LoadingSequence = StartSequence(LoadAndPlay(sound));
        }

        return sound;
    }

    private int CountNamed(string name)
    {
        var count = 0;
        foreach (var sound in _sounds)
        {
            if (sound.Name == name)
            {
                count++;
            }
        }

        return count;
    }

    private AudioSource MakeSource(SMSound sound, bool pausable)
    {
        var node = new Node("Sound: " + sound.Name, Node, Node.Scene);
        var source = node.AddComponent<AudioSource>();
        source.OutputGroup = _settings.SoundAudioMixerGroup;
        source.Priority = SOURCE_PRIORITY;
        source.PlayOnAwake = false;
        source.Mute = _settings._mutedSound;
        source.IgnoreListenerPause = !pausable;
        sound.Source = source;
        source.Volume = EffectVolume(sound);
        return source;
    }

    /// <summary>One background load at a time: wait for the slot frame by frame, load, play, give the slot back.</summary>
    private IEnumerator LoadAndPlay(SMSound sound)
    {
        while (_loadingInProgress)
        {
            yield return null;
        }

        _loadingInProgress = true;
        sound.IsPossessedLoading = true;
        var name = sound.Name;
        var request = AudioResources.LoadAsync(RESOURCES_ROOT + SOUNDS_FOLDER + name);
        while (!request.IsDone)
        {
            yield return null;
        }

        var clip = request.Clip;
        if (clip is null)
        {
            Log.Warning("Sound not loaded: " + name);
        }

        sound.IsPossessedLoading = false;
        _loadingInProgress = false;
        sound.IsLoading = false;
        sound.LoadingSequence = null;
        if (sound.Source is { IsDestroyed: false } source)
        {
            source.Clip = clip;
            source.Play();
        }
    }

    /// <summary>A handle stopped while it loads gives the slot back if it held it.</summary>
    internal void CancelLoading(SMSound sound)
    {
        if (sound.IsPossessedLoading)
        {
            sound.IsPossessedLoading = false;
            _loadingInProgress = false;
        }

        sound.IsLoading = false;
        sound.LoadingSequence = null;
    }

    private IEnumerator PlayDelayed(string name, float delay, bool pausable)
    {
        yield return pausable ? Wait.Seconds(delay) : Wait.RealSeconds(delay);
        PlaySoundInternal(name, pausable);
    }

    /// <summary>The first finished effect leaves; one a frame is enough, and keeps the frame's cost flat.</summary>
    private void RemoveOneFinished()
    {
        for (var i = 0; i < _sounds.Count; i++)
        {
            var sound = _sounds[i];
            var source = sound.Source;
            if (sound.IsLoading)
            {
                continue;
            }

            if (source is { IsDestroyed: false } && (source.IsPlaying || source.IsHeldByListenerPause || source.Clip?.LoadState == AudioClipLoadState.Loading))
            {
                continue;
            }

            _sounds.RemoveAt(i);
            if (source is { IsDestroyed: false })
            {
                source.Node.Destroy();
            }

            return;
        }
    }

    private void UpdateMusicFades(float dt)
    {
        for (var i = _musicFadingsOut.Count - 1; i >= 0; i--)
        {
            var fading = _musicFadingsOut[i];
            fading.Timer += dt;
            if (fading.Timer >= fading.FadingTime)
            {
                _musicFadingsOut.RemoveAt(i);
                if (!fading.Source.IsDestroyed)
                {
                    fading.Source.Node.Destroy();
                }

                continue;
            }

            fading.Source.Volume = Lerp(fading.StartVolume, 0f, fading.Timer / fading.FadingTime);
        }

        if (_music is { FadingIn: true } music)
        {
            music.Timer += dt;
            if (music.Timer >= music.FadingTime)
            {
                music.FadingIn = false;
                music.Source.Volume = music.TargetVolume;
            }
            else
            {
                music.Source.Volume = Lerp(0f, music.TargetVolume, music.Timer / music.FadingTime);
            }
        }
    }

    private static float Lerp(float from, float to, float t) => from + ((to - from) * Math.Clamp(t, 0f, 1f));
}
