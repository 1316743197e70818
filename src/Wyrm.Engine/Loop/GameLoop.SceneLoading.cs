using System.Diagnostics;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Loop;

/// <summary>
/// Scenes by name and build index, loaded in the background while the frames go on. A scene is built on the
/// main thread in slices: its builder is an iterator whose every step does a bounded piece of the build and
/// yields the share done so far (0 to 1); each frame runs steps until <see cref="LoadStepBudgetSeconds"/> is
/// spent. Building on another thread is not an option here: adding a component runs its Awake at once,
/// and the game's Awakes set static instances, subscribe to static events and reach shared registries that
/// the running frames read.
/// </summary>
public sealed partial class GameLoop
{
    private readonly List<(string Name, Func<Scene, IEnumerable<float>> Build)> _buildList = [];
    private readonly List<SceneLoadOperation> _loads = [];
    private readonly List<SceneLoadOperation> _unloads = [];

    /// <summary>
    /// Real seconds of build steps a frame may run (at least one step per loading scene runs every frame);
    /// 0 runs exactly one step per frame.
    /// </summary>
    public double LoadStepBudgetSeconds { get; set; } = 0.006;

    /// <summary>Adds a scene to the build list under <paramref name="name"/>; returns its build index (0 for the first).</summary>
    public int RegisterScene(string name, Func<Scene, IEnumerable<float>> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (_buildList.Exists(e => e.Name == name))
        {
            throw new InvalidOperationException($"A scene named \"{name}\" is already registered.");
        }

        _buildList.Add((name, build));
        return _buildList.Count - 1;
    }

    /// <summary>Builds the named scene at once and adds it to the frame; it becomes the active scene when none is.</summary>
    public Scene LoadScene(string name)
    {
        var operation = LoadSceneAsync(name);
        _loads.Remove(operation);
        while (!operation.IsBuilt)
        {
            Step(operation);
        }

        Activate(operation);
        return operation.Scene;
    }

    /// <summary>
    /// Starts building the named scene in the background, added to the loaded ones. Until it is built and its
    /// activation allowed it is left out of the frame. <paramref name="makeActive"/> makes it
    /// <see cref="Scene.Active"/> when it joins.
    /// </summary>
    public SceneLoadOperation LoadSceneAsync(string name, bool makeActive = false)
    {
        var index = _buildList.FindIndex(e => e.Name == name);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named \"{name}\" is registered.", nameof(name));
        }

        var scene = new Scene(name) { BuildIndex = index, IsLoading = true };
        var operation = new SceneLoadOperation(scene, _buildList[index].Build, makeActive);
        _loads.Add(operation);
        return operation;
    }

    /// <summary>
    /// Unloads the loaded scene with this build index: its objects are destroyed at the end of the frame and
    /// it leaves the loop. Null when no such scene is loaded.
    /// </summary>
    public SceneLoadOperation? UnloadSceneAsync(int buildIndex)
    {
        var scene = _scenes.Find(s => s.BuildIndex == buildIndex);
        var loading = _loads.Find(l => l.Scene.BuildIndex == buildIndex);
        if (scene is null && loading is not null)
        {
            // Unloaded before it joined: the rest of its build never runs.
            _loads.Remove(loading);
            loading.Steps?.Dispose();
            loading.Steps = null;
            loading.Build = null;
            scene = loading.Scene;
        }

        if (scene is null || _unloads.Exists(u => ReferenceEquals(u.Scene, scene)))
        {
            return null;
        }

        foreach (var root in scene.Roots.ToArray())
        {
            scene.Destroy(root);
        }

        var operation = new SceneLoadOperation(scene, null, makeActive: false);
        _unloads.Add(operation);
        return operation;
    }

    /// <summary>Destroys every scene's objects at once, those still loading too, and empties the loop (teardown at quit).</summary>
    public void DestroyAllScenes()
    {
        foreach (var operation in _loads)
        {
            operation.Steps?.Dispose();
            operation.Steps = null;
            operation.Build = null;
            DestroyRoots(operation.Scene);
        }

        _loads.Clear();
        foreach (var scene in _scenes.ToArray())
        {
            DestroyRoots(scene);
            RemoveScene(scene);
        }

        static void DestroyRoots(Scene scene)
        {
            foreach (var root in scene.Roots.ToArray())
            {
                scene.DestroyImmediate(root);
            }
        }
    }

    /// <summary>The loaded scene with this build index, or null.</summary>
    public Scene? GetSceneByBuildIndex(int buildIndex) => _scenes.Find(s => s.BuildIndex == buildIndex);

    private void RunLoads()
    {
        if (_loads.Count == 0)
        {
            return;
        }

        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < _loads.Count; i++)
        {
            var operation = _loads[i];
            while (!operation.IsBuilt)
            {
                Step(operation);
                if (Stopwatch.GetElapsedTime(started).TotalSeconds >= LoadStepBudgetSeconds)
                {
                    break;
                }
            }
        }

        // Every built scene whose activation is allowed joins now: scenes let go in one frame join in one frame.
        for (var i = 0; i < _loads.Count; i++)
        {
            var operation = _loads[i];
            if (operation.IsBuilt && operation.AllowSceneActivation)
            {
                _loads.RemoveAt(i--);
                Activate(operation);
            }
        }
    }

    private static void Step(SceneLoadOperation operation)
    {
        var previous = Scene.Active;

        // Nodes made without a parent in a build step belong to the scene being built.
        Scene.Active = operation.Scene;
        var started = Stopwatch.GetTimestamp();
        try
        {
            if (operation.Build is { } build)
            {
                operation.Build = null;
                operation.Steps = build(operation.Scene).GetEnumerator();
            }

            if (operation.Steps!.MoveNext())
            {
                operation.Progress = SceneLoadOperation.HeldProgress * Math.Clamp(operation.Steps.Current, 0f, 1f);
                return;
            }
        }
        catch (Exception ex)
        {
            // The scene goes on with what was built: a start-up that waits for it must not wait for ever.
            Log.Error($"Building the scene \"{operation.Scene.Name}\" failed: {ex}");
        }
        finally
        {
            Scene.Active = previous;
            operation.LongestStepSeconds = Math.Max(operation.LongestStepSeconds, Stopwatch.GetElapsedTime(started).TotalSeconds);
            operation.StepCount++;
        }

        operation.Steps?.Dispose();
        operation.Steps = null;
        operation.Progress = SceneLoadOperation.HeldProgress;
    }

    private void Activate(SceneLoadOperation operation)
    {
        var scene = operation.Scene;
        scene.IsLoading = false;

        // In build order, so that earlier scenes update and draw first whatever order the loads ended in.
        var at = _scenes.FindIndex(s => s.BuildIndex > scene.BuildIndex);
        _scenes.Insert(at < 0 ? _scenes.Count : at, scene);
        if (operation.MakeActive || Scene.Active is null)
        {
            Scene.Active = scene;
        }

        operation.Progress = 1f;
        operation.IsDone = true;
    }

    private void RunUnloads()
    {
        for (var i = 0; i < _unloads.Count; i++)
        {
            var operation = _unloads[i];
            operation.Scene.FlushDestroyed();
            RemoveScene(operation.Scene);
            operation.Progress = 1f;
            operation.IsDone = true;
        }

        _unloads.Clear();
    }
}
