using System.Diagnostics.CodeAnalysis;

namespace Wyrm.Client.Net;

/// <summary>
/// A datagram channel to the game server that the main loop reads by pulling (<see cref="GetData"/>).
/// Created receiving: binding and the receive thread start in the constructor.
/// </summary>
public abstract class UdpLibrary
{
    /// <summary>The server's address for sending, a literal IP address.</summary>
    public readonly string Host;

    /// <summary>The server's UDP port.</summary>
    public readonly int SendPort;

    /// <summary>The local UDP port the channel binds.</summary>
    public readonly int ReceivePort;

    protected bool _isConnected;

    /// <summary>
    /// <paramref name="onError"/> is subscribed before the channel sets itself up, so a failure to bind
    /// reaches the caller's log instead of being raised with nobody listening.
    /// </summary>
    [SuppressMessage("Usage", "CA2214:Do not call overridable methods in constructors", Justification = "The channel binds and starts receiving at creation; implementations keep Initialize free of derived constructor state.")]
    protected UdpLibrary(string host, int sendPort, int receivePort, Action<string>? onError = null)
    {
        Host = host;
        SendPort = sendPort;
        ReceivePort = receivePort;
        _isConnected = false;
        if (onError is not null)
        {
            OnErrorEvent += onError;
        }

        Initialize(host, sendPort, receivePort);
    }

    /// <summary>Push delivery of a datagram; the pulling channel never raises it.</summary>
    public event Action<byte[]>? OnDataReceivedEvent;

    /// <summary>A receive or set-up failure, as text. Raised on the receive thread for receive failures.</summary>
    public event Action<string>? OnErrorEvent;

    public virtual void Initialize(string host, int sendPort, int receivePort)
    {
    }

    /// <summary>Everything received since the previous call, oldest first.</summary>
    public List<byte[]> GetData()
    {
        var result = new List<byte[]>();
        TakeAll(result);
        return result;
    }

    /// <summary>Moves everything received since the previous take, oldest first, into <paramref name="into"/>.</summary>
    public virtual void TakeAll(List<byte[]> into)
    {
    }

    /// <summary>
    /// Moves everything received since the previous take, oldest first, into <paramref name="into"/>, in
    /// buffers the channel may reuse: each goes back through <see cref="ReturnDatagram"/> once it has been read.
    /// </summary>
    public virtual void TakeAll(List<ArraySegment<byte>> into)
    {
        var frames = new List<byte[]>();
        TakeAll(frames);
        foreach (var frame in frames)
        {
            into.Add(frame);
        }
    }

    /// <summary>Hands a datagram from <see cref="TakeAll(List{ArraySegment{byte}})"/> back once it is read.</summary>
    public virtual void ReturnDatagram(ArraySegment<byte> datagram)
    {
    }

    public virtual void Open() => _isConnected = true;

    public virtual void Close() => _isConnected = false;

    public virtual void Send(byte[] bytes)
    {
    }

    public bool IsConnected() => _isConnected;

    public void OnDataReceived(byte[] data) => OnDataReceivedEvent?.Invoke(data);

    public void OnError(string message) => OnErrorEvent?.Invoke(message);
}
