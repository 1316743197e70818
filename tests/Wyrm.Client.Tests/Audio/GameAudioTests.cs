/*
 * Exercises the game's sounds from their making on a worker, through the banks and the sound
 * manager, to playback, the disk cache and the loss of the audio device. Much of the state
 * involved is static, so the constructor and Dispose reset it around each test. The worker's
 * results are handed over during frames, which is why tests run the fixture's loop through
 * RunUntilRendered before they rely on a bank. VanishingBackend plays the part of a device that
 * can be switched off halfway.
 */
using System.Diagnostics;
using Wyrm.Client.Audio;
using Wyrm.Client.SceneData;
using Wyrm.Client.UI;
using Wyrm.Engine.Audio;

namespace Wyrm.Client.Tests.Audio;

/// <summary>The game's own sounds made on the worker and handed to the sound manager, the cache of the music, and a device that goes away.</summary>
public sealed class GameAudioTests : IDisposable
{
    private readonly SoundManagerFixture _f = new();

    public GameAudioTests()
    {
        // The fixture is a field initialiser and so already exists here; these resets then clear
        // what an earlier test left in static state.
        AudioResources.Reset();
        GameAudio.ResetProcessState();
    }

    public void Dispose()
    {
        ScreenServices.Clear();
        GameAudio.ResetProcessState();
        _f.Dispose();
    }

    [Fact]
    public void The_bank_loads_once_the_worker_has_made_the_tracks_then_every_hook_plays_its_sound_and_the_next_start_reads_the_cache()
    {
        GameAudio.Start(_f.Loop);
        // No frame has run since Start, so nothing can have been handed over yet, however quick
        // the worker is.
        Assert.False(SoundManager.IsBankLoaded(StartupLayouts.MUSIC_BANK));
        RunUntilRendered();
        Assert.True(SoundManager.IsBankLoaded(StartupLayouts.MUSIC_BANK));
        Assert.Contains(_f.Log.Lines, l => l.StartsWith("Audio: 4 sounds made in", StringComparison.Ordinal) && l.EndsWith("(0 from the cache)", StringComparison.Ordinal));

        ScreenServices.PlayButtonSound!();
        SoundManager.PlayEat();
        SoundManager.PlayDeath();
        var boost = SoundManager.PlaySound(GameAudio.BOOST);
        // Clips load over several frames, and a sound has no clip to compare until that is done.
        // The list below is in the order in which the sounds were started.
        _f.FramesUntil(() => !boost.IsLoading);
        Assert.Equal([GameAudio.BUTTON_CLICK, GameAudio.EAT, GameAudio.DEATH, GameAudio.BOOST], _f.Manager.Sounds.Select(s => s.Source!.Clip!.Name));
        Assert.All(_f.Manager.Sounds, s => Assert.Same(GameAudio.SoundGroup, s.Source!.OutputGroup));

        ScreenServices.PlayMusicEvent!(GameAudio.MAIN_MENU_EVENT);
        _f.Frames(2);
        Assert.Equal("MainMenu", SoundManager.CurrentMusicEvent!.Source!.Clip!.Name);
        Assert.True(SoundManager.CurrentMusicEvent.Source.IsPlaying);
        // The samples are held here because the resets that follow drop the tracks, and the cached
        // copy is compared with them at the end.
        var rendered = SoundManager.CurrentMusicEvent.Source.Clip.Samples;

        // The next start finds both tracks in the data folder's cache, sample for sample.
        SoundManager.ResetProcessState();
        MusicEvents.Reset();
        AudioResources.Reset();
        GameAudio.ResetProcessState();
        GameAudio.StartRendering(_f.Folder);
        RunUntilRendered();
        GameAudio.ResetProcessState();
        // The registered tracks are cleared together with the process state, so the track found
        // below comes from this last run and not from the one before.
        MusicEvents.Reset();
        GameAudio.StartRendering(_f.Folder);
        RunUntilRendered();
        Assert.Contains(_f.Log.Lines, l => l.EndsWith("(2 from the cache)", StringComparison.Ordinal));
        Assert.True(MusicEvents.TryGetTrack(GameAudio.MAIN_MENU_EVENT, out var cached));
        Assert.Equal(rendered, cached.Clip.Samples);
    }

