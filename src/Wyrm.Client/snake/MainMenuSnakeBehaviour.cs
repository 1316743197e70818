using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Snake;

/// <summary>
/// The decorative snake of the menus: it weaves left and right between 150 and 210 degrees and is
/// shifted back every frame, so it swims on the spot while its body waves behind it.
/// </summary>
public sealed class MainMenuSnakeBehaviour : SnakeController
{
    /// <summary>Moves the list keeps; nothing reads older ones, and the snake swims for as long as the menu is open.</summary>
    public const int MAX_KEPT_MOVES = 300;

    public int _prevHeadX;
    public int _prevHeadY;
    public float _timeDelta;

    public override void MoveSnake()
    {
        _timeDelta += Time.DeltaTime;
        var frame = _config.ServerFrameDurationSec;
        while (frame > 0f && _timeDelta >= frame)
        {
            var newest = _moves.Count > 0 ? _moves[^1] : null;
            var move = new UserMove
            {
                Id = newest is null ? 1u : newest.Id + 1,
                Direction = newest?.Direction ?? Direction.DIRECTION_NONE,
                IsBoosted = newest?.IsBoosted ?? false,
            };

            var angle = GetHead().Angle;
            if (angle > 210)
            {
                move.Direction = Direction.DIRECTION_RIGHT;
            }
            else if (angle < 150)
            {
                move.Direction = Direction.DIRECTION_LEFT;
            }

            MoveHead(move);
            _moves.Add(move);
            if (_moves.Count > MAX_KEPT_MOVES)
            {
                _moves.RemoveRange(0, _moves.Count - (MAX_KEPT_MOVES / 2));
            }

            _timeDelta -= frame;
        }

        var head = GetHead();
        if (_prevHeadX != 0 && _prevHeadY != 0)
        {
            var dx = _prevHeadX - head.X;
            var dy = _prevHeadY - head.Y;
            var buffer = _points.Buffer;
            for (var i = _points.HeadIndex; i >= 0; i--)
            {
                buffer[i].X += dx;
                buffer[i].Y += dy;
            }
        }

        _prevHeadX = head.X;
        _prevHeadY = head.Y;
        UpdateInternal();
    }
}
