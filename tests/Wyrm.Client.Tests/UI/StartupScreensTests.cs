/*
 * Runs the start-up sequence on a real GameLoop whose clock moves in fixed steps, so that moments
 * can be checked by counting frames. Start loads the preloader scene; the preloader waits for the
 * music bank, loads the logo scene and then the main scene, and lets both join in one frame. Its
 * cover then fades in, the logo's routine starts the music, and after the logo has gone the main
 * scene is left alone. The tests watch this through the static window instances, the load
 * operations and the captured log. Because much of that state is static, it is cleared before and
 * after each test.
 */
using Wyrm.Client.Audio;
using Wyrm.Client.SceneData;
using Wyrm.Client.UI;
using Wyrm.Engine.Audio;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Input;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Threading;
using Wyrm.Engine.Timing;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.UI;

/// <summary>
/// The preloader and the logo screen as the app runs them, on a test clock at 60 frames a second: the logo
/// scene as built for the app, a main scene of <see cref="MainSteps"/> build steps, one build step a frame.
/// </summary>
public sealed class StartupScreensTests : IDisposable
{
    private const double FrameSeconds = 1d / 60d;
    private const int MainSteps = 4;

    private readonly TestClock _clock = new();
    private readonly GameLoop _loop;
    private readonly CapturedLog _log = new();
    private readonly InputState _input = new();
    /// <summary>
    /// Set when the loop begins to build the main scene; null until then.
    /// </summary>
    private Scene? _main;

    public StartupScreensTests()
    {
        // The bar's expected widths are worked out from this screen width.
        UIScreen.Width = 1280;
        UIScreen.Height = 720;
        MainThread.Clear();
        Input.Reset();
        Scene.Active = null;
        // With no time budget the loop does one build step a frame, so loading takes a countable
        // number of frames.
        _loop = new GameLoop(_clock) { LoadStepBudgetSeconds = 0 };
        SoundManager.ResetProcessState();
        MusicEvents.Reset();
        // Declaring the bank does not make it ready; LoadBank does, by giving its event a track.
        // Tests start with it ready unless they take it away again.
        MusicEvents.DeclareBank(StartupLayouts.MUSIC_BANK, MainMenuEvent);
        LoadBank();
        StartupLayouts.Register(_loop, "Main");
        _loop.RegisterScene("Main", Main);
    }

    private const string MainMenuEvent = "event:/MainMenu";

    /// <summary>
    /// Usable from Start until the preloader's scene is gone; after that Instance is null.
    /// </summary>
    private PreloaderWindow Preloader => PreloaderWindow.Instance!;

    private static void LoadBank() =>
        MusicEvents.SetTrack(MainMenuEvent, new MusicTrack(AudioClip.Create("Menu", new float[4410], 1, 44100), 0.5f, 1f));

    public void Dispose()
    {
        // The scenes go first, while the sound, music and input state that they use is still in
        // place.
        _loop.DestroyAllScenes();
        SoundManager.ResetProcessState();
        MusicEvents.Reset();
        Input.Reset();
        Tween.KillAll();
        _log.Dispose();
    }

    [Fact]
    public void With_the_bank_ready_the_bar_starts_at_30_and_the_logo_load_begins_the_frame_after_its_log_line()
    {
        Start();
        Frame();
        Assert.Equal(30f, Preloader.ProgressValue);
        Assert.Contains("LoadLogoScene", _log.Lines);
        Assert.Null(Preloader.LogoLoad);

        Frame();
        Assert.NotNull(Preloader.LogoLoad);
    }

