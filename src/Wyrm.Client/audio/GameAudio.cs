using System.Diagnostics;
using Wyrm.Client.Audio.Synthesis;
using Wyrm.Client.SceneData;
using Wyrm.Client.Snake;
using Wyrm.Client.UI;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Threading;

namespace Wyrm.Client.Audio;

/// <summary>
/// The game's sound, made by the game itself: the four effects and the two music tracks are synthesized at
/// start-up on a worker thread (no recordings; the tracks are kept in the data folder's cache after the first
/// start), handed to the main loop one by one as each is ready, and registered as the sound manager's
/// resources and music events. The effects come first (they are tiny), then the menu's track, whose bank the
/// preloader waits for, then the arena's. <see cref="Start"/> also connects the screens' and the snakes'
/// sound hooks to the sound manager.
/// </summary>
public static class GameAudio
{
    public const int SAMPLE_RATE = 44100;
    public const string BUTTON_CLICK = "ButtonClick";
    public const string EAT = "Eat";
    public const string DEATH = "Death";
    public const string BOOST = "Boost";
    public const string MAIN_MENU_EVENT = "event:/MainMenu";
    public const string MAIN_THEME_EVENT = "event:/MainTheme";

    /// <summary>Seconds a music event takes to come in when it starts, and to go when another replaces it.</summary>
    public const float MUSIC_FADE_IN = 1f;

    public const float MUSIC_FADE_OUT = 1.5f;

    /// <summary>Every sound of the game, in the order they are made.</summary>
    internal static readonly (string Name, Func<string, int, AudioClip> Make)[] SoundRecipes =
    [
        (BUTTON_CLICK, Effects.ButtonClick),
        (EAT, Effects.Eat),
        (DEATH, Effects.Death),
        (BOOST, Effects.Boost),
    ];

    /// <summary>
    /// The music, in the order it is made, each in its bank: the menu's track in the bank the preloader waits
    /// for, the arena's in one of its own, made while the start-up screens show (an event started before its
    /// track exists plays once it arrives).
    /// </summary>
    internal static readonly (string EventPath, string Bank, Func<string, int, AudioClip> Make)[] MusicRecipes =
    [
        (MAIN_MENU_EVENT, StartupLayouts.MUSIC_BANK, Tracks.MainMenu),
        (MAIN_THEME_EVENT, ARENA_BANK, Tracks.MainTheme),
    ];

    /// <summary>The bank of the arena's music.</summary>
    public const string ARENA_BANK = "Arena";

    /// <summary>The group music plays through.</summary>
    public static AudioOutputGroup MusicGroup { get; } = new("Music");

    /// <summary>The group effects play through.</summary>
    public static AudioOutputGroup SoundGroup { get; } = new("Sound");

    private static bool _started;

    /// <summary>The worker making the sounds; null until it has begun (the second frame after <see cref="StartRendering"/>).</summary>
    public static Task? Rendering { get; private set; }

    /// <summary>
    /// Registers the sound manager's settings, declares the music bank, has every sound made on a worker thread
    /// from the second frame on, and connects the hooks. The first frame never waits for it.
    /// </summary>
    public static void Start(GameLoop loop)
    {
        StartRendering();
        SoundManager.Loop = loop;
        ScreenServices.PlayButtonSound = SoundManager.PlayButtonClick;
        ScreenServices.PlayMusicEvent = SoundManager.PlayMusicEvent;
        SnakeManager.OnSnakeRemoved -= PlayDeath;
        SnakeManager.OnSnakeRemoved += PlayDeath;
    }

