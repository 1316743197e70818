using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Threading;
using Wyrm.Engine.Timing;
using Wyrm.Engine.Tweening;

namespace Wyrm.Engine.Loop;

/// <summary>
/// Runs one frame at a time on the main thread: input, posted actions, fixed steps from accumulated
/// game time, update, sequences and tweens, late update, end-of-frame destruction, render.
/// The app calls <see cref="Frame"/> once per displayed frame; tests call it on a <see cref="TestClock"/>.
/// </summary>
public sealed partial class GameLoop
{
    // The step is a float (1/60 s rounds up a little); without slack, frames exactly one step long
    // would each fall short of it and the steps would lag a frame behind.
    private const double FixedStepTolerance = 1e-6;

    private readonly IClock _clock;
    private readonly List<Scene> _scenes = [];
    private double _lastRealtime;
    private double _fixedAccumulator;
    private double _gameTime;
    private double _fixedTime;
    private double _unscaledTime;

    public GameLoop(IClock clock, Scene? scene = null)
    {
        _clock = clock;
        Time.Reset();
        TweenRunner.Clear();
        Time.Clock = clock;
        Time.StartRealtime = clock.RealtimeSeconds;
        _lastRealtime = Time.StartRealtime;
        if (scene is not null)
        {
            AddScene(scene);
        }
    }

    /// <summary>Fills the engine's input state for the frame; set by the back end.</summary>
    public Action? PollInput { get; set; }

    /// <summary>Draws the frame (and updates the renderers' visibility); null when running headless, where the loop updates visibility itself.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Most fixed steps one frame may run; the backlog past it is dropped, not carried.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>A frame longer than this (a stall, a debugger) counts as this long.</summary>
    public double MaximumDeltaTime { get; set; } = 1d / 3d;

    /// <summary>Fixed steps run since the loop started.</summary>
    public long FixedStepCount { get; private set; }

    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>Adds a scene to the frame; the first one added becomes <see cref="Scene.Active"/> if none is.</summary>
    public void AddScene(Scene scene)
    {
        if (scene.IsLoading)
        {
            // A scene being built joins the frame when its load activates it.
            return;
        }

        if (!_scenes.Contains(scene))
        {
            _scenes.Add(scene);
        }

        Scene.Active ??= scene;
    }

    public void RemoveScene(Scene scene)
    {
        _scenes.Remove(scene);
        if (ReferenceEquals(Scene.Active, scene))
        {
            Scene.Active = _scenes.Count > 0 ? _scenes[0] : null;
        }
    }

    /// <summary>Runs one frame with the time elapsed on the clock since the previous one.</summary>
    public void Frame()
    {
        var now = _clock.RealtimeSeconds;
        var unscaled = Math.Clamp(now - _lastRealtime, 0d, MaximumDeltaTime);
        _lastRealtime = now;
        var scaled = unscaled * Time.TimeScale;

        _unscaledTime += unscaled;
        _gameTime += scaled;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = (float)unscaled;
        Time.UnscaledTime = _unscaledTime;
        SetFrameTime(scaled);

        PollInput?.Invoke();
        MainThread.Drain();
        RunLoads();
        RunStarts();
        RunFixedSteps(scaled);
        SetFrameTime(scaled);
        RunStarts();

        foreach (var scene in _scenes)
        {
            scene.RunUpdate();
        }

        foreach (var scene in _scenes)
        {
            scene.RunSequences();
        }

        TweenRunner.Tick((float)scaled, (float)unscaled);

        foreach (var scene in _scenes)
        {
            scene.RunLateUpdate();
        }

        foreach (var scene in _scenes)
        {
            scene.FlushDestroyed();
        }

        RunUnloads();

        if (Renderer is { } renderer)
        {
            foreach (var scene in _scenes)
            {
                renderer.Render(scene);
            }
        }
        else
        {
            // Headless, nothing draws, but game code still hears when its renderers enter or leave the main camera's view.
            foreach (var scene in _scenes)
            {
                Wyrm.Engine.Rendering.Renderer.UpdateVisibility(scene);
            }
        }
    }

    private void RunFixedSteps(double scaled)
    {
        double step = Time.FixedDeltaTime;
        _fixedAccumulator += scaled;
        var steps = 0;
        while (_fixedAccumulator + FixedStepTolerance >= step && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= step;
            _fixedTime += step;
            steps++;
            FixedStepCount++;
            Time.InFixedStep = true;
            Time.DeltaTime = (float)step;
            Time.GameTime = _fixedTime;
            foreach (var scene in _scenes)
            {
                scene.RunFixedUpdate();
            }

            Time.InFixedStep = false;
        }

        if (_fixedAccumulator + FixedStepTolerance >= step)
        {
            // Too far behind: catching up would make every later frame late too.
            _fixedAccumulator %= step;
        }
        else if (_fixedAccumulator < 0d)
        {
            _fixedAccumulator = 0d;
        }
    }

    private void RunStarts()
    {
        foreach (var scene in _scenes)
        {
            scene.RunStarts();
        }
    }

    private void SetFrameTime(double scaled)
    {
        Time.DeltaTime = (float)scaled;
        Time.GameTime = _gameTime;
    }
}
