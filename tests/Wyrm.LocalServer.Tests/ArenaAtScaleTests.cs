/*
 * Tests that the arena gives the same results however its work is spread. Play runs a whole seeded
 * game with scripted clients and returns what they saw and what the arena held, so that two runs
 * can be compared. The other tests take single parts: rebuilding a snake from its deltas, the
 * workers that share out items, and the limit on joins in a frame. ScriptedLink is the client for
 * the arena tests: Act sends its input before a frame, and Send takes in the arena's answers
 * during it.
 */
using System.Security.Cryptography;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.LocalServer.Tests.Support;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using ProtocolThread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.LocalServer.Tests;

/// <summary>The arena with many players: views built on several threads, deltas started early, joins spread over frames.</summary>
public sealed class ArenaAtScaleTests
{
    [Fact]
    public void SameSeedAndInputs_GiveTheSameStateAndTheSameFrames_WithTheViewsOnOneThreadOrOnFour()
    {
        var serial = Play(viewThreads: 1);
        var parallel = Play(viewThreads: 4);

        // Equal runs prove little if no snake died, since the frames around deaths and rejoins
        // would never have been compared.
        Assert.True(serial.Deaths > 0, "nothing died: the run does not reach the deaths' messages");
        Assert.Equal(serial.States, parallel.States);
        Assert.Equal(serial.Frames, parallel.Frames);
        Assert.Equal(serial.Traffic, parallel.Traffic);
    }

    [Fact]
    public void DeltasOverAnOrderedLink_StartTheFrameAfterTheSnakeEntered_AndDecodeToTheServersState()
    {
        var arena = new Arena.Arena(new ArenaOptions { Seed = 3, Bots = 1, FoodCount = 200 }, new ServerLog((_, _) => { }));
        var link = new ScriptedLink(ordered: true);
        link.Player = arena.Connect(link);
        link.Act(arena);
        arena.RunFrame();
        var own = link.Player.Snake!;
        var bot = arena.Snakes.Take(arena.SlotCount).Single(s => s is { Alive: true, Bot: not null })!;
        arena.PlaceFromCentre(bot, 200_000, 0, 90);
        for (var i = 0; i < 3; i++)
        {
            // Acting every frame keeps the acknowledgements going while the bot is away, so the
            // later deltas have a recent snapshot to build on.
            link.Act(arena);
            arena.RunFrame();
        }

        arena.PlaceSnake(bot, own.HeadX + 5000, own.HeadY, 90);
        var entries = new List<(SpaceDirty Message, SnakePosition Entry)>();
        link.OnSpaceDirty = dirty =>
        {
            // When the bot is not in the message, the default that FirstOrDefault returns fails
            // the pattern and nothing is recorded.
            if (dirty._Snakes!.FirstOrDefault(e => e.Id == bot.Id) is { Id: not 0 } entry)
            {
                entries.Add((dirty, entry));
            }
        };
        var truth = new Dictionary<uint, (int, int, int, int)>();
        for (var i = 0; i < 8; i++)
        {
            link.Act(arena);
            arena.RunFrame();
            // Taken right after the frame and stored under its number, which is also the snapshot
            // id of the messages sent in it.
            truth[arena.Frame] = (bot.HeadX, bot.HeadY, bot.HeadAngle, bot.Energy);
        }

        // Absolute in the entering frame and the next (its ack is not yet one that named the snake), deltas after.
        Assert.Equal([true, true, false, false], entries.Take(4).Select(e => e.Entry.IsAbs));
        var states = new Dictionary<uint, (int X, int Y, int Angle, int Energy)>();
        foreach (var (message, entry) in entries)
        {
            // An absolute entry stands alone; a delta is added to the state rebuilt for the
            // snapshot it names as its base. If the server based one on a snapshot in which this
            // client never got the bot, the lookup throws and the test fails.
            var state = entry.IsAbs
                ? (entry.Coord.X, entry.Coord.Y, entry.Coord.Angle, entry.Energy)
                : Add(states[message.ClientSnapshotId], entry);
            Assert.Equal(truth[message.SnapshotId], state);
            states[message.SnapshotId] = state;
        }

        static (int, int, int, int) Add((int X, int Y, int Angle, int Energy) b, SnakePosition e) =>
            (b.X + e.Coord.X, b.Y + e.Coord.Y, b.Angle + e.Coord.Angle, b.Energy + e.Energy);
    }

