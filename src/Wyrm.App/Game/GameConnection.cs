using System.Globalization;
using System.Text.Json;
using Wyrm.Client.Backend;
using Wyrm.Client.Net;
using Wyrm.Client.Snake;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Storage;
using Wyrm.Engine.Timing;
using Wyrm.LocalServer.Hosting;
using Wyrm.Protocol.Config;

namespace Wyrm.App.Game;

/// <summary>
/// Tells the connection manager where each game is played. The manager asks this component for the game
/// server's address at every join: the server named on the command line for every mode; the in-process arena
/// for <see cref="GameArenaType.PVEAI_MODE"/>, which needs no backend; the arena the backend names (and a ticket
/// for it) for the other modes, or the local arena, unranked, while the backend cannot be reached. An answer
/// waits while the local server is still starting. With <see cref="AutoJoinMode"/> the game joins by itself
/// once the profile is loaded, as a scripted run needs. The local server stops with the scene.
/// </summary>
internal sealed class GameConnection : Component, IServerAddrSource
{
    /// <summary>How long a quitting game waits for the local server to close its sockets.</summary>
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan LeaveTimeout = TimeSpan.FromSeconds(1);

    /// <summary>Real seconds a join waits for the profile (and the arena's registration) before it goes ahead.</summary>
    private const double ProfileWait = 5.0;

    /// <summary>Real seconds the backend has to name an arena before the local one is played instead.</summary>
    private const double BackendAnswerWait = 10.0;

    private Task<LocalServerHost>? _starting;
    private LocalServerHost? _host;
    private bool _localServerFailed;
    private bool _autoJoined;
    private double _waitingSince = -1;

    // The connection manager's question, while it waits for an address; and when it was asked.
    private Action<string>? _asked;
    private double _askedAt;

    // A question handed on to the backend, and when.
    private Action<string>? _forwarded;
    private double _forwardedAt;
    private int _forwardRound;

    private GameArenaType _mode = GameArenaType.ONLINE_ARENA;
    private readonly Action _rememberName;
    private ArenaTarget? _connectedTo;

    private enum ArenaTarget
    {
        CommandLine,
        Local,
        Backend,
    }

    public GameConnection() => _rememberName = RememberProfileName;

    public ServerManager? Network { get; set; }

    /// <summary>The main menu, through which an automatic join goes as a chosen mode would.</summary>
    public UserJoinMenu? Menu { get; set; }

    /// <summary>The backend's connection; null for a game without a backend.</summary>
    public BackendConnection? Backend { get; set; }

    /// <summary>Another game server's WebSocket address, or null.</summary>
    public Uri? Server { get; set; }

    public bool StartLocalServer { get; set; } = true;

    /// <summary>The name the command line gave, which wins over the profile's for this run; null for the profile's.</summary>
    public string? NameOverride { get; set; }

    /// <summary>A mode to join by itself once ready, as if the player had chosen it; null to wait for the player.</summary>
    public GameArenaType? AutoJoinMode { get; set; }

    /// <summary>Told the name the player joins under, once it is known.</summary>
    public Action<string>? OnPlayerName { get; set; }

    /// <summary>Preference key of the last profile name seen, which an offline game goes by.</summary>
    public const string LAST_NAME_KEY = "last_profile_name";

    /// <summary>
    /// The name a join goes under when it is not the profile's: the command line's; or, while no profile is
    /// loaded (offline), for the arena against bots and for a scripted run, the last profile name this player had,
    /// else the default. Null: the profile's (the menu refuses a join without one).
    /// </summary>
    public string? JoinName()
    {
        if (NameOverride is { } name)
        {
            return name;
        }

        if (UserSettings.GetUserName().Length > 0 || (AutoJoinMode is null && !PlaysLocally(_mode)))
        {
            return null;
        }

        var last = Preferences.Current?.GetString(LAST_NAME_KEY) ?? string.Empty;
        return last.Length > 0 ? last : AppOptions.DefaultName;
    }

    private void RememberProfileName()
    {
        var name = UserSettings.GetUserName();
        if (name.Length > 0 && Preferences.Current is { } preferences && preferences.GetString(LAST_NAME_KEY) != name)
        {
            preferences.SetString(LAST_NAME_KEY, name);
        }
    }

    void IServerAddrSource.GetServerAddr(Action<string> onAnswer)
    {
        _asked = onAnswer;
        _askedAt = Time.RealtimeSinceStartup;
        _forwarded = null;
        Answer();
    }

    protected override void Start()
    {
        if (Network is { } network)
        {
            network.ServerHostName = ServerHostsEnum.SERVER_API;
            ServerManager.ServerAddrSource = this;
        }

        UserJoinMenu.OnModeChosen = OnModeChosen;
        UserJoinMenu.JoinName = JoinName;
        UserSettings.OnUserDataChange += _rememberName;
        if (!StartLocalServer && Server is null && Backend?.BackendUrl is null)
        {
            Log.Info("No game server: started with --no-local-server and without --server");
        }
    }

    protected override void Update()
    {
        StartLocalServerWhenReady();
        TakeStartedLocalServer();
        Answer();
        if (!_autoJoined && AutoJoinMode is { } mode)
        {
            TryAutoJoin(mode);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ServerManager.ServerAddrSource, this))
        {
            ServerManager.ServerAddrSource = null;
        }

        UserJoinMenu.OnModeChosen = null;
        UserJoinMenu.JoinName = null;
        UserSettings.OnUserDataChange -= _rememberName;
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

