using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

/// <summary>One move as the server applied it, with the head it ended on.</summary>
internal struct AppliedMove
{
    public uint Id;
    public Direction Direction;
    public bool IsBoosted;
    public bool IsGenerated;
    public int X;
    public int Y;
    public int Angle;
}

/// <summary>
/// A player's moves: those received and not yet applied (by id, in a window ahead of the next id), and
/// the last <see cref="HistoryLength"/> applied, which every MOVES_RECONCILIATION repeats until the client
/// reports it has taken them. Moves are applied in id order, each once; a move id the server had to
/// generate itself is never taken from the client afterwards.
/// </summary>
internal sealed class MoveLedger
{
    public const int Window = 256;
    public const int HistoryLength = 120;

    private readonly uint[] _receivedId = new uint[Window];
    private readonly Direction[] _receivedDirection = new Direction[Window];
    private readonly bool[] _receivedBoost = new bool[Window];
    private readonly AppliedMove[] _applied = new AppliedMove[HistoryLength];
    private int _appliedStart;
    private int _appliedCount;

    /// <summary>Id the next applied move gets.</summary>
    public uint NextId { get; private set; } = 1;

    /// <summary>Frames since the last move arrived in time.</summary>
    public int WaitFrames { get; private set; }

    /// <summary>The client's LastProcessedServerMoveId: moves up to it need no repeating.</summary>
    public uint ClientProcessedId { get; private set; }

    public int AppliedCount => _appliedCount;

    public void Reset()
    {
        Array.Clear(_receivedId);
        NextId = 1;
        WaitFrames = 0;
        ClientProcessedId = 0;
        _appliedStart = 0;
        _appliedCount = 0;
    }

    /// <summary>Files one received move; ids already applied or generated, or too far ahead, are ignored.</summary>
    public void Receive(uint id, Direction direction, bool boosted)
    {
        if (id < NextId || id - NextId >= Window)
        {
            return;
        }

        var i = (int)(id % Window);
        _receivedId[i] = id;
        _receivedDirection[i] = direction <= Direction.DIRECTION_LEFT ? direction : Direction.DIRECTION_NONE;
        _receivedBoost[i] = boosted;
    }

    public void ClientProcessed(uint id)
    {
        if (id > ClientProcessedId && id < NextId)
        {
            ClientProcessedId = id;
        }
    }

    /// <summary>Number of received moves ready in a row from the next id.</summary>
    public int ReadyCount()
    {
        var n = 0;
        for (var id = NextId; n < Window && _receivedId[id % Window] == id; id++)
        {
            n++;
        }

        return n;
    }

    /// <summary>Highest move id the server holds with every earlier one: what the client may stop resending.</summary>
    public uint MaxReceivedId => NextId - 1 + (uint)ReadyCount();

    /// <summary>
    /// The next move to apply this frame: the client's when it has arrived; after
    /// <paramref name="waitFrames"/> frames without it, a generated one repeating the last direction and boost.
    /// False when the server should still wait.
    /// </summary>
    public bool TryTake(int waitFrames, Direction lastDirection, bool lastBoost, out uint id, out Direction direction, out bool boosted, out bool generated)
    {
        id = NextId;
        var i = (int)(id % Window);
        if (_receivedId[i] == id)
        {
            _receivedId[i] = 0;
            direction = _receivedDirection[i];
            boosted = _receivedBoost[i];
            generated = false;
            WaitFrames = 0;
            NextId++;
            return true;
        }

        direction = lastDirection;
        boosted = lastBoost;
        generated = true;
        if (WaitFrames < waitFrames)
        {
            WaitFrames++;
            return false;
        }

        // Still late: keep generating every frame until the client's moves arrive again.
        NextId++;
        return true;
    }

    public void Record(in AppliedMove move)
    {
        var at = (_appliedStart + _appliedCount) % HistoryLength;
        _applied[at] = move;
        if (_appliedCount < HistoryLength)
        {
            _appliedCount++;
        }
        else
        {
            _appliedStart = (_appliedStart + 1) % HistoryLength;
        }
    }

    /// <summary>The applied moves the client has not yet taken, oldest first.</summary>
    public int Unprocessed(Span<AppliedMove> output)
    {
        var n = 0;
        for (var k = 0; k < _appliedCount; k++)
        {
            ref var move = ref _applied[(_appliedStart + k) % HistoryLength];
            if (move.Id > ClientProcessedId)
            {
                output[n++] = move;
            }
        }

        return n;
    }
}