    [Fact]
    public void The_bar_waits_at_20_for_the_music_bank()
    {
        // Drops the track the constructor set and declares the bank again, which leaves it known
        // but not ready.
        MusicEvents.Reset();
        MusicEvents.DeclareBank(StartupLayouts.MUSIC_BANK, MainMenuEvent);
        Start();
        Frames(10);
        Assert.Equal(20f, Preloader.ProgressValue);
        Assert.DoesNotContain("LoadLogoScene", _log.Lines);

        // The routine sees the bank after the frame's update has drawn the bar: 30 from the next frame on.
        LoadBank();
        Frame();
        Assert.Contains("LoadLogoScene", _log.Lines);
        Frame();
        Assert.Equal(30f, Preloader.ProgressValue);
    }

    [Fact]
    public void The_main_load_starts_only_once_the_logo_is_held_and_both_scenes_join_in_one_frame()
    {
        Start();
        var values = new List<float>();
        // Ends in the frame in which the main scene joins, so the last value collected belongs to
        // that frame. The limit of 200 frames keeps a stuck load from looping forever.
        while (Preloader.MainLoad is not { IsDone: true } && values.Count < 200)
        {
            Frame();
            values.Add(Preloader.ProgressValue);
            if (Preloader.MainLoad is null && Preloader.LogoLoad is { } logo)
            {
                // As long as there is no main load, its log line may not appear before the logo's
                // load has reached the held progress.
                Assert.False(_log.Contains("LoadMainScene") && logo.Progress < SceneLoadOperation.HeldProgress);
            }

            // Neither joins before both are let go.
            if (Preloader.LogoLoad is { IsDone: false } && Preloader.MainLoad is { IsDone: false })
            {
                Assert.DoesNotContain(Preloader.LogoLoad.Scene, _loop.Scenes);
            }
        }

        Assert.True(Preloader.LogoLoad!.IsDone);
        Assert.Contains(Preloader.LogoLoad.Scene, _loop.Scenes);
        Assert.Contains(_main!, _loop.Scenes);
        Assert.Same(_main, Scene.Active);
        Assert.Equal(100f, values[^1]);
        Assert.Equal(93f, values[^2], 3);
        // Equal to its own sorted copy means that no value is smaller than the one before;
        // standing still is allowed.
        Assert.True(values.SequenceEqual(values.Order()), "the bar never goes back: " + string.Join(", ", values));
    }

    /// <summary>
    /// The offset is (value ÷ 100 − 1) × full size − 400. At 93 of 1000 that is −70 − 400 = −470,
    /// and at 100 just the margin is left.
    /// </summary>
    [Theory]
    [InlineData(100f, 880f, -400f)]
    [InlineData(20f, 880f, (-0.8f * 880f) - 400f)]
    [InlineData(93f, 1000f, -470f)]
    public void The_bar_width_offset(float value, float fullSize, float offset) =>
        Assert.Equal(offset, PreloaderWindow.ProgressBarOffset(value, fullSize), 3);

    [Fact]
    public void The_bar_is_laid_out_full_at_start_and_drawn_from_its_offset()
    {
        Start();
        Frame();

        // 1280 wide, less the 400 margin: 880 full; at 30, 30 % of it.
        var bar = Preloader.ProgressBarFull!.RectTransform;
        // At 30 the offset is −0.7 × 880 − 400 = −1016, and 1280 − 1016 = 264, which is 30 % of
        // 880. Size shows this after the layout has been updated.
        Assert.Equal(PreloaderWindow.ProgressBarOffset(30f, 880f), bar.SizeDelta.X, 3);
        bar.Node.GetComponentInParent<Canvas>()!.UpdateLayout();
        Assert.Equal(0.3f * 880f, bar.Size.X, 2);
    }

