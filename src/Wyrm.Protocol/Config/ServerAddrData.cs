namespace Wyrm.Protocol.Config;

/// <summary>The backend's answer to "user/server/addr"; every value is a string in its JSON.</summary>
public sealed class ServerAddrData
{
    public string? ip;
    public string? ws_port;
    public string? udp_port;

    /// <summary>The WebSocket URL.</summary>
    public string? sdl;
}
