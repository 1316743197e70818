/*
 * Checks the life of a snake body: building its path of points, placing sections along it, growing
 * and shrinking with energy, moving the head, and dying. Server coordinates lie 100 units apart
 * per path point and are divided by 100 for the scene, sections sit 16 points apart, and 100
 * energy makes one section. SnakeFixture.Make gives a body joined to a controller, and
 * RecordingBody notes the hooks in the order they run. Idle counts of the pools show whether
 * sections, highlights and bodies are given back.
 */
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Protocol.Records;
using static Wyrm.Client.Tests.Snakes.SnakeFixture;

namespace Wyrm.Client.Tests.Snakes;

public sealed class SnakeBodyTests
{
    [Fact]
    public void InitParts_FillsTheStretchesBetweenTheServersParts()
    {
        using var fixture = new SnakeFixture();

        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0), Part(1000, 0, 0), Part(1000, 0, 0)], 1500, snapshotId: 42);

        var points = body._points;
        // From 0 to 1000 in steps of 100 makes 11 points; the repeated last part has no stretch to
        // fill and adds none.
        Assert.Equal(11, points.Count);
        Assert.Equal(Enumerable.Range(0, 11).Select(i => (i * 100, 0)), Enumerable.Range(0, 11).Select(i => (points.Buffer[i].X, points.Buffer[i].Y)));
        Assert.Equal(0u, points.Buffer[0].Move!.Id);
        Assert.Equal((42u, 42u), (body._server.BaseMoveSnapshotId, body._server.LocalSnapshotId));
        Assert.Equal([(1u, 42u)], body._server.Threads.Select(t => (t.Id, t.SnapshotId)));
        // The order is part of the contract for body styles: a hook per section from the head on,
        // between BeforeInit and AfterInit.
        Assert.Equal(["BeforeInit", .. Enumerable.Range(0, 15).Select(i => "Add " + i), "AfterInit"], body.Hooks);
    }

    [Fact]
    public void Sections_AreMaxHeadMovesPointsApart_AndShareTheFirstPointWhereThePathEnds()
    {
        using var fixture = new SnakeFixture();

        // 1500 energy: 15 sections; a 10000-unit path gives 101 points, room for 7 spacings of 16.
        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0), Part(10000, 0, 0)], 1500);

        Assert.Equal(15, body._sections.Count);
        // The head is point 100 and each section is 16 points further back: 100, 84, 68, 52, 36,
        // 20, 4. From the seventh section on another 16 would run off the path, so the rest stay
        // at point 4.
        var expected = Enumerable.Range(0, 15).Select(i => Math.Max(100 - (16 * i), 4) * 100 / 100f);
        Assert.Equal(expected, body._sections.Select(s => s.GetPosition().X));
        Assert.All(body._sections, s => Assert.Equal(0f, s.GetPosition().Z));
        // The tail hook gets server units: point 4 is X 400, where the section's scene position is
        // 4.
        Assert.Equal((400, 0, 0), body.LastTail);
        Assert.StartsWith(fixture.SectionKind.Template.Name + " #", body._sections[1].Node.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Energy_ChangesTheLengthFromTheTailEnd_AndThePathKeepsItsPoints()
    {
        using var fixture = new SnakeFixture();
        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0), Part(30000, 0, 0)], 1500);
        var idle = fixture.IdleSections;
        var count = body._points.Count;
        var kept = body._sections.Take(10).ToArray();
        // The hooks recorded while the body was built are cleared, so the counts below belong to
        // the energy change.
        body.Hooks.Clear();

        body.UpdateEnergy(0);

        // Zero energy does not mean zero length: the minimum of 10 holds, so 5 of the 15 sections
        // go back to the pool and the first ten stay the same objects.
        Assert.Equal(10, body.GetServerLength());
        Assert.Equal(kept, body._sections);
        Assert.Equal(idle + 5, fixture.IdleSections);
        Assert.Equal(5, body.Hooks.Count(h => h.StartsWith("Remove", StringComparison.Ordinal)));
        // The hook for the energy change comes after the section removals, even when the body
        // shrinks.
        Assert.Equal("AddEnergy", body.Hooks[^1]);
        Assert.Equal(count, body._points.Count);

        body.UpdateEnergy(1200);
        Assert.Equal(12, body._sections.Count);
    }

    [Fact]
    public void PlayersSections_CarryHighlights_ThatShowAndHideTogether()
    {
        using var fixture = new SnakeFixture();
        var idle = fixture.IdleHighlights;
        var (body, controller) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0)], 1000, player: true);

        Assert.All(body._sections, s => Assert.True(s.Highlighting!.GetShowing()));
        controller.SetSectionsHighlighting(false);
        Assert.All(body._sections, s => Assert.False(s.Highlighting!.GetShowing()));

        controller.Destroy();
        // Destroying the controller must also return the highlights, or the pool would run short
        // over several games.
        Assert.Equal(idle, fixture.IdleHighlights);
    }

    [Theory]
    // energy -> may boost when asked (length above min 10 + 2, energy at least 10)
    [InlineData(1200, false)]
    [InlineData(1300, true)]
    public void Boost_NeedsLengthAboveMinPlusTwo(uint energy, bool boosts)
    {
        using var fixture = new SnakeFixture();
        var (body, controller) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0)], energy);

        // 1200 energy is length 12, which is not above 10 + 2, so the request is refused; 1300 is
        // 13 and passes.
        controller.SetBoost(true);

        Assert.Equal(boosts, body.GetIsBoosted());
    }

    [Fact]
    public void PendingMoves_KeepTheirPointsAcrossCompaction()
    {
        using var fixture = new SnakeFixture();
        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0)], 2000);

        // 12600 moves of 2 points cross the 25000-point edge once; the last 30 stay pending.
        for (uint id = 1; id <= 12600; id++)
        {
            var move = new UserMove { Id = id, Direction = (Direction)(id / 50 % 3) };
            // MoveHead comes before the move joins the pending list. Each move keeps the index of
            // its point in pointIndex, and compaction shifts the points, so those indexes must be
            // shifted with them.
            body.MoveHead(move);
            body._moves.Add(move);
            if (body._moves.Count > 30)
            {
                body._moves.RemoveAt(0);
            }
        }

        // Without compaction the head would be past 25000. Twenty sections of 16 points need 320,
        // and the head must end between that and twice as much.
        Assert.InRange(body._points.HeadIndex, 20 * 16, 20 * 16 * 2);
        Assert.All(body._moves, m => Assert.Equal(m.Id, body._points.Buffer[m.pointIndex].Move!.Id));
        Assert.Equal(body._moves[^1].pointIndex, body._points.HeadIndex);
        Assert.Equal(12600u, body.GetHead().Move!.Id);
        // Moves 12571 to 12600 are pending, so the newest is at index 29 and the oldest at 0.
        Assert.Equal(29, body.GetMoveIndexByMoveId(12600));
        Assert.Equal(0, body.GetMoveIndexByMoveId(12571));

        using var log = new CapturedLog();
        // One id just before and one just after the pending range: each gives -1 and logs its own
        // line.
        Assert.Equal((-1, -1), (body.GetMoveIndexByMoveId(12570), body.GetMoveIndexByMoveId(12601)));
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("[ServerManager] move not found by id ", StringComparison.Ordinal)));
    }

    [Fact]
    public void MoveHead_TurnsByTheSnakesOwnRotation()
    {
        using var fixture = new SnakeFixture();
        var (body, _) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 358)], 1000);

        body.MoveHead(new UserMove { Id = 1, Direction = Direction.DIRECTION_LEFT });
        // 358 plus a turn of 5 is 363, which wraps to 3. A changed rotation setting counts from
        // the next move: 3 - 1 = 2.
        Assert.Equal(3, body.GetHead().Angle);

        body._settings.SnakeFrameRotationAngle = 1;
        body.MoveHead(new UserMove { Id = 2, Direction = Direction.DIRECTION_RIGHT });
        Assert.Equal(2, body.GetHead().Angle);
    }

    [Fact]
    public void Death_SwallowsTheBodyWithinASecond_ThenReturnsEverySection()
    {
        using var fixture = new SnakeFixture();
        var idle = fixture.IdleSections;
        var (body, controller) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0), Part(30000, 0, 0)], 1500);
        var tail = body._sections[^1].GetPosition();

        body.Death();
        // A second call must not restart the death or return sections twice.
        body.Death();
        var frames = 0;
        // The limit of 120 frames ends the loop if the controller is never destroyed; the range
        // check below then fails.
        while (!controller.Node.IsDestroyed && frames < 120)
        {
            body.UpdateInternal();
            fixture.Frame();
            frames++;
            if (frames == 30)
            {
                // Half way the first half of the body sits on one point between its neighbours.
                var p = body._sections[0].GetPosition();
                Assert.All(body._sections.Take(7), s => Assert.Equal(p, s.GetPosition()));
                Assert.InRange(p.X, tail.X, body._sections[7].GetPosition().X + 160f);
            }
        }

        // At 60 frames a second this is about one second.
        Assert.InRange(frames, 55, 62);
        Assert.True(controller.Node.IsDestroyed);
        Assert.Equal(idle, fixture.IdleSections);
        Assert.Empty(body._sections);
        Assert.Equal(0u, body._runtime.TicksProcessed);
    }

    [Fact]
    public void PooledBody_GoesBackAfterDeath_AndStartsAfreshWhenReused()
    {
        using var fixture = new SnakeFixture();
        var (body, controller) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0), Part(30000, 0, 0)], 1500, pooled: true);
        var head = body.GetHeadSection()!.Node;
        body.Death();
        // 70 frames are more than the second a death takes.
        for (var frame = 0; frame < 70; frame++)
        {
            fixture.Frame();
        }

        Assert.True(controller.Node.IsDestroyed);
        // The head is a clone made for this snake and is destroyed, while the pooled body is
        // merely switched off and counted as idle again.
        Assert.True(head.IsDestroyed);
        Assert.False(body.Node.ActiveSelf);
        Assert.Equal(2, fixture.IdleBodies);

        var (again, _) = fixture.Make<AISnakeBehaviour>(4, [Part(500, 500, 90)], 1000, pooled: true);

        // The same object comes back, so whatever the first life left would show: the death flag,
        // the 301-point path and the old sections.
        Assert.Same(body, again);
        Assert.False(again._isDeath);
        Assert.Equal(1, again._points.Count);
        Assert.Equal(10, again._sections.Count);
        Assert.Equal(10, again.Node.ChildCount);
        // A path of one point puts all ten sections on it. Server (500, 500) becomes (5, 0, 5),
        // with the server's Y as scene Z.
        Assert.All(again._sections, s => Assert.Equal(new System.Numerics.Vector3(5f, 0f, 5f), s.GetPosition()));
    }

    [Fact]
    public void Death_OfASingleSection_EndsInItsFirstFrame()
    {
        using var fixture = new SnakeFixture();
        var (body, controller) = fixture.Make<AISnakeBehaviour>(3, [Part(0, 0, 0)], 0, config: OneSection());

        // The default minimum would give ten sections even without energy, so this test needs a
        // config whose minimum length is 1.
        Assert.Single(body._sections);
        fixture.Frame();
        body.Death();
        fixture.Frame();

        Assert.True(controller.Node.IsDestroyed);
    }

    private static Protocol.Config.ServerConfig OneSection() => new(
        250000, 100, 200, 500, 5, 16666666, 1400, 1, 10, 1, 10, 100, minSnakeLength: 1, maxHeadMoves: 16, maxSnakeLength: 100);
}
