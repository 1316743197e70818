using System.Globalization;
using System.Numerics;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.World;

/// <summary>
/// Tells every shader where the arena's disc is: the lava shader draws lava outside the radius around
/// the centre, in the x–z plane. The two parameters are global, so every material reading them agrees.
/// </summary>
public sealed class LavaRadiusComponent : Component
{
    /// <summary>Id of the global "_LavaCenter": the disc's centre in scene units (x, y, z, 0).</summary>
    public static readonly int LavaCenter = Shader.PropertyToID("_LavaCenter");

    /// <summary>Id of the global "_LavaRadius": the disc's radius in world units.</summary>
    public static readonly int LavaRadius = Shader.PropertyToID("_LavaRadius");

    public void SetLavaBorders(Vector3 center, float radius)
    {
        Shader.SetGlobalVector(LavaCenter, new Vector4(center, 0f));
        Shader.SetGlobalFloat(LavaRadius, radius);
        Log.Info("Set Radius: " + radius.ToString(CultureInfo.InvariantCulture));
    }
}
