using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

/// <summary>
/// A bot's steering, in order of urgency: turn back from the edge and from its home area's rim, swerve
/// from another body ahead, head for the nearest food in sight, otherwise wander. It boosts now and then
/// when it is long enough to afford it.
/// </summary>
internal sealed class BotBrain
{
    private const int ThinkEveryFrames = 6;
    private const int FoodSight = 20_000;
    private const int LookAhead = 4_000;
    private const int LookRadius = 2_500;
    private const int SwerveFrames = 20;

    private int _targetAngle;
    private int _swerveFrames;
    private Direction _swerve;
    private int _boostFrames;
    private int _phase;

    public void Reset(int angle, int phase)
    {
        _targetAngle = angle;
        _swerveFrames = 0;
        _boostFrames = 0;
        _phase = phase;
    }

    public (Direction Direction, bool Boost) Decide(Arena arena, ServerSnake snake, Random random, uint frame)
    {
        var options = arena.Options;
        var x = snake.HeadX;
        var y = snake.HeadY;
        var angle = snake.HeadAngle;

        if (_swerveFrames > 0)
        {
            _swerveFrames--;
        }
        else if (BodyAhead(arena, snake, angle, out var side))
        {
            // Obstacle to the left turns right and the other way round.
            _swerve = side > 0 ? Direction.DIRECTION_RIGHT : Direction.DIRECTION_LEFT;
            _swerveFrames = SwerveFrames;
        }

        if ((frame + (uint)_phase) % ThinkEveryFrames == 0)
        {
            var centre = options.Centre;
            var distance = Math.Sqrt((((double)x - centre) * (x - centre)) + (((double)y - centre) * (y - centre)));
            var edge = (double)options.WorldRadius - 20_000;
            if (distance > options.BotHomeRadius || distance > edge)
            {
                _targetAngle = AngleTo(x, y, centre, centre);
            }
            else if (arena.NearestFood(x, y, FoodSight, out var fx, out var fy))
            {
                _targetAngle = AngleTo(x, y, fx, fy);
            }
            else if (random.Next(8) == 0)
            {
                _targetAngle = (_targetAngle + random.Next(-60, 61) + 360) % 360;
            }
        }

        var direction = _swerveFrames > 0 ? _swerve : Steer(angle, _targetAngle, (int)options.SnakeFrameRotationAngle);

        if (_boostFrames > 0)
        {
            _boostFrames--;
        }
        else if (snake.Length > (int)options.MinSnakeLength + 6 && random.Next(400) == 0)
        {
            _boostFrames = random.Next(20, 80);
        }

        return (direction, _boostFrames > 0);
    }

    /// <summary>Turns toward <paramref name="target"/> when more than half a turn away from it.</summary>
    public static Direction Steer(int angle, int target, int rotation)
    {
        var diff = ((target - angle) % 360 + 540) % 360 - 180;
        if (diff * 2 > rotation)
        {
            return Direction.DIRECTION_LEFT;
        }

        return -diff * 2 > rotation ? Direction.DIRECTION_RIGHT : Direction.DIRECTION_NONE;
    }

    public static int AngleTo(int x, int y, int tx, int ty)
    {
        var degrees = (int)(Math.Atan2((double)ty - y, (double)tx - x) * 180.0 / Math.PI);
        return degrees < 0 ? degrees + 360 : degrees;
    }

    private static bool BodyAhead(Arena arena, ServerSnake snake, int angle, out int side)
    {
        var rad = angle * Math.PI / 180.0;
        var px = snake.HeadX + (int)(Math.Cos(rad) * LookAhead);
        var py = snake.HeadY + (int)(Math.Sin(rad) * LookAhead);
        var hit = arena.Bodies.FindHit(arena.Snakes, snake.Slot, px, py, LookRadius, arena.SectionGap, out var section);
        if (hit < 0)
        {
            side = 0;
            return false;
        }

        var other = arena.Snakes[hit]!;
        // Which side of the heading the body ahead lies on: positive is left.
        var cross = (Math.Cos(rad) * ((double)other.SectionY[section] - snake.HeadY)) - (Math.Sin(rad) * ((double)other.SectionX[section] - snake.HeadX));
        side = cross >= 0 ? 1 : -1;
        return true;
    }
}
