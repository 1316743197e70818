using Wyrm.Client.Backend;
using Wyrm.Client.Net;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Config;

namespace Wyrm.App.Game;

/// <summary>
/// Points the connection manager at the game server and joins once the player's profile is loaded: the
/// arena the backend names (the local one started in-process, registered with the in-process backend), the
/// local arena directly while the backend cannot be reached, or the server named on the command line. The
/// join goes under the profile's name unless the command line names the player. The local server stops
/// with the scene.
/// </summary>
internal sealed class GameConnection : Component
{
    /// <summary>How long a quitting game waits for the local server to close its sockets.</summary>
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan LeaveTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Real seconds a join waits for the profile (and the arena's registration) before it goes ahead.</summary>
    private const double ProfileWait = 5.0;

    private Task<LocalServerHost>? _starting;
    private LocalServerHost? _host;
    private bool _localServerFailed;
    private bool _joined;
    private double _waitingSince = -1;

    public ServerManager? Network { get; set; }

    public JoinWindow? JoinWindow { get; set; }

    /// <summary>The backend's connection; null for a game without a backend.</summary>
    public BackendConnection? Backend { get; set; }

    /// <summary>Another game server's WebSocket address, or null.</summary>
    public Uri? Server { get; set; }

    public bool StartLocalServer { get; set; } = true;

    /// <summary>The name the command line gave, which wins over the profile's for this run; null for the profile's.</summary>
    public string? NameOverride { get; set; }

    /// <summary>False: once ready, the card offers the join instead of joining at once (the customization scene).</summary>
    public bool AutoJoin { get; set; } = true;

    /// <summary>Told the name the player joins under, once it is known.</summary>
    public Action<string>? OnPlayerName { get; set; }

    protected override void Start()
    {
        if (JoinWindow is { } waiting)
        {
            // Nothing to join before the profile and the arena are ready: the card says so and takes no join.
            waiting.CanJoin = false;
            waiting.SetMessage("Signing in...");
        }

        if (!StartLocalServer && Server is null && Backend?.BackendUrl is null)
        {
            Log.Info("No game server: started with --no-local-server and without --server");
            if (JoinWindow is { } window)
            {
                window.CanJoin = false;
                window.SetMessage("No game server: start with --server ws://host:port/path");
            }
        }
    }

    protected override void Update()
    {
        StartLocalServerWhenReady();
        TakeStartedLocalServer();
        if (!_joined)
        {
            TryJoin();
        }
    }

    protected override void OnDestroy()
    {
        ServerManager.BeginShutdown();
        if (_host is null && _starting is { } starting && Task.WaitAny([starting], StopTimeout) >= 0 && starting.IsCompletedSuccessfully)
        {
            // Quit while the server was still starting: it is stopped all the same.
            _host = starting.GetAwaiter().GetResult();
        }

        _starting = null;
        if (_host is not { } host)
        {
            return;
        }

        // The player leaves first (the manager closed its socket when it went): the server sees the close
        // handshake rather than a connection cut by its own stop.
        if (!ServerManager.WaitForConnectionEnd(LeaveTimeout))
        {
            Log.Warning("The arena did not answer the close in time");
        }

        // Waited for, briefly: the server's last lines reach the log before the game closes it.
        _host = null;
        var stopping = host.DisposeAsync().AsTask();
        if (Task.WaitAny([stopping], StopTimeout) < 0)
        {
            Log.Warning("The local server took too long to stop");
        }
    }

    private static void ServerLine(ServerLogLevel level, string line)
    {
        switch (level)
        {
            case ServerLogLevel.Error:
                Log.Error(line);
                break;
            case ServerLogLevel.Warning:
                Log.Warning(line);
                break;
            default:
                Log.Info(line);
                break;
        }
    }

    /// <summary>The local arena starts once the in-process backend is up, so it registers with it; at once without one.</summary>
    private void StartLocalServerWhenReady()
    {
        if (!StartLocalServer || _starting is not null || _host is not null || _localServerFailed)
        {
            return;
        }

        var options = new LocalServerOptions { WebSocketPort = 0, UdpPort = 0, LogSink = ServerLine };
        if (Backend?.Starting is { } backend)
        {
            if (!backend.IsCompleted)
            {
                return;
            }

            if (backend.IsCompletedSuccessfully)
            {
                var host = backend.GetAwaiter().GetResult();
                options.BackendUrl = host.BaseUrl;
                options.BackendKey = host.ArenaKey;
            }
        }

        // Off the main thread: building the server's host reads its configuration and compiles its code,
        // a few hundred milliseconds that would otherwise freeze a frame.
        _starting = Task.Run(() => LocalServerHost.StartAsync(options));
    }

    private void TakeStartedLocalServer()
    {
        if (_host is not null || _starting is not { IsCompleted: true } starting)
        {
            return;
        }

        _starting = null;
        if (!starting.IsCompletedSuccessfully)
        {
            _localServerFailed = true;
            Log.Error("The local server did not start: " + starting.Exception?.GetBaseException().Message);
            return;
        }

        _host = starting.GetAwaiter().GetResult();
    }

    /// <summary>Joins once there is somewhere to join and the profile is loaded (or has waited long enough).</summary>
    private void TryJoin()
    {
        // Under the logo the player would see nothing of the arena: the join waits for the logo to go.
        if (Network is not { } network || LogoWindow.Instance is not null)
        {
            return;
        }

        var signedIn = ServerAPI.HasToken && !ServerAPI.IsLocalMode;
        var profileReady = UserSettings.IsPresetLoaded || Backend is null || Backend.IsUnavailable;
        if (_waitingSince < 0)
        {
            _waitingSince = Time.RealtimeSinceStartup;
        }

        var waitedEnough = Time.RealtimeSinceStartup - _waitingSince > ProfileWait;
        if (!profileReady && !waitedEnough)
        {
            return;
        }

        if (Server is { } server)
        {
            // Its UDP port is not known here: the game plays over the WebSocket alone.
            network.ServerHostName = ServerHostsEnum.CUSTOM_HOST;
            network.CustomHost = new ServerHost(server.ToString(), string.Empty, 0, 0, "command line");
            network.IsUdpConnect = false;
            Join();
            return;
        }

        if (StartLocalServer && _host is null)
        {
            return;
        }

        if (signedIn && (_host is null || _host.BackendRegistered.IsCompleted || waitedEnough))
        {
            // The backend names the arena and hands the player a ticket for it.
            ServerManager.ServerAddrSource = ServerAPI.Instance;
            network.ServerHostName = ServerHostsEnum.SERVER_API;
            network.IsUdpConnect = true;
            Join();
        }
        else if (_host is { } host && (!signedIn || waitedEnough))
        {
            // No backend to ask (offline, or it never answered): the local arena, unranked.
            network.ServerHostName = ServerHostsEnum.CUSTOM_HOST;
            network.CustomHost = new ServerHost(host.WebSocketUrl.ToString(), "127.0.0.1", host.UdpPort, 0, "local server");
            network.IsUdpConnect = true;
            Join();
        }
    }

    private void Join()
    {
        _joined = true;
        var profileName = UserSettings.GetUserName();
        var name = NameOverride ?? (profileName.Length > 0 ? profileName : AppOptions.DefaultName);
        OnPlayerName?.Invoke(name);
        if (!AutoJoin && JoinWindow is { } ready)
        {
            ready.UserName = name;
            ready.CanJoin = true;
            ready.SetMessage($"Play as \"{name}\"");
            return;
        }

        if (JoinWindow is { } window)
        {
            window.UserName = name;
            window.CanJoin = true;
            window.Join();
        }
        else
        {
            ServerManager.SendUserJoinRequest(name);
        }
    }
}
