/*
 * These tests drive the static SoundManager through a SoundManagerFixture, and since xUnit builds
 * the class anew for each test, none inherits the sounds, settings or clock of another. Time moves
 * only when a test runs frames of a sixtieth of a second, so asserts placed between two calls see
 * the state before any update. Play calls return a handle even when refused, and the tests read
 * the handle, the manager's Sounds list, the child nodes and the captured log against each other.
 * Names are resolved from the preloaded clips or from AudioResources, while a clip passed directly
 * needs no lookup.
 */
using Wyrm.Client.Audio;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Tests.Audio;

/// <summary>Effects: the caps on how many play and how many of one name, their clean-up, background loads, the pause.</summary>
public sealed class SoundManagerEffectTests : IDisposable
{
    private readonly SoundManagerFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_18th_effect_while_17_play_is_refused_and_a_place_frees_once_one_has_finished()
    {
        // 0.05 s is three frames, so this one is over within the five frames run below, while the
        // 5 s tones are still playing.
        var shortOne = SoundManagerFixture.Tone("short", 0.05f);
        var first = SoundManager.PlaySoundUI(shortOne);
        // Starts at 1 because the short effect already holds one place: 1 + 16 = 17, with a
        // different name each time so that the cap per name stays out of play.
        for (var i = 1; i < 17; i++)
        {
            Assert.True(SoundManager.PlaySoundUI(SoundManagerFixture.Tone("long" + i, 5f)).IsValid);
        }

        var refused = SoundManager.PlaySoundUI(SoundManagerFixture.Tone("one too many", 5f));
        Assert.True(first.IsValid);
        Assert.False(refused.IsValid);
        Assert.Null(refused.Source);
        Assert.Contains("Too much sounds", _f.Log.Lines);
        Assert.Equal(17, _f.Manager.Sounds.Count);
        Assert.Equal(17, _f.Manager.Node.ChildCount);
        // A refused handle has no Source, yet the chained setters must still return a handle and
        // do nothing, because callers chain on the result without checking IsValid.
        refused.SetVolume(0.5f).SetLooped(true).Stop();

        // The short one ends after its 50 ms and leaves; then there is room again.
        _f.Frames(5);
        // 17 less the short one. The next play brings the count back to 17, which is still
        // allowed.
        Assert.Equal(16, _f.Manager.Sounds.Count);
        Assert.DoesNotContain(first, _f.Manager.Sounds);
        Assert.True(SoundManager.PlaySoundUI(SoundManagerFixture.Tone("now it fits", 5f)).IsValid);
    }

    [Fact]
    public void A_tenth_effect_of_one_name_while_nine_play_is_refused_and_other_names_still_play()
    {
        // Being in the preloaded list, the clip is found by name without a background load, so all
        // nine effects are playing before any frame has run.
        _f.Settings.PreloadedLoadedClips.Add(SoundManagerFixture.Tone("Roar", 5f));
        for (var i = 0; i < 9; i++)
        {
            Assert.True(SoundManager.PlaySound("Roar").IsValid);
        }

        // Only nine effects exist here, well below the total of 17, so this refusal can come only
        // from the cap on one name.
        var tenth = SoundManager.PlaySound("Roar");
        Assert.False(tenth.IsValid);
        Assert.Contains("Too much duplicates for sound: Roar", _f.Log.Lines);
        Assert.All(_f.Manager.Sounds, s => Assert.True(s.Source!.IsPlaying));
        Assert.Equal("Sound: Roar", _f.Manager.Sounds[0].Source!.Node.Name);

        // Another name is not held by the cap of one name; nor is an empty one played.
        _f.Settings.PreloadedLoadedClips.Clear();
        Assert.True(SoundManager.PlaySoundUI(SoundManagerFixture.Tone("Chirp", 1f)).IsValid);
        Assert.False(SoundManager.PlaySound(string.Empty).IsValid);
        Assert.Contains("Sound null or empty", _f.Log.Lines);
    }

