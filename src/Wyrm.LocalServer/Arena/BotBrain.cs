using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

/// <summary>
/// A bot's steering. It picks a heading (back from the edge and from its home area's rim, else toward the
/// nearest food in sight that it can reach, else a wander) and turns toward it, unless the way that turn
/// traces over the next half second comes near a body, the world's edge, or the path another head is about
/// to take: then it weighs a few ways (turns of several lengths, straight on, circling) over the next second,
/// takes the one that meets a body latest, then another head's path latest, then keeps furthest from bodies,
/// holds it a few frames and leaves food alone a while. It boosts now and then when it is long enough to
/// afford it, but not toward danger nor round food its wider boosted turn would miss.
/// </summary>
internal sealed class BotBrain
{
    private const int ThinkEveryFrames = 6;
    private const int FoodSight = 20_000;

    // The arc looked along: half a second, about 6,000 units at spawn speed, which leaves room to turn
    // a quarter circle (radius about 2,300 units at 5 degrees a frame) before a body across the way.
    private const int LookFrames = 30;

    // Probes this far apart along the arc, each reaching further than half of it, miss no body line across
    // the arc; among the ways of a blocked bot a reach close to the collision's own lets it slip by a body.
    private const int ProbeSpacing = 1_500;
    private const int ProbeMargin = 300;

    // The way a bot means to go keeps this much further from bodies than a collision's reach: one that
    // comes closer sends it looking for a way round while there is still room for one.
    private const int CautionMargin = 1_300;

    // A bot keeps out of the way another head takes next: two bots after one food item would meet head on,
    // and a bot cutting across in front of a player too close for a person to turn away (under a second at
    // spawn speed) kills the player for nothing. A player's way straight ahead counts whole at once; another
    // bot's is the path it is foreseen to take (its pace and turn held), as far as it gets by the time the
    // probe is there and a little further: a lead of fixed length ahead of a bot coming the other way
    // covers every way out at once and leaves nothing to choose between.
    private const int PlayerLead = 10_000;
    private const int LeadFrames = 8;
    private const int HoldFrames = 6;
    private const int RecheckFrames = 2;
    private const int QuietFrames = 3;

    // A blocked bot weighs its ways a second ahead: half a second hides a pocket that a body curling round it
    // is closing, and a way out may take a half turn.
    private const int EscapeFrames = 60;

    // Among ways that meet nothing for equally long, the one that keeps furthest from bodies wins, up to this.
    private const int RoomCap = 3_000;
    private const int EdgeMargin = 2_000;

    // After a swerve a bot leaves food alone this long, so that it gets clear before it turns back.
    private const int ShyFrames = 60;

    // The ways a blocked bot weighs: turning either way for an eighth, a quarter or half a circle and then
    // straight on, straight on at once, or circling on the spot, which is how it waits out a body that has
    // curled round it. Among ways that are equally good the first wins: short turns first, circling last.
    private static readonly (Direction Turn, int Frames)[] Ways =
    [
        (Direction.DIRECTION_LEFT, 9),
        (Direction.DIRECTION_RIGHT, 9),
        (Direction.DIRECTION_LEFT, 18),
        (Direction.DIRECTION_RIGHT, 18),
        (Direction.DIRECTION_NONE, 0),
        (Direction.DIRECTION_LEFT, 36),
        (Direction.DIRECTION_RIGHT, 36),
        (Direction.DIRECTION_LEFT, EscapeFrames),
        (Direction.DIRECTION_RIGHT, EscapeFrames),
    ];

    private static readonly double[] Cos = MakeTable(Math.Cos);
    private static readonly double[] Sin = MakeTable(Math.Sin);

    private int _targetAngle;
    private int _holdFrames;
    private Direction _swerve;
    private int _boostFrames;
    private int _phase;
    private bool _wasClear;
    private int _swerveTurnFrames;
    private int _quietFrames;

    /// <summary>Id of the food item the bot heads for, 0 when it heads elsewhere.</summary>
    public uint TargetFood { get; private set; }

    private int _foodSlot = -1;
    private uint _shyUntil;

