/*
 * Animates a node each Update by adding a small turn to its rotation and, if BobHeight isn't zero,
 * placing it on a sine wave around the position it had at the first Update.
 */
using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;

namespace Wyrm.App.Demo;

/// <summary>Turns its node about an axis and, optionally, bobs it up and down.</summary>
internal sealed class Spinner : Component
{
    private Vector3 _home;
    private bool _started;

    /// <summary>
    /// Needn't have unit length, as Update normalizes it, but must not be zero.
    /// </summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;

    /// <summary>Degrees per second.</summary>
    public float DegreesPerSecond { get; set; } = 45f;

    public float BobHeight { get; set; }

    /// <summary>
    /// Offset of the bobbing wave in radians.
    /// </summary>
    public float Phase { get; set; }

    protected override void Update()
    {
        if (!_started)
        {
            _home = Transform.LocalPosition;
            _started = true;
        }

        var angle = DegreesPerSecond * MathF.PI / 180f * Time.DeltaTime;
        // Multiplying from the left turns about an axis fixed in the parent's space, so an initial
        // tilt is carried round.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Axis), angle) * Transform.LocalRotation;
        if (BobHeight != 0f)
        {
            var time = (float)Time.GameTime;
            // Computed from the start position, so errors don't add up; one wave takes about 3.14
            // s.
            Transform.LocalPosition = _home + new Vector3(0f, BobHeight * MathF.Sin((time * 2f) + Phase), 0f);
        }
    }
}
