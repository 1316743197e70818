namespace Wyrm.LocalServer.Net;

/// <summary>
/// The per-client dice of the chaos option. Each client gets its own generator, seeded from the option's
/// seed and the client id, so a run with the same traffic makes the same choices.
/// </summary>
internal sealed class ChaosPlan
{
    private readonly ChaosOptions _options;
    private readonly Random _random;
    private long _lastReliableDue;

    public ChaosPlan(ChaosOptions options, uint clientId)
    {
        _options = options;
        _random = new Random(HashCode.Combine(options.Seed, clientId));
    }

    /// <summary>
    /// How many copies of a datagram go out (0 when dropped, 2 when duplicated) and the delay of the first;
    /// a duplicate follows with its own delay from <see cref="NextDatagramDelay"/>.
    /// </summary>
    public int DatagramCopies()
    {
        if (_random.NextDouble() < _options.Drop)
        {
            return 0;
        }

        return _random.NextDouble() < _options.Duplicate ? 2 : 1;
    }

    /// <summary>Delay of one datagram copy, in stopwatch ticks; a reordered one waits several jitters more.</summary>
    public long NextDatagramDelay()
    {
        var delay = _options.Delay + (_options.Jitter * _random.NextDouble());
        if (_random.NextDouble() < _options.Reorder)
        {
            delay += (2 * _options.Jitter) + TimeSpan.FromMilliseconds(20);
        }

        return ToTicks(delay);
    }

    /// <summary>
    /// When a WebSocket message may go: the delay and jitter apply, but never before the previous message,
    /// since the WebSocket keeps its order.
    /// </summary>
    public long ReliableDue(long now)
    {
        var due = now + ToTicks(_options.Delay + (_options.Jitter * _random.NextDouble()));
        if (due <= _lastReliableDue)
        {
            // Strictly later than the previous one, so the send loop's priority queue keeps their order.
            due = _lastReliableDue + 1;
        }

        _lastReliableDue = due;
        return due;
    }

    private static long ToTicks(TimeSpan span) => (long)(span.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
}
