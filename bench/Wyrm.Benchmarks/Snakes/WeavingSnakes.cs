using Wyrm.Client.Snake;
using Wyrm.Engine.SceneGraph;
using Wyrm.Protocol.Records;

namespace Wyrm.Benchmarks.Snakes;

/// <summary>What the snake frame benchmarks share: a body style that draws nothing and the weaving moves.</summary>
internal static class WeavingSnakes
{
    /// <summary>One move step and section placement for every body; all weave together, a few frames left, a few right, straight in between.</summary>
    public static void Frame<T>(List<T> bodies, List<UserMove> moves, ref int frame)
        where T : SnakeBody
    {
        var direction = (frame++ / 20 % 3) switch
        {
            0 => Direction.DIRECTION_LEFT,
            1 => Direction.DIRECTION_NONE,
            _ => Direction.DIRECTION_RIGHT,
        };

        for (var i = 0; i < bodies.Count; i++)
        {
            var move = moves[i];
            move.Id++;
            move.Direction = direction;
            var body = bodies[i];
            body.MoveHead(move);
            body.UpdateInternal();
        }
    }
}

/// <summary>A body style that draws nothing: the frame's cost is the body's own.</summary>
internal sealed class PlainBenchBody : SnakeBody
{
    public override void OnAfterTailCoordUpdate(int x, int y, int angle)
    {
    }

    public override void OnBeforeInit()
    {
    }

    public override void OnAfterInit()
    {
    }

    public override void OnAfterAddEnergy()
    {
    }

    public override void OnAfterRemoveEnergy(Node section)
    {
    }

    public override void OnAfterAddSection(int index)
    {
    }

    public override void UpdateRenderer()
    {
    }
}
