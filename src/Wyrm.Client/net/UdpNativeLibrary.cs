using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.Net;

/// <summary>
/// The UDP channel over a platform socket. A background thread receives and only queues; the main loop
/// takes the queue in <see cref="GetData"/>. Only datagrams from the game server's address and port are
/// kept, and the queue is bounded so an unread channel cannot grow without limit. Datagrams are held in pooled
/// buffers, so receiving one allocates nothing once the pool has warmed up.
/// </summary>
public sealed class UdpNativeLibrary : UdpLibrary
{
    /// <summary>Datagrams kept while nobody reads the channel; the oldest go first.</summary>
    public const int MaxQueuedDatagrams = 4096;

    private const int MaxDatagramSize = 65_535;
    private const int ThreadStopTimeoutMs = 1000;

    private readonly Queue<ArraySegment<byte>> _incomingQueue = new();
    private Socket? _client;
    private Thread? _receiveThread;
    private volatile bool _threadRunning;
    private IPEndPoint? _sendee;
    private SocketAddress? _sendeeAddress;
    private long _foreignDropped;
    private long _overflowDropped;

    public UdpNativeLibrary(string host, int sendPort, int receivePort, Action<string>? onError = null)
        : base(host, sendPort, receivePort, onError)
    {
    }

    /// <summary>Datagrams dropped because they came from another address or port than the game server's.</summary>
    public long ForeignDatagramsDropped => Interlocked.Read(ref _foreignDropped);

    /// <summary>Datagrams dropped because the queue was full.</summary>
    public long OverflowDatagramsDropped => Interlocked.Read(ref _overflowDropped);

    /// <summary>How many datagrams the queue keeps; <see cref="MaxQueuedDatagrams"/> unless a test sets it lower.</summary>
    internal int QueueCapacity { get; set; } = MaxQueuedDatagrams;

    /// <summary>True when the local port was bound.</summary>
    public bool IsBound => _client is not null;

    /// <summary>The address and port the channel listens on, once bound.</summary>
    public IPEndPoint? LocalEndPoint => _client?.LocalEndPoint as IPEndPoint;

    public override void Initialize(string host, int sendPort, int receivePort)
    {
        Socket? socket = null;
        // An IPv4 address written as IPv6 ("::ffff:127.0.0.1") is the IPv4 address: one family for the socket and the sendee.
        var server = IPAddress.TryParse(host, out var parsed) ? (parsed.IsIPv4MappedToIPv6 ? parsed.MapToIPv4() : parsed) : null;
        try
        {
            var local = LocalAddressFor(server);
            socket = new Socket(local.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(local, receivePort));
        }
        catch (Exception ex)
        {
            socket?.Dispose();
            OnError("Failed to listen for UDP at port " + receivePort + ": " + ex.Message);
            return;
        }

        _client = socket;
        if (server is not null && server.AddressFamily == socket.AddressFamily && sendPort is >= IPEndPoint.MinPort and <= IPEndPoint.MaxPort)
        {
            _sendee = new IPEndPoint(server, sendPort);
            _sendeeAddress = _sendee.Serialize();
        }

        Log.Info("Created receiving client at ip  and port " + receivePort);
        Log.Info("Set sendee at ip " + host + " and port " + sendPort);

        _threadRunning = true;
        _receiveThread = new Thread(ReceiveLoop) { IsBackground = true, Name = "UDP receive" };
        _receiveThread.Start();
    }

    /// <summary>
    /// The one local address the channel listens on, never every interface: the loopback of the server's
    /// address family when the server is on this machine, otherwise the address of the interface the system
    /// routes the server's datagrams through. A host that is no address gets the IPv4 loopback: the channel
    /// has nobody to talk to, so it is open to nobody.
    /// </summary>
    internal static IPAddress LocalAddressFor(IPAddress? server)
    {
        if (server is null)
        {
            return IPAddress.Loopback;
        }

        if (server.IsIPv4MappedToIPv6)
        {
            server = server.MapToIPv4();
        }

        if (IPAddress.IsLoopback(server))
        {
            return server.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        }

        // Connecting a datagram socket sends nothing; it only asks the routing table for the source address.
        using var probe = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        probe.Connect(new IPEndPoint(server, 9));
        return ((IPEndPoint)probe.LocalEndPoint!).Address;
    }

    /// <summary>Moves every queued datagram, oldest first, into <paramref name="into"/>, each as its own array.</summary>
    public override void TakeAll(List<byte[]> into)
    {
        lock (_incomingQueue)
        {
            while (_incomingQueue.Count > 0)
            {
                var datagram = _incomingQueue.Dequeue();
                into.Add(datagram.AsSpan().ToArray());
                ReturnDatagram(datagram);
            }
        }
    }

    /// <inheritdoc/>
    public override void TakeAll(List<ArraySegment<byte>> into)
    {
        lock (_incomingQueue)
        {
            while (_incomingQueue.Count > 0)
            {
                into.Add(_incomingQueue.Dequeue());
            }
        }
    }

    /// <inheritdoc/>
    public override void ReturnDatagram(ArraySegment<byte> datagram)
    {
        if (datagram.Array is { Length: > 0 } buffer)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public override void Send(byte[] bytes)
    {
        var socket = _client;
        if (socket is null)
        {
            return;
        }

        if (_sendee is null)
        {
            OnError("Failed to send UDP datagram: \"" + Host + "\" and port " + SendPort + " is not an IP address and port");
            return;
        }

        try
        {
            socket.SendTo(bytes, _sendee);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            OnError("Failed to send UDP datagram to " + _sendee + ": " + ex.Message);
        }
    }

    public override void Close()
    {
        _threadRunning = false;
        _client?.Dispose();
        var thread = _receiveThread;
        if (thread is not null && thread != Thread.CurrentThread)
        {
            thread.Join(ThreadStopTimeoutMs);
        }

        base.Close();
    }

    private void ReceiveLoop()
    {
        var socket = _client!;
        var buffer = new byte[MaxDatagramSize];
        var from = new SocketAddress(socket.AddressFamily);
        var warnedForeign = false;
        while (_threadRunning)
        {
            try
            {
                var length = socket.ReceiveFrom(buffer, SocketFlags.None, from);
                if (_sendeeAddress is null || !from.Equals(_sendeeAddress))
                {
                    // Anyone can aim datagrams at an open port; only the game server's count.
                    Interlocked.Increment(ref _foreignDropped);
                    if (!warnedForeign)
                    {
                        warnedForeign = true;
                        Log.Warning("Dropped UDP datagram from a sender other than the game server");
                    }

                    continue;
                }

                var pooled = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
                buffer.AsSpan(0, length).CopyTo(pooled);
                var datagram = new ArraySegment<byte>(pooled, 0, length);
                lock (_incomingQueue)
                {
                    if (_incomingQueue.Count >= QueueCapacity)
                    {
                        ReturnDatagram(_incomingQueue.Dequeue());
                        Interlocked.Increment(ref _overflowDropped);
                    }

                    _incomingQueue.Enqueue(datagram);
                }
            }
            catch (SocketException ex)
            {
                if (!_threadRunning || ex.SocketErrorCode is SocketError.Interrupted or SocketError.OperationAborted)
                {
                    continue;
                }

                OnError("Socket exception while receiving data from udp client: " + ex.Message);
            }
            catch (ObjectDisposedException)
            {
                // The socket was closed under the blocked receive.
                break;
            }
            catch (Exception ex)
            {
                if (_threadRunning)
                {
                    OnError("Error receiving data from udp client: " + ex.Message + "\n" + ex.StackTrace);
                }
            }
        }
    }
}
