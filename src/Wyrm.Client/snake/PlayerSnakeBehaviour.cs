using Wyrm.Client.Net;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Records;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Client.Snake;

/// <summary>
/// The player's own snake, predicted: at the server's frame rate it makes one numbered move after
/// another from the steering input, applies each at once with the shared integer step, and sends
/// every move the server has not yet received, every frame. The server's verdicts come back as
/// move reconciliations (see the other half of this class).
/// </summary>
public sealed partial class PlayerSnakeBehaviour : SnakeController
{
    /// <summary>Seconds of frame time not yet turned into moves.</summary>
    public float _timeDelta;

    public float _updateDeltaDebit;

    // One outgoing record, refilled every frame: the codec writes it out at once.
    private readonly UserMoves _userMoves = new() { Moves = [], Threads = [] };

    // The newest move made. The next move follows it even when the server has confirmed every
    // pending one: numbering from 1 again would repeat ids the server has already applied.
    private UserMove? _lastMove;

    // A move is made every server frame and confirmed a few frames later: confirmed moves are kept
    // here and filled again rather than made anew. Only the pending moves (and the head point's, the
    // newest) are ever read through the path's points, so a reused record never changes what is read.
    private readonly Stack<UserMove> _spareMoves = new();
    private readonly List<UserMove> _confirmedMoves = [];

    // The newest move left the pending list: it goes back to the spares once a newer one follows it.
    private bool _lastMoveConfirmed;

    /// <summary>The USER_MOVES record as last filled (and sent, when a socket is open).</summary>
    internal UserMoves OutgoingMoves => _userMoves;

    /// <summary>Counts of the exchange, for diagnostics and tests.</summary>
    public PredictionStats Stats { get; } = new();

    /// <summary>True while one reconciliation runs.</summary>
    public bool IsReconciliating
    {
        get => _runtime.IsReconciliating;
        private set => _runtime.IsReconciliating = value;
    }

    /// <summary>One frame: moves from the frame time, the unconfirmed moves sent, the body updated.</summary>
    public override void MoveSnake()
    {
        var frameTime = Time.DeltaTime;
        _timeDelta += frameTime;
        var frame = _config.ServerFrameDurationSec;
        var logs = ServerManager.ShowLogs;
        if (logs)
        {
            ServerManager.Log("Since last frame (ms): " + frameTime);
            ServerManager.Log("Delta1: " + (_timeDelta - frame));
            ServerManager.Log("Delta2: " + (frameTime - frame));
        }

        // A zero or broken frame duration would make moves without end.
        while (frame > 0f && _timeDelta >= frame)
        {
            MakeMove();
            _timeDelta -= frame;
            if (logs)
            {
                ServerManager.Log("_timedelta: " + _timeDelta);
            }
        }

        SendMoves();
        UpdateInternal();
    }

    /// <summary>The turn the steering asks of the head now.</summary>
    public Direction GetDirection()
    {
        var position = GetHeadSection() is { } head ? head.Transform.Position : System.Numerics.Vector3.Zero;
        return InputManager.GetMovementDirection(position, GetHead().Angle);
    }

    /// <summary>The newest pending move, or none.</summary>
    public UserMove? GetCurrentMove() => _moves.Count > 0 ? _moves[^1] : null;

    /// <summary>The oldest pending move, or none.</summary>
    public UserMove? GetLastLocalMove() => _moves.Count > 0 ? _moves[0] : null;

    /// <summary>
    /// The index in the pending moves of move <paramref name="id"/>, or −1 with an error log when
    /// it is outside the pending window. Ids are consecutive.
    /// </summary>
    public int GetMoveIndexByMoveId(uint id)
    {
        if (_moves.Count == 0 || id > _moves[^1].Id || id < _moves[0].Id)
        {
            ServerManager.Log("move not found by id " + id, true);
            return -1;
        }

        return (int)(id - _moves[^1].Id) - 1 + _moves.Count;
    }

    public UserMove? GetMoveById(uint id) => GetMoveIndexByMoveId(id) is var i and >= 0 ? _moves[i] : null;

