using System.Text.Json;
using Wyrm.Client.Common;
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Net;

/// <summary>
/// The connection to the game server: finds its address, opens the WebSocket, sends the join request and
/// watches for its answer, registers the optional UDP channel, decodes every received frame and hands
/// each record to the main loop, where one event per message is raised in the fixed step. One manager per
/// process; other parts reach it through its static operations and events.
/// </summary>
public sealed partial class ServerManager : Component
{
    /// <summary>Seconds of game time a sent join request may stay unanswered.</summary>
    public const float USER_JOIN_REQUEST_DELAY = 5.0f;

    private const string Prefix = "[ServerManager] ";

    private static readonly JsonSerializerOptions AddrJsonOptions = new() { IncludeFields = true };

    private static volatile ServerManager? _instance;
    private static volatile SocketLibrary? _socket;

    // The newest transport made; callbacks of older ones are stale and change nothing.
    private static volatile SocketLibrary? _lastSocket;
    private static UdpLibrary? _udp;
    private static ServerHost _serverHost;
    private static volatile ServerConfig? _serverConfig;
    private static uint _userId;
    private static volatile string? _guid;
    private static string? _lastUserName;
    private static bool _isSendUserJoinRequest;
    private static double _sendUserJoinRequestTimer;
    private static volatile bool _showLogs;
    private static int _failureHooksInstalled;
    private static volatile ConnectionEnd _lastConnectionEnd;
    private static volatile string _lastConnectionAddress = string.Empty;
    private SocketLibrary? _closedByManager;

    [ThreadStatic]
    private static System.Buffers.ArrayBufferWriter<byte>? _sendBuffer;

    private readonly Dictionary<int, Action<ReadOnlyMemory<byte>>> _eventAction = [];

    // Every frame goes through this class, so the codecs are in place before the first one.
    static ServerManager() => Startup.Initialize();
    private readonly List<ArraySegment<byte>> _udpFrames = [];

    private volatile bool _isSocketOpen;
    private long _socketMessagesHandled;
    private volatile bool _isConnectFailed;
    private volatile bool _initUdpNeed;
    private volatile bool _isUdpActive;

    // The name of a join request waiting for the socket to open; null when none waits.
    private string? _pendingJoinName;

    // Scene settings, fixed when the scene is built.
    private ServerHostsEnum _serverHostName = ServerHostsEnum.CUSTOM_HOST;
    private ServerHost _customHost;
    private bool _isUdpConnect;
    private volatile bool _halfDrop;

    /// <summary>Where the address comes from: the fixed <see cref="CustomHost"/> or the backend.</summary>
    public ServerHostsEnum ServerHostName
    {
        get => _serverHostName;
        set => _serverHostName = value;
    }

    /// <summary>The address used in <see cref="ServerHostsEnum.CUSTOM_HOST"/> mode.</summary>
    public ServerHost CustomHost
    {
        get => _customHost;
        set => _customHost = value;
    }

    /// <summary>Whether to open and register the UDP channel after the server's HELLO.</summary>
    public bool IsUdpConnect
    {
        get => _isUdpConnect;
        set => _isUdpConnect = value;
    }

    /// <summary>Test switch: drops every SPACE_DIRTY with an even snapshot id on arrival.</summary>
    public bool HalfDrop
    {
        get => _halfDrop;
        set => _halfDrop = value;
    }

    /// <summary>The backend lookup of the address in <see cref="ServerHostsEnum.SERVER_API"/> mode.</summary>
    public static IServerAddrSource? ServerAddrSource { get; set; }

    /// <summary>The arena configuration last received; null before the first.</summary>
    public static ServerConfig? ServerConfig => _serverConfig;

    /// <summary>The player's snake id, from the last SNAKE_INITIALIZED.</summary>
    public static uint UserId => Volatile.Read(ref _userId);

    /// <summary>Information lines of the manager are written only while this is on; off from creation.</summary>
    public static bool ShowLogs
    {
        get => _showLogs;
        set => _showLogs = value;
    }

    /// <summary>The address in use.</summary>
    public static ServerHost CurrentServerHost => _serverHost;

    /// <summary>How the last connection ended; set on the transport's thread before the failure is raised.</summary>
    public static ConnectionEnd LastConnectionEnd => _lastConnectionEnd;

    /// <summary>The WebSocket address of the connection that ended last.</summary>
    public static string LastConnectionAddress => _lastConnectionAddress;

    internal static ServerManager? Instance => _instance;

    internal static SocketLibrary? Socket => _socket;