    [Fact]
    public void A_device_that_goes_away_mid_game_leaves_everything_running_silently()
    {
        var device = new VanishingBackend();
        AudioSystem.Backend = device;
        MusicEvents.DeclareBank(StartupLayouts.MUSIC_BANK, GameAudio.MAIN_MENU_EVENT, GameAudio.MAIN_THEME_EVENT);
        MusicEvents.SetTrack(GameAudio.MAIN_MENU_EVENT, new MusicTrack(SoundManagerFixture.Tone("menu", 30f), 0.5f, 1f));
        MusicEvents.SetTrack(GameAudio.MAIN_THEME_EVENT, new MusicTrack(SoundManagerFixture.Tone("theme", 30f), 0.5f, 1f));
        SoundManager.PlayMusicEvent(GameAudio.MAIN_MENU_EVENT);
        SoundManager.PlaySoundUI(SoundManagerFixture.Tone("click", 0.05f));
        _f.Frames(2);
        // Voices must really be sounding before the device goes, or the rest would only show how a
        // silent start behaves.
        Assert.NotEmpty(device.Voices);

        device.Gone = true;
        SoundManager.PlaySoundUI(SoundManagerFixture.Tone("click", 0.05f));
        SoundManager.PlayMusicEvent(GameAudio.MAIN_THEME_EVENT);
        SoundManager.SetMusicMuted(true);
        SoundManager.SetMusicMuted(false);
        // The clicks have to end and be removed even though no voice can be started for them any
        // more; otherwise they would pile up under the manager.
        _f.FramesUntil(() => _f.Manager.Sounds.Count == 0);
        _f.Frames(90);
        Assert.True(SoundManager.CurrentMusicEvent!.IsPlaying);
        // A single child remains, so the clicks and the replaced menu music have left no nodes
        // behind.
        Assert.Equal(1, _f.Manager.Node.ChildCount);
    }

    [Theory]
    [InlineData("intact")]
    [InlineData("cut short")]
    [InlineData("older version")]
    [InlineData("not a number inside")]
    [InlineData("not ours")]
    public void A_cached_track_is_used_only_when_every_part_of_it_fits(string damage)
    {
        var cache = new SoundCache(Path.Combine(_f.Folder, SoundCache.FOLDER_NAME));
        // Six samples on two channels make three frames, enough to damage the file in each place
        // without a long clip.
        var clip = AudioClip.Create("Song", [0f, 0.5f, -0.5f, 0.25f, 0.125f, -1f], 2, 22050);
        Assert.True(cache.TryWrite(clip));
        var path = Path.Combine(cache.Folder, "Song.pcm");
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case "cut short":
                // Losing two bytes leaves the last four-byte sample incomplete.
                bytes = bytes[..^2];
                break;
            case "older version":
                // The number written is one above the current version, so the cache has to refuse
                // a version that differs, not just a lower one.
                bytes[8] = SoundCache.VERSION + 1;
                break;
            case "not a number inside":
                // The last four bytes are the final sample. The file keeps its proper length, so
                // only a look at the sample values can find this damage.
                BitConverter.GetBytes(float.NaN).CopyTo(bytes, bytes.Length - 4);
                break;
            case "not ours":
                bytes[0] = (byte)'X';
                break;
        }

        File.WriteAllBytes(path, bytes);
        var read = cache.TryRead("Song");
        if (damage == "intact")
        {
            Assert.Equal(clip.Samples, read!.Samples);
            Assert.Equal((2, 22050), (read.Channels, read.Frequency));
        }
        else
        {
            Assert.Null(read);
        }

        // A track that was never stored gives null like a damaged one, so callers have a single
        // case to handle.
        Assert.Null(cache.TryRead("Never written"));
    }

    private void RunUntilRendered()
    {
        // The worker runs on real time: frames go on until it has finished and its hand-overs have been run.
        var watch = Stopwatch.StartNew();
        // The pattern also holds while Rendering is null. A worker that failed counts as completed
        // too, but then the banks stay unloaded and the time limit ends the wait.
        while (GameAudio.Rendering is not { IsCompleted: true } || !SoundManager.IsBankLoaded(StartupLayouts.MUSIC_BANK) || !SoundManager.IsBankLoaded(GameAudio.ARENA_BANK))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromMinutes(2), "The sounds were not made within two minutes.");
            _f.Frame();
            Thread.Yield();
        }

        // One further frame runs anything handed over after the loop's last frame.
        _f.Frame();
    }

    /// <summary>A device that plays until it is gone, and then starts nothing more (as a device unplugged mid-game).</summary>
    private sealed class VanishingBackend : IAudioBackend
    {
        private int _next;

        public bool Gone { get; set; }

        public HashSet<int> Voices { get; } = [];

        public bool IsAvailable => !Gone;

        public bool Load(AudioClip clip) => !Gone;

        public void Unload(AudioClip clip)
        {
        }

        public int StartVoice(AudioClip clip, AudioVoiceSettings settings, double startSeconds)
        {
            if (Gone)
            {
                return 0;
            }

            // Numbers start at 1 because the counter is raised first, which keeps 0 free to mean
            // that no voice was started.
            Voices.Add(++_next);
            return _next;
        }

        public void UpdateVoice(int voice, AudioVoiceSettings settings)
        {
            // Voices already playing are dropped at the first update after the loss, not at the
            // moment Gone is set.
            if (Gone && Voices.Count > 0)
            {
                Voices.Clear();
            }
        }

        public void StopVoice(int voice) => Voices.Remove(voice);

        public void Update()
        {
        }

        public void Dispose()
        {
        }
    }
}
