using Wyrm.Client.World;
using Wyrm.Engine.Loop;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.Client.Tests.Snakes;

/// <summary>
/// A headless scene made active, with the real game loop on a test clock; tearing it down destroys
/// every root and clears the active scene, so nothing of one test leaks into the next.
/// </summary>
internal abstract class SceneFixture : IDisposable
{
    protected SceneFixture(string name)
    {
        Scene = new Scene(name);
        Scene.Active = Scene;
        Loop = new GameLoop(Clock, Scene);
    }

    public TestClock Clock { get; } = new();

    public Scene Scene { get; }

    public GameLoop Loop { get; }

    /// <summary>One frame of the loop, <paramref name="seconds"/> long.</summary>
    public void Frame(double seconds = 1d / 60d)
    {
        Clock.Advance(seconds);
        Loop.Frame();
    }

    /// <summary>The pool of <paramref name="kind"/> (the last one registered for it).</summary>
    protected static Pool PoolOf(PoolManager pools, TemplateId kind) =>
        pools.PoolDescriptions.Last(d => ReferenceEquals(d.TemplateId, kind)).Pool!;

    public virtual void Dispose()
    {
        foreach (var root in Scene.Roots.ToArray())
        {
            Scene.DestroyImmediate(root);
        }

        Scene.Active = null;
    }
}
