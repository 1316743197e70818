using System.Numerics;
using Wyrm.Protocol.Records;

namespace Wyrm.LocalServer.Arena;

/// <summary>
/// One snake as the server keeps it: its path of head points (a ring buffer, newest at the head), its
/// sections (every MaxHeadMoves-th point back from the head, as the client places them), its energy, and
/// the recent head states that world deltas are coded against. Buffers are made once per slot and reused
/// by every snake that later takes the slot.
/// </summary>
internal sealed class ServerSnake
{
    /// <summary>Snapshots of the head kept for delta coding; a client acknowledging an older one gets absolutes.</summary>
    public const int HistoryLength = 64;

    private readonly int _mask;
    private readonly int _spacing;

    public ServerSnake(int slot, int maxLength, int spacing)
    {
        Slot = slot;
        _spacing = spacing;
        var capacity = (int)BitOperations.RoundUpToPowerOf2((uint)(((maxLength + 2) * spacing) + 128));
        _mask = capacity - 1;
        Xs = new int[capacity];
        Ys = new int[capacity];
        Angles = new int[capacity];
        SectionX = new int[maxLength + 1];
        SectionY = new int[maxLength + 1];
    }

    public int Slot { get; }

    public uint Id;
    public string Name = "";
    public SnakeProfile Profile;
    public ArenaPlayer? Owner;
    public BotBrain? Bot;
    public bool Alive;
    public int Energy;
    public int Length;
    public uint ThreadId;

    /// <summary>The last move applied: a generated move repeats it.</summary>
    public Direction LastDirection;
    public bool LastBoost;

    /// <summary>Set when the snake dies this frame; acted upon after every check of the frame.</summary>
    public bool Dying;
    public DieType DeathType;
    public uint AssassinId;

    public readonly int[] Xs;
    public readonly int[] Ys;
    public readonly int[] Angles;
    public int HeadIndex;
    public int PointCount;

    public readonly int[] SectionX;
    public readonly int[] SectionY;
    public int SectionCount;
    public int MinX, MinY, MaxX, MaxY;

    public readonly uint[] HistoryId = new uint[HistoryLength];
    public readonly int[] HistoryX = new int[HistoryLength];
    public readonly int[] HistoryY = new int[HistoryLength];
    public readonly int[] HistoryAngle = new int[HistoryLength];
    public readonly int[] HistoryEnergy = new int[HistoryLength];

    public int HeadX => Xs[HeadIndex];
    public int HeadY => Ys[HeadIndex];
    public int HeadAngle => Angles[HeadIndex];

    /// <summary>Most points the path keeps: enough for the longest snake's sections and a little more.</summary>
    public int Capacity => _mask + 1;

    public void Reset(uint id)
    {
        Id = id;
        Alive = true;
        Dying = false;
        DeathType = DieType.DieTypeOther;
        AssassinId = 0;
        Owner = null;
        Bot = null;
        LastDirection = Direction.DIRECTION_NONE;
        LastBoost = false;
        HeadIndex = 0;
        PointCount = 0;
        SectionCount = 0;
        Array.Clear(HistoryId);
    }

    public void AddPoint(int x, int y, int angle)
    {
        HeadIndex = PointCount == 0 ? 0 : (HeadIndex + 1) & _mask;
        Xs[HeadIndex] = x;
        Ys[HeadIndex] = y;
        Angles[HeadIndex] = angle;
        if (PointCount < Capacity)
        {
            PointCount++;
        }
    }

    /// <summary>Index of the point <paramref name="back"/> steps behind the head, clamped to the oldest point.</summary>
    public int PointBack(int back) => (HeadIndex - Math.Min(back, PointCount - 1)) & _mask;

    /// <summary>Places the sections along the path, head first, and takes the body's bounding box.</summary>
    public void UpdateSections()
    {
        var count = Math.Min(Length, SectionX.Length);
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (var i = 0; i < count; i++)
        {
            var p = PointBack(i * _spacing);
            var x = Xs[p];
            var y = Ys[p];
            SectionX[i] = x;
            SectionY[i] = y;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }

        SectionCount = count;
        MinX = minX;
        MinY = minY;
        MaxX = maxX;
        MaxY = maxY;
    }

    /// <summary>Keeps this frame's head and energy as the state of <paramref name="snapshotId"/>.</summary>
    public void RecordSnapshot(uint snapshotId)
    {
        var i = (int)(snapshotId % HistoryLength);
        HistoryId[i] = snapshotId;
        HistoryX[i] = HeadX;
        HistoryY[i] = HeadY;
        HistoryAngle[i] = HeadAngle;
        HistoryEnergy[i] = Energy;
    }

    /// <summary>The slot holding <paramref name="snapshotId"/>'s state, or -1 when it is no longer kept.</summary>
    public int FindSnapshot(uint snapshotId)
    {
        var i = (int)(snapshotId % HistoryLength);
        return snapshotId != 0 && HistoryId[i] == snapshotId ? i : -1;
    }

    /// <summary>The body as parts from the tail to the head: the sections, then the exact head.</summary>
    public void WriteParts(List<SnakePart> parts)
    {
        parts.Clear();
        for (var i = SectionCount - 1; i >= 1; i--)
        {
            var p = PointBack(i * _spacing);
            parts.Add(new SnakePart { X = Xs[p], Y = Ys[p], Angle = Angles[p] });
        }

        parts.Add(new SnakePart { X = HeadX, Y = HeadY, Angle = HeadAngle });
    }
}
