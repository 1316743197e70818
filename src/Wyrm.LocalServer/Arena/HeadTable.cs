namespace Wyrm.LocalServer.Arena;

/// <summary>Another snake's head and the way it takes next, as a bot sees them.</summary>
internal struct HeadLead
{
    public int Slot;
    public int X;
    public int Y;
    /// <summary>End of a player's way straight ahead, kept clear whole at once; the head itself for a bot.</summary>
    public int LeadX;
    public int LeadY;

    public bool IsPlayer;

    /// <summary>Where the head's foreseen path starts in <see cref="HeadTable.PathX"/> and <see cref="HeadTable.PathY"/>.</summary>
    public int Path;

    /// <summary>Heading, pace (units a frame) and turn (degrees a frame, left positive) of its last move.</summary>
    public int Angle;
    public int Speed;
    public int Turn;
}

/// <summary>
/// Every live head and its way ahead at the start of a frame's moves, sorted by x, so each bot finds the few
/// heads near it by a binary search instead of a pass over every snake. Built once a frame; it allocates
/// nothing once made.
/// </summary>
internal sealed class HeadTable
{
    /// <summary>Frames between two points of a head's foreseen path.</summary>
    public const int PathStep = 4;

    /// <summary>Points of a head's foreseen path, its head first: a second ahead.</summary>
    public const int PathPoints = 16;

    // A head that turns is foreseen to keep turning this long (a quarter circle at 5 degrees), then to go on.
    private const int TurnFrames = 18;

    private readonly int[] _keys;
    private readonly HeadLead[] _heads;
    private readonly uint[] _foreseen;
    private readonly (int MinX, int MinY, int MaxX, int MaxY)[] _box;
    private uint _stamp;
    private int _count;
    private double[] _cos = [];
    private double[] _sin = [];

    public HeadTable(int capacity)
    {
        _keys = new int[capacity];
        _heads = new HeadLead[capacity];
        Near = new HeadLead[capacity];
        PathX = new int[capacity * PathPoints];
        PathY = new int[capacity * PathPoints];
        _foreseen = new uint[capacity];
        _box = new (int, int, int, int)[capacity];
    }

    /// <summary>
    /// Each head's foreseen path, <see cref="PathPoints"/> points <see cref="PathStep"/> frames apart: it keeps
    /// to its last move's pace and turn for a while, then goes straight on. Worked out for a head only once a
    /// bot asks for it (<see cref="Foresee"/>): most heads are near no bot that needs to look.
    /// </summary>
    public int[] PathX { get; }

    public int[] PathY { get; }

    /// <summary>The heads that <see cref="FindNear"/> found last; the arena's frame runs on one thread.</summary>
    public HeadLead[] Near { get; }

    /// <summary>Takes the heads of the live snakes, each with its foreseen path, and a player's with its way ahead.</summary>
    public void Build(ServerSnake?[] snakes, int slotCount, int playerLead, int speed, int boostSpeed, int rotation, double[] cos, double[] sin)
    {
        var n = 0;
        for (var s = 0; s < slotCount; s++)
        {
            if (snakes[s] is not { Alive: true } snake)
            {
                continue;
            }

            var lead = snake.Owner is null ? 0 : playerLead;
            var a = snake.HeadAngle % 360;
            ref var head = ref _heads[n];
            head.Slot = s;
            head.X = snake.HeadX;
            head.Y = snake.HeadY;
            head.LeadX = snake.HeadX + (int)(cos[a] * lead);
            head.LeadY = snake.HeadY + (int)(sin[a] * lead);
            head.IsPlayer = snake.Owner is not null;
            head.Path = n * PathPoints;
            head.Angle = a;
            head.Speed = snake.LastBoost ? boostSpeed : speed;
            head.Turn = snake.LastDirection switch
            {
                Wyrm.Protocol.Records.Direction.DIRECTION_LEFT => rotation,
                Wyrm.Protocol.Records.Direction.DIRECTION_RIGHT => -rotation,
                _ => 0,
            };
            _keys[n] = head.X;
            n++;
        }

        _count = n;
        _cos = cos;
        _sin = sin;
        if (++_stamp == 0)
        {
            Array.Clear(_foreseen);
            _stamp = 1;
        }

        Array.Sort(_keys, _heads, 0, n);
    }

    /// <summary>Makes sure the foreseen path of <paramref name="head"/> is worked out for this frame.</summary>
    public void Foresee(in HeadLead head)
    {
        var index = head.Path / PathPoints;
        if (_foreseen[index] == _stamp)
        {
            return;
        }

        _foreseen[index] = _stamp;
        double x = head.X;
        double y = head.Y;
        var angle = head.Angle;
        var at = head.Path;
        PathX[at] = head.X;
        PathY[at] = head.Y;
        int minX = head.X, minY = head.Y, maxX = head.X, maxY = head.Y;
        for (var k = 1; k < PathPoints; k++)
        {
            var f = ((k - 1) * PathStep) + 1;
            for (; f <= k * PathStep && f <= TurnFrames; f++)
            {
                angle = (((angle + head.Turn) % 360) + 360) % 360;
                x += _cos[angle] * head.Speed;
                y += _sin[angle] * head.Speed;
            }

            // Past the turn the rest of the step is straight on, in one go.
            var straight = (k * PathStep) - f + 1;
            x += _cos[angle] * head.Speed * straight;
            y += _sin[angle] * head.Speed * straight;
            var (px, py) = ((int)x, (int)y);
            PathX[at + k] = px;
            PathY[at + k] = py;
            (minX, minY, maxX, maxY) = (Math.Min(minX, px), Math.Min(minY, py), Math.Max(maxX, px), Math.Max(maxY, py));
        }

        _box[index] = (minX, minY, maxX, maxY);
    }

    /// <summary>Whether (x, y) comes within <paramref name="reach"/> of the box round a foreseen path.</summary>
    public bool NearPath(in HeadLead head, int x, int y, int reach)
    {
        var (minX, minY, maxX, maxY) = _box[head.Path / PathPoints];
        return x >= minX - reach && x <= maxX + reach && y >= minY - reach && y <= maxY + reach;
    }

    /// <summary>Copies the heads within <paramref name="range"/> of (x, y) on both axes, but that of <paramref name="selfSlot"/>, into <see cref="Near"/>; returns how many.</summary>
    public int FindNear(int selfSlot, int x, int y, long range)
    {
        var lo = (int)Math.Max(int.MinValue, x - range);
        var hi = x + range;
        var i = Array.BinarySearch(_keys, 0, _count, lo);
        if (i < 0)
        {
            i = ~i;
        }
        else
        {
            // Equal keys may sit before the one the search hit.
            while (i > 0 && _keys[i - 1] == lo)
            {
                i--;
            }
        }

        var n = 0;
        for (; i < _count && _keys[i] <= hi; i++)
        {
            ref readonly var head = ref _heads[i];
            if (head.Slot != selfSlot && Math.Abs((long)head.Y - y) <= range)
            {
                Near[n++] = head;
            }
        }

        return n;
    }
}
