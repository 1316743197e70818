using Wyrm.Engine.SceneGraph;

namespace Wyrm.Benchmarks.Tests;

internal static class ProcessState
{
    /// <summary>
    /// BenchmarkDotNet gives every benchmark a process of its own; here the next one must not find this one's
    /// scene: destroying its nodes (and the active scene's) disables its managers, which forget their
    /// process-wide instances.
    /// </summary>
    public static void Leave(Scene? scene)
    {
        foreach (var left in new[] { scene, Scene.Active }.Distinct())
        {
            foreach (var root in left?.Roots.ToArray() ?? [])
            {
                left!.DestroyImmediate(root);
            }
        }

        Scene.Active = null;
    }
}
