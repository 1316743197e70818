using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Loop;

/// <summary>
/// A scene loading in the background (<see cref="GameLoop.LoadSceneAsync"/>) or unloading
/// (<see cref="GameLoop.UnloadSceneAsync"/>). Read and set on the main thread.
/// </summary>
public sealed class SceneLoadOperation
{
    /// <summary>Where a built scene waits for <see cref="AllowSceneActivation"/>.</summary>
    public const float HeldProgress = 0.9f;

    internal SceneLoadOperation(Scene scene, Func<Scene, IEnumerable<float>>? build, bool makeActive)
    {
        Scene = scene;
        Build = build;
        MakeActive = makeActive;
    }

    /// <summary>The scene being loaded or unloaded.</summary>
    public Scene Scene { get; }

    /// <summary>
    /// 0 to 1: while building, 0.9 × the share of the build done; held at 0.9 once built until activation is
    /// allowed; 1 once the scene is in the frame (or, for an unload, gone).
    /// </summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is activated (or, for an unload, removed).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>False holds a built scene back at <see cref="HeldProgress"/>; true lets it join the frame once built.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The builder, called at the first step (inside it, the scene is the active one); null once called.</summary>
    internal Func<Scene, IEnumerable<float>>? Build { get; set; }

    /// <summary>Real seconds of the longest build step so far: what one frame paid for the build at most.</summary>
    public double LongestStepSeconds { get; internal set; }

    /// <summary>Build steps run so far.</summary>
    public int StepCount { get; internal set; }

    internal IEnumerator<float>? Steps { get; set; }

    internal bool MakeActive { get; }

    internal bool IsBuilt => Build is null && Steps is null;
}
