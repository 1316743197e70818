namespace Wyrm.Client.Share;

/// <summary>
/// The gameplay recorder: while recording, takes a frame of the drawn screen at a fixed rate (at most one a
/// drawn frame; a slower game gives fewer frames, each shown longer) into a <see cref="GifFrameRing"/> that
/// keeps the last seconds. Main thread; the ring is made by <see cref="Setup"/>, so recording allocates nothing.
/// </summary>
public sealed class GifRecorder
{
    // Frame times come from a clock with float steps: a frame a hair early still counts as on time.
    private const double DueSlack = 1e-6;

    private double _nextDue = double.NaN;
    private bool _clearPending;
    private int _holds;

    public GifFrameRing? Ring { get; private set; }

    public int FramesPerSecond { get; private set; }

    public double FrameInterval => 1d / FramesPerSecond;

    public bool IsRecording { get; private set; }

    /// <summary>Frames that were due but could not be read back.</summary>
    public int FailedReads { get; private set; }

    /// <summary>Whether an export is reading the ring: no frame is taken meanwhile.</summary>
    public bool IsHeld => _holds > 0;

    /// <summary>Frames of <paramref name="width"/> × <paramref name="height"/>, <paramref name="framesPerSecond"/> a second, the last <paramref name="seconds"/> kept.</summary>
    public void Setup(int width, int height, int framesPerSecond, double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        FramesPerSecond = framesPerSecond;
        Ring = new GifFrameRing(width, height, (int)Math.Ceiling(framesPerSecond * seconds), seconds);
    }

    /// <summary>Starts a recording; what the ring held is dropped once no export reads it.</summary>
    public void Record()
    {
        IsRecording = true;
        _clearPending = true;
        _nextDue = double.NaN;
    }

    /// <summary>Stops recording and hands over what the ring holds.</summary>
    public GifClip? Stop()
    {
        IsRecording = false;
        return Ring is { } ring ? new GifClip(ring, FrameInterval) : null;
    }

    internal void Hold() => _holds++;

    internal void Release() => _holds = Math.Max(0, _holds - 1);

    /// <summary>A frame was drawn at <paramref name="now"/> (seconds): taken when one is due.</summary>
    public void FrameDrawn(double now, IScreenReader reader)
    {
        if (!IsRecording || Ring is not { } ring || IsHeld)
        {
            return;
        }

        if (_clearPending)
        {
            ring.Clear();
            _clearPending = false;
        }

        if (!double.IsNaN(_nextDue) && now + DueSlack < _nextDue)
        {
            return;
        }

        var frame = ring.Add(now);
        if (!reader.TryReadScaled(frame, ring.Width, ring.Height))
        {
            ring.RemoveNewest();
            FailedReads++;
        }

        // On the rate's grid while frames come faster than it; after a long frame, from this one on.
        _nextDue = double.IsNaN(_nextDue) ? now + FrameInterval : _nextDue + FrameInterval;
        if (_nextDue + DueSlack <= now)
        {
            _nextDue = now + FrameInterval;
        }
    }
}