    [Fact]
    public void The_timeline_after_the_main_scene_is_ready_runs_on_real_time_to_both_start_up_scenes_gone()
    {
        Start();
        // Each FramesUntil counts from where the previous one stopped, so the numbers below are
        // lengths of single stages, not times since the start.
        var ready = FramesUntil(() => Preloader.MainLoad is { IsDone: true });
        // The half second runs from letting both scenes go, a frame before they join.
        var fade = FramesUntil(() => _log.Contains("Preloader ShowFadeCross"));
        Assert.InRange((fade + 1) * FrameSeconds, 0.49, 0.52);

        // The preloader's cover takes a second; then the logo's routine and the music start.
        var logoStarted = FramesUntil(() => SoundManager.CurrentMusicEventPath is not null);
        Assert.InRange(logoStarted * FrameSeconds, 0.98, 1.05);
        Assert.Equal(MainMenuEvent, SoundManager.CurrentMusicEventPath);
        Assert.Null(PreloaderWindow.Instance);
        var cover = LogoWindow.Instance!.FadeCrossImage!;
        Assert.Equal(1f, cover.Color.A, 3);

        // Sixty frames are one second, in which the logo's cover goes from opaque to clear.
        Frames(60);
        Assert.Equal(0f, cover.Color.A, 3);

        // Held to 4.45 s after the routine began, then 2 s more: 6.45 s in all.
        var gone = 60 + FramesUntil(() => LogoWindow.Instance is null);
        // The 60 frames already run are added, so the time counts from the logo's start: 6.45 s
        // are 387 frames.
        Assert.InRange(gone * FrameSeconds, 6.43, 6.48);
        Frame();
        Assert.Equal([_main!], _loop.Scenes);
        Assert.True(ready > 0);
    }

    [Fact]
    public void Hide_without_a_logo_does_nothing()
    {
        Assert.Null(LogoWindow.Instance);
        // Called once before any scene exists and once with the preloader running; neither call
        // may end the preloader.
        LogoWindow.Hide();
        Start();
        LogoWindow.Hide();
        Frames(3);
        Assert.NotNull(PreloaderWindow.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_or_a_click_while_the_logo_shows_ends_it_through_its_quick_fade(bool key)
    {
        Start();
        FramesUntil(() => SoundManager.CurrentMusicEventPath is not null);
        // Half a second into the logo, long before it would end by itself.
        Frames(30);
        var logo = LogoWindow.Instance!;
        var cover = logo.FadeCrossImage!;
        if (key)
        {
            _input.SetKey(Key.Space, true);
        }
        else
        {
            _input.SetButton(MouseButton.Left, true);
        }

        // The press reaches the loop in this frame and is cleared afterwards, so it acts as one
        // short press. This frame is the 1 added to the count below.
        Frame();
        Assert.True(logo.IsFadingOut);
        _input.Clear();

        // Clear to opaque black over a second, then both start-up scenes go at once, without the 2 s wait.
        var gone = 1 + FramesUntil(() => LogoWindow.Instance is null);
        Assert.InRange(gone * FrameSeconds, 0.98, 1.05);
        // Read through the variable kept earlier, since LogoWindow.Instance is already null.
        Assert.Equal(1f, cover.Color.A, 3);
        Frame();
        Assert.Equal([_main!], _loop.Scenes);
    }

    private IEnumerable<float> Main(Scene scene)
    {
        _main = scene;
        for (var i = 1; i <= MainSteps; i++)
        {
            scene.CreateNode($"Main part {i}");
            // Yields the progress after each part: 0.25, 0.5, 0.75 and 1.
            yield return i / (float)MainSteps;
        }
    }

    private void Start() => Scene.Active = _loop.LoadScene(StartupLayouts.PRELOADER_SCENE);

    private void Frame()
    {
        // The clock moves before the loop runs, so the frame sees the new time.
        _clock.Advance(FrameSeconds);
        _loop.PollInput = () => Input.Apply(_input);
        _loop.Frame();
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds; the number of frames it took.</summary>
    private int FramesUntil(Func<bool> condition)
    {
        // The condition is tested after each frame, so at least one frame runs even if it already
        // holds. The limit of 2000 frames, about 33 s of test time, turns a wait that cannot end
        // into a failure.
        for (var i = 1; i <= 2000; i++)
        {
            Frame();
            if (condition())
            {
                return i;
            }
        }

        throw new InvalidOperationException("the condition never held");
    }
}