    public void Reset(int angle, int phase)
    {
        TargetFood = 0;
        _foodSlot = -1;
        _shyUntil = 0;
        _targetAngle = angle;
        _holdFrames = 0;
        _swerve = Direction.DIRECTION_NONE;
        _swerveTurnFrames = 0;
        _quietFrames = 0;
        _wasClear = false;
        _boostFrames = 0;
        _phase = phase;
    }

    public (Direction Direction, bool Boost) Decide(Arena arena, ServerSnake snake, Random random, uint frame)
    {
        var options = arena.Options;
        var x = snake.HeadX;
        var y = snake.HeadY;
        var angle = snake.HeadAngle;

        if ((frame + (uint)_phase) % ThinkEveryFrames == 0)
        {
            var centre = options.Centre;
            var distance = Math.Sqrt((((double)x - centre) * (x - centre)) + (((double)y - centre) * (y - centre)));
            var edge = (double)options.WorldRadius - 20_000;
            TargetFood = 0;
            _foodSlot = -1;
            if (distance > options.BotHomeRadius || distance > edge)
            {
                _targetAngle = AngleTo(x, y, centre, centre);
            }
            else if (frame >= _shyUntil && NearestReachableFood(arena, x, y, angle) is var food and >= 0)
            {
                TargetFood = arena.Food.Ids[food];
                _foodSlot = food;
            }
            else if (random.Next(8) == 0)
            {
                _targetAngle = (_targetAngle + random.Next(-60, 61) + 360) % 360;
            }
        }

        if (_boostFrames > 0)
        {
            _boostFrames--;
        }
        else if (snake.Length > (int)options.MinSnakeLength + 6 && random.Next(400) == 0)
        {
            _boostFrames = random.Next(20, 80);
        }

        var boost = _boostFrames > 0;
        if (_foodSlot >= 0)
        {
            // Aimed afresh every frame: close to the item its bearing swings fast. An item that has gone, or
            // that a swerve has left inside the circle the head turns on, is given up: turning toward it
            // would only circle round it.
            var food = arena.Food;
            if (food.Ids[_foodSlot] != TargetFood || !Reachable(arena, x, y, angle, food.X[_foodSlot], food.Y[_foodSlot], TurnRadius(arena, boosted: false)))
            {
                (_foodSlot, TargetFood, _targetAngle) = (-1, 0, angle);
            }
            else
            {
                _targetAngle = AngleTo(x, y, food.X[_foodSlot], food.Y[_foodSlot]);
                if (boost && !Reachable(arena, x, y, angle, food.X[_foodSlot], food.Y[_foodSlot], TurnRadius(arena, boosted: true)))
                {
                    // A boosted head turns on a wider circle: near food it slows down to get it.
                    (_boostFrames, boost) = (0, false);
                }
            }
        }

        var rotation = Math.Max(1, (int)options.SnakeFrameRotationAngle);
        Direction direction;
        int turnFrames;
        if (_holdFrames > 0)
        {
            _holdFrames--;
            direction = _swerve;
            turnFrames = _swerveTurnFrames;
        }
        else
        {
            // The way it means to go: turn until it faces the target, then straight on.
            direction = Steer(angle, _targetAngle, rotation);
            var diff = Math.Abs((((_targetAngle - angle) % 360) + 540) % 360 - 180);
            turnFrames = (diff + rotation - 1) / rotation;
        }

        // A way found clear over the whole look is looked at again every other frame only: half a second
        // ahead, one frame's news changes little, and the look is the bulk of a bot's cost.
        // In open water, with nothing at all in the last look, every fourth frame.
        if (_quietFrames > 0)
        {
            _quietFrames--;
        }

        var recheck = _holdFrames > 0 || !_wasClear || (_quietFrames == 0 && (frame + (uint)_phase) % RecheckFrames == 0);
        var heads = recheck ? GatherHeads(arena, snake, boost) : 0;
        _wasClear = !recheck || ClearFrames(arena, snake, heads, direction, turnFrames, boost, LookFrames, gathered: false).ClearPast(LookFrames);
        if (recheck && _wasClear && heads == 0 && arena.BotLook.Count == 0)
        {
            _quietFrames = QuietFrames;
        }

        if (!_wasClear)
        {
            // Blocked: the best way (see Clearance); a swerve under way is kept among equals, so the bot does
            // not waver between two ways round.
            GatherAround(arena, snake);
            var best = _swerve;
            var bestTurn = _swerveTurnFrames;
            var bestClear = _holdFrames > 0 ? ClearFrames(arena, snake, heads, _swerve, _swerveTurnFrames, boosted: false, EscapeFrames, gathered: true) : Clearance.None;
            var holding = _holdFrames > 0;
            foreach (var (turn, frames) in Ways)
            {
                if (bestClear.ClearPast(EscapeFrames) && (holding || bestClear.Room >= RoomCap))
                {
                    // Clear all the way, and a swerve under way that still is goes on: nothing later can beat
                    // it by more than a little room.
                    break;
                }

                holding = false;

                if (_holdFrames > 0 && turn == _swerve && frames == _swerveTurnFrames)
                {
                    continue;
                }

                var clear = ClearFrames(arena, snake, heads, turn, frames, boosted: false, EscapeFrames, gathered: true);
                if (clear.Beats(bestClear))
                {
                    (best, bestTurn, bestClear) = (turn, frames, clear);
                }
            }

            direction = best;
            _swerve = best;
            _swerveTurnFrames = bestTurn;
            _holdFrames = HoldFrames;
            _boostFrames = 0;
            boost = false;

            // Food across the danger would only draw it back in once the swerve is done: it keeps the
            // swerve's heading a while instead.
            (_foodSlot, TargetFood) = (-1, 0);
            _shyUntil = frame + ShyFrames;
            var sign = best == Direction.DIRECTION_LEFT ? 1 : best == Direction.DIRECTION_RIGHT ? -1 : 0;
            _targetAngle = (((angle + (sign * bestTurn * rotation)) % 360) + 360) % 360;
        }

        return (direction, boost);
    }

