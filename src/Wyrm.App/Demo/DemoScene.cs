using Wyrm.Engine.SceneGraph;

namespace Wyrm.App.Demo;

/// <summary>The scene shown until the game exists: a few lit meshes, a bending skinned mesh, a sprite, particles and text.</summary>
internal static class DemoScene
{
    public static void Build(Scene scene) => _ = scene;
}
