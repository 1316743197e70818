/*
 * Steps a main-menu snake through 400 frames and checks that its angle swings to and fro while its
 * head stays on one point and its kept moves stay bounded.
 */
using Wyrm.Client.Snake;
using static Wyrm.Client.Tests.Snakes.SnakeFixture;

namespace Wyrm.Client.Tests.Snakes;

public sealed class MenuSnakeTests
{
    [Fact]
    public void MenuSnake_WeavesBetween150And210_OnTheSpot()
    {
        using var fixture = new SnakeFixture();
        var (body, snake) = fixture.Make<MainMenuSnakeBehaviour>(0, [Part(10000, 10000, 135)], 1000);
        var angles = new List<int>();
        (int, int)? spot = null;

        for (var frame = 0; frame < 400; frame++)
        {
            fixture.Frame();
            snake.MoveSnake();
            angles.Add(body.GetHead().Angle);
            spot ??= (body.GetHead().X, body.GetHead().Y);
            Assert.Equal(spot, (body.GetHead().X, body.GetHead().Y));
        }

        Assert.Equal([140, 145, 150], angles.Take(3));
        // The snake turns back only once it is past a limit, so it overshoots by one 5-degree
        // step: 150 at index 2 plus 13 steps is 215 at index 15. The start-up angles are skipped
        // because 140 would lower the minimum.
        Assert.Equal((145, 215), (angles.Skip(3).Min(), angles.Max()));
        Assert.Equal(215, angles[15]);
        Assert.Equal(210, angles[16]);
        Assert.InRange(body._moves.Count, 1, MainMenuSnakeBehaviour.MAX_KEPT_MOVES);
        Assert.Equal(400u, body._moves[^1].Id);

        // The body waves behind the head: the tail is not on the head's line.
        Assert.NotEqual(body._sections[0].GetPosition(), body._sections[^1].GetPosition());
    }
}
