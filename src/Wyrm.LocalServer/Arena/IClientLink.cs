namespace Wyrm.LocalServer.Arena;

/// <summary>How a frame may travel to the client.</summary>
public enum FrameClass
{
    /// <summary>Must arrive, in order: the WebSocket, never dropped.</summary>
    Reliable,

    /// <summary>Superseded by the next frame's: by UDP once registered, and the first to go when the client lags.</summary>
    PerFrame,
}

/// <summary>The arena's handle on one client's outgoing traffic; called on the arena thread only.</summary>
public interface IClientLink
{
    /// <summary>Queues a copy of <paramref name="frame"/> (code byte and record) for the client.</summary>
    void Send(ReadOnlySpan<byte> frame, FrameClass frameClass);

    /// <summary>True when the client has stopped taking frames for too long, or its queue overflowed.</summary>
    bool IsStalled(long nowTicks);

    /// <summary>
    /// True while every frame reaches the client in the order it was queued (a WebSocket alone, no datagrams).
    /// </summary>
    bool DeliversInOrder => false;

    /// <summary>Ends the connection, logging <paramref name="reason"/>; the client then leaves the arena.</summary>
    void Close(string reason);
}
