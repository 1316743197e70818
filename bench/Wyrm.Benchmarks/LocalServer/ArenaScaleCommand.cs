using System.Diagnostics;
using System.Globalization;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using ProtocolThread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Benchmarks.LocalServer;

/// <summary>
/// The arena's own work at scale, without sockets: N in-process players (the load command's weave, acks of
/// every world delta, a rejoin after each death) against the default arena, stepped as fast as it goes, once
/// with the views on the frame thread alone and once spread over the view threads. Prints the time per frame
/// by stage, so the share of each stage and the gain of the parallel views show apart from the network.
/// <c>dotnet run -c Release --project bench/Wyrm.Benchmarks -- arena-scale [--players 500] [--frames 1200] [--view-threads 8]</c>
/// </summary>
internal static class ArenaScaleCommand
{
    public static int Run(IReadOnlyList<string> args)
    {
        var players = 500;
        var frames = 1200;
        var threads = new ArenaOptions().ViewThreads;
        var queues = false;
        for (var i = 0; i < args.Count; i += 2)
        {
            if (args[i] == "--queues")
            {
                queues = true;
                i--;
                continue;
            }

            if (i + 1 >= args.Count)
            {
                Console.Error.WriteLine($"option {args[i]} needs a value");
                return 2;
            }

            var value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--players": players = value; break;
                case "--frames": frames = value; break;
                case "--view-threads": threads = value; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]} (known: --players N, --frames N, --view-threads N, --queues)");
                    return 2;
            }
        }

        foreach (var viewThreads in threads > 1 ? new[] { 1, threads } : [1])
        {
            Measure(players, frames, viewThreads, queues);
        }

        return 0;
    }

    private static void Measure(int count, int frames, int viewThreads, bool queues)
    {
        using var arena = new Arena(new ArenaOptions { ViewThreads = viewThreads }, new ServerLog((_, _) => { }));
        var players = new List<ScriptedLink>();
        for (var i = 0; i < count; i++)
        {
            var link = new ScriptedLink(queues);
            link.Player = arena.Connect(link);
            players.Add(link);
        }

        // Everyone joined and the view buffers grown before the measured stretch.
        for (var f = 0; f < 120; f++)
        {
            Step(arena, players);
        }

        arena.Profile.Clear();
        arena.Traffic.Clear();
        Array.Clear(ScriptedLink.BytesByCode);
        var clock = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++)
        {
            Step(arena, players);
        }

        var elapsed = clock.Elapsed;
        var profile = arena.Profile;
        var n = Math.Max(1, profile.Frames);
        var stages = string.Join(", ", Enum.GetValues<FrameStage>().Select(s => string.Create(CultureInfo.InvariantCulture, $"{s} {profile.TimeIn(s).TotalMilliseconds / n:F3}")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count} players, {viewThreads} view threads{(queues ? ", send queues" : "")}: {profile.Total.TotalMilliseconds / n:F2} ms per frame (longest {profile.Longest.TotalMilliseconds:F1} ms; {arena.LiveSnakes} snakes alive at the end; {elapsed.TotalSeconds:F1} s with the players' side)"));
        Console.WriteLine($"  ms per frame by stage: {stages}");
        var t = arena.Traffic;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  sent per player per frame: {t.AllBytes / (double)count / n:F0} bytes, of them world deltas {t.WorldDeltaBytes / (double)count / n:F0} with {t.Entries / (double)count / n:F1} entries ({t.DeltaEntries * 100.0 / Math.Max(1, t.Entries):F0} % deltas; every entry absolute {t.WorldDeltaAbsoluteBytes / (double)count / n:F0} bytes, sent / absolute {t.WorldDeltaBytes / (double)Math.Max(1, t.WorldDeltaAbsoluteBytes):F2})"));
        var codes = Enum.GetValues<ServerResponseCode>().Where(c => ScriptedLink.BytesByCode[(int)c] > 0).OrderByDescending(c => ScriptedLink.BytesByCode[(int)c])
            .Select(c => string.Create(CultureInfo.InvariantCulture, $"{c} {ScriptedLink.BytesByCode[(int)c] / (double)count / n:F0}"));
        Console.WriteLine($"  bytes per player per frame by message: {string.Join(", ", codes)}");
        var allocated = string.Join(", ", Enum.GetValues<FrameStage>().Select(s => string.Create(CultureInfo.InvariantCulture, $"{s} {profile.AllocatedIn(s) / n}")));
        Console.WriteLine($"  bytes the frame thread allocated per frame by stage (with the players' own decoding of what they are sent): {allocated}");
    }

    private static void Step(Arena arena, List<ScriptedLink> players)
    {
        foreach (var p in players)
        {
            p.Act(arena);
        }

        arena.RunFrame();
    }

    /// <summary>A player in-process: reads only what it must (its snake, deaths, acks) from the frames it is sent.</summary>
    private sealed class ScriptedLink : IClientLink
    {
        private readonly Wyrm.LocalServer.Net.SendQueue? _queue;

        /// <param name="queue">Also put every frame through a server send queue, drained by a loop of its own, as a connection does.</param>
        public ScriptedLink(bool queue)
        {
            if (queue)
            {
                _queue = new Wyrm.LocalServer.Net.SendQueue(512);
                _ = Task.Run(async () =>
                {
                    while (true)
                    {
                        var (ok, frame) = await _queue.TakeAsync(Timeout.InfiniteTimeSpan, CancellationToken.None);
                        if (!ok)
                        {
                            return;
                        }

                        _queue.Return(frame);
                    }
                });
            }
        }

        private readonly uint[] _acks = new uint[5];
        private byte[] _scratch = new byte[4096];
        private uint _snakeId;
        private uint _nextMove = 1;
        private uint _lastProcessed;
        private bool _joining;

        public ArenaPlayer Player { get; set; } = null!;

        public bool DeliversInOrder => true;

        public void Act(Arena arena)
        {
            if (_snakeId == 0)
            {
                if (!_joining)
                {
                    _joining = true;
                    arena.Receive(Player, new DecodedRequest(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Scale" }));
                }

                return;
            }

            // The arena applies a move the frame after it came: all but the newest have been reconciled.
            var id = _nextMove++;
            _lastProcessed = id - 1;
            var phase = (id / 40) % 3;
            var direction = phase == 0 ? Direction.DIRECTION_LEFT : phase == 1 ? Direction.DIRECTION_NONE : Direction.DIRECTION_RIGHT;
            var threads = new List<ProtocolThread?>();
            for (var t = 1u; t <= 4; t++)
            {
                threads.Add(new ProtocolThread { Id = t, SnapshotId = _acks[t] });
            }

            arena.Receive(Player, new DecodedRequest(ServerRequestCode.USER_MOVES, new UserMoves
            {
                SnakeId = _snakeId,
                MaxMoveId = id,
                LastProcessedServerMoveId = _lastProcessed,
                Moves = [new UserMove { Id = id, Direction = direction }],
                Threads = threads,
            }));
        }

        /// <summary>Bytes sent to all players, by message code.</summary>
        public static readonly long[] BytesByCode = new long[256];

        public void Send(ReadOnlySpan<byte> frame, FrameClass frameClass)
        {
            Interlocked.Add(ref BytesByCode[frame[0]], frame.Length);
            _queue?.Add(frame, frameClass);
            // Only what this player acts on is read; the rest is taken as a socket would.
            switch ((ServerResponseCode)frame[0])
            {
                case ServerResponseCode.SPACE_DIRTY:
                    ReadAck(frame[1..]);
                    return;
                case ServerResponseCode.SNAKE_INITIALIZED:
                case ServerResponseCode.USER_DIE:
                case ServerResponseCode.USER_JOIN_ACK:
                    break;
                default:
                    return;
            }

            switch (FrameCodec.DecodeResponse(frame.ToArray()).Record)
            {
                case SnakeInitialized init:
                    _snakeId = init.SnakeId;
                    _nextMove = 1;
                    _lastProcessed = 0;
                    _joining = false;
                    Array.Clear(_acks);
                    break;
                case UserJoinAck { IsSuccess: false }:
                    _joining = false;
                    break;
                case UserDie die when die.Id == _snakeId:
                    _snakeId = 0;
                    break;
            }
        }

        /// <summary>The snapshot and thread of a SPACE_DIRTY, read past its entries without decoding them.</summary>
        private void ReadAck(ReadOnlySpan<byte> record)
        {
            if (_scratch.Length < record.Length)
            {
                _scratch = new byte[record.Length * 2];
            }

            record.CopyTo(_scratch);
            var reader = new MessagePack.MessagePackReader(_scratch.AsMemory(0, record.Length));
            reader.ReadArrayHeader();
            reader.Skip();
            reader.Skip();
            var snapshot = reader.ReadUInt32();
            reader.Skip();
            reader.Skip();
            var thread = reader.ReadUInt32();
            if (thread < _acks.Length)
            {
                _acks[thread] = Math.Max(_acks[thread], snapshot);
            }
        }

        public bool IsStalled(long nowTicks) => false;

        public void Close(string reason)
        {
        }
    }
}
