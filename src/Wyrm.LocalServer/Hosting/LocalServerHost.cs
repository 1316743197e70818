using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Wyrm.LocalServer.Net;

namespace Wyrm.LocalServer.Hosting;

/// <summary>The server could not start; the message says why in words a user can act on.</summary>
public sealed class LocalServerException : Exception
{
    public LocalServerException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    public LocalServerException()
    {
    }

    public LocalServerException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// The local arena server in-process: Kestrel with the arena's WebSocket endpoint, the UDP channel, and
/// the frame loop. Start it with <see cref="StartAsync"/>, read <see cref="WebSocketUrl"/> and
/// <see cref="UdpPort"/>, stop it with <see cref="StopAsync"/>.
/// </summary>
public sealed class LocalServerHost : IAsyncDisposable
{
    private readonly LocalServerOptions _options;
    private readonly ServerLog _log;
    private readonly WebApplication _app;
    private readonly UdpChannel _udp;
    private readonly ArenaEndpoint _endpoint;
    private readonly CancellationTokenSource _stopping = new();
    private readonly ManualResetEventSlim _wake = new(false);
    private readonly Lock _frameLock = new();
    private readonly FrameStats _stats = new();
    private Thread? _loop;
    private Task? _udpLoop;
    private BackendLink? _backend;
    private int _stopped;

    private LocalServerHost(LocalServerOptions options, ServerLog log, WebApplication app, UdpChannel udp, Arena.Arena arena, ArenaEndpoint endpoint)
    {
        _options = options;
        _log = log;
        _app = app;
        _udp = udp;
        Arena = arena;
        _endpoint = endpoint;
    }

    /// <summary>The arena's full WebSocket address, such as ws://127.0.0.1:12000/arena.</summary>
    public Uri WebSocketUrl { get; private set; } = null!;

    /// <summary>The HTTP port, on which REST paths will live beside the arena.</summary>
    public int HttpPort { get; private set; }

    public int UdpPort => _udp.Port;

    /// <summary>Datagrams ignored so far: from endpoints that never registered, that did not decode, or refused registers.</summary>
    public long UdpIgnored => _udp.Ignored;

    /// <summary>The address a client on this machine reaches the UDP channel at.</summary>
    public IPAddress UdpAddress => _options.Lan ? IPAddress.Loopback : _options.BindAddress;

    public Arena.Arena Arena { get; }

    /// <summary>The WebSocket endpoint, for tests that look at one session.</summary>
    internal ArenaEndpoint Endpoint => _endpoint;

    /// <summary>Open WebSocket connections.</summary>
    public int Connections => _endpoint.Connections;

    /// <summary>Open WebSocket connections that have not joined the arena yet.</summary>
    public int WaitingToJoin => _endpoint.WaitingToJoin;

    /// <summary>UDP register refusals answered, and those left unanswered (too large, or over the rate).</summary>
    public (long Sent, long Withheld) UdpRefusals => _udp.Refusals;

    /// <summary>
    /// Completes once the backend took the arena's registration, so that it hands the arena out; at once for
    /// an arena without a backend. Never faults: a backend that does not answer leaves it waiting.
    /// </summary>
    public Task BackendRegistered => _backend?.FirstRegistration ?? Task.CompletedTask;

    /// <summary>How late frames started against their schedule.</summary>
    public FrameStats Stats => _stats;

    /// <summary>Starts the server; throws <see cref="LocalServerException"/> when a port is taken.</summary>
    public static async Task<LocalServerHost> StartAsync(LocalServerOptions options, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            options.Validate();
        }
        catch (ArgumentException e)
        {
            throw new LocalServerException($"invalid options: {e.Message}", e);
        }

        var log = new ServerLog(options.LogSink);
        var arena = new Arena.Arena(options.Arena, log);
        UdpChannel? udp = null;
        ArenaEndpoint? endpoint = null;
        try
        {
            udp = new UdpChannel(options.BindAddress, options.UdpPort, log, token => endpoint?.FindByToken(token), options.Clock);
        }
        catch (SocketException e)
        {
            throw new LocalServerException(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? $"UDP port {options.UdpPort} is already in use; choose another with --udp-port"
                : $"cannot open UDP port {options.UdpPort}: {e.Message}", e);
        }

        endpoint = new ArenaEndpoint(arena, udp, options, log);
        var app = BuildApp(options, endpoint);
        var host = new LocalServerHost(options, log, app, udp, arena, endpoint);
        try
        {
            await app.StartAsync(cancel).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            udp.Dispose();
            await app.DisposeAsync().ConfigureAwait(false);
            throw new LocalServerException(e.InnerException is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.Message.Contains("in use", StringComparison.OrdinalIgnoreCase)
                ? $"port {options.WebSocketPort} is already in use; choose another with --port"
                : $"cannot listen on port {options.WebSocketPort}: {e.Message}", e);
        }

