/*
 * Checks when a bank of music events counts as loaded, and how an instance fades while game time
 * stands still. The registry of banks and tracks is static, so it is reset before and after each
 * test. The fade test runs a real game loop at 60 frames per second, with tracks of silence,
 * because the volume and the node's life are what matter.
 */
using Wyrm.Engine.Audio;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Engine.Tests.Audio;

public sealed class MusicEventsTests : IDisposable
{
    private readonly TestClock _clock = new();
    private readonly CapturedLog _log = new();

    public MusicEventsTests() => MusicEvents.Reset();

    public void Dispose()
    {
        MusicEvents.Reset();
        _log.Dispose();
        Scene.Active = null;
    }

    [Fact]
    public void A_bank_is_loaded_once_every_event_has_its_track_and_a_failed_one_counts_as_loaded_with_an_error()
    {
        Assert.False(MusicEvents.HasBankLoaded("Music"));
        // Declaring a bank only names its events; it stays unloaded until the second of its two
        // tracks is set.
        MusicEvents.DeclareBank("Music", "event:/A", "event:/B");
        MusicEvents.SetTrack("event:/A", Track(1f));
        Assert.False(MusicEvents.HasBankLoaded("Music"));
        MusicEvents.SetTrack("event:/B", Track(1f));
        Assert.True(MusicEvents.HasBankLoaded("Music"));

        MusicEvents.DeclareBank("Other", "event:/C");
        MusicEvents.MarkBankFailed("Other", "no memory");
        // Repeated on purpose: the single error entry below shows that a second failure is not
        // logged again.
        MusicEvents.MarkBankFailed("Other", "no memory");
        Assert.True(MusicEvents.HasBankLoaded("Other"));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error && e.Line.Contains("'Other'", StringComparison.Ordinal));
        Assert.False(MusicEvents.IsKnown("event:/C"));
    }

    [Fact]
    public void An_instance_fades_in_loops_and_fades_out_on_real_time_then_leaves_with_its_node()
    {
        var scene = new Scene("Music");
        var loop = new GameLoop(_clock, scene);
        var parent = scene.CreateNode("Player");
        MusicEvents.DeclareBank("Music", "event:/A");
        MusicEvents.SetTrack("event:/A", Track(0.5f));
        var music = MusicEvents.CreateInstance("event:/A", parent);
        music.Volume = 0.8f;
        music.Play();
        // Game time is stopped, so a fade that used scaled time would never leave zero.
        Time.TimeScale = 0f;
        Run(loop, 15); // a quarter of a second: half way in
        Assert.Equal(0.4f, music.CurrentVolume, 2);
        Run(loop, 60);
        Assert.Equal(0.8f, music.CurrentVolume, 3);
        Assert.True(music.Source!.IsPlaying);

        music.Stop(allowFadeOut: true);
        // The fade-out lasts 1 s, twice the fade-in: 30 frames are half of it, and 0.8 has dropped
        // to 0.4.
        Run(loop, 30);
        Assert.True(music.IsStopping);
        Assert.Equal(0.4f, music.CurrentVolume, 2);
        // 61 frames in all, just over the second; the node that the instance put under its parent
        // is then gone.
        Run(loop, 31);
        Assert.True(music.IsStopped);
        Assert.Equal(0, parent.ChildCount);
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// A 4 s silent clip with the given fade-in and a fade-out twice as long.
    /// </summary>
    private static MusicTrack Track(float fadeSeconds) => new(AudioClip.Create("t", new float[4000], 1, 1000), fadeSeconds, fadeSeconds * 2f);

    private void Run(GameLoop loop, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(1d / 60d);
            loop.Frame();
        }
    }
}