    /// <summary>Whether a connection to a game server is open or opening.</summary>
    public static bool IsConnected => _socket is not null;

    internal static UdpLibrary? Udp => _udp;

    internal bool IsSocketOpen => _isSocketOpen;

    internal bool IsUdpActive => _isUdpActive;

    /// <summary>WebSocket messages, binary or text, handled so far on the receive thread: what a test waits for.</summary>
    internal long SocketMessagesHandled => Interlocked.Read(ref _socketMessagesHandled);

    /// <summary>Connects if needed and asks to join the arena under <paramref name="userName"/>.</summary>
    public static void SendUserJoinRequest(string userName)
    {
        if (_instance is not { } manager)
        {
            Log("no connection manager to send the join request", true);
            return;
        }

        manager.RequestJoin(userName);
    }

    /// <summary>
    /// Gives up a join still waiting for the game server's address: logs why and raises the arena-start failure,
    /// so that the screens offer the next try instead of waiting for a game that will not come.
    /// </summary>
    public static void FailJoin(string reason)
    {
        Log("join failed: " + reason, true);
        if (_instance is { } manager)
        {
            manager._pendingJoinName = null;
        }

        _isSendUserJoinRequest = false;
        Invoke(OnConnectFailed, Common.NoConnectionType.START_ARENA);
    }

    /// <summary>A new join request with the name of the last one sent.</summary>
    public static void SendRestart() => SendUserJoinRequest(_lastUserName ?? string.Empty);

    /// <summary>Sends USER_MOVES on the WebSocket at once; dropped while the socket is not open.</summary>
    public static void SendUserMoves(UserMoves userMoves) => SendOnSocket(ServerRequestCode.USER_MOVES, userMoves);

    /// <summary>Sends USER_NAMES_REQUEST on the WebSocket.</summary>
    public static void SendUserNamesRequest(uint[] userIds) =>
        SendOnSocket(ServerRequestCode.USER_NAMES_REQUEST, new UserNamesRequest { ClientIds = userIds });

    /// <summary>Sends USER_NAME_REQUEST on the WebSocket.</summary>
    public static void SendUserNameRequest(uint userId) =>
        SendOnSocket(ServerRequestCode.USER_NAME_REQUEST, new UserNameRequest { ClientId = userId });

    /// <summary>
    /// The manager's log line: errors always, information only while <see cref="ShowLogs"/> is on (an error
    /// is then written twice).
    /// </summary>
    public static void Log(string message, bool isError = false)
    {
        if (isError)
        {
            Engine.Diagnostics.Log.Error(Prefix + message);
        }

        if (_showLogs)
        {
            Engine.Diagnostics.Log.Info(Prefix + message);
        }
    }

    /// <summary>Builds an outgoing frame: the code byte followed by the record's MessagePack bytes.</summary>
    public static byte[] GetData(ServerRequestCode code, object record)
    {
        var buffer = _sendBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        FrameCodec.EncodeRequest(code, record, buffer);
        var frame = buffer.WrittenSpan.ToArray();
        if (_showLogs)
        {
            Log("send " + Utils.HexDump(code == ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST ? HideToken(frame) : frame, 16));
        }

        return frame;
    }

    // The register request carries the UDP token, which stays out of the log: its bytes show as '*'.
    private static byte[] HideToken(byte[] frame)
    {
        var shown = (byte[])frame.Clone();
        shown.AsSpan(Math.Min(2, shown.Length)).Fill((byte)'*');
        return shown;
    }

    /// <summary>The MessagePack bytes of a client record, with its own codec.</summary>
    public static byte[] Serialize(object record) => record switch
    {
        UserJoinRequest r => FrameCodec.Serialize(r),
        UserMoves r => FrameCodec.Serialize(r),
        UserMove r => FrameCodec.Serialize(r),
        Protocol.Records.Thread r => FrameCodec.Serialize(r),
        UserConnectionRegisterRequest r => FrameCodec.Serialize(r),
        UserNameRequest r => FrameCodec.Serialize(r),
        UserNamesRequest r => FrameCodec.Serialize(r),
        _ => throw new ArgumentException(record.GetType().Name + " is not a record the client sends", nameof(record)),
    };

    /// <summary>Forgets the process-wide state: closes the transports and drops every subscriber. For tests.</summary>
    internal static void ResetProcessState()
    {
        _socket?.Close();
        _socket = null;
        _lastSocket = null;
        _udp?.Close();
        _udp = null;
        _serverHost = default;
        _serverConfig = null;
        _userId = 0;
        _guid = null;
        _lastUserName = null;
        _isSendUserJoinRequest = false;
        _sendUserJoinRequestTimer = 0;
        _showLogs = false;
        _lastConnectionEnd = ConnectionEnd.LOST;
        _lastConnectionAddress = string.Empty;
        _instance = null;
        ServerAddrSource = null;
        ClearEvents();
        GameManager.CurrentGameState = GameState.Menu;
    }