    /// <summary>Turns toward <paramref name="target"/> when more than half a turn away from it.</summary>
    public static Direction Steer(int angle, int target, int rotation)
    {
        var diff = ((target - angle) % 360 + 540) % 360 - 180;
        if (diff * 2 > rotation)
        {
            return Direction.DIRECTION_LEFT;
        }

        return -diff * 2 > rotation ? Direction.DIRECTION_RIGHT : Direction.DIRECTION_NONE;
    }

    /// <summary>
    /// The nearest food within sight that turning toward reaches: not inside the circle the head turns on
    /// toward it (closer to that circle's centre than the radius less half the eating reach).
    /// </summary>
    private static int NearestReachableFood(Arena arena, int x, int y, int angle)
    {
        var grid = arena.Grid;
        var food = arena.Food;
        var best = (long)FoodSight * FoodSight;
        var found = -1;
        var radius = TurnRadius(arena, boosted: false);
        var c0 = grid.Column(x - FoodSight);
        var c1 = grid.Column(x + FoodSight);
        var r0 = grid.Row(y - FoodSight);
        var r1 = grid.Row(y + FoodSight);
        for (var r = r0; r <= r1; r++)
        {
            for (var c = c0; c <= c1; c++)
            {
                for (var slot = food.First((r * grid.Columns) + c); slot >= 0; slot = food.Next(slot))
                {
                    long dx = food.X[slot] - x;
                    long dy = food.Y[slot] - y;
                    var d = (dx * dx) + (dy * dy);
                    if (d < best && Reachable(arena, x, y, angle, food.X[slot], food.Y[slot], radius))
                    {
                        best = d;
                        found = slot;
                    }
                }
            }
        }

        return found;
    }

