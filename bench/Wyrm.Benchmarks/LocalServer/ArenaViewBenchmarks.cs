using BenchmarkDotNet.Attributes;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;
using ProtocolThread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Benchmarks.LocalServer;

/// <summary>
/// One frame of a crowded default arena, 300 players and 100 bots, whose players' views (each a few encoded
/// messages a frame, most entries delta-coded) are the bulk of the work: built on the frame thread alone (the
/// reference) and spread over four view threads. The players circle where they spawned and acknowledge every
/// frame. The goal is the ratio: four threads take at most 0.6 of the reference's time (the views are most of
/// the frame; the simulation's stages stay on the frame thread), with no allocation in steady state either way.
/// </summary>
[MemoryDiagnoser]
public class ArenaViewBenchmarks
{
    private const int Players = 300;
    private Crowd _serial = null!;
    private Crowd _parallel = null!;

    [GlobalSetup]
    public void Setup()
    {
        _serial = new Crowd(viewThreads: 1);
        _parallel = new Crowd(viewThreads: 4);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _serial.Dispose();
        _parallel.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void FrameViewsOnOneThread() => _serial.Step();

    [Benchmark]
    public void FrameViewsOnFourThreads() => _parallel.Step();

    private sealed class Crowd : IDisposable
    {
        private readonly Arena _arena;
        private readonly List<ArenaPlayer> _players = [];
        private readonly DecodedRequest _join = new(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = "Viewer" });
        private readonly bool[] _joining = new bool[Players];
        private readonly UserMoves[] _moves = new UserMoves[Players];
        private readonly DecodedRequest[] _requests = new DecodedRequest[Players];

        public Crowd(int viewThreads)
        {
            _arena = new Arena(new ArenaOptions { Bots = 100, Seed = 5, ViewThreads = viewThreads, JoinsPerFrame = 8 }, new ServerLog((_, _) => { }));
            for (var i = 0; i < Players; i++)
            {
                _players.Add(_arena.Connect(new CountingLink()));
                var threads = new List<ProtocolThread?>();
                for (var t = 1u; t <= _arena.Options.Threads; t++)
                {
                    threads.Add(new ProtocolThread { Id = t });
                }

                _moves[i] = new UserMoves { Moves = [new UserMove { Direction = Direction.DIRECTION_LEFT }], Threads = threads };
                _requests[i] = new DecodedRequest(ServerRequestCode.USER_MOVES, _moves[i]);
            }

            // Everyone has joined and every buffer has grown before the measured frames.
            for (var i = 0; i < 300; i++)
            {
                Step();
            }
        }

        /// <summary>A frame: each player's next move and acknowledgements (records reused), or a restart after a death.</summary>
        public void Step()
        {
            for (var i = 0; i < _players.Count; i++)
            {
                var player = _players[i];
                if (player.SnakeId != 0)
                {
                    _joining[i] = false;
                    var moves = _moves[i];
                    var id = moves.SnakeId == player.SnakeId ? moves.MaxMoveId + 1 : 1;
                    moves.SnakeId = player.SnakeId;
                    moves.MaxMoveId = id;
                    moves.LastProcessedServerMoveId = id - 1;
                    moves.Moves![0]!.Id = id;
                    foreach (var thread in moves.Threads!)
                    {
                        thread!.SnapshotId = _arena.Frame;
                    }

                    _arena.Receive(player, _requests[i]);
                }
                else if (!_joining[i])
                {
                    _joining[i] = true;
                    _arena.Receive(player, _join);
                }
            }

            _arena.RunFrame();
        }

        public void Dispose() => _arena.Dispose();
    }

    /// <summary>Takes the frames as an ordered socket would, without keeping them.</summary>
    private sealed class CountingLink : IClientLink
    {
        public long Bytes { get; private set; }

        public bool DeliversInOrder => true;

        public void Send(ReadOnlySpan<byte> frame, FrameClass frameClass) => Bytes += frame.Length;

        public bool IsStalled(long nowTicks) => false;

        public void Close(string reason)
        {
        }
    }
}
