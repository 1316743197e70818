namespace Wyrm.LocalServer.Arena;

public sealed partial class Arena
{
    // A player gets more tries and headings than a bot: its first seconds decide whether the game feels fair.
    private const int PlayerSpawnPlaces = 48;
    private const int PlayerSpawnHeadings = 8;
    private const int BotSpawnPlaces = 24;
    private const int BotSpawnHeadings = 4;

    // Set when a snake is laid out anew, cleared by a build of the body grid.
    private bool _bodiesStale = true;

    /// <summary>
    /// Picks where a new snake of <paramref name="points"/> path points starts: a random place near the centre,
    /// where the others are, whose straight body and way ahead have the room <see cref="SpawnRoom"/> asks for,
    /// facing the most open of a few headings. Later tries reach further out, so a crowd filling the centre
    /// pushes the spawn to its edge rather than into it. When no try is clear, the roomiest one is taken.
    /// </summary>
    internal (int X, int Y, int Angle) FindSpawn(int selfSlot, int points, bool forPlayer)
    {
        var places = forPlayer ? PlayerSpawnPlaces : BotSpawnPlaces;
        var headings = forPlayer ? PlayerSpawnHeadings : BotSpawnHeadings;
        var aheadSteps = (forPlayer ? Options.SpawnClearFrames : Options.BotSpawnClearFrames) * _rules.Rules.PointsPerMove(false);
        var maxRadius = (int)Math.Min(Options.WorldRadius / 2, int.MaxValue);
        if (_bodiesStale)
        {
            // Snakes placed since the last frame's build (the bots of the arena's start among them) count too.
            Bodies.Build(Snakes, _slotCount);
            _bodiesStale = false;
        }

        var best = (X: Options.Centre, Y: Options.Centre, Angle: 0);
        var bestRoom = double.NegativeInfinity;
        for (var place = 0; place < places; place++)
        {
            var radius = (int)Math.Min(maxRadius, (long)Options.SpawnRadius * (places + place) / places);
            var (x, y) = RandomPoint(radius);
            var first = _random.Next(0, 360);
            for (var h = 0; h < headings; h++)
            {
                var angle = (first + (h * 360 / headings)) % 360;
                var room = SpawnRoom(selfSlot, x, y, angle, points, aheadSteps, bestRoom);
                if (room > bestRoom)
                {
                    bestRoom = room;
                    best = (x, y, angle);
                }
            }

            if (bestRoom >= 0)
            {
                break;
            }
        }

        return best;
    }

    /// <summary>
    /// The room a straight snake would have with its head at (x, y) facing <paramref name="angle"/>: the least
    /// margin by which its body and its way ahead (<paramref name="aheadSteps"/> path steps) keep
    /// <see cref="ArenaOptions.SpawnBodyClearance"/> from every other body and from the world's edge, and
    /// <see cref="ArenaOptions.SpawnHeadClearance"/> from every other head, while no other head's own way
    /// ahead (as long as ours) comes within the body clearance of ours. Negative when one of them fails; at
    /// most the reach looked at, which is room enough. The look stops once the room is down to
    /// <paramref name="floor"/> (the best place so far), which this place then cannot beat.
    /// </summary>
    internal double SpawnRoom(int selfSlot, int x, int y, int angle, int points, int aheadSteps, double floor)
    {
        var (dx, dy) = _rules.Step(angle);
        long tailX = x - ((long)dx * (points - 1));
        long tailY = y - ((long)dy * (points - 1));
        long aheadX = x + ((long)dx * aheadSteps);
        long aheadY = y + ((long)dy * aheadSteps);
        var body = (double)Options.SpawnBodyClearance;
        var head = (double)Options.SpawnHeadClearance;
        var lead = (double)aheadSteps * Options.SnakeBaseSpeed;

        double centre = Options.Centre;
        var farthest = Math.Max(Distance(tailX - centre, tailY - centre), Distance(aheadX - centre, aheadY - centre));
        var room = Math.Min(Math.Max(body, head) + lead, Options.WorldRadius - body - farthest);

        // A head farther than this from our line cannot reach any clearance, even with its way ahead.
        var reach = (long)(Math.Max(body, head) + lead);
        var minX = Math.Min(tailX, aheadX) - reach;
        var maxX = Math.Max(tailX, aheadX) + reach;
        var minY = Math.Min(tailY, aheadY) - reach;
        var maxY = Math.Max(tailY, aheadY) + reach;
        // Bodies through the grid, which the caller has brought up to date, looked for a few clearances out:
        // enough to tell an open heading from a merely clear one. Heads with their ways ahead straight from
        // the snakes, one test per snake.
        if (room <= floor)
        {
            return room;
        }

        room = Math.Min(room, Bodies.NearestToSegment(selfSlot, Snakes, tailX, tailY, aheadX, aheadY, Options.SpawnBodyClearance * 3, floor + body) - body);
        for (var s = 0; s < _slotCount && room > floor; s++)
        {
            if (s == selfSlot || Snakes[s] is not { Alive: true, SectionCount: > 0 } other)
            {
                continue;
            }

            long hx = other.HeadX;
            long hy = other.HeadY;
            if (hx < minX || hx > maxX || hy < minY || hy > maxY)
            {
                continue;
            }

            room = Math.Min(room, Math.Sqrt(BodyGrid.SegmentDistanceSquared(hx, hy, tailX, tailY, aheadX, aheadY)) - head);

            // Where that head goes meanwhile if it keeps straight on.
            var (odx, ody) = _rules.Step(other.HeadAngle);
            var leadX = hx + ((long)odx * aheadSteps);
            var leadY = hy + ((long)ody * aheadSteps);
            room = Math.Min(room, Math.Sqrt(SegmentsDistanceSquared(hx, hy, leadX, leadY, x, y, aheadX, aheadY)) - body);
        }

        return room;
    }

    private static double Distance(double x, double y) => Math.Sqrt((x * x) + (y * y));

    /// <summary>Squared distance between the segments a-b and c-d: zero where they cross.</summary>
    internal static double SegmentsDistanceSquared(long ax, long ay, long bx, long by, long cx, long cy, long dx, long dy)
    {
        static double Cross(long ox, long oy, long px, long py, long qx, long qy) =>
            ((double)(px - ox) * (qy - oy)) - ((double)(py - oy) * (qx - ox));

        var d1 = Cross(cx, cy, dx, dy, ax, ay);
        var d2 = Cross(cx, cy, dx, dy, bx, by);
        var d3 = Cross(ax, ay, bx, by, cx, cy);
        var d4 = Cross(ax, ay, bx, by, dx, dy);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0)))
        {
            return 0;
        }

        return Math.Min(
            Math.Min(BodyGrid.SegmentDistanceSquared(ax, ay, cx, cy, dx, dy), BodyGrid.SegmentDistanceSquared(bx, by, cx, cy, dx, dy)),
            Math.Min(BodyGrid.SegmentDistanceSquared(cx, cy, ax, ay, bx, by), BodyGrid.SegmentDistanceSquared(dx, dy, ax, ay, bx, by)));
    }
}