    /// <summary>The menu's mode: remembered for the address question that follows; another arena than the open connection's closes it first.</summary>
    private void OnModeChosen(GameArenaType mode)
    {
        _mode = mode;
        var target = Server is not null ? ArenaTarget.CommandLine : PlaysLocally(mode) ? ArenaTarget.Local : ArenaTarget.Backend;
        if (_connectedTo is { } current && current != target && ServerManager.IsConnected)
        {
            ServerManager.Disconnect();
        }

        var name = JoinName() ?? UserSettings.GetUserName();
        if (name.Length > 0)
        {
            OnPlayerName?.Invoke(name);
        }
    }

    /// <summary>The in-process arena for the mode against bots, whenever there is one (or one is coming).</summary>
    private bool PlaysLocally(GameArenaType mode) =>
        (mode == GameArenaType.PVEAI_MODE && (StartLocalServer && !_localServerFailed)) || !BackendMayName;

    private static bool SignedIn => ServerAPI.HasToken && !ServerAPI.IsLocalMode;

    /// <summary>A backend is there, or may still answer.</summary>
    private bool BackendMayName => SignedIn || (Backend is { IsUnavailable: false } && !ServerAPI.IsLocalMode);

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

    /// <summary>Answers the connection manager's question once the arena of the chosen mode is known and up.</summary>
    private void Answer()
    {
        if (_forwarded is { } forwarded)
        {
            // The backend's answer goes straight to the manager; one that never comes gives the local arena.
            var late = Time.RealtimeSinceStartup - _forwardedAt > BackendAnswerWait;
            if ((late || ServerAPI.IsLocalMode) && _host is { } local)
            {
                _forwarded = null;
                Log.Warning("The backend named no arena in time: playing the local arena, unranked");
                AnswerWith(forwarded, ArenaTarget.Local, local.WebSocketUrl.ToString(), "127.0.0.1", local.UdpPort, udp: true);
            }
            else if (late)
            {
                _forwarded = null;
                ServerManager.FailJoin("the backend named no arena in time");
            }

            return;
        }

        if (_asked is not { } asked || Network is not { } network)
        {
            return;
        }

        if (Server is { } server)
        {
            // Its UDP port is not known here: the game plays over the WebSocket alone.
            AnswerWith(asked, ArenaTarget.CommandLine, server.ToString(), string.Empty, 0, udp: false);
            return;
        }

        var waited = Time.RealtimeSinceStartup - _askedAt > ProfileWait;
        var localComing = StartLocalServer && !_localServerFailed;
        if (PlaysLocally(_mode))
        {
            if (_host is { } host)
            {
                AnswerWith(asked, ArenaTarget.Local, host.WebSocketUrl.ToString(), "127.0.0.1", host.UdpPort, udp: true);
            }
            else if (!localComing)
            {
                _asked = null;
                ServerManager.FailJoin(BackendMayName ? "the local arena did not start" : "no game server: start with --server ws://host:port/path");
            }

            return;
        }

        // The backend names the arena once signed in (and, with the local arena, once that registered with it).
        var registered = _host is null ? !localComing : _host.BackendRegistered.IsCompleted;
        if (SignedIn && (registered || waited))
        {
            _asked = null;
            network.IsUdpConnect = true;
            _forwarded = asked;
            _forwardedAt = Time.RealtimeSinceStartup;
            var round = ++_forwardRound;
            ServerAPI.GetServerAddr(answer =>
            {
                // Only the question still waiting: one that gave up on the backend does not connect later.
                if (round == _forwardRound && _forwarded is { } waiting)
                {
                    _forwarded = null;
                    _connectedTo = ArenaTarget.Backend;
                    waiting(answer);
                }
            });
        }
        else if (waited && !SignedIn && _host is { } fallback)
        {
            Log.Info("Not signed in: playing the local arena, unranked");
            AnswerWith(asked, ArenaTarget.Local, fallback.WebSocketUrl.ToString(), "127.0.0.1", fallback.UdpPort, udp: true);
        }
        else if (waited && !SignedIn && !localComing)
        {
            _asked = null;
            ServerManager.FailJoin("not signed in, and there is no local arena");
        }
    }

    private void AnswerWith(Action<string> asked, ArenaTarget target, string webSocket, string udpAddress, int udpPort, bool udp)
    {
        if (ReferenceEquals(asked, _asked))
        {
            _asked = null;
        }

        if (Network is { } network)
        {
            network.IsUdpConnect = udp;
        }

        _connectedTo = target;
        var answer = new ServerAddrData
        {
            sdl = webSocket,
            ip = udpAddress,
            udp_port = udpPort.ToString(CultureInfo.InvariantCulture),
        };
        asked(JsonSerializer.Serialize(answer, AddressJson));
    }

    private static readonly JsonSerializerOptions AddressJson = new() { IncludeFields = true };

    /// <summary>A scripted run joins by itself once the logo has gone and the profile is loaded (or has waited long enough).</summary>
    private void TryAutoJoin(GameArenaType mode)
    {
        if (Menu is not { } menu || LogoWindow.Instance is not null || !menu.IsShown)
        {
            return;
        }

        if (_waitingSince < 0)
        {
            _waitingSince = Time.RealtimeSinceStartup;
        }

        // The profile's name and presets first, unless no backend will send them: the join goes under that name.
        var profileReady = (UserSettings.IsPresetLoaded && UserSettings.GetUserName().Length > 0)
            || Backend is null || Backend.IsUnavailable || ServerAPI.IsLocalMode;
        if (!profileReady && Time.RealtimeSinceStartup - _waitingSince <= ProfileWait)
        {
            return;
        }

        _autoJoined = true;
        menu.OnModeWindowCallback(mode);
    }
}
