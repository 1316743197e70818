using Wyrm.Protocol.Records;
using ArenaState = Wyrm.LocalServer.Arena.Arena;

namespace Wyrm.EndToEnd.Tests.Arena;

/// <summary>The server's heads of every live snake after each of its recent frames, read on the test's thread between frames.</summary>
internal sealed class ServerHeads
{
    /// <summary>Server frames a snake may stay on the client after it left the view or died.</summary>
    public const int LeaveGraceFrames = 240;

    private const int KeptFrames = 1024;

    private readonly Dictionary<uint, Dictionary<uint, SnakePart>> _byFrame = [];

    public void Record(ArenaState arena)
    {
        var frame = arena.Frame;
        if (!_byFrame.TryGetValue(frame - KeptFrames, out var heads))
        {
            heads = [];
        }
        else
        {
            _byFrame.Remove(frame - KeptFrames);
            heads.Clear();
        }

        for (var s = 0; s < arena.SlotCount; s++)
        {
            if (arena.Snakes[s] is { Alive: true } snake)
            {
                heads[snake.Id] = new SnakePart { X = snake.HeadX, Y = snake.HeadY, Angle = snake.HeadAngle };
            }
        }

        _byFrame[frame] = heads;
    }

    public bool TryGet(uint frame, uint snakeId, out SnakePart head)
    {
        head = default;
        return _byFrame.TryGetValue(frame, out var heads) && heads.TryGetValue(snakeId, out head);
    }

    /// <summary>Whether snake <paramref name="snakeId"/> lives and is in the view of the player whose snake is <paramref name="playerSnakeId"/>.</summary>
    public bool IsShownToPlayer(ArenaState arena, uint playerSnakeId, uint snakeId)
    {
        Wyrm.LocalServer.Arena.ArenaPlayer? player = null;
        var slot = -1;
        for (var s = 0; s < arena.SlotCount; s++)
        {
            if (arena.Snakes[s] is not { Alive: true } snake)
            {
                continue;
            }

            if (snake.Id == playerSnakeId)
            {
                player = snake.Owner;
            }

            if (snake.Id == snakeId)
            {
                slot = s;
            }
        }

        return player is not null && slot >= 0 && player.ViewSnakeId[slot] == snakeId;
    }
}
