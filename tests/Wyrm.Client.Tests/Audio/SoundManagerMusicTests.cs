/*
 * These tests cover two ways of playing music, by event path through MusicEvents and by clip name
 * through AudioResources, together with the stored volumes and mutes. Events carry their own fade
 * times in their MusicTrack and follow the stored volume as it is, while clip music uses the
 * manager's MusicFadeTime and the music correction. Fades advance only with frames, so expected
 * volumes follow from the number of frames run at 60 a second. Tests of stored settings reset the
 * manager to act out a new run over the same file.
 */
using Wyrm.Client.Audio;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Tests.Audio;

/// <summary>Music by event path and from clips, with their fades, and the stored volumes and mutes applied at once.</summary>
public sealed class SoundManagerMusicTests : IDisposable
{
    private const string Menu = "event:/MainMenu";
    private const string Theme = "event:/MainTheme";
    private readonly SoundManagerFixture _f = new();

    /// <summary>
    /// The fixture field is initialized before this body and resets MusicEvents, so the bank
    /// declared here survives. Only the menu gets a track; tests that need the theme supply it
    /// themselves.
    /// </summary>
    public SoundManagerMusicTests()
    {
        MusicEvents.DeclareBank("Music", Menu, Theme);
        MusicEvents.SetTrack(Menu, new MusicTrack(SoundManagerFixture.Tone("menu", 30f), FadeInSeconds: 0.5f, FadeOutSeconds: 1f));
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_same_event_twice_starts_the_music_once_and_another_event_takes_over_as_the_first_fades_out()
    {
        // The bank counts as loaded only when each event declared in it has a track, and the theme
        // has none yet.
        Assert.False(SoundManager.IsBankLoaded("Music"));
        MusicEvents.SetTrack(Theme, new MusicTrack(SoundManagerFixture.Tone("theme", 30f), 0.5f, 1f));
        Assert.True(SoundManager.IsBankLoaded("Music"));

        SoundManager.PlayMusicEvent(Menu);
        var menu = SoundManager.CurrentMusicEvent!;
        // Asking for the current event again must keep the same instance and node; a restart would
        // be heard as a jump in the music.
        SoundManager.PlayMusicEvent(Menu);
        Assert.Same(menu, SoundManager.CurrentMusicEvent);
        Assert.Single(_f.Manager.Node.Children, c => c.Name == "Music event: " + Menu);

        // Its own fade-in: half way after a quarter of a second.
        _f.Frames(15);
        Assert.True(menu.IsPlaying);
        // 15 frames are 0.25 s of the 0.5 s fade-in, hence 0.5. The 30 frames after that take it
        // past the end, where the volume stays at 1.
        Assert.Equal(0.5f, menu.CurrentVolume, 2);
        _f.Frames(30);
        Assert.Equal(1f, menu.CurrentVolume);

        SoundManager.PlayMusicEvent(Theme);
        var theme = SoundManager.CurrentMusicEvent!;
        // The old event is marked as stopping at once but goes on sounding through its fade-out,
        // so both events exist side by side for a while.
        Assert.True(menu.IsStopping);
        _f.Frames(30);
        // 30 frames are half of the menu's one-second fade-out.
        Assert.Equal(0.5f, menu.CurrentVolume, 2);
        Assert.True(theme.IsPlaying);
        _f.FramesUntil(() => menu.IsStopped);
        // The node of a stopped event is removed on a later update, so one more frame runs before
        // the children are compared.
        _f.Frame();
        Assert.Equal(["Music event: " + Theme], _f.Manager.Node.Children.Select(c => c.Name));
        Assert.Equal("theme", theme.Source!.Clip!.Name);
        Assert.True(theme.Source.Loop);
    }

    [Fact]
    public void An_event_started_before_its_track_exists_plays_once_it_arrives_and_an_unknown_one_is_said()
    {
        // The theme is declared in the bank but has no track, so the event is accepted and waits,
        // unlike the undeclared path further down.
        SoundManager.PlayMusicEvent(Theme);
        var theme = SoundManager.CurrentMusicEvent!;
        _f.Frames(5);
        Assert.True(theme.IsWaitingForTrack);
        Assert.False(theme.Source!.IsPlaying);

        MusicEvents.SetTrack(Theme, new MusicTrack(SoundManagerFixture.Tone("theme", 30f), 0.5f, 1f));
        _f.Frames(2);
        Assert.True(theme.Source.IsPlaying);

        SoundManager.PlayMusicEvent("event:/Nowhere");
        Assert.Contains("Music event not found: event:/Nowhere", _f.Log.Lines);
        _f.Frames(3);
        // The unknown path is still kept as the current one, even though nothing can be heard for
        // it.
        Assert.Equal("event:/Nowhere", SoundManager.CurrentMusicEventPath);
    }

    [Fact]
    public void Muting_music_pauses_the_event_unmuting_resumes_it_and_its_volume_follows_the_stored_one_without_correction()
    {
        SoundManager.PlayMusicEvent(Menu);
        var menu = SoundManager.CurrentMusicEvent!;
        // One second is well past the half-second fade-in, so the volumes checked later owe
        // nothing to the fade.
        _f.Frames(60);
        var heard = menu.Source!.Time;

        SoundManager.SetMusicMuted(true);
        Assert.True(menu.Paused);
        Assert.False(menu.Source.IsPlaying);
        _f.Frames(30);
        // The play position stands still while muted: muting music pauses it rather than just
        // silencing it.
        Assert.Equal(heard, menu.Source.Time, 3);

        SoundManager.SetMusicMuted(false);
        Assert.False(menu.Paused);
        _f.Frames(30);
        // 30 frames are 0.5 s, so playback went on from where it was paused. The 0.05 s either
        // side allows for a few frames.
        Assert.InRange(menu.Source.Time, heard + 0.45, heard + 0.55);

        SoundManager.SetMusicVolume(0.3f);
        Assert.Equal(0.3f, menu.Volume);
        // With the correction of 0.8 this would be 0.24; the value 0.3 shows that events skip it.
        Assert.Equal(0.3f, menu.Source.Volume, 3);

        // A new event starts at the stored volume, and paused while music is muted.
        SoundManager.SetMusicMuted(true);
        MusicEvents.SetTrack(Theme, new MusicTrack(SoundManagerFixture.Tone("theme", 30f), 0f, 1f));
        SoundManager.PlayMusicEvent(Theme);
        var theme = SoundManager.CurrentMusicEvent!;
        Assert.Equal(0.3f, theme.Volume);
        Assert.True(theme.Paused);
        // No frame has run since the theme replaced it, so an event paused by the mute stops at
        // once instead of going through its one-second fade-out.
        Assert.True(menu.IsStopped);
    }

    [Fact]
    public void Clip_music_fades_in_to_its_corrected_volume_and_out_when_another_replaces_it()
    {
        // Clip music is looked up by root, folder and name, so the clips are registered under the
        // same path that PlayMusic builds.
        AudioResources.Add(SoundManager.RESOURCES_ROOT + SoundManager.MUSIC_FOLDER + "Cave", SoundManagerFixture.Tone("Cave", 30f));
        AudioResources.Add(SoundManager.RESOURCES_ROOT + SoundManager.MUSIC_FOLDER + "Sky", SoundManagerFixture.Tone("Sky", 30f));
        SoundManager.SetMusicVolume(0.5f);
        SoundManager.PlayMusic("Cave");
        var cave = _f.Manager.Music!.Source;
        Assert.Equal("Music: Cave", cave.Node.Name);
        // Priority 0 is the highest an audio source can have, and ignoring the listener pause
        // keeps music going while pausable effects are held.
        Assert.Equal(0, cave.Priority);
        Assert.True(cave.Loop && cave.IgnoreListenerPause);

        // Over the two-second fade to 0.5 × 0.8.
        _f.Frames(60);
        Assert.Equal(0.2f, cave.Volume, 2);
        // 60 + 61 = 121 frames, one more than the 120 of the two-second fade, so the fade is
        // finished and its flag cleared.
        _f.Frames(61);
        Assert.Equal(0.4f, cave.Volume, 3);
        Assert.False(_f.Manager.Music!.FadingIn);

        SoundManager.PlayMusic("Cave");
        Assert.Contains("Music already playing: Cave", _f.Log.Lines);
        SoundManager.PlayMusic(string.Empty);
        Assert.Contains("Music empty or null", _f.Log.Lines);

        SoundManager.PlayMusic("Sky");
        var sky = _f.Manager.Music!.Source;
        _f.Frames(60);
        // The two fades cross: halfway through, the old clip has come down from 0.4 to 0.2 and the
        // new one has risen from 0 to 0.2.
        Assert.Equal(0.2f, cave.Volume, 2);
        Assert.Equal(0.2f, sky.Volume, 2);

        // A volume change ends the fade-in at once; the one fading out goes at the end of its fade.
        SoundManager.SetMusicVolume(1f);
        // 1 × 0.8, reached without a frame in between.
        Assert.Equal(0.8f, sky.Volume, 3);
        _f.FramesUntil(() => _f.Manager.MusicFadingsOut.Count == 0);
        _f.Frame();
        Assert.True(cave.IsDestroyed);

        // Stopping also fades: the source lives on until its fade-out ends, so the test waits for
        // its destruction.
        SoundManager.StopMusic();
        _f.FramesUntil(() => sky.IsDestroyed);
        Assert.Null(_f.Manager.Music);
    }

    [Fact]
    public void Sound_volume_and_mute_apply_at_once_to_every_playing_effect()
    {
        var roar = SoundManager.PlaySoundUI(SoundManagerFixture.Tone("roar", 5f)).SetVolume(0.5f);
        var hiss = SoundManager.PlaySoundUI(SoundManagerFixture.Tone("hiss", 5f));
        Assert.Equal(0.25f, roar.Source!.Volume, 3); // 1 × 0.5 own × 0.5 correction
        SoundManager.SetSoundVolume(0.6f);
        // 0.6 stored × 0.5 own × 0.5 correction = 0.15. The other effect has no volume of its own
        // set, so it comes to 0.6 × 0.5 = 0.3.
        Assert.Equal(0.15f, roar.Source.Volume, 3);
        Assert.Equal(0.3f, hiss.Source!.Volume, 3);

        SoundManager.SetSoundMuted(true);
        Assert.True(roar.Source.Mute && hiss.Source.Mute);
        // An effect started while muted still plays and gets a valid handle, only with its source
        // muted, so unmuting can bring it in midway.
        Assert.True(SoundManager.PlaySoundUI(SoundManagerFixture.Tone("later", 5f)).Source!.Mute);
        SoundManager.SetSoundMuted(false);
        Assert.False(roar.Source.Mute);
    }

    [Fact]
    public void The_four_settings_are_stored_at_once_and_read_back_by_the_next_run_with_full_volume_and_no_mute_by_default()
    {
        Assert.Equal((1f, 1f, false, false), Stored());

        SoundManager.SetMusicVolume(0.25f);
        SoundManager.SetSoundMuted(true);
        // A second store opened on the same path sees only what has reached the disk, which proves
        // that the setters save without waiting for quit.
        var file = new Preferences(_f.PreferencesFile);
        Assert.Equal(0.25f, file.GetFloat(SoundManager.MUSIC_VOLUME_KEY));
        Assert.Equal(1f, file.GetFloat(SoundManager.SOUND_VOLUME_KEY));
        // The fallback of -1 would show a missing key, so 0 proves that the music mute was written
        // although this test has not set it yet.
        Assert.Equal(0, file.GetInt(SoundManager.MUSIC_MUTE_KEY, -1));
        Assert.Equal(1, file.GetInt(SoundManager.SOUND_MUTE_KEY));
        SoundManager.SetSoundVolume(0.75f);
        SoundManager.SetMusicMuted(true);

        // The next run: a fresh manager over the stored file.
        SoundManager.ResetProcessState();
        Preferences.Current = new Preferences(_f.PreferencesFile);
        Assert.Equal((0.25f, 0.75f, true, true), Stored());

        // A value no volume can be is corrected, with a line that says so.
        Preferences.Current.SetFloat(SoundManager.SOUND_VOLUME_KEY, 7f);
        // The manager keeps the volumes it has read, so it must start over to meet the bad value
        // of 7, which it turns into 1.
        SoundManager.ResetProcessState();
        Assert.Equal(1f, SoundManager.GetSoundVolume());
        Assert.Contains(_f.Log.Lines, l => l.Contains(SoundManager.SOUND_VOLUME_KEY, StringComparison.Ordinal) && l.Contains("not a volume", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_its_settings_asset_the_manager_says_so_and_uses_the_defaults()
    {
        // Takes away the settings asset the fixture registered. The manager must then be reset so
        // that its next creation looks for the asset again and finds none.
        AudioResources.Reset();
        SoundManager.ResetProcessState();
        Assert.True(SoundManager.Instance!.Settings.AutoPause);
        Assert.Equal(2f, SoundManager.Instance.Settings.MusicFadeTime);
        Assert.Contains("SoundManagerSettings not founded resources. Using default settings", _f.Log.Lines);
        Assert.Equal("SoundManager (singleton)", SoundManager.Instance.Node.Name);
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_stays_the_one()
    {
        var first = _f.Manager;
        var second = new Engine.SceneGraph.Node("Another", null, first.Node.Scene).AddComponent<SoundManager>();
        // The duplicate removes itself in its own update, so it is gone only after a frame.
        _f.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, SoundManager.Instance);
        Assert.True(SoundManager.IsValid());
    }

    [Fact]
    public void Once_the_manager_is_destroyed_at_quit_nothing_makes_a_new_one_and_every_operation_is_safe()
    {
        var scene = _f.Manager.Node.Scene;
        // Destroying the live manager's node is taken as the application quitting, and from then
        // on Instance returns null instead of creating another.
        scene.DestroyImmediate(_f.Manager.Node);
        Assert.False(SoundManager.IsValid());
        Assert.Null(SoundManager.Instance);
        Assert.Contains("[Singleton] Instance 'SoundManager' already destroyed on application quit. Won't create again - returning null.", _f.Log.Lines);
        Assert.False(SoundManager.PlaySound("Roar").IsValid);
        SoundManager.PlayButtonClick();
        SoundManager.PlayMusicEvent(Menu);
        SoundManager.SetMusicVolume(0.1f);
        // With no manager the setter above stores nothing visible here, and the getter answers
        // with the default of 1 instead of 0.1.
        Assert.Equal(1f, SoundManager.GetMusicVolume());
    }

    /// <summary>
    /// Reads through the public getters, so after a reset the values come from the current
    /// Preferences store.
    /// </summary>
    private static (float Music, float Sound, bool MusicMuted, bool SoundMuted) Stored() =>
        (SoundManager.GetMusicVolume(), SoundManager.GetSoundVolume(), SoundManager.GetMusicMuted(), SoundManager.GetSoundMuted());
}
