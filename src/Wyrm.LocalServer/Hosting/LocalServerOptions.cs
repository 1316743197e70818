using System.Net;
using Wyrm.LocalServer.Arena;
using Wyrm.LocalServer.Net;

namespace Wyrm.LocalServer.Hosting;

/// <summary>How the local server is hosted: addresses, ports, limits, chaos, logging, and the arena's rules.</summary>
public sealed class LocalServerOptions
{
    /// <summary>Listen on every interface instead of loopback only.</summary>
    public bool Lan { get; set; }

    /// <summary>WebSocket (HTTP) port; 0 picks a free one.</summary>
    public int WebSocketPort { get; set; }

    /// <summary>UDP port; 0 picks a free one.</summary>
    public int UdpPort { get; set; }

    /// <summary>Path of the arena's WebSocket endpoint.</summary>
    public string ArenaPath { get; set; } = "/arena";

    /// <summary>Largest client frame accepted; a larger one closes that connection.</summary>
    public int MaxClientFrameBytes { get; set; } = 16 * 1024;

    /// <summary>
    /// Messages of one client that may wait for the next frame; a client that sends faster than that is
    /// flooding and is closed, so its messages cannot grow the arena's inbox without bound.
    /// </summary>
    public int MaxPendingMessages { get; set; } = 1024;

    /// <summary>Frames a client's send queue holds before its world deltas are thrown away.</summary>
    public int SendQueueFrames { get; set; } = 512;

    /// <summary>A client that takes no frame for this long is disconnected.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Bytes a client's send queue may hold: above it the queue's world deltas are thrown away, and a client whose
    /// queue stays above it for <see cref="SlowReaderTimeout"/> is disconnected. Four times as much drops it at once.
    /// </summary>
    public int SendQueueBytes { get; set; } = 256 * 1024;

    /// <summary>How long a client's send queue may stay above <see cref="SendQueueBytes"/>.</summary>
    public TimeSpan SlowReaderTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Most connections at once; more are refused at the WebSocket handshake. A connection that has not joined
    /// yet gives its place up to a newcomer when every place is taken, so players are never kept out by them.
    /// </summary>
    public int MaxClients { get; set; } = 500;

    /// <summary>Most connections at once from one network address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 16;

    /// <summary>A connection that has not joined the arena this long after it opened is closed.</summary>
    public TimeSpan JoinTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often the server pings each WebSocket.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A peer that answers no ping for this long is cut off.</summary>
    public TimeSpan KeepAliveTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Browser page origins (such as "https://example.org") allowed to open the arena's WebSocket. A handshake
    /// without an Origin header (any game client) is always taken; one from any other page is refused.
    /// </summary>
    public IList<string> AllowedOrigins { get; set; } = [];

    /// <summary>The clock of the server's deadlines; tests give a fake one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Network trouble to inject, or null for none.</summary>
    public ChaosOptions? Chaos { get; set; }

    /// <summary>
    /// When false the arena does not run on its own timer: the owner calls <see cref="LocalServerHost.RunFrame"/>.
    /// Tests use this to step frames deterministically.
    /// </summary>
    public bool RunTimer { get; set; } = true;

    /// <summary>Where log lines go; the console when null.</summary>
    public Action<ServerLogLevel, string>? LogSink { get; set; }

    public ArenaOptions Arena { get; set; } = new();

    /// <summary>
    /// The backend the arena registers with (and sends heartbeats, checks join tickets and reports scores to),
    /// or null for none: players then join at the arena's own address and play unranked.
    /// </summary>
    public Uri? BackendUrl { get; set; }

    /// <summary>The key the backend shares with its arenas; needed with <see cref="BackendUrl"/>.</summary>
    public string? BackendKey { get; set; }

    /// <summary>The address the listeners bind.</summary>
    public IPAddress BindAddress => Lan ? IPAddress.Any : IPAddress.Loopback;

    /// <summary>The standalone server's ports, used when none are given on the command line.</summary>
    public const int DefaultWebSocketPort = 12000;

    public const int DefaultUdpPort = 12001;

    public void Validate()
    {
        if (WebSocketPort is < 0 or > 65535 || UdpPort is < 0 or > 65535)
        {
            throw new ArgumentException("ports must be between 0 and 65535");
        }

        if (string.IsNullOrEmpty(ArenaPath) || ArenaPath[0] != '/')
        {
            throw new ArgumentException("the arena path must start with '/'");
        }

        if (MaxClientFrameBytes < 64 || SendQueueFrames < 8 || SendQueueBytes < 4096 || MaxClients < 1 || MaxConnectionsPerAddress < 1
            || MaxPendingMessages < 1 || StallTimeout <= TimeSpan.Zero || SlowReaderTimeout <= TimeSpan.Zero || JoinTimeout <= TimeSpan.Zero
            || KeepAliveInterval <= TimeSpan.Zero || KeepAliveTimeout <= TimeSpan.Zero)
        {
            throw new ArgumentException("connection limits out of range");
        }

        foreach (var origin in AllowedOrigins)
        {
            if (OriginCheck.Normalize(origin) is null)
            {
                throw new ArgumentException($"\"{origin}\" is not an origin such as https://example.org");
            }
        }

        if (BackendUrl is { } backend && (!backend.IsAbsoluteUri || (backend.Scheme != Uri.UriSchemeHttp && backend.Scheme != Uri.UriSchemeHttps)))
        {
            throw new ArgumentException("the backend address must be an http or https URL");
        }

        if (BackendUrl is not null && string.IsNullOrEmpty(BackendKey))
        {
            throw new ArgumentException("a backend needs its arena key (--backend-key)");
        }

        Arena.Validate();
    }
}