    [Fact]
    public void ViewWorkers_DoEveryItemExactlyOnceARun_ThroughThousandsOfRunsOfAnySize()
    {
        var done = new int[301];
        using var workers = new ViewWorkers(3, (_, item) => Interlocked.Increment(ref done[item]));
        // 37 and 301 have no common factor, so the counts go through every size from 0 to 300
        // before repeating, starting with an empty run.
        for (var run = 0; run < 5000; run++)
        {
            var count = (run * 37) % 301;
            Array.Clear(done);
            workers.Run(count);
            // Checks the whole array, so an item beyond the count that was done by mistake is
            // found too. Reading straight after Run also requires that it returns only when all
            // items are finished.
            for (var i = 0; i < done.Length; i++)
            {
                Assert.True(done[i] == (i < count ? 1 : 0), $"run {run} of {count}: item {i} done {done[i]} times");
            }
        }
    }

    [Fact]
    public void JoinsPastTheFramesLimit_WaitForTheNextFrames_InTheOrderTheyCame()
    {
        var arena = new Arena.Arena(new ArenaOptions { Seed = 4, Bots = 0, FoodCount = 100, JoinsPerFrame = 2 }, new ServerLog((_, _) => { }));
        var links = Enumerable.Range(0, 5).Select(_ => new ScriptedLink(ordered: true)).ToList();
        foreach (var link in links)
        {
            link.Player = arena.Connect(link);
            // All five ask before the first frame, so only the limit of two a frame can spread
            // them out.
            link.Act(arena);
        }

        var alive = new List<int>();
        for (var frame = 0; frame < 4; frame++)
        {
            arena.RunFrame();
            alive.Add(arena.LiveSnakes);
        }

        // Two, two more, then the last one; the fourth frame shows that nobody is let in twice.
        Assert.Equal([2, 4, 5, 5], alive);
        var ids = links.Select(l => l.Player.SnakeId).ToList();
        // Ids were given out in rising order, so sorted ids along the list of links mean that the
        // first to ask was the first let in.
        Assert.Equal(ids.Order(), ids);
    }

    /// <summary>
    /// Plays 900 frames with 24 clients and 20 bots. Apart from the number of view threads,
    /// everything that goes in is the same on each call, so any difference in the result comes from
    /// the threading.
    /// </summary>
    private static Run Play(int viewThreads)
    {
        using var arena = new Arena.Arena(
            new ArenaOptions { Seed = 9, Bots = 20, FoodCount = 2000, SpawnRadius = 20_000, ViewThreads = viewThreads, ParallelViewPlayers = 1 },
            new ServerLog((_, _) => { }));
        var links = new List<ScriptedLink>();
        for (var i = 0; i < 24; i++)
        {
            // Every other link promises ordered delivery, so both ways of sending deltas are
            // compared.
            var link = new ScriptedLink(ordered: i % 2 == 0);
            link.Player = arena.Connect(link);
            links.Add(link);
        }

        var states = new List<string>();
        for (var frame = 0; frame < 900; frame++)
        {
            // The clients act one after another in list order, before the frame; a changing order
            // would itself make two runs differ.
            foreach (var link in links)
            {
                link.Act(arena);
            }

            arena.RunFrame();
            // Samples the state 30 times in the run, so a mismatch also tells roughly when the two
            // runs parted.
            if (frame % 30 == 0)
            {
                var state = new System.Text.StringBuilder();
                for (var s = 0; s < arena.SlotCount; s++)
                {
                    if (arena.Snakes[s] is { Alive: true } snake)
                    {
                        state.Append($"{snake.Id}:{snake.HeadX},{snake.HeadY},{snake.HeadAngle},{snake.Energy};");
                    }
                }

                // The food count closes each sample, after the live snakes in slot order.
                states.Add(state.Append(arena.FoodCount).ToString());
            }
        }

        var traffic = arena.Traffic;
        return new Run(
            states,
            links.Select(l => Convert.ToHexString(l.Hash.GetCurrentHash())).ToList(),
            (traffic.AllBytes, traffic.WorldDeltaBytes, traffic.WorldDeltaAbsoluteBytes, traffic.Entries, traffic.DeltaEntries),
            links.Sum(l => l.Deaths));
    }

