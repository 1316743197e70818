/*
 * Builds fixed benchmark messages in two shapes: the protocol's own records, and contract objects
 * that hold the same values for the reference serializer. A caller makes a record first and passes
 * it to the matching ToContract overload, so both sides of a comparison work on equal data.
 * UserMovesBenchmarks checks in its set-up that the two shapes serialize to the same bytes, so a
 * field changed in one must be changed in the other.
 */
using Wyrm.Protocol.Records;
using Thread = Wyrm.Protocol.Records.Thread;

namespace Wyrm.Benchmarks.Protocol;

/// <summary>
/// The representative messages: a SPACE_DIRTY of 40 snake entries (half absolute, half delta), 200 eaten
/// food ids and a 40-entry snapshot map; a USER_MOVES of 30 pending moves and 4 server threads.
/// </summary>
internal static class Workloads
{
    public static SpaceDirty SpaceDirty()
    {
        // The fixed seed repeats the same values on each run with the same runtime. The food ids
        // are drawn first, so changing their number also changes all the snake values below.
        var random = new Random(7);
        var value = new SpaceDirty
        {
            _Snakes = [],
            FoodIds = [.. Enumerable.Range(0, 200).Select(_ => (uint)random.Next(1, 2_000_000))],
            SnapshotId = 123_456,
            ClientSnapshotId = 123_440,
            Snapshot = [],
            ThreadId = 3,
            Debug = null,
        };
        for (var i = 0; i < 40; i++)
        {
            var id = (uint)(1000 + i);
            // Even entries carry a full position and odd ones a small signed step, so the integers
            // written differ widely in size. Next excludes its upper bound: 361 gives angles 0 to
            // 360, and 21 gives steps up to 20.
            var isAbs = i % 2 == 0;
            value._Snakes.Add(new SnakePosition
            {
                Id = id,
                IsAbs = isAbs,
                Coord = isAbs
                    ? new SnakePart { X = random.Next(-250_000, 250_000), Y = random.Next(-250_000, 250_000), Angle = random.Next(0, 361) }
                    : new SnakePart { X = random.Next(-600, 600), Y = random.Next(-600, 600), Angle = random.Next(-20, 21) },
                Energy = isAbs ? random.Next(100, 20_000) : random.Next(-50, 50),
            });
            value.Snapshot[id] = new SnakeSnapshot
            {
                X = random.Next(-250_000, 250_000),
                Y = random.Next(-250_000, 250_000),
                Angle = random.Next(0, 361),
                Energy = random.Next(100, 20_000),
                Id = 123_440,
                SnakeId = id,
            };
        }

        return value;
    }

    /// <summary>
    /// Entries are rebuilt in list order, and null snakes or a null snapshot map throw here.
    /// </summary>
    public static SpaceDirtyContract ToContract(SpaceDirty value) => new()
    {
        Snakes = [.. value._Snakes!.Select(s => new SnakePositionContract
        {
            Id = s.Id,
            Coord = new SnakePartContract { X = s.Coord.X, Y = s.Coord.Y, Angle = s.Coord.Angle },
            IsAbs = s.IsAbs,
            Energy = s.Energy,
        })],
        FoodIds = value.FoodIds,
        SnapshotId = value.SnapshotId,
        ClientSnapshotId = value.ClientSnapshotId,
        Snapshot = value.Snapshot!.ToDictionary(p => p.Key, p => new SnakeSnapshotContract
        {
            X = p.Value.X,
            Y = p.Value.Y,
            Angle = p.Value.Angle,
            Energy = p.Value.Energy,
            Id = p.Value.Id,
            SnakeId = p.Value.SnakeId,
        }),
        ThreadId = value.ThreadId,
        Debug = value.Debug,
    };

    public static UserMoves UserMoves()
    {
        // The ids agree with each other: the 30 moves run from 11,000 down to 10,971, just above
        // the last processed move, 10,970.
        var value = new UserMoves { LastProcessedServerMoveId = 10_970, SnakeId = 1042, MaxMoveId = 11_000, Moves = [], Threads = [] };
        for (var i = 0; i < 30; i++)
        {
            // Directions cycle through 0, 1 and 2, and every fourth move is boosted, 8 of the 30.
            value.Moves.Add(new UserMove { Id = (uint)(11_000 - i), Direction = (Direction)(i % 3), IsBoosted = i % 4 == 0 });
        }

        for (var t = 1; t <= 4; t++)
        {
            value.Threads.Add(new Thread { Id = (uint)t, SnapshotId = (uint)(123_400 + t) });
        }

        return value;
    }

    public static UserMovesContract ToContract(UserMoves value) => new()
    {
        LastProcessedServerMoveId = value.LastProcessedServerMoveId,
        SnakeId = value.SnakeId,
        MaxMoveId = value.MaxMoveId,
        Moves = [.. value.Moves!.Select(m => new UserMoveContract { Id = m!.Id, Direction = (byte)m.Direction, IsBoosted = m.IsBoosted })],
        Threads = [.. value.Threads!.Select(t => new ThreadContract { Id = t!.Id, SnapshotId = t.SnapshotId })],
    };
}
