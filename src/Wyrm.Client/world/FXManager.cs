using System.Numerics;
using Wyrm.Client.Appearance;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>The scene's one-shot effects: the distortion wave at a dying snake's head.</summary>
public sealed class FXManager : Component
{
    public static FXManager? Instance { get; private set; }

    /// <summary>
    /// Pops a wave from its pool, puts it at <paramref name="position"/> (world) under
    /// <paramref name="parent"/> with no rotation and plays it. Nothing when the pool has none.
    /// </summary>
    public RadialDistortion? ShowRadialDistortion(Vector3 position, Node parent)
    {
        if (PoolManager.Instance is not { } pools)
        {
            return null;
        }

        var wave = pools.PopPoolableObject<RadialDistortion>(pools.ConstsTemplateId.RadialDistortionTemplateId, activate: true);
        if (wave is null)
        {
            Log.Warning("No distortion wave to show at a snake's death");
            return null;
        }

        var transform = wave.Transform;
        wave.Node.SetParent(parent, worldPositionStays: true);
        transform.Rotation = Quaternion.Identity;
        transform.Position = position;
        wave.Play();
        return wave;
    }

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
