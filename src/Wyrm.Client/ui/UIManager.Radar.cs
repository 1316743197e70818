using System.Numerics;
using Wyrm.Client.Snake;
using Wyrm.Client.World;
using Wyrm.Engine.Rendering;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.UI;

/// <summary>The arena's radar and target calls, passed on to the play screen.</summary>
public sealed partial class UIManager
{
    public void RadarTargetMoveCamera(Vector2 position) => PlayGameWindow?.RadarTargetMoveCamera(position);

    public void RadarSetBorderSize(float radius) => PlayGameWindow?.RadarSetBorderSize(radius);

    public void RadarSetPosition(uint id, Vector2 position) => PlayGameWindow?.RadarSetPosition(id, position);

    /// <summary>A path point in server units, given to the radar in whole world units (truncated toward zero).</summary>
    public void RadarSetPosition(uint id, Point point)
    {
        ArgumentNullException.ThrowIfNull(point);
        RadarSetPosition(id, WholeWorldUnits(point));
    }

    public void RadarAddEnemySnake(uint id, Vector2 position) => PlayGameWindow?.RadarAddEnemySnake(id, position);

    public void RadarAddEnemySnake(uint id, Point point)
    {
        ArgumentNullException.ThrowIfNull(point);
        RadarAddEnemySnake(id, WholeWorldUnits(point));
    }

    public void RadarRemoveEnemySnake(uint id, DieType dieType) => PlayGameWindow?.RadarRemoveEnemySnake(id, dieType);

    public void TargetAddEnemySnake(ITargetSnake snake) => PlayGameWindow?.TargetAddEnemySnake(snake);

    public void TargetRemoveEnemySnake(ITargetSnake snake) => PlayGameWindow?.TargetRemoveEnemySnake(snake);

    /// <summary>Food being eaten shows nothing on the radar.</summary>
    public void RadarAddEating(Vector2 position, Color color, float radius)
    {
        _ = position;
        _ = color;
        _ = radius;
    }

    /// <summary>X / 100 and Y / 100 in integer division, so −150 gives −1.</summary>
    internal static Vector2 WholeWorldUnits(Point point) => new(point.X / 100, point.Y / 100);
}
