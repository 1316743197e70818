namespace Wyrm.Client.Share;

/// <summary>
/// A recording as the recorder stopped it: the ring's frames, oldest first, with their times. The frames stay
/// in the ring, which the recorder leaves alone until the next recording starts and while an export reads it.
/// </summary>
public sealed class GifClip
{
    private readonly double[] _times;

    internal GifClip(GifFrameRing ring, double frameInterval)
    {
        Ring = ring;
        FrameInterval = frameInterval;
        _times = new double[ring.Count];
        for (var i = 0; i < _times.Length; i++)
        {
            _times[i] = ring.TimeOf(i);
        }
    }

    internal GifFrameRing Ring { get; }

    public int Width => Ring.Width;

    public int Height => Ring.Height;

    public int FrameCount => _times.Length;

    /// <summary>Seconds between two frames as recorded; the last frame is shown this long.</summary>
    public double FrameInterval { get; }

    /// <summary>When frame <paramref name="index"/> was taken, in the recorder's seconds.</summary>
    public double TimeOf(int index) => _times[index];

    public ReadOnlySpan<byte> Frame(int index) => Ring.Frame(index);

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public double Duration => FrameCount == 0 ? 0 : _times[^1] - _times[0] + FrameInterval;
}
