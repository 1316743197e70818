/*
 * Feeds the snake registry hand-made server messages and checks which snakes it keeps, where they
 * stand and what it logs. The fixture places the player and lets other snakes enter, and Delta
 * builds world deltas that name snakes by id. A delta counts only if it is not behind the snapshot
 * its thread has reached; it then moves the snakes it names, runs down the count of those it
 * leaves out, and tallies unknown ids as possible ghosts. The player is placed first because its
 * snake holds the snapshot of each thread.
 */
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Protocol.Records;
using static Wyrm.Client.Tests.Snakes.RegistryFixture;

namespace Wyrm.Client.Tests.Snakes;

public sealed class RegistryTests
{
    /// <summary>
    /// A repeat of the applied snapshot 100 is still taken; only a lower one is dropped, and then
    /// both the snake's head and the thread's snapshot stay as they were.
    /// </summary>
    [Theory]
    [InlineData(100u, true)]
    [InlineData(101u, true)]
    [InlineData(99u, false)]
    public void WorldDelta_OlderThanTheThreadsAppliedSnapshot_IsDropped(uint snapshotId, bool applied)
    {
        using var fixture = new RegistryFixture();
        using var log = new CapturedLog();
        ServerManager.ShowLogs = true;
        var player = fixture.PlacePlayer(snapshotId: 100);
        var remote = fixture.Enter(7);

        fixture.Registry.OnSpaceDirtyEvent(Delta(snapshotId, 1, (7, 8000, 5000)));

        Assert.Equal(applied ? 8000 : 5000, remote.GetHead().X);
        Assert.Equal(applied ? snapshotId : 100u, player.GetSnapshotId(1));
        // Delta sets ClientSnapshotId one below SnapshotId, hence 98 beside 99.
        Assert.Equal(!applied, log.Lines.Contains("[ServerManager] dropping too old space dirty - current serverSnapshotId is 100, spaceDirty.ClientSnapshotId is 98, spaceDirty.SnapshotId is 99"));
    }

    [Fact]
    public void WorldDeltas_AreOrderedPerThread()
    {
        using var fixture = new RegistryFixture();
        var player = fixture.PlacePlayer(snapshotId: 100);
        // Placement gives the player thread 1 only, so the second thread is added by hand.
        player._server.Threads.Add(new Wyrm.Protocol.Records.Thread { Id = 2, SnapshotId = 100 });
        var remote = fixture.Enter(7);

        fixture.Registry.OnSpaceDirtyEvent(Delta(105, 1, (7, 6000, 5000)));

        // Thread 2 is still at 100: its snapshot 103 is newer there, though older than thread 1's.
        fixture.Registry.OnSpaceDirtyEvent(Delta(103, 2, (7, 7000, 5000)));
        Assert.Equal(7000, remote.GetHead().X);
        // Thread 1 has reached 105, so its 104 is refused although thread 2 stands at 103.
        fixture.Registry.OnSpaceDirtyEvent(Delta(104, 1, (7, 9000, 5000)));

        Assert.Equal(7000, remote.GetHead().X);
        Assert.Equal((105u, 103u), (player.GetSnapshotId(1), player.GetSnapshotId(2)));
        Assert.Equal(1, fixture.Registry.DroppedSpaceDirties);
    }

    /// <summary>
    /// Each applied delta that omits a snake brings it one closer to removal, and being named
    /// starts its count afresh. That is why snake 7 outlives the same 60 deltas that remove snake
    /// 8.
    /// </summary>
    [Theory]
    // applied world deltas in a row that leave the snake out -> it has left
    [InlineData(59, false)]
    [InlineData(60, true)]
    public void Liveness_ASnakeMissingFromSixtyDeltas_LeavesWithoutADissolve(int missed, bool leaves)
    {
        using var fixture = new RegistryFixture();
        fixture.PlacePlayer();
        var named = fixture.Enter(7);
        var missing = fixture.Enter(8, 9000);
        // Read after both snakes have entered, so a rise of one means that the body of snake 8
        // went back to its pool.
        var idle = fixture.IdleAdultBodies;

        for (var k = 1; k <= missed; k++)
        {
            fixture.Registry.OnSpaceDirtyEvent(Delta(100 + (uint)k, 1, (7, 5000 + k, 5000)));
        }

        Assert.Equal(leaves ? null : missing, SnakeManager.GetSnake(8));
        Assert.Same(named, SnakeManager.GetSnake(7));
        Assert.Equal(leaves ? idle + 1 : idle, fixture.IdleAdultBodies);
        // Dropping out of the deltas is not a death, so the body must not enter its death state.
        Assert.False(missing._body._isDeath);
    }

