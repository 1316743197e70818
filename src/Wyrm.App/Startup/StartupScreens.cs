using System.Diagnostics;
using System.Globalization;
using Wyrm.App.Game;
using Wyrm.Client.SceneData;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Loop;
using Wyrm.Engine.Raylib.UI;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.App.Startup;

/// <summary>
/// Starts the game through its start-up screens: the preloader at once, the logo and the game's scene
/// (<see cref="GameScene.BuildSteps"/>) built in the background. With <c>--stats</c> it reports, as they
/// happen, the launch to the preloader's first frame and to the main scene's being ready (with the bar's
/// values and the longest frame meanwhile), and to the screens' end (a skipped logo's too).
/// </summary>
internal sealed class StartupScreens
{
    public const string MainSceneName = "Main";

    private readonly GameLoop _loop;
    private readonly bool _report;
    private readonly DateTime _launch;
    private readonly List<float> _barValues = [];
    private double _longestFrameMs;
    private int _longestFrame;
    private long _lastFrame;
    private int _frames;
    private bool _ready;
    private double _skipPressedAt = -1;
    private SceneLoadOperation? _main;

    private StartupScreens(GameLoop loop, bool report)
    {
        _loop = loop;
        _report = report;
        using var process = Process.GetCurrentProcess();
        _launch = process.StartTime.ToUniversalTime();
        LogoWindow.OnLogoRemoved += Removed;
    }

    /// <summary>True once the start-up screens are gone (or were never there).</summary>
    public bool IsOver { get; private set; }

    /// <summary>Registers the three scenes and loads the preloader; the first frame shows it.</summary>
    public static StartupScreens Start(GameLoop loop, IFrameRenderer renderer, UIRenderer? ui, AppOptions options)
    {
        var screens = new StartupScreens(loop, options.Stats);
        StartupLayouts.Register(loop, MainSceneName);
        loop.RegisterScene(MainSceneName, scene => BuildMain(loop, scene, renderer, ui, options));
        loop.Renderer = renderer;
        Scene.Active = loop.LoadScene(StartupLayouts.PRELOADER_SCENE);
        return screens;
    }

    /// <summary>The game's scene, then its texts' atlases, so that its first frame does not build them.</summary>
    private static IEnumerable<float> BuildMain(GameLoop loop, Scene scene, IFrameRenderer renderer, UIRenderer? ui, AppOptions options)
    {
        foreach (var share in GameScene.BuildSteps(loop, scene, renderer, options))
        {
            yield return share * 0.8f;
        }

        if (ui is null)
        {
            yield break;
        }

        foreach (var share in ui.PrepareInSteps(scene))
        {
            yield return 0.8f + (share * 0.18f);
        }

        // The logo's too: it is first drawn in the frame the game joins, which should not also load its big type.
        Scene? logo = null;
        foreach (var canvas in Canvas.All)
        {
            if (canvas.Scene.Name == StartupLayouts.LOGO_SCENE)
            {
                logo = canvas.Scene;
            }
        }

        if (logo is not null)
        {
            foreach (var share in ui.PrepareInSteps(logo))
            {
                yield return 0.98f + (share * 0.02f);
            }
        }
    }

    /// <summary>The frame in progress split in its phases, for the joining frame's figure; null without frame statistics.</summary>
    public Func<string>? FramePhases { get; set; }

    /// <summary>After each frame's work: follows the start-up and writes its figures.</summary>
    public void AfterFrame()
    {
        if (IsOver)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        _frames++;
        if (_frames == 1)
        {
            Report($"Start-up: preloader's first frame {SinceLaunch():F2} s after launch");
        }

        var ms = _frames == 1 ? 0d : Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
        _lastFrame = now;
        if (PreloaderWindow.Instance is { } preloader)
        {
            _main ??= preloader.MainLoad;
            if (_barValues.Count == 0 || _barValues[^1] != preloader.ProgressValue)
            {
                _barValues.Add(preloader.ProgressValue);
            }
        }

        if (_skipPressedAt < 0 && LogoWindow.Instance is { IsFadingOut: true })
        {
            _skipPressedAt = Time.RealtimeSinceStartup;
        }

        if (!_ready && _main is not { IsDone: true } && ms > _longestFrameMs)
        {
            (_longestFrameMs, _longestFrame) = (ms, _frames);
        }

        if (!_ready && _main is { IsDone: true } main)
        {
            // The frame the scenes joined in: their first starts and first drawing, apart from the loading frames.
            _ready = true;
            var bar = string.Join(", ", _barValues.Select(v => v.ToString("F0", CultureInfo.InvariantCulture)));
            Report($"Start-up: main scene ready {SinceLaunch():F2} s after launch, frame {_frames} (built in {main.StepCount} steps, longest step {main.LongestStepSeconds * 1000:F1} ms); "
                + $"bar values {bar}; longest frame meanwhile {_longestFrameMs:F1} ms (frame {_longestFrame}), the joining frame {ms:F1} ms"
                + (FramePhases?.Invoke() is { Length: > 0 } phases ? $" ({phases})" : string.Empty));
        }
    }

    private void Removed()
    {
        LogoWindow.OnLogoRemoved -= Removed;
        IsOver = true;
        var skip = _skipPressedAt >= 0
            ? string.Create(CultureInfo.InvariantCulture, $", logo skipped: {Time.RealtimeSinceStartup - _skipPressedAt:F2} s from the press to the interactive scene")
            : string.Empty;
        Report($"Start-up: start-up screens gone {SinceLaunch():F2} s after launch{skip}");
    }

    private double SinceLaunch() => (DateTime.UtcNow - _launch).TotalSeconds;

    private void Report(string line)
    {
        if (_report)
        {
            Log.Info(line);
        }
    }
}
