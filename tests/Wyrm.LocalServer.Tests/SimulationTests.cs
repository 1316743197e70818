/*
 * Runs a whole arena without sockets, with bots and three scripted clients, and looks for broken
 * invariants. Simulate drives the loop: the players queue their requests, the arena runs a frame
 * and answers through ScriptedPlayer.Send, and the snakes are then checked. Problems go into one
 * shared error list, whether they come from the arena's log, the checks or the players, so a test
 * needs only to find it empty. All chance comes from the seed, which lets two runs be compared by
 * their fingerprints.
 */
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using ProtocolThread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.LocalServer.Tests;

public sealed class SimulationTests
{
    private const int Frames = 3000;

    [Fact]
    public void SeededArena_RunsThousandsOfFrames_WithItsInvariantsHolding()
    {
        var run = Simulate(seed: 11);

        Assert.Empty(run.Errors);
        // These counts guard against an empty success: a run where nothing dies or restarts would
        // break no invariant either.
        Assert.True(run.Deaths > 0, "nothing ever died");
        Assert.True(run.Restarts > 0, "no scripted player ever restarted");
        Assert.True(run.FramesDecoded > Frames, $"{run.FramesDecoded} frames decoded");
    }

    [Fact]
    public void SameSeed_SameArena()
    {
        Assert.Equal(Simulate(seed: 5, frames: 600).Fingerprint, Simulate(seed: 5, frames: 600).Fingerprint);
        // A different seed must give a different result, or the equality above could hold for a
        // fingerprint that says nothing.
        Assert.NotEqual(Simulate(seed: 5, frames: 600).Fingerprint, Simulate(seed: 6, frames: 600).Fingerprint);
    }

    /// <summary>
    /// Builds everything anew from the seed and returns what went wrong, the counts and a
    /// fingerprint of the end state. It asserts nothing itself, so one run can report many broken
    /// frames at once.
    /// </summary>
    private static Run Simulate(int seed, int frames = Frames)
    {
        var log = new List<string>();
        var options = new ArenaOptions { Seed = seed, Bots = 40, FoodCount = 3000 };
        var arena = new Arena.Arena(options, new ServerLog((level, line) =>
        {
            if (level == ServerLogLevel.Error)
            {
                log.Add(line);
            }
        }));
        // The run takes the same list the log callback writes to, so an error logged by the arena
        // fails the test like a failed check.
        var run = new Run(log);
        // One generator serves the three players, who draw from it in a fixed order. Changing that
        // order or adding a draw changes every later choice, though two runs with equal seeds
        // still match.
        var random = new Random(seed);
        var players = new List<ScriptedPlayer>();
        for (var i = 0; i < 3; i++)
        {
            var link = new ScriptedPlayer(run);
            // Connect needs the link first and returns the player, so the property is filled
            // afterwards. Send does not use Player, so a frame sent during Connect would do no
            // harm.
            link.Player = arena.Connect(link);
            players.Add(link);
        }

        var rules = arena.Rules.Rules;
        // Squared once, so the checks compare squared distances without a root; double keeps large
        // products from overflowing an integer.
        var radius2 = (double)options.WorldRadius * options.WorldRadius;
        for (var frame = 0; frame < frames; frame++)
        {
            foreach (var p in players)
            {
                p.Act(arena, random);
            }

            arena.RunFrame();
            for (var s = 0; s < arena.SlotCount; s++)
            {
                if (arena.Snakes[s] is not { Alive: true } snake)
                {
                    continue;
                }

                // A head exactly on the rim passes; only one beyond it while still alive is an
                // error.
                if (((double)snake.HeadX * snake.HeadX) + ((double)snake.HeadY * snake.HeadY) > radius2)
                {
                    run.Errors.Add($"frame {arena.Frame}: snake {snake.Id} alive outside the world");
                }

                if (snake.Energy < 0 || snake.Length < rules.MinSnakeLength || snake.Length > rules.MaxSnakeLength)
                {
                    run.Errors.Add($"frame {arena.Frame}: snake {snake.Id} energy {snake.Energy} length {snake.Length}");
                }
            }

            // Bots come back after they die, so the arena never empties.
            if (arena.LiveSnakes < options.Bots / 2)
            {
                run.Errors.Add($"frame {arena.Frame}: only {arena.LiveSnakes} snakes left");
            }
        }

        for (var slot = 0; slot < arena.Food.Capacity; slot++)
        {
            // Id 0 marks a slot without food, whose coordinates mean nothing.
            if (arena.Food.Ids[slot] != 0)
            {
                var (x, y) = ((double)arena.Food.X[slot], (double)arena.Food.Y[slot]);
                if ((x * x) + (y * y) > radius2)
                {
                    run.Errors.Add($"food {arena.Food.Ids[slot]} outside the world");
                }
            }
        }

        // Slots are walked in index order, so equal arenas give equal text. Only living snakes
        // count, followed by the amount of food.
        var fingerprint = new System.Text.StringBuilder();
        for (var s = 0; s < arena.SlotCount; s++)
        {
            if (arena.Snakes[s] is { Alive: true } snake)
            {
                fingerprint.Append($"{snake.Id}:{snake.HeadX},{snake.HeadY},{snake.HeadAngle},{snake.Energy};");
            }
        }

        run.Fingerprint = fingerprint.Append(arena.FoodCount).ToString();
        return run;
    }

