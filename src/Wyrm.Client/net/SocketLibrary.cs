using System.Diagnostics.CodeAnalysis;

namespace Wyrm.Client.Net;

/// <summary>
/// A message-oriented WebSocket transport. Events are raised on the transport's own threads; subscribers
/// must only hand what they get over to the main loop.
/// </summary>
public abstract class SocketLibrary
{
    /// <summary>The WebSocket URL (scheme, host, port, path).</summary>
    protected readonly string _host;

    [SuppressMessage("Usage", "CA2214:Do not call overridable methods in constructors", Justification = "Transports set up their client from the URL at creation; implementations keep Initialize free of derived constructor state.")]
    protected SocketLibrary(string host)
    {
        _host = host;
        Initialize(host);
    }

    public event EventHandler? OnOpenedEvent;

    public event EventHandler<SocketMessageEventArgs>? OnMessageReceivedEvent;

    public event EventHandler<SocketDataEventArgs>? OnDataReceivedEvent;

    public event EventHandler? OnClosedEvent;

    public event EventHandler<SocketErrorEventArgs>? OnErrorEvent;

    public string Host => _host;

    public virtual void Initialize(string host)
    {
    }

    public virtual void Open()
    {
    }

    public virtual void Close()
    {
    }

    /// <summary>
    /// Blocks until the connection has ended (its closed or error event was raised), at most
    /// <paramref name="timeout"/>; true when it ended. For a quit that closes the connection and wants the
    /// server to see the close before the process goes. Never called on the main loop during play.
    /// </summary>
    public virtual bool WaitForEnd(TimeSpan timeout) => true;

    /// <summary>Sends one binary message; never throws toward the caller.</summary>
    public virtual void Send(byte[] bytes)
    {
    }

    /// <summary>
    /// Sends one binary message the caller's buffer holds only for this call (the frame it encodes into is
    /// reused). This base copies it into an array of its own; a transport that queues sends can do better.
    /// </summary>
    public virtual void Send(ReadOnlySpan<byte> frame) => Send(frame.ToArray());

    protected void OnOpened(object? sender, EventArgs e) => OnOpenedEvent?.Invoke(sender, e);

    protected void OnMessageReceived(object? sender, SocketMessageEventArgs e) => OnMessageReceivedEvent?.Invoke(sender, e);

    protected void OnDataReceived(object? sender, SocketDataEventArgs e) => OnDataReceivedEvent?.Invoke(sender, e);

    protected void OnClosed(object? sender, EventArgs e) => OnClosedEvent?.Invoke(sender, e);

    protected void OnError(object? sender, SocketErrorEventArgs e) => OnErrorEvent?.Invoke(sender, e);
}
