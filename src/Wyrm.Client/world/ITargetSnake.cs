namespace Wyrm.Client.World;

/// <summary>
/// What the radar's arrows read of another player's snake: its id and its head point. The snake
/// controller implements it, so the registry hands its controllers to the target indicators as they are.
/// </summary>
public interface ITargetSnake
{
    /// <summary>The server's id of the snake.</summary>
    uint SnakeId { get; }

    /// <summary>The head point in server units (hundredths of a world unit); false while the snake has no point yet.</summary>
    bool TryGetPointsHead(out int x, out int y);
}