    protected override void Awake()
    {
        _instance = this;
        _showLogs = false;
        InitializeEventAction();
    }

    protected override void Start() => InstallFailureHooks();

    protected override void OnEnable() => _socket?.Open();

    /// <summary>
    /// The application is quitting on purpose: the socket this manager closes from now on ends normally, and
    /// the failures raised by reads cut short are not written to the log.
    /// </summary>
    public static void BeginShutdown() => FailureLog.Stopping = true;

    protected override void OnDisable()
    {
        if (_socket is { } socket)
        {
            // Closed by the manager itself: the close that follows is no failure of the connection.
            _closedByManager = socket;
            socket.Close();
            _socket = null;
            GameManager.CurrentGameState = GameState.Menu;
        }

        if (_isUdpConnect && _udp is { } udp)
        {
            // The channel object stays, so a later HELLO does not register again.
            udp.Close();
        }
    }

    /// <summary>
    /// At a quit, after the manager closed its connection: waits, at most <paramref name="timeout"/>, until the
    /// close handshake is done, so that the server sees the player leave before an in-process server stops.
    /// </summary>
    public static bool WaitForConnectionEnd(TimeSpan timeout) => _lastSocket is not { } socket || socket.WaitForEnd(timeout);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    protected override void Update()
    {
        if (_initUdpNeed)
        {
            _initUdpNeed = false;
            CreateUdpChannel();
        }

        if (_isSendUserJoinRequest && _sendUserJoinRequestTimer < Time.GameTime)
        {
            _isSendUserJoinRequest = false;
            Invoke(OnConnectFailed, NoConnectionType.START_ARENA);
        }

        TrySendPendingJoin();
    }

    private static void SendOnSocket(ServerRequestCode code, object record)
    {
        var socket = _socket;
        if (socket is null)
        {
            return;
        }

        if (_showLogs)
        {
            socket.Send(GetData(code, record));
            return;
        }

        // The frame is encoded into the shared buffer and handed over as a span: nothing is made per send.
        var buffer = _sendBuffer ??= new System.Buffers.ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        FrameCodec.EncodeRequest(code, record, buffer);
        socket.Send(buffer.WrittenSpan);
    }

    private static void InstallFailureHooks()
    {
        if (Interlocked.Exchange(ref _failureHooksInstalled, 1) != 0)
        {
            return;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) => Engine.Diagnostics.Log.Error("Unhandled failure: " + e.ExceptionObject);
        AppDomain.CurrentDomain.FirstChanceException += (_, e) => FailureLog.Write(e.Exception);
    }

    private void RequestJoin(string userName)
    {
        InitConnect();

        // A newer request replaces one still waiting for the socket.
        _pendingJoinName = userName;
        TrySendPendingJoin();
    }

    private void TrySendPendingJoin()
    {
        if (_pendingJoinName is not { } userName || _socket is null || !_isSocketOpen)
        {
            return;
        }

        _pendingJoinName = null;
        _isSendUserJoinRequest = true;
        _sendUserJoinRequestTimer = Time.GameTime + USER_JOIN_REQUEST_DELAY;
        _lastUserName = userName;
        SendOnSocket(ServerRequestCode.USER_JOIN_REQUEST, new UserJoinRequest { UserName = userName });
    }

    private void InitConnect()
    {
        if (_serverHostName == ServerHostsEnum.SERVER_API)
        {
            if (ServerAddrSource is not { } source)
            {
                FailJoin("no backend to ask for the game server's address");
                return;
            }

            source.GetServerAddr(OnServerAddr);
            return;
        }

        _serverHost = _customHost;
        InitSocket();
    }

    private void OnServerAddr(string answer)
    {
        ServerAddrData? data;
        try
        {
            data = JsonSerializer.Deserialize<ServerAddrData>(answer, AddrJsonOptions);
        }
        catch (JsonException ex)
        {
            FailJoin("server address answer is not valid JSON: " + ex.Message);
            return;
        }

        if (data is null)
        {
            FailJoin("server address answer rejected: empty answer");
            return;
        }

        if (!ServerHost.TryFromAddrData(data, out var host, out var error))
        {
            FailJoin("server address answer rejected: " + error);
            return;
        }

        _serverHost = host;
        InitSocket();
    }