    /// <summary>
    /// Compared member by member in the test, so that a failure tells whether states, frames or
    /// traffic differ.
    /// </summary>
    private sealed record Run(List<string> States, List<string> Frames, (long, long, long, long, long) Traffic, int Deaths);

    /// <summary>A client in-process that weaves, acknowledges every world delta and rejoins after a death; it hashes the frames it gets.</summary>
    private sealed class ScriptedLink(bool ordered) : IClientLink
    {
        /// <summary>
        /// The newest snapshot received for each thread, sent back with every move as the
        /// acknowledgement.
        /// </summary>
        private readonly Dictionary<uint, uint> _acks = [];
        /// <summary>
        /// Zero while the client has no living snake; Act then asks to join instead of moving.
        /// </summary>
        private uint _snakeId;
        private uint _nextMove = 1;
        private bool _joining;

        /// <summary>
        /// Connect needs the link before it can return the player, so this is filled in afterwards
        /// and must be set before Act is called.
        /// </summary>
        public ArenaPlayer Player { get; set; } = null!;

        public IncrementalHash Hash { get; } = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        public int Deaths { get; private set; }

        public Action<SpaceDirty>? OnSpaceDirty { get; set; }

        public bool DeliversInOrder => ordered;

        public void Act(Arena.Arena arena)
        {
            if (_snakeId == 0)
            {
                if (!_joining)
                {
                    // Stops the client from asking again each frame while it waits; the start of a
                    // life or a refusal clears it.
                    _joining = true;
                    arena.Receive(Player, new DecodedRequest(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Weaver" }));
                }

                return;
            }

            var id = _nextMove++;
            // Turns in blocks of 30 moves: ids 1 to 29 left, 30 to 59 straight, 60 to 89 right,
            // then left again. Boost is on for the first five ids of every 50. Both depend on the
            // move id alone, so the input repeats exactly.
            var direction = (id / 30 % 3) switch { 0 => Direction.DIRECTION_LEFT, 1 => Direction.DIRECTION_NONE, _ => Direction.DIRECTION_RIGHT };
            arena.Receive(Player, new DecodedRequest(ServerRequestCode.USER_MOVES, new UserMoves
            {
                SnakeId = _snakeId,
                MaxMoveId = id,
                LastProcessedServerMoveId = id - 1,
                Moves = [new UserMove { Id = id, Direction = direction, IsBoosted = id % 50 < 5 }],
                Threads = [.. _acks.Select(a => (ProtocolThread?)new ProtocolThread { Id = a.Key, SnapshotId = a.Value })],
            }));
        }

        public void Send(ReadOnlySpan<byte> frame, FrameClass frameClass)
        {
            // HELLO carries the connection's random token; every other frame follows from the seed and the inputs.
            if ((ServerResponseCode)frame[0] != ServerResponseCode.HELLO)
            {
                Hash.AppendData(frame);
                // The delivery class is hashed with the bytes, so the same frame sent in another
                // class also counts as a difference.
                Hash.AppendData([(byte)frameClass]);
            }

            switch (FrameCodec.DecodeResponse(frame.ToArray()).Record)
            {
                // A new life starts its move ids from 1 and forgets the snapshots of the last one.
                case SnakeInitialized init:
                    _snakeId = init.SnakeId;
                    _nextMove = 1;
                    _joining = false;
                    _acks.Clear();
                    break;
                case UserJoinAck { IsSuccess: false }:
                    _joining = false;
                    break;
                // Other snakes' deaths are reported too; only its own makes the client ask to join
                // again at its next Act.
                case UserDie die when die.Id == _snakeId:
                    _snakeId = 0;
                    Deaths++;
                    break;
                case SpaceDirty dirty:
                    // Keeps the higher id, so an acknowledgement never goes back if an older
                    // snapshot arrives late.
                    _acks[dirty.ThreadId] = Math.Max(_acks.GetValueOrDefault(dirty.ThreadId), dirty.SnapshotId);
                    OnSpaceDirty?.Invoke(dirty);
                    break;
            }
        }

        public bool IsStalled(long nowTicks) => false;

        public void Close(string reason)
        {
        }
    }
}