    /// <summary>
    /// Whether a head at (x, y) facing <paramref name="angle"/> gets to eat the item at (fx, fy) by turning
    /// toward it and then going straight: the head turns on a circle beside it, and everything outside that
    /// circle lies on a tangent from it; an item well inside is only ever circled.
    /// </summary>
    private static bool Reachable(Arena arena, int x, int y, int angle, int fx, int fy, double radius)
    {
        var options = arena.Options;
        var a = angle % 360;
        var (cos, sin) = (Cos[a], Sin[a]);
        double dx = fx - x;
        double dy = fy - y;
        var side = (cos * dy) - (sin * dx) >= 0 ? 1 : -1;
        var cx = dx + (side * sin * radius);
        var cy = dy - (side * cos * radius);
        var inner = radius - (options.EatRadius / 2.0);
        return inner <= 0 || (cx * cx) + (cy * cy) >= inner * inner;
    }

    /// <summary>Radius of the circle a head turning every frame runs on: a frame's travel is a chord of it.</summary>
    private static double TurnRadius(Arena arena, bool boosted)
    {
        var travel = (double)arena.Rules.Rules.PointsPerMove(boosted) * arena.Options.SnakeBaseSpeed;
        var rotation = Math.Max(1, (int)arena.Options.SnakeFrameRotationAngle) * Math.PI / 180;
        return travel / (2 * Math.Sin(Math.Min(Math.PI, rotation) / 2));
    }

    public static int AngleTo(int x, int y, int tx, int ty)
    {
        var degrees = (int)(Math.Atan2((double)ty - y, (double)tx - x) * 180.0 / Math.PI);
        return degrees < 0 ? degrees + 360 : degrees;
    }

    /// <summary>
    /// How far the head can go, turning <paramref name="turn"/> for <paramref name="turnFrames"/> frames and then
    /// straight on, before it meets danger, looking <paramref name="frames"/> frames ahead. The bodies near the
    /// way are taken from the grid in one pass (unless <paramref name="gathered"/> says the look already holds
    /// them), then each probe is tested against those few.
    /// </summary>
    private static Clearance ClearFrames(Arena arena, ServerSnake snake, int heads, Direction turn, int turnFrames, bool boosted, int frames, bool gathered)
    {
        var look = arena.BotLook;
        var rules = arena.Rules.Rules;
        var speed = (double)rules.PointsPerMove(boosted) * arena.Options.SnakeBaseSpeed;
        var reach = arena.Options.CollisionRadius + (gathered ? ProbeMargin : CautionMargin);
        double x = snake.HeadX;
        double y = snake.HeadY;
        double minX = x, minY = y, maxX = x, maxY = y;
        var angle = snake.HeadAngle;
        var probes = 0;

        // The first probe half a spacing out: a body close ahead is seen before the head is on it.
        var travelled = ProbeSpacing / 2.0;
        for (var f = 1; f <= frames && probes < look.ProbeFrame.Length; f++)
        {
            if (f <= turnFrames)
            {
                angle = rules.Turn(angle, (byte)turn);
            }

            var a = angle % 360;
            x += Cos[a] * speed;
            y += Sin[a] * speed;
            travelled += speed;
            if (travelled < ProbeSpacing)
            {
                continue;
            }

            travelled = 0;
            look.ProbeX[probes] = (int)x;
            look.ProbeY[probes] = (int)y;
            look.ProbeFrame[probes] = f;
            probes++;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }

        if (!gathered)
        {
            var pad = reach + arena.SectionGap;
            look.Count = arena.Bodies.Gather(arena.Snakes, snake.Slot, (long)minX - pad, (long)minY - pad, (long)maxX + pad, (long)maxY + pad, look.Slots, look.Sections);
            look.TakeLines(arena.Snakes);
        }

        // Room is only weighed among ways a blocked bot compares, which gather their bodies first.
        var room = gathered ? RoomCap : 0;
        var bodies = frames + 1;
        var leads = frames + 1;
        for (var p = 0; p < probes && bodies > frames; p++)
        {
            var (px, py, pf) = (look.ProbeX[p], look.ProbeY[p], look.ProbeFrame[p]);
            if (leads > frames && HeadDanger(arena, heads, px, py, pf, reach))
            {
                leads = pf;
            }

            if (BodyDanger(arena, snake, px, py, reach, gathered ? room : 0, out var nearest))
            {
                bodies = pf;
            }
            else
            {
                room = Math.Min(room, nearest);
            }
        }

        return new Clearance(bodies, Math.Min(bodies, leads), room);
    }

