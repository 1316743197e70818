namespace Wyrm.Client.Share;

/// <summary>
/// The recorder's last seconds of frames: a ring of frame buffers made once, each with the time it was taken.
/// Adding a frame drops those that are <see cref="Length"/> seconds old or older, and the oldest when the ring
/// is full, so it always holds at most the last <see cref="Length"/> seconds. Adding allocates nothing.
/// </summary>
public sealed class GifFrameRing
{
    private readonly byte[][] _frames;
    private readonly double[] _times;
    private int _start;

    public GifFrameRing(int width, int height, int capacity, double length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Width = width;
        Height = height;
        Length = length;
        _frames = new byte[capacity][];
        for (var i = 0; i < capacity; i++)
        {
            _frames[i] = new byte[width * height * 4];
        }

        _times = new double[capacity];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Seconds of frames kept.</summary>
    public double Length { get; }

    public int Capacity => _frames.Length;

    public int Count { get; private set; }

    /// <summary>The buffer of a new frame taken at <paramref name="time"/>, for the caller to fill; older frames out of the window are dropped.</summary>
    public Span<byte> Add(double time)
    {
        while (Count > 0 && _times[_start] <= time - Length)
        {
            Drop();
        }

        if (Count == Capacity)
        {
            Drop();
        }

        var slot = (_start + Count) % Capacity;
        _times[slot] = time;
        Count++;
        return _frames[slot];
    }

    /// <summary>Takes back the frame just added (its read-back failed).</summary>
    public void RemoveNewest()
    {
        if (Count > 0)
        {
            Count--;
        }
    }

    /// <summary>Frame <paramref name="index"/>, 0 the oldest.</summary>
    public ReadOnlySpan<byte> Frame(int index) => _frames[Slot(index)];

    public double TimeOf(int index) => _times[Slot(index)];

    public void Clear()
    {
        _start = 0;
        Count = 0;
    }

    private int Slot(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Count);
        return (_start + index) % Capacity;
    }

    private void Drop()
    {
        _start = (_start + 1) % Capacity;
        Count--;
    }
}
