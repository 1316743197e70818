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
        foreach (var position in _Snakes)
        {
            if (!map.TryAdd(position.Id, position))
            {
                return false;
            }
        }

        Snakes = map;
        return true;
    }
}
