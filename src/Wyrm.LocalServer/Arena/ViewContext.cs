using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

/// <summary>
/// Everything one view worker writes while it builds its players' messages: the frame writer, the reused
/// records and lists, and its share of the traffic figures. Each worker has its own, so that players' views
/// can be built on several threads at once; one context is never used by two threads in the same frame.
/// </summary>
internal sealed class ViewContext
{
    public ViewContext(int threads)
    {
        ReconciliationPool = new MoveReconciliation[MoveLedger.HistoryLength];
        for (var i = 0; i < ReconciliationPool.Length; i++)
        {
            ReconciliationPool[i] = new MoveReconciliation();
        }

        Moves = new AppliedMove[MoveLedger.HistoryLength];
        ByThread = new List<int>[threads + 1];
        for (var t = 0; t < ByThread.Length; t++)
        {
            ByThread[t] = [];
        }
    }

    public FrameWriter Writer { get; } = new(4096);

    public List<SnakePart> Parts { get; } = [];

    public List<SnakePosition> Positions { get; } = [];

    public List<Food> Food { get; } = [];

    public List<MoveReconciliation> Reconciliation { get; } = [];

    public MoveReconciliation[] ReconciliationPool { get; }

    public AppliedMove[] Moves { get; }

    public SpaceDirty SpaceDirty { get; } = new();

    /// <summary>Per thread (1-based): the slots of the snakes in view this frame.</summary>
    public List<int>[] ByThread { get; }

    /// <summary>Wire arrays of eaten food ids, one per length (the array's length is the element count).</summary>
    public List<uint[]> IdArrays { get; } = [];

    public List<ulong> LeftSectors { get; } = [];

    /// <summary>Wire arrays of sector ids, one per length.</summary>
    public List<ulong[]> SectorArrays { get; } = [];

    public TrafficTally Tally;
}