    [Fact]
    public void Liveness_ADeltaNamingEverySnake_RemovesNobody()
    {
        using var fixture = new RegistryFixture();
        fixture.PlacePlayer();
        var a = fixture.Enter(7);
        var b = fixture.Enter(8, 9000);
        // Counts at or below zero would cost both snakes their place if the removal rule ran
        // before the reset.
        a.ProcessedSpaceDirties = -5;
        b.ProcessedSpaceDirties = 0;

        // The counters are reset by the delta before the rule is looked at.
        fixture.Registry.OnSpaceDirtyEvent(Delta(101, 1, (7, 5100, 5000), (8, 9100, 5000)));
        // The three are the player and the two snakes that entered.
        Assert.Equal(3, fixture.Registry.Snakes.Count);

        // A delta that leaves one out removes only snakes whose count ran out.
        a.ProcessedSpaceDirties = 1;
        b.ProcessedSpaceDirties = 30;
        fixture.Registry.OnSpaceDirtyEvent(Delta(102, 1, (8, 9200, 5000)));
        // Left out once, snake 7 goes from 1 to 0 and is removed, while snake 8 is named and
        // stays.
        Assert.Null(SnakeManager.GetSnake(7));
        Assert.Same(b, SnakeManager.GetSnake(8));
    }

    /// <summary>
    /// The registry forgets the id at once in both cases; what differs is how long the node lives.
    /// For 0 the accepted range is exactly 1 frame, as the node goes with the next frame that runs;
    /// for 60 it is 55 to 60 frames.
    /// </summary>
    [Theory]
    [InlineData(DieType.DieTypeUserLeft, 0)]
    [InlineData(DieType.DieTypeKilledByEnemy, 60)]
    public void UserDie_RemovesAtOnceWhenTheSnakeLeft_ElseAfterItsDissolve(DieType type, int framesAlive)
    {
        using var fixture = new RegistryFixture();
        fixture.PlacePlayer();
        var snake = fixture.Enter(7);

        fixture.Registry.OnUserDieEvent(new UserDie { Id = 7, Type = (uint)type });
        Assert.Null(SnakeManager.GetSnake(7));

        var frames = 0;
        // The cap of 120 ends the loop if the node is never destroyed, so the test fails at the
        // assertion below and does not hang.
        while (!snake.Node.IsDestroyed && frames < 120)
        {
            fixture.Frame();
            frames++;
        }

        Assert.True(snake.Node.IsDestroyed);
        Assert.InRange(frames, Math.Max(framesAlive - 5, 1), Math.Max(framesAlive, 1));
        Assert.Equal(type != DieType.DieTypeUserLeft, snake._body._isDeath);
    }

    [Fact]
    public void UserDie_ForAnUnknownId_ChangesNothing()
    {
        using var fixture = new RegistryFixture();
        fixture.PlacePlayer();
        fixture.Enter(7);
        fixture.Registry.OnUserDieEvent(new UserDie { Id = 99, Type = 2 });
        Assert.Equal(2, fixture.Registry.Snakes.Count);
    }

