/*
 * Runs a scene under a GameLoop whose time comes from a TestClock, so a test decides how long a
 * frame lasts. Tests add components through the fixture, call Frame or Frames, then check state or
 * the hook names a Recorder wrote. Building a fixture replaces the active scene, so the latest one
 * built owns it.
 */
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Threading;
using Wyrm.Engine.Timing;

namespace Wyrm.Engine.Tests;

/// <summary>A scene driven frame by frame on a test clock, as the app's loop would drive it.</summary>
internal sealed class LoopFixture
{
    public LoopFixture()
    {
        // MainThread is static and outlives a fixture, so it is cleared before the new scene and
        // loop exist.
        MainThread.Clear();
        Scene = new Scene("Test");
        Scene.Active = Scene;
        Loop = new GameLoop(Clock, Scene);
    }

    public TestClock Clock { get; } = new();

    public Scene Scene { get; }

    public GameLoop Loop { get; }

    public List<string> Events { get; } = [];

    public void Frame(double seconds = 1d / 60d)
    {
        // The clock moves first, so the loop finds this frame's time step when it runs.
        Clock.Advance(seconds);
        Loop.Frame();
    }

    public void Frames(int count, double seconds = 1d / 60d)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    public T Add<T>(string name, Node? parent = null)
        where T : Component, new() => new Node(name, parent, Scene).AddComponent<T>();
}

/// <summary>Writes every hook it receives as "name.Hook" into the fixture's list.</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own; give several recorders one list to see their hooks in a common
    /// order.
    /// </summary>
    public List<string> Events { get; set; } = [];

    public Action<Recorder>? OnUpdate { get; set; }

    protected internal override void Awake() => Events.Add($"{Name}.Awake");

    protected internal override void OnEnable() => Events.Add($"{Name}.OnEnable");

    protected internal override void Start() => Events.Add($"{Name}.Start");

    protected internal override void FixedUpdate() => Events.Add($"{Name}.Fixed");

    protected internal override void Update()
    {
        Events.Add($"{Name}.Update");
        // Logged before the callback, so whatever the callback sets off is listed after this
        // Update.
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Events.Add($"{Name}.Late");

    protected internal override void OnDisable() => Events.Add($"{Name}.OnDisable");

    protected internal override void OnDestroy() => Events.Add($"{Name}.OnDestroy");
}
