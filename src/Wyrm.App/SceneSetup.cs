using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.App;

/// <summary>The camera and sun every showcase scene starts with.</summary>
internal static class SceneSetup
{
    /// <summary>An orthographic main camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static Camera AddCamera(Scene scene, Vector3 position, Vector3 target, float orthographicSize, float near, float far, Color background)
    {
        var node = scene.CreateNode("Main Camera");
        node.Transform.Position = position;
        node.Transform.LookAt(target);
        var camera = node.AddComponent<Camera>();
        camera.IsMain = true;
        camera.OrthographicSize = orthographicSize;
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
        camera.BackgroundColor = background;
        return camera;
    }

    /// <summary>A directional light shining from <paramref name="position"/> towards the origin.</summary>
    public static Light AddSun(Scene scene, Vector3 position, Color color, float intensity)
    {
        var node = scene.CreateNode("Sun");
        node.Transform.Position = position;
        node.Transform.LookAt(Vector3.Zero);
        var light = node.AddComponent<Light>();
        light.Color = color;
        light.Intensity = intensity;
        return light;
    }
}
