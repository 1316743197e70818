using System.Net;

namespace Wyrm.LocalServer.Net;

/// <summary>
/// At most a few answers a second to each network address. The table of addresses is bounded: senders can
/// forge any address, so when it is full of live entries the limit stays silent rather than grow.
/// Safe from any thread.
/// </summary>
internal sealed class AddressRateLimit
{
    private readonly TimeProvider _clock;
    private readonly int _perWindow;
    private readonly TimeSpan _window;
    private readonly int _maxAddresses;
    private readonly Dictionary<IPAddress, (long Start, int Count)> _seen = [];
    private readonly Lock _lock = new();

    public AddressRateLimit(TimeProvider clock, int perWindow, TimeSpan window, int maxAddresses = 4096)
    {
        _clock = clock;
        _perWindow = perWindow;
        _window = window;
        _maxAddresses = maxAddresses;
    }

    /// <summary>True when <paramref name="address"/> may get one more answer now.</summary>
    public bool TryTake(IPAddress address)
    {
        var now = _clock.GetTimestamp();
        lock (_lock)
        {
            if (_seen.TryGetValue(address, out var entry))
            {
                if (_clock.GetElapsedTime(entry.Start, now) >= _window)
                {
                    _seen[address] = (now, 1);
                    return true;
                }

                if (entry.Count >= _perWindow)
                {
                    return false;
                }

                _seen[address] = (entry.Start, entry.Count + 1);
                return true;
            }

            if (_seen.Count >= _maxAddresses)
            {
                foreach (var (key, old) in _seen)
                {
                    if (_clock.GetElapsedTime(old.Start, now) >= _window)
                    {
                        _seen.Remove(key);
                    }
                }

                if (_seen.Count >= _maxAddresses)
                {
                    return false;
                }
            }

            _seen[address] = (now, 1);
            return true;
        }
    }
}
