/*
 * Checks how ServerManager takes in server messages on the receiving side and raises them as
 * events in the next fixed step. Most tests hand encoded frames straight to OnDataReceived, with
 * no socket, then call Step1 and compare what the subscribers saw. Subscriptions must come before
 * the frames, because a message that nobody listens for is dropped when it arrives. The manager's
 * state is static, so each test starts with a new harness, which resets it before the test
 * subscribes.
 */
using Wyrm.Client.Common;
using Wyrm.Client.Net;

namespace Wyrm.Client.Tests.Net;

/// <summary>The hand-over from the decoding threads to the fixed step.</summary>
public sealed class DrainTests
{
    /// <summary>
    /// Events come out by kind and not by arrival. Queued kinds deliver each message in arrival
    /// order, while a single-slot kind delivers only the newest: the leaderboards 10 and 20 give
    /// one event, with 20.
    /// </summary>
    [Fact]
    public void OneStepRaisesTheKindsInTheirFixedOrder()
    {
        using var harness = new ManagerHarness();
        var order = new List<string>();
        ServerManager.OnSnakeInitializedEvent += _ => order.Add("SnakeInitialized");
        ServerManager.OnUserJoinAckEvent += _ => order.Add("UserJoinAck");
        ServerManager.OnSnakeInPvsEvent += s => order.Add("SnakeInPvs " + s.SnakeId);
        ServerManager.OnFoodInPvsEvent += _ => order.Add("FoodInPvs");
        ServerManager.OnLeaderboardEvent += l => order.Add("Leaderboard " + l.Rows![0].Score);
        ServerManager.OnUserDieEvent += d => order.Add("UserDie " + d.Id);
        ServerManager.OnEndGameEvent += d => order.Add("EndGame " + d.Id);
        ServerManager.OnUserNameEvent += n => order.Add("UserName " + n.Name);
        ServerManager.OnUserNamesEvent += _ => order.Add("UserNames");
        ServerManager.OnSpaceDirtyEvent += d => order.Add("SpaceDirty " + d.SnapshotId);
        ServerManager.OnMovesReconciliationEvent += _ => order.Add("MovesReconciliation");
        ServerManager.OnSectorLeaveEvent += _ => order.Add("SectorLeave");
        // Subscribed so that an unexpected failure would show up as an extra entry in the compared
        // list.
        ServerManager.OnConnectFailed += f => order.Add("ConnectFailed " + f);

        // Arrival order is the reverse of the drain order, with repeats of queued and single-slot kinds.
        byte[][] frames =
        [
            Wire.SectorLeave(4),
            Wire.MovesReconciliation(3),
            Wire.SpaceDirty(21),
            Wire.SpaceDirty(22),
            Wire.UserNames(5, "Eve"),
            Wire.UserName(5, "Eve"),
            Wire.UserDie(9),
            Wire.UserDie(42),
            Wire.UserDie(0),
            Wire.Leaderboard(42, 10),
            Wire.Leaderboard(42, 20),
            Wire.FoodInPvs(1),
            Wire.SnakeInPvs(9),
            Wire.SnakeInPvs(8),
            Wire.Ack(10, isSuccess: true),
            Wire.SnakeInitialized(42),
        ];
        foreach (var frame in frames)
        {
            // The call only stores the message for the step; order stays empty until Step1 runs.
            harness.Manager.OnDataReceived(null, frame);
        }

        harness.Step1();

        // A death also ends the game when its id is the player's own, 42 here, or 0; the death of
        // 9 raises UserDie alone. EndGame follows its own UserDie directly, before the next death
        // is taken from the queue.
        Assert.Equal(
        [
            "SnakeInitialized",
            "UserJoinAck",
            "SnakeInPvs 9",
            "SnakeInPvs 8",
            "FoodInPvs",
            "Leaderboard 20",
            "UserDie 9",
            "UserDie 42",
            "EndGame 42",
            "UserDie 0",
            "EndGame 0",
            "UserName Eve",
            "UserNames",
            "SpaceDirty 21",
            "SpaceDirty 22",
            "MovesReconciliation",
            "SectorLeave",
        ], order);
        // The player's id comes from SnakeInitialized, which arrived last but is drained first.
        // Were deaths drained before it, 42 would not yet be known as the player's own id in this
        // step.
        Assert.Equal(42u, ServerManager.UserId);

        // A second step without new frames must raise nothing, which shows that the first one
        // emptied the queues and also cleared the single slots.
        order.Clear();
        harness.Step1();
        Assert.Empty(order);
    }

