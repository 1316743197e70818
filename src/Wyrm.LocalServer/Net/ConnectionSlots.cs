using System.Net;
using System.Net.WebSockets;

namespace Wyrm.LocalServer.Net;

/// <summary>
/// The places for connections: at most so many at once, and so many from one address. Connections that have
/// not joined the arena yet wait in arrival order; when every place is taken, the oldest of them gives its
/// place up to the newcomer, so idle connections can never keep a player out, only other players can.
/// Safe from any thread.
/// </summary>
internal sealed class ConnectionSlots
{
    private readonly int _max;
    private readonly int _perAddress;
    private readonly Lock _lock = new();
    private readonly Dictionary<IPAddress, int> _byAddress = [];
    private readonly LinkedList<Slot> _waiting = new();
    private int _held;

    public ConnectionSlots(int max, int perAddress)
    {
        _max = max;
        _perAddress = perAddress;
    }

    public enum Refusal
    {
        None,

        /// <summary>The address holds its most connections already.</summary>
        Address,

        /// <summary>Every place is held by a player that has joined.</summary>
        Full,
    }

    /// <summary>Places held now.</summary>
    public int Held
    {
        get
        {
            lock (_lock)
            {
                return _held;
            }
        }
    }

    /// <summary>Connections that have not joined yet.</summary>
    public int Waiting
    {
        get
        {
            lock (_lock)
            {
                return _waiting.Count;
            }
        }
    }

    /// <summary>Takes a place for a connection from <paramref name="address"/>, or says why there is none.</summary>
    public (Slot? Slot, Refusal Refusal) TryTake(IPAddress address)
    {
        Slot? evicted = null;
        Slot slot;
        lock (_lock)
        {
            var fromAddress = _byAddress.GetValueOrDefault(address);
            if (fromAddress >= _perAddress)
            {
                return (null, Refusal.Address);
            }

            if (_held >= _max)
            {
                if (_waiting.First is not { } oldest)
                {
                    return (null, Refusal.Full);
                }

                evicted = oldest.Value;
                ReleaseLocked(evicted);
                fromAddress = _byAddress.GetValueOrDefault(address);
            }

            slot = new Slot(address);
            slot.Node = _waiting.AddLast(slot);
            _byAddress[address] = fromAddress + 1;
            _held++;
        }

        evicted?.End(WebSocketCloseStatus.EndpointUnavailable, "the server is full; a player took this place");
        return (slot, Refusal.None);
    }

    /// <summary>The connection has joined: it keeps its place for as long as it stays.</summary>
    public void Joined(Slot slot)
    {
        lock (_lock)
        {
            if (slot.Node is { } node)
            {
                _waiting.Remove(node);
                slot.Node = null;
            }
        }
    }

    /// <summary>Gives the place back; once for each slot, later calls do nothing.</summary>
    public void Release(Slot slot)
    {
        lock (_lock)
        {
            ReleaseLocked(slot);
        }
    }

    private void ReleaseLocked(Slot slot)
    {
        if (slot.Released)
        {
            return;
        }

        slot.Released = true;
        _held--;
        if (slot.Node is { } node)
        {
            _waiting.Remove(node);
            slot.Node = null;
        }

        var left = _byAddress[slot.Address] - 1;
        if (left == 0)
        {
            _byAddress.Remove(slot.Address);
        }
        else
        {
            _byAddress[slot.Address] = left;
        }
    }

    /// <summary>One connection's place.</summary>
    internal sealed class Slot(IPAddress address)
    {
        private readonly TaskCompletionSource<(WebSocketCloseStatus Status, string Reason)> _ending = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public IPAddress Address { get; } = address;

        /// <summary>Completes when the server ends the connection for its place: taken, or no join in time.</summary>
        public Task<(WebSocketCloseStatus Status, string Reason)> Ending => _ending.Task;

        internal LinkedListNode<Slot>? Node { get; set; }

        internal bool Released { get; set; }

        public void End(WebSocketCloseStatus status, string reason) => _ending.TrySetResult((status, reason));
    }
}
