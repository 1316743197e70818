using System.Numerics;

namespace Wyrm.Client.Snake;

/// <summary>The joystick that stays in one place: a drag is measured from <see cref="Centre"/>.</summary>
public sealed class FixedJoystick : Joystick
{
    /// <summary>The joystick's centre in window pixels (y down).</summary>
    public Vector2 Centre { get; set; }

    protected override Vector2 OriginForPress(Vector2 press) => Centre;
}
