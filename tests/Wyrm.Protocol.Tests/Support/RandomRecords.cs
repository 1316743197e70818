/*
 * Generates records for tests from a seed, so that a failing case can be made again from its
 * number. Next picks a recipe by type and fills the fields from small helpers: U32, I32, U64 and
 * I64 for numbers, Str for text, and List, Map and Maybe for nil, empty and filled shapes. These
 * all draw from one Random, so a record depends on the seed and on the draws made before it.
 * Adding, removing or reordering a draw changes what a seed yields.
 */
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Protocol.Tests.Support;

/// <summary>
/// Seeded random records of every kind. Integers are drawn so that every MessagePack form turns up
/// (fixints, 8/16/32/64-bit edges), strings cross the fixstr/str8/str16 edges, lists are often nil or empty.
/// </summary>
internal sealed class RandomRecords
{
    /// <summary>
    /// Values at which the MessagePack form changes; Edge also reaches one below and one above
    /// each.
    /// </summary>
    private static readonly long[] Edges =
    [
        0, 1, 31, 32, 127, 128, 255, 256, 32767, 32768, 65535, 65536, int.MaxValue, 1L + int.MaxValue, uint.MaxValue,
        -1, -31, -32, -33, -127, -128, -129, -32768, -32769, int.MinValue,
    ];

    /// <summary>
    /// Advances with each draw, so two calls of Next on one instance normally give different
    /// records.
    /// </summary>
    private readonly Random _random;

    public RandomRecords(int seed)
    {
        _random = new Random(seed);
    }

    /// <summary>
    /// Matches on the simple type name, without the namespace. A new record kind needs an arm here,
    /// otherwise the last arm throws ArgumentException.
    /// </summary>
    public object Next(Type type) => type.Name switch
    {
        nameof(UserJoinRequest) => new UserJoinRequest { UserName = Str() },
        nameof(UserMoves) => new UserMoves
        {
            LastProcessedServerMoveId = U32(),
            SnakeId = U32(),
            MaxMoveId = U32(),
            Moves = List(() => Maybe(() => new UserMove { Id = U32(), Direction = Dir(), IsBoosted = Bool() })),
            Threads = List(() => Maybe(() => new Thread { Id = U32(), SnapshotId = U32() })),
        },
        nameof(UserConnectionRegisterRequest) => new UserConnectionRegisterRequest { Guid = Str() },
        nameof(UserNameRequest) => new UserNameRequest { ClientId = U32() },
        nameof(UserNamesRequest) => new UserNamesRequest { ClientIds = List(U32)?.ToArray() },
        nameof(Hello) => new Hello { ClientId = U32(), Users = Map(Str), Guid = Str() },
        nameof(Leaderboard) => new Leaderboard { Rows = List(() => new LeaderboardRow { UserId = U32(), Score = U32() }) },
        nameof(ServerConfig) => new ServerConfig(U64(), U64(), U64(), U64(), U64(), U64(), U64(), U64(), U64(), U64(), U64(), U64(), U64(), U64(), U64()),
        nameof(SpaceDirty) => SpaceDirty(),
        nameof(UserDie) => new UserDie { Id = U32(), AssassinId = U32(), Type = U32() },
        nameof(UserJoinAck) => new UserJoinAck { IsSuccess = Bool(), Error = Str() },
        nameof(UserConnectionRegisterAck) => new UserConnectionRegisterAck { IsSuccess = Bool(), Error = Str() },
        nameof(SnakeInitialized) => new SnakeInitialized { SnakeId = U32(), Parts = List(Part), SnapshotId = U32(), Energy = U32() },
        nameof(SnakeInPvs) => new SnakeInPvs { SnakeId = U32(), SnapshotId = U32(), Parts = List(Part), Profile = Profile(), Energy = U32() },
        nameof(FoodInPvs) => new FoodInPvs
        {
            Food = List(() => new Food { Id = U32(), X = I32(), Y = I32(), Energy = I32(), Sector = U32(), IsNew = Bool() }),
        },
        nameof(MovesReconciliation) => MovesReconciliation(),
        nameof(SectorLeave) => new SectorLeave { Ids = List(U64)?.ToArray() },
        nameof(UserName) => new UserName { ClientId = U32(), Name = Str() },
        nameof(UserNames) => new UserNames { Names = List(() => Maybe(() => new UserName { ClientId = U32(), Name = Str() })) },
        nameof(Ping) => new Ping { Start = U64() },
        nameof(Pong) => new Pong { Start = I64(), ProcessingTime = I64() },
        _ => throw new ArgumentException(type.Name),
    };

    private SpaceDirty SpaceDirty()
    {
        // One set per record: Ids must differ within a list but may recur in the next record.
        var ids = new HashSet<uint>();
        var value = new SpaceDirty
        {
            _Snakes = List(() => new SnakePosition { Id = Unique(ids), Coord = Part(), IsAbs = Bool(), Energy = I32() }),
            FoodIds = List(U32)?.ToArray(),
            SnapshotId = U32(),
            ClientSnapshotId = U32(),
            Snapshot = Map(() => new SnakeSnapshot { X = I32(), Y = I32(), Angle = I32(), Energy = I32(), Id = U32(), SnakeId = U32() }),
            ThreadId = U32(),
            Debug = Str(),
        };
        // Must follow the initializer, since it works from _Snakes; it also runs when List
        // returned null or no elements.
        value.BuildSnakes();
        return value;
    }

    private MovesReconciliation MovesReconciliation()
    {
        var ids = new HashSet<uint>();
        var value = new MovesReconciliation
        {
            _Moves = List(() => new MoveReconciliation { Id = Unique(ids), Direction = Dir(), IsBoosted = Bool(), IsGenerated = Bool(), Head = Part() }),
            MaxReceivedMoveId = U32(),
            SnakeId = U32(),
            Energy = U32(),
            Length = U32(),
        };
        // As with BuildSnakes, the list has to be in place first, null or not.
        value.BuildMoves();
        return value;
    }

