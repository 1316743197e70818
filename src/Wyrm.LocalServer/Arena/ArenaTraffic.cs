namespace Wyrm.LocalServer.Arena;

/// <summary>
/// What the arena sent, for load reports: every frame's bytes, and the world deltas' bytes beside what the
/// same world deltas would have cost with every entry absolute. Summed on the frame thread after each frame's
/// views; read by anyone (a read racing a frame may be one frame out).
/// </summary>
public sealed class ArenaTraffic
{
    private long _allBytes;
    private long _worldDeltaBytes;
    private long _worldDeltaAbsoluteBytes;
    private long _entries;
    private long _deltaEntries;

    /// <summary>Bytes of every frame queued for a client (code byte and record).</summary>
    public long AllBytes => Volatile.Read(ref _allBytes);

    /// <summary>Bytes of the SPACE_DIRTY frames queued.</summary>
    public long WorldDeltaBytes => Volatile.Read(ref _worldDeltaBytes);

    /// <summary>What the same SPACE_DIRTY frames would have taken with every entry absolute.</summary>
    public long WorldDeltaAbsoluteBytes => Volatile.Read(ref _worldDeltaAbsoluteBytes);

    /// <summary>Snake entries of the SPACE_DIRTY frames queued.</summary>
    public long Entries => Volatile.Read(ref _entries);

    /// <summary>Of <see cref="Entries"/>, those coded as deltas.</summary>
    public long DeltaEntries => Volatile.Read(ref _deltaEntries);

    public void Clear()
    {
        Volatile.Write(ref _allBytes, 0);
        Volatile.Write(ref _worldDeltaBytes, 0);
        Volatile.Write(ref _worldDeltaAbsoluteBytes, 0);
        Volatile.Write(ref _entries, 0);
        Volatile.Write(ref _deltaEntries, 0);
    }

    internal void Add(in TrafficTally tally)
    {
        Volatile.Write(ref _allBytes, _allBytes + tally.AllBytes);
        Volatile.Write(ref _worldDeltaBytes, _worldDeltaBytes + tally.WorldDeltaBytes);
        Volatile.Write(ref _worldDeltaAbsoluteBytes, _worldDeltaAbsoluteBytes + tally.WorldDeltaAbsoluteBytes);
        Volatile.Write(ref _entries, _entries + tally.Entries);
        Volatile.Write(ref _deltaEntries, _deltaEntries + tally.DeltaEntries);
    }
}

/// <summary>One worker's share of a frame's traffic, summed into <see cref="ArenaTraffic"/> after the frame's views.</summary>
internal struct TrafficTally
{
    public long AllBytes;
    public long WorldDeltaBytes;
    public long WorldDeltaAbsoluteBytes;
    public long Entries;
    public long DeltaEntries;
}
