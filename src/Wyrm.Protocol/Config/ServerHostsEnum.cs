namespace Wyrm.Protocol.Config;

/// <summary>Where the connection manager takes the game server's address from.</summary>
public enum ServerHostsEnum
{
    /// <summary>The fixed <see cref="ServerHost"/> setting.</summary>
    CUSTOM_HOST = 0,

    /// <summary>The backend's "user/server/addr" answer.</summary>
    SERVER_API = 1,
}
