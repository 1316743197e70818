namespace Wyrm.Client.Net;

/// <summary>A text message from the WebSocket.</summary>
public sealed class SocketMessageEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>A binary message from the WebSocket, whole, as one array.</summary>
public sealed class SocketDataEventArgs(byte[] data) : EventArgs
{
    public byte[] Data { get; } = data;
}

/// <summary>The failure that ended a WebSocket connection.</summary>
public sealed class SocketErrorEventArgs(Exception exception) : EventArgs
{
    public Exception Exception { get; } = exception;

    /// <summary>
    /// The failure's message, followed by its first cause's when that says something more ("Unable to connect
    /// to the remote server (Connection refused (127.0.0.1:1))"): one line that tells what went wrong.
    /// </summary>
    public string Message
    {
        get
        {
            var cause = Exception.InnerException;
            return cause is null || cause.Message.Length == 0 || Exception.Message.Contains(cause.Message, StringComparison.Ordinal)
                ? Exception.Message
                : Exception.Message + " (" + cause.Message + ")";
        }
    }
}

/// <summary>How a WebSocket connection closed without a failure.</summary>
/// <param name="byServer">The server sent the close first (it stopped, or dropped this client).</param>
/// <param name="reason">The reason the server gave with its close; empty when none.</param>
public sealed class SocketClosedEventArgs(bool byServer, string reason) : EventArgs
{
    public static readonly SocketClosedEventArgs ByClient = new(false, string.Empty);

    public bool ByServer { get; } = byServer;

    public string Reason { get; } = reason;
}