        host.OnStarted();
        return host;
    }

    /// <summary>Runs one arena frame by hand; for owners that set <see cref="LocalServerOptions.RunTimer"/> false.</summary>
    public void RunFrame()
    {
        lock (_frameLock)
        {
            Arena.RunFrame();
        }
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
        {
            return;
        }

        _stopping.Cancel();
        _wake.Set();

        // Kestrel waits for open requests; the arena's sockets are ended first, each with a close handshake
        // that tells the client why, so that stopping is quick and no client is left guessing.
        await _endpoint.CloseAllAsync("server stopped").ConfigureAwait(false);
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }

        _loop?.Join();
        Arena.Dispose();
        if (_backend is not null)
        {
            // The games cut short by the stop count too: their scores go out before the link closes.
            lock (_frameLock)
            {
                Arena.EndGames();
            }

            await _backend.DisposeAsync().ConfigureAwait(false);
        }

        _udp.Dispose();
        _endpoint.Dispose();
        if (_udpLoop is not null)
        {
            await _udpLoop.ConfigureAwait(false);
        }

        await _app.DisposeAsync().ConfigureAwait(false);
        _log.Info("stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stopping.Dispose();
        _wake.Dispose();
    }

    private static WebApplication BuildApp(LocalServerOptions options, ArenaEndpoint endpoint)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();

        // The host must not take the process's signals: the app that embeds the server, or the standalone
        // Program, decides when it stops.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Listen(options.BindAddress, options.WebSocketPort);
            kestrel.Limits.MaxRequestBodySize = 1024 * 1024;
        });
        var app = builder.Build();
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });

        // The arena lives at its own path; the REST backend's paths are mapped beside it on the same app.
        app.Map(options.ArenaPath, (Microsoft.AspNetCore.Http.HttpContext context) => endpoint.HandleAsync(context));
        return app;
    }

    private void OnStarted()
    {
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>();
        var bound = addresses?.Addresses.Select(a => new Uri(a)).FirstOrDefault();
        HttpPort = bound?.Port ?? _options.WebSocketPort;
        var host = _options.Lan ? Dns.GetHostName() : _options.BindAddress.ToString();
        WebSocketUrl = new Uri($"ws://{host}:{HttpPort}{_options.ArenaPath}");
        _udpLoop = Task.Run(() => _udp.RunReceiveLoopAsync(_stopping.Token));
        if (_options.RunTimer)
        {
            _loop = new Thread(RunLoop) { IsBackground = true, Name = "Arena frames", Priority = ThreadPriority.AboveNormal };
            _loop.Start();
        }

        if (_options.BackendUrl is { } backendUrl)
        {
            var registration = new BackendLink.Registration
            {
                WsUrl = WebSocketUrl.ToString(),
                UdpIp = WebSocketUrl.Host,
                UdpPort = UdpPort,
                Capacity = _options.MaxClients,
            };
            _backend = new BackendLink(backendUrl, _options.BackendKey!, registration, () => Arena.PlayerCount, _log);
            _endpoint.Backend = _backend;
            Arena.OnGameEnded = (account, score) => _backend.ReportScore(account.UserId, score);
            _backend.Start();
        }

        var lan = _options.Lan ? " (LAN: listening on every interface)" : "";
        var chaos = _options.Chaos is { IsActive: true } c ? $", chaos {c}" : "";
        _log.Info($"arena at {WebSocketUrl} and UDP port {UdpPort}{lan}; {_options.Arena.Bots} bots, {_options.Arena.Threads} threads{chaos}");
    }

    private void RunLoop()
    {
        var period = (long)(_options.Arena.FrameDurationNs * (double)Stopwatch.Frequency / 1_000_000_000);
        var clock = new FrameClock(period, Stopwatch.GetTimestamp());
        while (!_stopping.IsCancellationRequested)
        {
            var now = Stopwatch.GetTimestamp();
            if (clock.TryTakeFrame(now, out var lateness))
            {
                _stats.Add(lateness);
                try
                {
                    RunFrame();
                }
                catch (Exception e)
                {
                    _log.Error($"arena frame {Arena.Frame} failed: {e}");
                }

                continue;
            }

            var wait = clock.TicksUntilNext(now);
            _wake.Wait(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        }
    }
}

/// <summary>A host lifetime that listens to no signal: starting and stopping are the owner's calls.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
