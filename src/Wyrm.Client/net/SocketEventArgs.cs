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

    public string Message => Exception.Message;
}
