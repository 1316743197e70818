namespace Wyrm.Client.Net;

/// <summary>How the last game-server connection ended: the lost-connection window words it after this.</summary>
public enum ConnectionEnd
{
    /// <summary>It was open and broke (or no connection has ended yet).</summary>
    LOST = 0,

    /// <summary>It never opened: nothing answered at the address, or the handshake failed.</summary>
    NOT_CONNECTED = 1,

    /// <summary>The server closed it on purpose, as it does when it stops.</summary>
    SERVER_STOPPED = 2,
}
