using System.Globalization;

namespace Wyrm.Protocol.Config;

/// <summary>Where the client connects to a game server. Never on the wire.</summary>
public record struct ServerHost
{
    /// <summary>The local port the client's UDP channel binds, whatever the backend says.</summary>
    public const int DefaultUdpReceivePort = 12003;

    /// <summary>The WebSocket URL of the game server.</summary>
    public string Host;

    /// <summary>The game server's UDP address, a literal IP address.</summary>
    public string UdpIp;

    /// <summary>The game server's UDP port (the channel's send port).</summary>
    public int UdpPort;

    /// <summary>The local port the client's UDP channel binds.</summary>
    public int UdpReceivePort;

    /// <summary>A label for logs.</summary>
    public string Description;

    public ServerHost(string host, string udpIp, int udpPort, int udpReceivePort, string description)
    {
        Host = host;
        UdpIp = udpIp;
        UdpPort = udpPort;
        UdpReceivePort = udpReceivePort;
        Description = description;
    }

    /// <summary>
    /// Builds the host from the backend's "user/server/addr" answer. False, with a reason, when the answer
    /// lacks the URL or its UDP port is not a decimal 32-bit integer.
    /// </summary>
    public static bool TryFromAddrData(ServerAddrData data, out ServerHost host, out string? error)
    {
        host = default;
        if (string.IsNullOrEmpty(data.sdl))
        {
            error = "server address has no sdl";
            return false;
        }

        if (!int.TryParse(data.udp_port, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var udpPort))
        {
            error = $"server address has an invalid udp_port \"{data.udp_port}\"";
            return false;
        }

        host = new ServerHost(data.sdl, data.ip ?? string.Empty, udpPort, DefaultUdpReceivePort, "server-side settings");
        error = null;
        return true;
    }
}