    [Fact]
    public void Ghosts_AnIdNamedTenTimesBeforeItEnters_IsReportedFromTheTenth()
    {
        using var fixture = new RegistryFixture();
        using var log = new CapturedLog();
        fixture.PlacePlayer();

        for (uint k = 1; k <= 10; k++)
        {
            fixture.Registry.OnSpaceDirtyEvent(Delta(100 + k, 1, (9, 0, 0)));
            // The log accumulates, so a count of 0 up to k = 9 and 1 at k = 10 shows that the line
            // first appears at the tenth delta.
            Assert.Equal(k == 10 ? 1 : 0, log.Lines.Count(l => l == "[ServerManager] Ghost enemy snake"));
            // Whole lines are compared, so the line ending in 10 cannot pass for the one ending in
            // 1.
            Assert.Contains("[ServerManager] Potential Ghost:" + k, log.Lines);
        }

        Assert.Equal(10u, fixture.Registry.Ghosts[9]);
    }

    /// <summary>
    /// An id that has just departed gets a grace period that runs out as further deltas are
    /// applied. While it lasts, a delta naming the id neither logs nor adds to Ghosts.
    /// </summary>
    [Fact]
    public void Ghosts_DeltasSentJustBeforeADeath_AreLateNewsNotGhosts()
    {
        using var fixture = new RegistryFixture();
        using var log = new CapturedLog();
        fixture.PlacePlayer();
        fixture.Enter(9);

        // The death is handled first in its step; deltas of the frames before it still name the snake.
        fixture.Registry.OnUserDieEvent(new UserDie { Id = 9, AssassinId = 0, Type = (uint)DieType.DieTypeKilledByEnemy });
        for (uint k = 1; k <= 4; k++)
        {
            fixture.Registry.OnSpaceDirtyEvent(Delta(100 + k, 1, (9, 0, 0)));
        }

        Assert.DoesNotContain(log.Lines, l => l.Contains("Ghost", StringComparison.Ordinal));
        Assert.False(fixture.Registry.Ghosts.ContainsKey(9));

        // Long after the departure the id is a ghost like any unknown one.
        for (uint k = 5; k <= SnakeManager.DEPARTED_GRACE_SPACE_DIRTIES + 6; k++)
        {
            // These deltas name nobody: they let the departure grow old without mentioning id 9.
            fixture.Registry.OnSpaceDirtyEvent(Delta(100 + k, 1));
        }

        // Snapshot 200 must not be behind the loop's last one, 100 + grace + 6, or it would be
        // dropped as too old. That holds for a grace of up to 94.
        fixture.Registry.OnSpaceDirtyEvent(Delta(200, 1, (9, 0, 0)));
        Assert.Contains("[ServerManager] Potential Ghost:1", log.Lines);
    }