    [Fact]
    public void Finished_effects_leave_one_a_frame_and_their_objects_go_with_them()
    {
        // 0.01 s is shorter than one frame of about 0.0167 s, so all four end together and the
        // clean-up rate is all that spaces out their removal.
        for (var i = 0; i < 4; i++)
        {
            SoundManager.PlaySoundUI(SoundManagerFixture.Tone("blip" + i, 0.01f));
        }

        _f.Frame(); // the frame they start on does not count
        _f.Frame(); // all four are over: the first leaves
        Assert.Equal(3, _f.Manager.Sounds.Count);
        _f.Frame();
        Assert.Equal(2, _f.Manager.Sounds.Count);
        // The oldest leave first: blip0 and blip1 are gone, and each took its child node with it.
        Assert.Equal(["Sound: blip2", "Sound: blip3"], _f.Manager.Node.Children.Select(c => c.Name));
        _f.Frames(2);
        Assert.Empty(_f.Manager.Sounds);
        Assert.Equal(0, _f.Manager.Node.ChildCount);
    }

    [Fact]
    public void Below_a_tenth_of_the_time_scale_pausable_effects_are_held_and_not_cleaned_up()
    {
        // Both last 0.1 s, or six frames; they differ only in that PlaySound makes a pausable
        // effect and PlaySoundUI one that ignores the pause.
        var pausable = SoundManager.PlaySound(SoundManagerFixture.Tone("wind", 0.1f));
        var menu = SoundManager.PlaySoundUI(SoundManagerFixture.Tone("click", 0.1f));
        _f.Frame();
        Time.TimeScale = 0.05f;
        // Thirty frames are half a second, five times the length of either clip. The menu click
        // ends and is removed, while the held one stays in the list although it is not sounding,
        // so clean-up must tell held from finished.
        _f.Frames(30);
        Assert.True(AudioListener.Pause);
        Assert.Equal([pausable], _f.Manager.Sounds);
        Assert.True(pausable.Source!.IsHeldByListenerPause);

        // Released, it plays out its rest and then leaves.
        Time.TimeScale = 1f;
        _f.Frame();
        Assert.False(AudioListener.Pause);
        // The hold kept the play position, so the effect needs a few more frames rather than
        // leaving on the first one after release.
        _f.FramesUntil(() => _f.Manager.Sounds.Count == 0);
        Assert.False(menu.Source!.IsPlaying);
    }

