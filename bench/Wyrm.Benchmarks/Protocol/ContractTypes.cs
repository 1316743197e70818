/*
 * Describes message layouts to MessagePack through integer keys, which make each object an array
 * with the key as the position. Renaming a property therefore leaves the bytes alone, while
 * changing a key or a numeric type can alter them. SpaceDirtyBenchmarks checks this in its setup:
 * it serializes a SpaceDirtyContract and throws unless the bytes equal the codec's frame body.
 */
using MessagePack;

namespace Wyrm.Benchmarks.Protocol;

// The same wire layouts as attribute-described contracts, for MessagePackSerializer as the reference.

[MessagePackObject]
public sealed class SpaceDirtyContract
{
    [Key(0)] public List<SnakePositionContract>? Snakes { get; set; }
    [Key(1)] public uint[]? FoodIds { get; set; }
    [Key(2)] public uint SnapshotId { get; set; }
    [Key(3)] public uint ClientSnapshotId { get; set; }
    /// <summary>
    /// Written as a map with integer keys, in the dictionary's enumeration order, so that order
    /// affects the byte comparison too.
    /// </summary>
    [Key(4)] public Dictionary<uint, SnakeSnapshotContract>? Snapshot { get; set; }
    [Key(5)] public uint ThreadId { get; set; }
    [Key(6)] public string? Debug { get; set; }
}

/// <summary>
/// Coord is an array nested at position 1, so a position has four elements, not six.
/// </summary>
[MessagePackObject]
public struct SnakePositionContract
{
    [Key(0)] public uint Id { get; set; }
    [Key(1)] public SnakePartContract Coord { get; set; }
    [Key(2)] public bool IsAbs { get; set; }
    [Key(3)] public int Energy { get; set; }
}

[MessagePackObject]
public struct SnakePartContract
{
    [Key(0)] public int X { get; set; }
    [Key(1)] public int Y { get; set; }
    [Key(2)] public int Angle { get; set; }
}

/// <summary>
/// Unlike a position, the coordinates are inline here and come before the ids, giving six flat
/// elements.
/// </summary>
[MessagePackObject]
public struct SnakeSnapshotContract
{
    [Key(0)] public int X { get; set; }
    [Key(1)] public int Y { get; set; }
    [Key(2)] public int Angle { get; set; }
    [Key(3)] public int Energy { get; set; }
    [Key(4)] public uint Id { get; set; }
    [Key(5)] public uint SnakeId { get; set; }
}

[MessagePackObject]
public sealed class UserMovesContract
{
    [Key(0)] public uint LastProcessedServerMoveId { get; set; }
    [Key(1)] public uint SnakeId { get; set; }
    [Key(2)] public uint MaxMoveId { get; set; }
    [Key(3)] public List<UserMoveContract>? Moves { get; set; }
    [Key(4)] public List<ThreadContract>? Threads { get; set; }
}

[MessagePackObject]
public sealed class UserMoveContract
{
    [Key(0)] public uint Id { get; set; }
    [Key(1)] public byte Direction { get; set; }
    [Key(2)] public bool IsBoosted { get; set; }
}

[MessagePackObject]
public sealed class ThreadContract
{
    [Key(0)] public uint Id { get; set; }
    [Key(1)] public uint SnapshotId { get; set; }
}