    private sealed class Run(List<string> errors)
    {
        public List<string> Errors { get; } = errors;

        /// <summary>
        /// Counts death messages, not dead snakes: when two players are told of the same death, it
        /// counts twice.
        /// </summary>
        public int Deaths { get; set; }

        public int Restarts { get; set; }

        public int FramesDecoded { get; set; }

        public string Fingerprint { get; set; } = "";
    }

    /// <summary>A client in-process: it decodes every frame it is sent and steers at random, restarting after each death.</summary>
    private sealed class ScriptedPlayer(Run run) : IClientLink
    {
        /// <summary>
        /// Highest snapshot id seen for each thread id. It is kept across deaths and sent whole
        /// with each move request.
        /// </summary>
        private readonly Dictionary<uint, uint> _acks = [];
        private uint _snakeId;
        /// <summary>
        /// Id for the next move. It stays 0 until the first snake arrives and is at least 1 from
        /// then on, which also tells a restart from a first join.
        /// </summary>
        private uint _nextMove;
        private bool _joinPending;
        private uint _lastProcessed;

        public ArenaPlayer Player { get; set; } = null!;

        /// <summary>
        /// Sends at most one request per frame. Without a snake it asks to join once and then
        /// waits, since _joinPending stays set until the answer comes; with one it sends moves and
        /// acknowledgements, even when there are no new moves.
        /// </summary>
        public void Act(Arena.Arena arena, Random random)
        {
            if (_snakeId == 0)
            {
                if (!_joinPending)
                {
                    _joinPending = true;
                    arena.Receive(Player, new DecodedRequest(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Script" }));
                }

                return;
            }

            // Now and then a frame without moves, or two at once, as a real client's timing gives.
            var count = random.Next(10) switch { 0 => 0, 1 => 2, _ => 1 };
            var moves = new List<UserMove?>();
            for (var i = 0; i < count; i++)
            {
                // Inserting at the front puts the newest move first: with _nextMove at 5 and a
                // count of 2, the list holds ids 6 and 5, and MaxMoveId is 6.
                moves.Insert(0, new UserMove { Id = _nextMove++, Direction = (Direction)random.Next(3), IsBoosted = random.Next(8) == 0 });
            }

            var threads = _acks.Select(a => (ProtocolThread?)new ProtocolThread { Id = a.Key, SnapshotId = a.Value }).ToList();
            arena.Receive(Player, new DecodedRequest(ServerRequestCode.USER_MOVES, new UserMoves
            {
                LastProcessedServerMoveId = _lastProcessed,
                SnakeId = _snakeId,
                MaxMoveId = _nextMove - 1,
                Moves = moves,
                Threads = threads,
            }));
        }

        public void Send(ReadOnlySpan<byte> frame, FrameClass frameClass)
        {
            DecodedResponse message;
            try
            {
                // The span is only good during this call, so the decoder gets an array of its own.
                // A codec failure becomes an error entry; another kind of exception would pass up
                // into the arena.
                message = FrameCodec.DecodeResponse(frame.ToArray());
            }
            catch (MessageCodecException e)
            {
                run.Errors.Add($"undecodable frame: {e.Message}");
                return;
            }

            run.FramesDecoded++;
            switch (message.Record)
            {
                case SnakeInitialized init:
                    // Must run before _nextMove is reset below. On the first join it is still 0
                    // and nothing is added; after a death it is 1 or more, so a restart is
                    // counted.
                    if (_joinPending && _snakeId == 0 && init.SnakeId != 0)
                    {
                        run.Restarts += _nextMove > 0 ? 1 : 0;
                    }

                    _snakeId = init.SnakeId;
                    _nextMove = 1;
                    _lastProcessed = 0;
                    _joinPending = false;
                    break;
                case UserDie die:
                    run.Deaths++;
                    // Other snakes' deaths are counted but change nothing here. Clearing the id on
                    // its own death makes the next Act ask to join again.
                    if (die.Id == _snakeId)
                    {
                        _snakeId = 0;
                    }

                    break;
                case SpaceDirty dirty:
                    // An older snapshot cannot lower the acknowledgement: with 7 stored, an
                    // arriving 5 leaves 7. A new thread starts from 0.
                    _acks[dirty.ThreadId] = Math.Max(_acks.GetValueOrDefault(dirty.ThreadId), dirty.SnapshotId);
                    break;
                case MovesReconciliation verdict when verdict.SnakeId == _snakeId && verdict._Moves is { Count: > 0 } applied:
                    // The next request reports this id, so the server can stop repeating moves up
                    // to it. Verdicts for another snake or without moves are skipped, as they
                    // would spoil it.
                    _lastProcessed = applied[^1].Id;
                    break;
            }
        }

        public bool IsStalled(long nowTicks) => false;

        /// <summary>
        /// No link should be closed in this run, so a close counts as an error.
        /// </summary>
        public void Close(string reason) => run.Errors.Add($"closed: {reason}");
    }
}
