namespace Wyrm.Protocol.Records;

/// <summary>SPACE_DIRTY: one server frame's changes within the player's view.</summary>
public sealed class SpaceDirty
{
    /// <summary>One entry per snake that moved, as received.</summary>
    public List<SnakePosition>? _Snakes;

    /// <summary>Food eaten in this frame.</summary>
    public uint[]? FoodIds;

    /// <summary>This frame's snapshot id within its thread.</summary>
    public uint SnapshotId;

    /// <summary>The snapshot that relative entries are deltas against.</summary>
    public uint ClientSnapshotId;

    public Dictionary<uint, SnakeSnapshot>? Snapshot;

    public uint ThreadId;

    public string? Debug;

    /// <summary>
    /// <see cref="_Snakes"/> by snake id, filled in array order when the message is decoded; absent when
    /// <see cref="_Snakes"/> is.
    /// </summary>
    public Dictionary<uint, SnakePosition>? Snakes;

    /// <summary>
    /// Fills <see cref="Snakes"/> from <see cref="_Snakes"/>; false when one id occurs twice. The decoder
    /// passes a collision-resistant <paramref name="comparer"/>, since the ids come from the network.
    /// </summary>
    public bool BuildSnakes(IEqualityComparer<uint>? comparer = null)
    {
        if (_Snakes is null)
        {
            Snakes = null;
            return true;
        }

        var map = new Dictionary<uint, SnakePosition>(_Snakes.Count, comparer);
        if (!Fill(map, _Snakes))
        {
            return false;
        }

        Snakes = map;
        return true;
    }

    // The containers a decode into this record reuses: every decode resets the fields above, and points them
    // at these only once they hold the new message's values, so nothing of an earlier message shows through.
    internal List<SnakePosition>? SpareSnakeList;
    internal Dictionary<uint, SnakePosition>? SpareSnakeMap;
    internal Dictionary<uint, SnakeSnapshot>? SpareSnapshot;
    internal uint[]? SpareFoodIds;

    /// <summary>Every field back to its default, as a record with no elements decodes.</summary>
    internal void Reset()
    {
        _Snakes = null;
        FoodIds = null;
        SnapshotId = 0;
        ClientSnapshotId = 0;
        Snapshot = null;
        ThreadId = 0;
        Debug = null;
        Snakes = null;
    }

    /// <summary>The by-id map in the reused map: false when one id occurs twice.</summary>
    internal bool BuildSnakesInPlace(IEqualityComparer<uint> comparer)
    {
        if (_Snakes is null)
        {
            Snakes = null;
            return true;
        }

        var map = SpareSnakeMap;
        if (map is null || !ReferenceEquals(map.Comparer, comparer))
        {
            map = SpareSnakeMap = new Dictionary<uint, SnakePosition>(_Snakes.Count, comparer);
        }
        else
        {
            map.Clear();
        }

        if (!Fill(map, _Snakes))
        {
            return false;
        }

        Snakes = map;
        return true;
    }

    private static bool Fill(Dictionary<uint, SnakePosition> map, List<SnakePosition> positions)
    {
        foreach (var position in positions)
        {
            if (!map.TryAdd(position.Id, position))
            {
                return false;
            }
        }

        return true;
    }
}
