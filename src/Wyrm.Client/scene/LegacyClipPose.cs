using System.Numerics;
using Wyrm.Client.Common;
using Wyrm.Engine.Animation;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.SceneData;

/// <summary>
/// The pose data of one legacy clip, made in code: while the clip plays, its node takes a uniform scale
/// from a curve over the clip's time and spins about the vertical axis.
/// </summary>
public sealed class LegacyClipPose : Component
{
    internal LegacyAnimation? _animation;
    internal string _clip = "";
    internal Curve? _scale;
    internal float _spinDegrees;

    protected override void LateUpdate()
    {
        if (_animation is not { } animation || !animation.IsPlayingClip(_clip))
        {
            return;
        }

        var t = Math.Clamp(animation.NormalizedTime, 0f, 1f);
        Transform.LocalScale = new Vector3(_scale?.Evaluate(t) ?? 1f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * _spinDegrees * (MathF.PI / 180f));
    }
}