    [Fact]
    public void Pause_and_unpause_act_only_when_the_manager_does_not_pause_by_itself()
    {
        // AutoPause is still on here, so the manual call has no effect; the same call works once
        // the setting is off.
        SoundManager.Pause();
        Assert.False(AudioListener.Pause);
        _f.Manager.Settings.AutoPause = false;
        SoundManager.Pause();
        Assert.True(AudioListener.Pause);
        var held = SoundManager.PlaySound(SoundManagerFixture.Tone("held", 1f));
        var free = SoundManager.PlaySoundUI(SoundManagerFixture.Tone("free", 1f));
        SoundManager.StopAllPausableSounds();
        // Checking IsPlaying alone would prove nothing, since an effect held by the listener is
        // not playing either. Both must be false for it to be truly stopped.
        Assert.False(held.Source!.IsPlaying || held.Source.IsHeldByListenerPause);
        Assert.True(free.Source!.IsPlaying);
        SoundManager.UnPause();
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void Named_effects_load_in_the_background_one_at_a_time_and_a_missing_one_is_said_and_dropped()
    {
        var hiss = SoundManagerFixture.Tone("Hiss", 1f);
        // A pending path keeps its load open until the test adds a clip or gives it up, which lets
        // the test look at the queue while it waits.
        AudioResources.AddPending(GameAudio.SoundPath("Hiss"));
        AudioResources.AddPending(GameAudio.SoundPath("Growl"));
        var first = SoundManager.PlaySound("Hiss");
        var second = SoundManager.PlaySound("Growl");
        var third = SoundManager.PlaySound("Nothing");
        _f.Frames(3);
        // Only the effect that possesses the loading slot has its load under way; the other two
        // wait behind it, in the order they were played.
        Assert.True(first.IsLoading && first.IsPossessedLoading);
        Assert.True(second.IsLoading && !second.IsPossessedLoading);
        Assert.False(third.IsPossessedLoading);

        AudioResources.Add(GameAudio.SoundPath("Hiss"), hiss);
        _f.Frame();
        Assert.False(first.IsLoading);
        Assert.Same(hiss, first.Source!.Clip);
        Assert.True(first.Source.IsPlaying);

        // The slot passes on: "Growl" takes it and waits; given up, it plays nothing and says so.
        _f.Frame();
        Assert.True(second.IsPossessedLoading);
        AudioResources.GiveUp(GameAudio.SoundPath("Growl"));
        // "Nothing" was never registered, so once "Growl" releases the slot its load fails without
        // further help from the test.
        _f.FramesUntil(() => !third.IsLoading);
        Assert.Contains("Sound not loaded: Growl", _f.Log.Lines);
        Assert.Contains("Sound not loaded: Nothing", _f.Log.Lines);
        // Effects whose load failed are cleaned up like finished ones, leaving only "Hiss", whose
        // clip lasts a second.
        _f.FramesUntil(() => _f.Manager.Sounds.Count == 1);
        Assert.Equal([first], _f.Manager.Sounds);
    }

    [Fact]
    public void A_delayed_effect_waits_game_time_when_pausable_and_real_time_otherwise()
    {
        // The bell lasts 5 s, so the first to start is still counted when the second one brings
        // the list to two.
        _f.Settings.PreloadedLoadedClips.Add(SoundManagerFixture.Tone("Bell", 5f));
        SoundManager.ResetProcessState();
        SoundManager.Loop = _f.Loop;
        Time.TimeScale = 0.5f;
        SoundManager.PlaySoundWithDelay("Bell", 0.5f, pausable: true);
        SoundManager.PlaySoundWithDelay("Bell", 0.5f, pausable: false);
        // At half speed the real-time delay of 0.5 s takes about 30 frames, and the game-time
        // delay about 60, which is one real second. The ranges leave a few frames of slack for
        // starting.
        var real = _f.FramesUntil(() => _f.Manager.Sounds.Count == 1);
        // FramesUntil counts from its own call, so the frames of the first wait are added to get
        // the total since both were requested.
        var game = real + _f.FramesUntil(() => _f.Manager.Sounds.Count == 2);
        Assert.InRange(real * SoundManagerFixture.FrameSeconds, 0.49, 0.55);
        Assert.InRange(game * SoundManagerFixture.FrameSeconds, 0.99, 1.05);
    }

    [Fact]
    public void Preloaded_sounds_count_their_loads_and_leave_when_the_last_is_unloaded_or_forced()
    {
        var roar = SoundManagerFixture.Tone("Roar", 5f);
        AudioResources.Add(SoundManager.RESOURCES_ROOT + SoundManager.SOUNDS_FOLDER + "Roar", roar);
        SoundManager.LoadSound("Roar");
        SoundManager.LoadSound("Roar");
        Assert.Equal(2, _f.Manager.PreloadedLevel("Roar"));
        Assert.Equal(AudioClipLoadState.Loaded, roar.LoadState);
        Assert.Same(roar, SoundManager.PlaySound("Roar").Source!.Clip);

        // Each unforced unload takes back one load: 2, then 1, then 0.
        SoundManager.UnloadSound("Roar", force: false);
        Assert.Equal(1, _f.Manager.PreloadedLevel("Roar"));
        SoundManager.UnloadSound("Roar", force: false);
        Assert.Equal(0, _f.Manager.PreloadedLevel("Roar"));

        SoundManager.LoadSound("Roar");
        SoundManager.LoadSound("Roar");
        // Forcing drops the level from 2 to 0 in a single call, whatever the count of loads.
        SoundManager.UnloadSound("Roar", force: true);
        Assert.Equal(0, _f.Manager.PreloadedLevel("Roar"));
        SoundManager.LoadSound("Missing");
        Assert.Contains("Sound not loaded: Missing", _f.Log.Lines);
    }

    [Fact]
    public void An_attached_effect_follows_its_node_after_the_frame_and_stops_following_when_it_is_gone()
    {
        var dragon = new Engine.SceneGraph.Node("Dragon", null, _f.Manager.Node.Scene);
        var sound = SoundManager.PlaySound(SoundManagerFixture.Tone("wings", 5f)).Set3D(true).AttachToObject(dragon);
        dragon.Transform.Position = new System.Numerics.Vector3(3f, 0f, 4f);
        // The position is copied during the frame, so the move made just before it is already
        // visible on the source.
        _f.Frame();
        Assert.Equal(new System.Numerics.Vector3(3f, 0f, 4f), sound.Source!.Transform.Position);
        Assert.Equal(1f, sound.Source.SpatialBlend);

        dragon.Scene.DestroyImmediate(dragon);
        // The link is dropped by the manager's own update, so a frame has to run after the node is
        // destroyed.
        _f.Frame();
        Assert.False(sound.IsAttached);
    }
}