    /// <summary>The buffer index of the head point move <paramref name="id"/> ended on, or −1.</summary>
    public int GetPointIndexByMoveId(uint id) => GetMoveIndexByMoveId(id) is var i and >= 0 ? _moves[i].pointIndex : -1;

    public Point? GetPointByMoveId(uint id) =>
        GetPointIndexByMoveId(id) is var i && i >= 0 && i < _points.Buffer.Length ? _points.Buffer[i] : null;

    /// <summary>The newest world delta applied from server thread <paramref name="threadId"/>; 0 for an unknown thread.</summary>
    public uint GetSnapshotId(uint threadId)
    {
        if (FindThread(threadId) is { } thread)
        {
            return thread.SnapshotId;
        }

        ServerManager.Log("thread " + threadId + " not found in player", true);
        return 0;
    }

    public void SetSnapshotId(uint threadId, uint snapshotId)
    {
        if (FindThread(threadId) is { } thread)
        {
            thread.SnapshotId = snapshotId;
            return;
        }

        ServerManager.Log("thread " + threadId + " not found in player", true);
    }

    private Thread? FindThread(uint threadId)
    {
        var threads = _server.Threads;
        for (var i = 0; i < threads.Count; i++)
        {
            if (threads[i].Id == threadId)
            {
                return threads[i];
            }
        }

        return null;
    }

    private void MakeMove()
    {
        var previous = _lastMove;
        var move = _spareMoves.TryPop(out var spare) ? spare : new UserMove();
        move.Id = previous is null ? 1u : previous.Id + 1;
        move.Direction = previous?.Direction ?? Direction.DIRECTION_NONE;
        move.IsBoosted = previous?.IsBoosted ?? false;
        move.pointIndex = 0;

        if (_server.BaseMoveSnapshotId < _server.LocalSnapshotId)
        {
            move.Direction = GetDirection();
            move.IsBoosted = GetIsBoosted();
        }
        else if (ServerManager.ShowLogs)
        {
            ServerManager.Log("cant process user input yet...");
        }

        if (_runtime.TicksProcessed == 0)
        {
            if (ServerManager.ShowLogs)
            {
                ServerManager.Log("cant move player yet...");
            }

            _spareMoves.Push(move);
            return;
        }

        MoveHead(move);
        _moves.Add(move);
        if (_lastMoveConfirmed && previous is not null)
        {
            _spareMoves.Push(previous);
        }

        _lastMoveConfirmed = false;
        _lastMove = move;
        _server.LocalSnapshotId++;
        Stats.Moves++;
    }

    // The moves the last reconciliation took off the pending list become spares; the newest one waits
    // until a newer move follows it, as the next id and the head point still read it.
    private void RecycleConfirmedMoves()
    {
        foreach (var move in _confirmedMoves)
        {
            if (ReferenceEquals(move, _lastMove))
            {
                _lastMoveConfirmed = true;
            }
            else
            {
                _spareMoves.Push(move);
            }
        }

        _confirmedMoves.Clear();
    }

    private void SendMoves()
    {
        if (_moves.Count == 0)
        {
            // Nothing pending is a normal state, not a fault: the frame the snake is placed makes no move yet,
            // and a verdict may confirm every pending move just before a frame that makes none.
            if (ServerManager.ShowLogs)
            {
                ServerManager.Log("=======> cant send moves yet...");
            }

            return;
        }

        var moves = _userMoves.Moves!;
        moves.Clear();
        for (var i = _moves.Count - 1; i >= 0; i--)
        {
            var move = _moves[i];
            if (move.Id <= _server.MaxMoveIdReceivedByServer)
            {
                break;
            }

            // The codec reads id, direction and boost at once; the pending move itself serves as the copy.
            moves.Add(move);
        }

        if (moves.Count == 0)
        {
            return;
        }

        var threads = _userMoves.Threads!;
        threads.Clear();
        foreach (var thread in _server.Threads)
        {
            threads.Add(thread);
        }

        _userMoves.LastProcessedServerMoveId = _server.LastProcessedServerMoveId;
        _userMoves.SnakeId = SnakeId;
        _userMoves.MaxMoveId = moves[0]!.Id;
        ServerManager.SendUserMoves(_userMoves);
        Stats.Sends++;
    }
}