    private SnakeProfile Profile() => new()
    {
        HeadId = U32(),
        BodyId = U32(),
        SolidGradient = List(ColorPosition),
        SegmentGradient = List(ColorPosition),
        SolidColors = List(U32)?.ToArray(),
        SegmentColors = List(U32)?.ToArray(),
    };

    private SnakeProfileColorPosition ColorPosition() => new() { ColorId = U32(), Position = U32() };

    private SnakePart Part() => new() { X = I32(), Y = I32(), Angle = I32() };

    /// <summary>
    /// Redraws until Add accepts the id. Repeats are likely without this, because U32 favours edge
    /// values and turns negative edges into 0.
    /// </summary>
    private uint Unique(HashSet<uint> used)
    {
        uint id;
        do
        {
            id = U32();
        }
        while (!used.Add(id));
        return id;
    }

    /// <summary>
    /// Out of ten rolls, 0 gives null, 1 gives an empty list, 2 gives 14 to 19 elements and the
    /// others 1 to 4. The upper bound of Next is exclusive.
    /// </summary>
    private List<T>? List<T>(Func<T> element)
    {
        var roll = _random.Next(10);
        if (roll == 0)
        {
            return null;
        }

        // Mostly short lists; now and then one across the fixarray/array16 edge.
        var count = roll == 1 ? 0 : roll == 2 ? _random.Next(14, 20) : _random.Next(1, 5);
        var list = new List<T>(count);
        for (var i = 0; i < count; i++)
        {
            list.Add(element());
        }

        return list;
    }

    private Dictionary<uint, T>? Map<T>(Func<T> value)
    {
        // Borrows only the null chance and the count from List; the zeros in it are ignored.
        var list = List(() => 0);
        if (list is null)
        {
            return null;
        }

        var map = new Dictionary<uint, T>();
        foreach (var unused in list)
        {
            // A repeated key overwrites the earlier value, so the map can end up smaller than the
            // drawn count.
            map[U32()] = value();
        }

        return map;
    }

    /// <summary>
    /// Gives null one time in eight and does not call make then, so no draws are spent on the
    /// missing element.
    /// </summary>
    private T? Maybe<T>(Func<T> make)
        where T : class => _random.Next(8) == 0 ? null : make();

    /// <summary>
    /// Returns null for roll 0; rolls 1 to 8 take a listed length and 9 to 11 a random one from 1
    /// to 39.
    /// </summary>
    private string? Str()
    {
        var roll = _random.Next(12);
        if (roll == 0)
        {
            return null;
        }

        // Lengths count UTF-16 units, while MessagePack counts UTF-8 bytes: 31 units with one é
        // and otherwise ASCII make 32 bytes.
        int[] lengths = [0, 1, 31, 32, 255, 256, 5, 9];
        var length = roll <= lengths.Length ? lengths[roll - 1] : _random.Next(1, 40);
        const string alphabet = "abcXYZ019 _-éß€한🐉";
        var text = new System.Text.StringBuilder();
        while (text.Length < length)
        {
            var pick = _random.Next(alphabet.Length);
            // The dragon fills two chars of the alphabet. Picking its first half appends the whole
            // pair, which may overshoot length by one; picking its second half appends "x". A lone
            // surrogate has no UTF-8 form and would not survive a round trip.
            text.Append(char.IsHighSurrogate(alphabet[pick]) ? alphabet.Substring(pick, 2) : char.IsLowSurrogate(alphabet[pick]) ? "x" : alphabet[pick].ToString());
        }

        return text.ToString();
    }

    private bool Bool() => _random.Next(2) == 1;

    /// <summary>
    /// Yields 0, 1 or 2, the values of none, right and left in the golden frames.
    /// </summary>
    private Direction Dir() => (Direction)_random.Next(3);

    /// <summary>
    /// Computed as long, so that stepping past uint.MaxValue or int.MinValue does not wrap; the
    /// callers clamp the result.
    /// </summary>
    private long Edge() => Edges[_random.Next(Edges.Length)] + _random.Next(-1, 2);

    /// <summary>
    /// One draw in three is an edge, where negatives clamp to 0. The other draws cover the full
    /// range, as the bound 1L &lt;&lt; 32 is exclusive.
    /// </summary>
    private uint U32() => _random.Next(3) == 0 ? (uint)Math.Clamp(Edge(), 0, uint.MaxValue) : (uint)_random.NextInt64(0, 1L << 32);

    /// <summary>
    /// The plain draw excludes int.MaxValue, so that value comes only from the edge branch.
    /// </summary>
    private int I32() => _random.Next(3) == 0 ? (int)Math.Clamp(Edge(), int.MinValue, int.MaxValue) : _random.Next(int.MinValue, int.MaxValue);

    /// <summary>
    /// NextInt64 is never negative, so the optional shift by one is what lets the plain draw reach
    /// the top bit.
    /// </summary>
    private ulong U64() => _random.Next(4) switch
    {
        0 => ulong.MaxValue - (ulong)_random.Next(2),
        1 => U32(),
        _ => (ulong)_random.NextInt64() << _random.Next(2),
    };

    /// <summary>
    /// The extremes are chosen outright because a plain draw would hardly hit them, and its
    /// exclusive bound rules out long.MaxValue.
    /// </summary>
    private long I64() => _random.Next(3) switch
    {
        0 => _random.Next(2) == 0 ? long.MinValue : long.MaxValue,
        1 => I32(),
        _ => _random.NextInt64(long.MinValue, long.MaxValue),
    };
}