    [Fact]
    public void MessagesWithoutSubscribersAreDroppedOnArrival()
    {
        // Nothing is subscribed yet when these two frames arrive, and that is the condition under
        // test.
        using var harness = new ManagerHarness();
        harness.Manager.OnDataReceived(null, Wire.SnakeInitialized(42));
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(1));

        // Subscribing later does not bring back what was dropped.
        var deltas = 0;
        ServerManager.OnSnakeInitializedEvent += _ => { };
        ServerManager.OnSpaceDirtyEvent += _ => deltas++;
        harness.Step1();

        // The id is still 0 because the dropped SnakeInitialized was not applied to the manager's
        // own state either.
        Assert.Equal(0u, ServerManager.UserId);
        Assert.Equal(0, deltas);
    }

    [Fact]
    public void AWorldDeltaInAReusedRecordShowsOnlyItsOwnEntries()
    {
        using var harness = new ManagerHarness();
        var seen = new List<(Protocol.Records.SpaceDirty Record, string Entries)>();
        // The text is built inside the handler because the record is filled again for a later
        // delta; reading its entries after the second step would show the second delta's contents.
        ServerManager.OnSpaceDirtyEvent += d => seen.Add((d, $"{d.SnapshotId}: snakes [{string.Join(",", d.Snakes?.Keys.ToArray() ?? [])}] food [{string.Join(",", d.FoodIds ?? [])}] map {d.Snapshot?.Count}"));

        // Snakes 7 and 8, food 3 and 4 and one snapshot entry; then a delta of ids alone.
        harness.Manager.OnDataReceived(null, Wire.Frame(7, (ref MessagePack.MessagePackWriter w) =>
        {
            // The delta is an array of seven values read by position, so the writes below must
            // match this count and keep their order: snakes, food ids, snapshot id, and the map as
            // the fifth.
            w.WriteArrayHeader(7);
            w.WriteArrayHeader(2);
            foreach (var id in new uint[] { 7, 8 })
            {
                // One snake is an array of four: its id, a nested array of three numbers, a flag
                // and a number.
                w.WriteArrayHeader(4);
                w.Write(id);
                w.WriteArrayHeader(3);
                w.Write(1);
                w.Write(2);
                w.Write(3);
                w.Write(true);
                w.Write(100);
            }

            w.WriteArrayHeader(2);
            w.Write(3u);
            w.Write(4u);
            // The snapshot id, which the expected text shows as the leading 5.
            w.Write(5u);
            w.Write(4u);
            w.WriteMapHeader(1);
            w.Write(7u);
            w.WriteArrayHeader(6);
            for (var i = 0; i < 6; i++)
            {
                w.Write(i);
            }

            w.Write(1u);
            w.WriteNil();
        }));
        harness.Step1();
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(6));
        harness.Step1();

        // The second delta must not show the snakes, food or map left from the first. Its Snapshot
        // is null, so the count prints as nothing and the text ends after "map ".
        Assert.Equal(["5: snakes [7,8] food [3,4] map 1", "6: snakes [] food [] map "], seen.Select(s => s.Entries));
        // Both events carried the same object, so a subscriber that keeps a delta beyond its
        // handler will see it change.
        Assert.Same(seen[0].Record, seen[1].Record);
    }

    /// <summary>
    /// With the switch on, a delta with an even snapshot id is discarded: of 10 and 11 only 11 is
    /// raised. With it off, both pass.
    /// </summary>
    [Theory]
    [InlineData(false, new uint[] { 10, 11 })]
    [InlineData(true, new uint[] { 11 })]
    public void HalfDropKeepsOnlyOddSnapshots(bool halfDrop, uint[] expected)
    {
        using var harness = new ManagerHarness();
        harness.Manager.HalfDrop = halfDrop;
        var deltas = new List<uint>();
        ServerManager.OnSpaceDirtyEvent += d => deltas.Add(d.SnapshotId);
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(10));
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(11));
        harness.Step1();

        Assert.Equal(expected, deltas);
    }

    [Fact]
    public void QueuedKindsKeepArrivalOrderAcrossThreadsUnderLoad()
    {
        const int PerProducer = 5000;
        using var harness = new ManagerHarness();
        var received = new List<uint>();
        var deaths = new List<uint>();
        ServerManager.OnSpaceDirtyEvent += d => received.Add(d.SnapshotId);
        ServerManager.OnUserDieEvent += d => deaths.Add(d.Id);

        // Two receiving threads, each with its own numbered stream of two queued kinds, while the main loop
        // keeps draining.
        var producers = new System.Threading.Thread[2];
        for (var p = 0; p < producers.Length; p++)
        {
            // Declared inside the loop so that each thread's lambda captures its own offset; p
            // itself is shared by the lambdas and changes as the loop goes on. The streams start
            // at 1,000,000 and 2,000,000, far enough apart for 5,000 ids each.
            var offset = (uint)(p + 1) * 1_000_000;
            producers[p] = new System.Threading.Thread(() =>
            {
                for (uint i = 0; i < PerProducer; i++)
                {
                    harness.Manager.OnDataReceived(null, Wire.SpaceDirty(offset + i));
                    harness.Manager.OnDataReceived(null, Wire.UserDie(offset + i));
                }
            });
        }

        foreach (var producer in producers)
        {
            producer.Start();
        }

        // Stepping while the threads still run makes draining and arriving overlap, which is the
        // load this test is about.
        while (producers.Any(t => t.IsAlive))
        {
            harness.Step1();
        }

        // A last message may have been queued after the loop's final drain and before its thread
        // ended, so one more step is needed to collect it.
        harness.Step1();

        foreach (var stream in new[] { received, deaths })
        {
            // Two producers with 5,000 messages each must give 10,000 per kind, so nothing is lost
            // or raised twice.
            Assert.Equal(2 * PerProducer, stream.Count);
            foreach (var offset in new uint[] { 1_000_000, 2_000_000 })
            {
                // Integer division recovers the producer: 2,004,999 / 1,000,000 is 2. Order is
                // compared only within one producer, since how the two threads interleave is not
                // fixed.
                var mine = stream.Where(id => id / 1_000_000 == offset / 1_000_000).ToList();
                Assert.Equal(Enumerable.Range(0, PerProducer).Select(i => offset + (uint)i), mine);
            }
        }
    }

    [Fact]
    public void RefusedConnectionRaisesOneDisconnectAndReturnsToTheMenu()
    {
        using var harness = new ManagerHarness();
        var failures = new List<NoConnectionType>();
        ServerManager.OnConnectFailed += failures.Add;
        ServerManager.SendUserJoinRequest("Bob");
        // Taken before the wait to show that an attempt began; a null Socket alone would also hold
        // if none had been made.
        var socket = ServerManager.Socket!;
        // These frames pass no game time, so the connection's end is noticed here but its event
        // waits for the next fixed step. The second step then checks that it is not raised again.
        harness.PumpUntil(() => ServerManager.Socket is null, "the refused connection to end");

        harness.Step1();
        harness.Step1();

        Assert.Equal([NoConnectionType.DISCONNECT_ARENA], failures);
        Assert.Equal(GameState.Menu, Snake.GameManager.CurrentGameState);
        Assert.NotNull(socket);
    }

    [Fact]
    public void AFailingSubscriberLosesOnlyItsOwnMessage()
    {
        using var harness = new ManagerHarness();
        using var log = new Engine.Diagnostics.CapturedLog();
        var deltas = new List<uint>();
        var names = 0;
        ServerManager.OnSpaceDirtyEvent += d =>
        {
            // Only the middle one of three queued deltas fails, so the test sees both what came
            // before it and what is still waiting behind it.
            if (d.SnapshotId == 2)
            {
                throw new InvalidOperationException("subscriber broke");
            }

            deltas.Add(d.SnapshotId);
        };
        ServerManager.OnUserNamesEvent += _ => names++;
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(1));
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(2));
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(3));
        harness.Manager.OnDataReceived(null, Wire.UserNames(1, "A"));
        harness.Step1();
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(5));
        harness.Step1();

        // Delta 3 and the names message were drained in the same step as the failure and still
        // arrive, and 5 shows that later steps go on working.
        Assert.Equal([1u, 3u, 5u], deltas);
        Assert.Equal(1, names);
        // One line for the player; the trace for a maintainer, in the log file's detail line.
        Assert.Contains("subscriber broke", log.Lines);
        // The detail entry is one string with line breaks, starting with the exception's type and
        // holding its stack frames.
        Assert.Contains(log.Lines, l => l.StartsWith("System.InvalidOperationException: subscriber broke\n", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void InformationLinesOnlyWhileTheLogSwitchIsOn()
    {
        using var harness = new ManagerHarness();
        // A subscriber keeps the deltas below from being dropped on arrival.
        ServerManager.OnSpaceDirtyEvent += _ => { };
        using var log = new Engine.Diagnostics.CapturedLog();
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(1));
        ServerManager.Log("shown as an error", isError: true);
        // With the switch off, the arriving delta leaves no line, while an error is written
        // regardless, and once.
        Assert.Equal([(Engine.Diagnostics.LogLevel.Error, "[ServerManager] shown as an error")], log.Entries);

        log.Clear();
        ServerManager.ShowLogs = true;
        harness.Manager.OnDataReceived(null, Wire.SpaceDirty(1));
        harness.Manager.OnDataReceived(null, Wire.Hello(3, "secret-token"));
        ServerManager.GetData(Protocol.Records.ServerRequestCode.USER_NAME_REQUEST, new Protocol.Records.UserNameRequest { ClientId = 7 });
        ServerManager.GetData(Protocol.Records.ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, new Protocol.Records.UserConnectionRegisterRequest { Guid = "secret-token" });
        ServerManager.Log("twice", isError: true);

        Assert.Contains("[ServerManager] response from server: code(7) ", log.Lines);
        Assert.Contains(log.Lines, l => l.StartsWith("[ServerManager] {", StringComparison.Ordinal) && l.Contains("\"SnapshotId\":1", StringComparison.Ordinal));
        Assert.Contains("[ServerManager] Count Users map: 2", log.Lines);
        // The dump shows the encoded request: code 24 as 18, an array of one as 91, then client id
        // 7.
        Assert.Contains(log.Lines, l => l.StartsWith("[ServerManager] send 00000000", StringComparison.Ordinal) && l.Contains("18 91 07", StringComparison.Ordinal));
        // While the switch is on, an error passed to Log gives two lines, against the single one
        // above.
        Assert.Equal(2, log.Lines.Count(l => l == "[ServerManager] twice"));

        // The UDP token is neither in the logged HELLO nor in the dump of the register request.
        Assert.Contains(log.Lines, l => l.StartsWith("[ServerManager] send 00000000   10 91 2A", StringComparison.Ordinal));
        // The token's text must be absent from the whole log; in the dump an asterisk, 2A, stands
        // where the encoded string would begin.
        Assert.DoesNotContain(log.Lines, l => l.Contains("secret", StringComparison.Ordinal));
    }
}
