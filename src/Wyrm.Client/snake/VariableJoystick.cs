using System.Numerics;

namespace Wyrm.Client.Snake;

/// <summary>The joystick that appears where the drag begins: any press starts it there.</summary>
public sealed class VariableJoystick : Joystick
{
    protected override Vector2 OriginForPress(Vector2 press) => press;
}