    /// <summary>
    /// Having no moves yet is a normal state right after placement, so it belongs in the log as
    /// Info and must not raise an Error.
    /// </summary>
    [Fact]
    public void FirstFrameAfterPlacement_HasNothingToSend_AndSaysSoWithoutAnError()
    {
        using var fixture = new RegistryFixture();
        using var log = new CapturedLog();
        ServerManager.ShowLogs = true;
        var player = fixture.PlacePlayer();

        fixture.Frame();

        Assert.Empty(player._moves);
        Assert.Contains((LogLevel.Info, "[ServerManager] =======> cant send moves yet..."), log.Entries);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Reset_KeepsOnlyTheUsersSnake()
    {
        using var fixture = new RegistryFixture();
        var player = fixture.PlacePlayer(id: 4);
        // No login runs here, so the user's id is set through reflection, to the same 4 the player
        // is placed with; Reset keeps the snake of that id.
        typeof(ServerManager).GetField("_userId", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, 4u);
        fixture.Enter(7);
        fixture.Enter(8, 9000);

        SnakeManager.Reset();

        Assert.Equal([4u], fixture.Registry.Snakes.Keys);
        Assert.Same(player, SnakeManager.GetPlayerSnake());
    }

    /// <summary>
    /// Duplicates are resolved in opposite ways: a second SnakeInitialized replaces the player's
    /// controller, while a second SnakeInPvs is ignored, so snake 7 stays at 5000 and does not jump
    /// to 9000.
    /// </summary>
    [Fact]
    public void SecondSnakeInitializedOrSnakeInPvs_KeepsOneControllerPerId()
    {
        using var fixture = new RegistryFixture();
        using var log = new CapturedLog();
        ServerManager.ShowLogs = true;
        var first = fixture.PlacePlayer(id: 4);
        var second = fixture.PlacePlayer(id: 4);
        var remote = fixture.Enter(7);
        fixture.Enter(7, 9000);
        // The replaced node counts as destroyed only after a frame has run.
        fixture.Frame();

        Assert.NotSame(first, second);
        Assert.True(first.Node.IsDestroyed);
        Assert.Same(second, SnakeManager.GetSnake(4));
        Assert.Same(remote, SnakeManager.GetSnake(7));
        Assert.Equal(5000, remote.GetHead().X);
        Assert.Contains("[ServerManager] Double snake in PvS 7", log.Lines);
    }

    [Fact]
    public void Hud_FollowsSnakesIntoAndOutOfTheView()
    {
        using var fixture = new RegistryFixture();
        var canvas = new Wyrm.Engine.SceneGraph.Node("Canvas", scene: fixture.Scene).AddComponent<Wyrm.Engine.UI.Canvas>();
        var screen = new Wyrm.Engine.SceneGraph.Node("Screen", canvas.Node).AddComponent<Wyrm.Engine.UI.RectTransform>().Stretch();
        var radar = Wyrm.Client.World.HudTemplates.BuildRadar(screen.Node);
        Wyrm.Client.World.HudTemplates.BuildTargets(screen.Node);
        var overlays = Wyrm.Client.World.HudTemplates.BuildOverlays(screen.Node);
        fixture.Registry.Radar = radar;
        fixture.PlacePlayer();
        fixture.Enter(7, 5099, -6050);
        fixture.Frame();

        // The radar gets the head in whole world units, truncated toward zero: (50, -60).
        Assert.Equal([7u], radar.Snakes.Keys);
        // 5099 is 50.99 units and becomes 50; -6050 is -60.5 and becomes -60, where flooring would
        // give -61. The result is then divided by the radar's scale.
        Assert.Equal(new System.Numerics.Vector2(50f, -60f) / radar.Scale, radar.Snakes[7].Rect.AnchoredPosition);
        Assert.Equal(0, Wyrm.Client.World.TargetManager.GetCounter(7));
        // A SnakeId of 0 marks an overlay that no snake is using.
        Assert.Equal([7u], overlays.Overlays.Select(o => o.SnakeId).Where(id => id != 0));

        // No frame runs between this message and the checks, so handling it must itself clear the
        // radar, the target counter and the overlay.
        fixture.Registry.OnUserDieEvent(new UserDie { Id = 7, Type = (uint)DieType.DieTypeUserLeft });

        Assert.Empty(radar.Snakes);
        Assert.Null(Wyrm.Client.World.TargetManager.GetCounter(7));
        Assert.All(overlays.Overlays, o => Assert.Equal(0u, o.SnakeId));
    }

    [Fact]
    public void Frame_MovesEverySnakeAndTheCameraAfterThePlayersHead()
    {
        using var fixture = new RegistryFixture();
        var camera = new Wyrm.Engine.SceneGraph.Node("Camera", null, fixture.Scene);
        camera.Transform.LocalPosition = new System.Numerics.Vector3(0f, 30f, 0f);
        fixture.Registry.GameCamera = camera;
        var player = fixture.PlacePlayer();

        for (var i = 0; i < 120; i++)
        {
            fixture.Frame();
        }

        // Moves made every frame but the first; the camera closes in on the head, keeping its height.
        Assert.Equal(119, player.Stats.Moves);
        var head = player.GetHead();
        Assert.Equal((1000 + (119 * 200), 0), (head.X, head.Y));
        var position = camera.Transform.LocalPosition;
        Assert.Equal(30f, position.Y);
        // The head is at 1000 + 23800 = 24800, or 248 world units, and the camera began at x = 0.
        // A gap of at most 40 therefore shows that it followed, and a gap of at least 0 that it is
        // not ahead of the head.
        Assert.InRange(head.X / 100f - position.X, 0f, 40f);
    }
}