    /// <summary>
    /// Takes the bodies within reach of every way a bot at its head could go over an escape's look into the
    /// arena's look, for weighing several ways at once.
    /// </summary>
    private static void GatherAround(Arena arena, ServerSnake snake)
    {
        var pad = (long)(EscapeFrames * (double)arena.Rules.Rules.PointsPerMove(false) * arena.Options.SnakeBaseSpeed)
            + RoomCap + arena.SectionGap;
        var look = arena.BotLook;
        look.Count = arena.Bodies.Gather(arena.Snakes, snake.Slot, snake.HeadX - pad, snake.HeadY - pad, snake.HeadX + pad, snake.HeadY + pad, look.Slots, look.Sections);
        look.TakeLines(arena.Snakes);
    }

    /// <summary>Takes the frame's heads into the arena's table, before any snake moves.</summary>
    public static void TabulateHeads(Arena arena)
    {
        var rules = arena.Rules.Rules;
        var step = (int)arena.Options.SnakeBaseSpeed;
        arena.Heads.Build(arena.Snakes, arena.SlotCount, PlayerLead, rules.PointsPerMove(false) * step, rules.PointsPerMove(true) * step, (int)arena.Options.SnakeFrameRotationAngle, Cos, Sin);
    }

    /// <summary>Finds the heads that this bot's look could meet; returns how many, so each probe looks at a handful only.</summary>
    private static int GatherHeads(Arena arena, ServerSnake snake, bool boosted)
    {
        var range = ((long)Math.Max(LookFrames * arena.Rules.Rules.PointsPerMove(boosted), EscapeFrames * arena.Rules.Rules.PointsPerMove(false)) * (long)arena.Options.SnakeBaseSpeed)
            + PlayerLead + arena.Options.CollisionRadius + ProbeMargin;
        return arena.Heads.FindNear(snake.Slot, snake.HeadX, snake.HeadY, range);
    }

    /// <summary>
    /// Whether (x, y) is within <paramref name="reach"/> of a body or beyond the world's edge margin; with a
    /// <paramref name="room"/> above 0 it also finds how near the nearest body line is, up to that.
    /// </summary>
    private static bool BodyDanger(Arena arena, ServerSnake snake, int x, int y, int reach, int room, out int nearest)
    {
        var options = arena.Options;
        nearest = room;
        double fromCentreX = x - options.Centre;
        double fromCentreY = y - options.Centre;
        var inner = (double)options.WorldRadius - EdgeMargin;
        var fromCentre2 = (fromCentreX * fromCentreX) + (fromCentreY * fromCentreY);
        if (fromCentre2 > inner * inner)
        {
            nearest = 0;
            return true;
        }

        if (room > 0)
        {
            nearest = (int)Math.Min(room, inner - Math.Sqrt(fromCentre2) + reach);
        }

        var reach2 = (double)reach * reach;
        var look = arena.BotLook;
        if (look.Count < 0)
        {
            if (arena.Bodies.FindHit(arena.Snakes, snake.Slot, x, y, reach, arena.SectionGap, out _) >= 0)
            {
                nearest = 0;
                return true;
            }

            return false;
        }

        var far = Math.Max(reach, nearest);
        var far2 = (double)far * far;
        var hit = false;
        for (var e = 0; e < look.Count; e++)
        {
            // Most lines of the look are far from any one probe: a box test spares their distance.
            ref readonly var line = ref look.Lines[e];
            if (x < line.MinX - far || x > line.MaxX + far || y < line.MinY - far || y > line.MaxY + far)
            {
                continue;
            }

            var d2 = BodyGrid.SegmentDistanceSquared(x, y, line.AX, line.AY, line.BX, line.BY);
            if (d2 <= reach2)
            {
                hit = true;
                if (room <= 0)
                {
                    break;
                }
            }

            if (room > 0 && d2 < far2)
            {
                far2 = d2;
                far = (int)Math.Sqrt(d2);
                nearest = far;
            }
        }

        if (hit)
        {
            nearest = 0;
        }

        return hit;
    }

