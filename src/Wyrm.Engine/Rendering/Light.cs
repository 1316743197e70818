using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Rendering;

/// <summary>A directional light shining along its node's forward (+Z) axis.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Live = [];

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>World direction the light travels in.</summary>
    public Vector3 Direction => Vector3.Normalize(Transform.Forward);

    /// <summary>The light the renderer uses for <paramref name="scene"/>: the brightest enabled one.</summary>
    public static Light? MainFor(Scene scene)
    {
        Light? best = null;
        foreach (var light in Live)
        {
            if (ReferenceEquals(light.Scene, scene) && (best is null || light.Intensity > best.Intensity))
            {
                best = light;
            }
        }

        return best;
    }

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);
}