    private void InitSocket()
    {
        if (_socket is not null)
        {
            return;
        }

        var socket = new WebSocketLibrary(_serverHost.Host ?? string.Empty);
        socket.OnOpenedEvent += OnSocketOpened;
        socket.OnMessageReceivedEvent += OnSocketMessage;
        socket.OnDataReceivedEvent += OnSocketData;
        socket.OnClosedEvent += OnSocketClosed;
        socket.OnErrorEvent += OnSocketError;
        _lastSocket = socket;
        _socket = socket;
        socket.Open();
    }

    private void CreateUdpChannel()
    {
        if (_udp is not null)
        {
            return;
        }

        var udp = new UdpNativeLibrary(_serverHost.UdpIp ?? string.Empty, _serverHost.UdpPort, _serverHost.UdpReceivePort, OnUdpError);
        _udp = udp;

        // Sent once; a lost register leaves the channel inactive and the game on the WebSocket.
        udp.Send(GetData(ServerRequestCode.USER_CONNECTION_REGISTER_REQUEST, new UserConnectionRegisterRequest { Guid = _guid }));
    }

    private void OnSocketOpened(object? sender, EventArgs e)
    {
        if (!ReferenceEquals(sender, _lastSocket))
        {
            return;
        }

        Log("Socket Opened");
        _isSocketOpen = true;
        GameManager.CurrentGameState = GameState.Game;
    }

    private void OnSocketMessage(object? sender, SocketMessageEventArgs e)
    {
        Log("Message received: " + e);
        Interlocked.Increment(ref _socketMessagesHandled);
    }

    private void OnSocketData(object? sender, SocketDataEventArgs e)
    {
        if (!ReferenceEquals(sender, _lastSocket))
        {
            return;
        }

        ReceiveFrame(sender, e.Data);
        Interlocked.Increment(ref _socketMessagesHandled);
    }

    private void OnSocketClosed(object? sender, EventArgs e)
    {
        Log("Socket Closed", !(IsLeftSocket(sender) || (FailureLog.Stopping && ReferenceEquals(sender, _closedByManager))));
        if (e is SocketClosedEventArgs { ByServer: true } closed)
        {
            Log("closed by the server" + (closed.Reason.Length > 0 ? ": " + closed.Reason : string.Empty), false);
            NoteEnd(sender, ConnectionEnd.SERVER_STOPPED);
        }
        else
        {
            NoteEnd(sender, _isSocketOpen ? ConnectionEnd.LOST : ConnectionEnd.NOT_CONNECTED);
        }

        SocketEnded(sender);
    }

    private void OnSocketError(object? sender, SocketErrorEventArgs e)
    {
        // A socket the player left may still report the end of its last read: no failure.
        Log("Error: " + e.Message, !IsLeftSocket(sender));
        NoteEnd(sender, _isSocketOpen ? ConnectionEnd.LOST : ConnectionEnd.NOT_CONNECTED);
        SocketEnded(sender);
    }

    /// <summary>Keeps how the current transport ended, for the window that says so; stale transports change nothing.</summary>
    private static void NoteEnd(object? sender, ConnectionEnd end)
    {
        if (sender is SocketLibrary socket && ReferenceEquals(socket, _lastSocket))
        {
            _lastConnectionAddress = socket.Host;
            _lastConnectionEnd = end;
        }
    }

    private void SocketEnded(object? sender)
    {
        if (sender is not SocketLibrary socket || !ReferenceEquals(socket, _lastSocket))
        {
            // A transport replaced by a newer connection: its end must not tear the new one down.
            return;
        }

        Interlocked.CompareExchange(ref _socket, null, socket);
        GameManager.CurrentGameState = GameState.Menu;
        _isConnectFailed = true;
        _isSocketOpen = false;
    }

    private void OnUdpError(string message) => Log("Error (udp): " + message, true);

    /// <summary>Runs a received frame; a frame without a code byte is logged and dropped, the connection stays.</summary>
    private void ReceiveFrame(object? sender, ReadOnlyMemory<byte> frame)
    {
        var nested = FailureLog.ReadingFrame;
        FailureLog.ReadingFrame = true;
        try
        {
            OnDataReceived(sender, frame);
        }
        catch (Exception ex)
        {
            // One line a bad frame: a hostile server sending thousands must not fill the log with traces.
            Log("error: " + ex.Message, true);
            LogDetailUnlessBadInput(ex);
        }
        finally
        {
            FailureLog.ReadingFrame = nested;
        }
    }
}