    /// <summary>
    /// Whether (x, y) lies, <paramref name="frame"/> frames from now, in the way ahead of another head: a
    /// player's whole way straight on; for a bot, the path it is foreseen to take up to a little past then,
    /// which by then is its body.
    /// </summary>
    private static bool HeadDanger(Arena arena, int heads, int x, int y, int frame, int reach)
    {
        var reach2 = (double)reach * reach;
        var table = arena.Heads;
        var scratch = table.Near;
        var last = Math.Min(HeadTable.PathPoints - 1, (frame + LeadFrames + HeadTable.PathStep - 1) / HeadTable.PathStep);
        for (var i = 0; i < heads; i++)
        {
            ref readonly var head = ref scratch[i];
            if (head.IsPlayer)
            {
                if (BodyGrid.SegmentDistanceSquared(x, y, head.X, head.Y, head.LeadX, head.LeadY) <= reach2)
                {
                    return true;
                }

                continue;
            }

            table.Foresee(head);
            if (!table.NearPath(head, x, y, reach))
            {
                continue;
            }

            for (var k = 0; k < last; k++)
            {
                var a = head.Path + k;
                if (BodyGrid.SegmentDistanceSquared(x, y, table.PathX[a], table.PathY[a], table.PathX[a + 1], table.PathY[a + 1]) <= reach2)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>A bot's look in progress: the probes of one way and the bodies near them. One per arena, which runs on one thread.</summary>
    internal sealed class Look
    {
        public readonly int[] ProbeX = new int[16];
        public readonly int[] ProbeY = new int[16];
        public readonly int[] ProbeFrame = new int[16];
        public readonly int[] Slots = new int[4096];
        public readonly int[] Sections = new int[4096];
        public readonly BodyLine[] Lines = new BodyLine[4096];

        /// <summary>Bodies held, or -1 when there were too many and each probe asks the grid itself.</summary>
        public int Count;

        /// <summary>Turns the gathered sections into the body lines from each to the next, with their boxes.</summary>
        public void TakeLines(ServerSnake?[] snakes)
        {
            for (var e = 0; e < Count; e++)
            {
                var other = snakes[Slots[e]]!;
                var i = Sections[e];
                var j = i + 1 < other.SectionCount ? i + 1 : i;
                ref var line = ref Lines[e];
                line.AX = other.SectionX[i];
                line.AY = other.SectionY[i];
                line.BX = other.SectionX[j];
                line.BY = other.SectionY[j];
                line.MinX = Math.Min(line.AX, line.BX);
                line.MaxX = Math.Max(line.AX, line.BX);
                line.MinY = Math.Min(line.AY, line.BY);
                line.MaxY = Math.Max(line.AY, line.BY);
            }
        }
    }

    /// <summary>
    /// How far a way stays clear: frames until it meets a body or the world's edge, and frames until it
    /// meets anything, the way ahead of another head included; past the look when clear all along. Bodies
    /// weigh first: a head may yet turn away, a body stays where it lies.
    /// </summary>
    internal readonly record struct Clearance(int Bodies, int All, int Room)
    {
        public static Clearance None { get; } = new(-1, -1, -1);

        public bool ClearPast(int frames) => All > frames;

        public bool Beats(Clearance other) =>
            Bodies != other.Bodies ? Bodies > other.Bodies
            : All != other.All ? All > other.All
            : Room > other.Room;
    }

    /// <summary>A piece of another body: one section to the next.</summary>
    internal struct BodyLine
    {
        public int AX, AY, BX, BY;
        public int MinX, MinY, MaxX, MaxY;
    }

    private static double[] MakeTable(Func<double, double> f)
    {
        var table = new double[360];
        for (var i = 0; i < table.Length; i++)
        {
            table[i] = f(i * Math.PI / 180.0);
        }

        return table;
    }
}