    /// <summary>
    /// The sounds' part of <see cref="Start"/>, which the app calls as early as it can (before its window
    /// opens), so that the music is ready sooner; a second call does nothing. Main thread.
    /// </summary>
    public static void StartRendering(string? cacheFolder = null)
    {
        if (_started)
        {
            return;
        }

        _started = true;

        var settings = new SoundManagerSettings
        {
            MusicAudioMixerGroup = MusicGroup,
            SoundAudioMixerGroup = SoundGroup,
        };
        AudioResources.Add(SoundManager.SETTINGS_RESOURCE, settings);
        foreach (var (name, _) in SoundRecipes)
        {
            AudioResources.AddPending(SoundPath(name));
        }

        foreach (var bank in MusicRecipes.Select(r => r.Bank).Distinct())
        {
            MusicEvents.DeclareBank(bank, [.. MusicRecipes.Where(r => r.Bank == bank).Select(r => r.EventPath)]);
        }
        var cache = cacheFolder is null ? null : new SoundCache(Path.Combine(cacheFolder, SoundCache.FOLDER_NAME));

        // The worker begins once the first frame is out (at the second frame's start): while the window opens and
        // the first frame is built, every core is theirs.
        MainThread.Post(() => MainThread.Post(() => Rendering = Task.Run(() => Render(settings, cache))));
    }

    /// <summary>Forgets the worker (which may still be running), so that a test can start another; for tests.</summary>
    internal static void ResetProcessState()
    {
        Rendering = null;
        _started = false;
        SnakeManager.OnSnakeRemoved -= PlayDeath;
    }

    private static void PlayDeath(SnakeController snake, Wyrm.Protocol.Records.DieType dieType) => SoundManager.PlayDeath();

    /// <summary>The resource path of a named effect.</summary>
    public static string SoundPath(string name) => SoundManager.RESOURCES_ROOT + SoundManager.SOUNDS_FOLDER + name;

    /// <summary>Makes every sound in turn (worker thread); each goes to the main loop as soon as it exists.</summary>
    private static void Render(SoundManagerSettings settings, SoundCache? cache)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            foreach (var (name, make) in SoundRecipes)
            {
                var clip = make(name, SAMPLE_RATE);
                MainThread.Post(() => AddSound(settings, clip));
            }

            var sounds = watch.Elapsed.TotalMilliseconds;
            var fromCache = 0;

            // One track after the other, each spread over the cores by the sequencer.
            foreach (var (path, _, make) in MusicRecipes)
            {
                var clip = cache?.TryRead(path["event:/".Length..]);
                if (clip is null)
                {
                    clip = make(path["event:/".Length..], SAMPLE_RATE);
                    cache?.TryWrite(clip);
                }
                else
                {
                    fromCache++;
                }

                MainThread.Post(() => MusicEvents.SetTrack(path, new MusicTrack(clip, MUSIC_FADE_IN, MUSIC_FADE_OUT)));
            }

            var total = watch.Elapsed.TotalMilliseconds;
            MainThread.Post(() => Log.Info($"Audio: {SoundRecipes.Length} sounds made in {sounds:F0} ms, {MusicRecipes.Length} music tracks ready in {total - sounds:F0} ms more ({fromCache} from the cache)"));
        }
        catch (Exception ex)
        {
            // Whatever was not made stays silent; the start-up, which waits for the music, goes on.
            var reason = ex.Message;
            MainThread.Post(() =>
            {
                foreach (var (name, _) in SoundRecipes)
                {
                    AudioResources.GiveUp(SoundPath(name));
                }

                foreach (var (path, bank, _) in MusicRecipes)
                {
                    if (!MusicEvents.TryGetTrack(path, out _))
                    {
                        MusicEvents.MarkBankFailed(bank, reason);
                    }
                }
            });
        }
    }

    private static void AddSound(SoundManagerSettings settings, AudioClip clip)
    {
        AudioResources.Add(SoundPath(clip.Name), clip);
        switch (clip.Name)
        {
            case BUTTON_CLICK:
                settings.DefaultUIButtonClick = clip;
                break;
            case EAT:
                settings.EatClip = clip;
                break;
            case DEATH:
                settings.DeathClip = clip;
                break;
        }
    }
}
