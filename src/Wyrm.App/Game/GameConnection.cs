using Wyrm.Client.Net;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Config;

namespace Wyrm.App.Game;

/// <summary>
/// Points the connection manager at the game server and joins: the local server started in-process on
/// free loopback ports, or the server named on the command line. The local server stops with the scene.
/// </summary>
internal sealed class GameConnection : Component
{
    /// <summary>How long a quitting game waits for the local server to close its sockets.</summary>
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);

    private Task<LocalServerHost>? _starting;
    private LocalServerHost? _host;
    private bool _joined;

    public ServerManager? Network { get; set; }

    public JoinWindow? JoinWindow { get; set; }

    /// <summary>Another game server's WebSocket address, or null.</summary>
    public Uri? Server { get; set; }

    public bool StartLocalServer { get; set; } = true;

    protected override void Start()
    {
        if (StartLocalServer)
        {
            // Off the main thread: building the server's host reads its configuration and compiles its code,
            // a few hundred milliseconds that would otherwise freeze the first frame.
            _starting = Task.Run(() => LocalServerHost.StartAsync(new LocalServerOptions { WebSocketPort = 0, UdpPort = 0, LogSink = ServerLine }));
        }
        else if (Server is { } server && Network is { } network)
        {
            // Its UDP port is not known here: the game plays over the WebSocket alone.
            network.ServerHostName = ServerHostsEnum.CUSTOM_HOST;
            network.CustomHost = new ServerHost(server.ToString(), string.Empty, 0, 0, "command line");
            network.IsUdpConnect = false;
            Join();
        }
        else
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
        if (_host is not null || _starting is not { IsCompleted: true } starting)
        {
            return;
        }

        _starting = null;
        if (!starting.IsCompletedSuccessfully)
        {
            Log.Error("The local server did not start: " + starting.Exception?.GetBaseException().Message);
            return;
        }

        _host = starting.GetAwaiter().GetResult();
        if (Network is { } network)
        {
            network.ServerHostName = ServerHostsEnum.CUSTOM_HOST;
            network.CustomHost = new ServerHost(_host.WebSocketUrl.ToString(), "127.0.0.1", _host.UdpPort, 0, "local server");
            network.IsUdpConnect = true;
        }

        Join();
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

    private void Join()
    {
        if (_joined)
        {
            return;
        }

        _joined = true;
        if (JoinWindow is { } window)
        {
            window.Join();
        }
        else
        {
            ServerManager.SendUserJoinRequest(AppOptions.DefaultName);
        }
    }
}
