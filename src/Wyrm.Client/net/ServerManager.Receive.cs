using System.Text.Json;
using Wyrm.Protocol.Codec;
using Wyrm.Protocol.Config;
using Wyrm.Protocol.Records;

namespace Wyrm.Client.Net;

/// <summary>Decoding of received frames and the hand-over of their records to the main loop.</summary>
public sealed partial class ServerManager
{
    private static readonly JsonSerializerOptions RecordJsonOptions = new() { IncludeFields = true };

    private readonly HandOverSlot<SnakeInitialized> _snakeInitialized = new();
    private readonly HandOverSlot<UserJoinAck> _userJoinAck = new();
    private readonly HandOverQueue<SnakeInPvs> _snakeInPvs = new();
    private readonly HandOverQueue<FoodInPvs> _foodInPvs = new();
    private readonly HandOverSlot<Leaderboard> _leaderboard = new();
    private readonly HandOverQueue<UserDie> _userDie = new();
    private readonly HandOverQueue<UserName> _userName = new();
    private readonly HandOverSlot<UserNames> _userNames = new();
    private readonly HandOverQueue<SpaceDirty> _spaceDirty = new();

    // World deltas come every server frame: each is decoded into a pooled record, reused once raised.
    private readonly RecordPool<SpaceDirty> _spaceDirtyPool = new(64);
    private readonly HandOverQueue<MovesReconciliation> _movesReconciliation = new();
    private readonly HandOverQueue<SectorLeave> _sectorLeaves = new();

    /// <summary>Raised at once, on the thread that decoded the message: subscribers only store values.</summary>
    public static event Action<Hello>? OnHelloEvent;

    /// <summary>Raised at once, on the thread that decoded the message: subscribers only store values.</summary>
    public static event Action<ServerConfig>? OnServerConfigEvent;

    public static event Action<SnakeInitialized>? OnSnakeInitializedEvent;

    public static event Action<UserJoinAck>? OnUserJoinAckEvent;

    public static event Action<SnakeInPvs>? OnSnakeInPvsEvent;

    public static event Action<FoodInPvs>? OnFoodInPvsEvent;

    public static event Action<Leaderboard>? OnLeaderboardEvent;

    public static event Action<UserDie>? OnUserDieEvent;

    /// <summary>The player's own death, right after its <see cref="OnUserDieEvent"/>.</summary>
    public static event Action<UserDie>? OnEndGameEvent;

    public static event Action<UserName>? OnUserNameEvent;

    public static event Action<UserNames>? OnUserNamesEvent;

    /// <summary>
    /// A world delta. The record is reused for a later delta once the event returns: a subscriber keeps the
    /// values it needs, never the record or its lists.
    /// </summary>
    public static event Action<SpaceDirty>? OnSpaceDirtyEvent;

    public static event Action<MovesReconciliation>? OnMovesReconciliationEvent;

    public static event Action<SectorLeave>? OnSectorLeaveEvent;

    /// <summary>START_ARENA from the frame update (join timed out), DISCONNECT_ARENA from the fixed step.</summary>
    public static event Action<Common.NoConnectionType>? OnConnectFailed;

    /// <summary>
    /// The entry of every received frame, from either channel: splits the code byte off and runs the code's
    /// handler on the rest. A failing handler drops only its message. Throws only for a frame without a
    /// code byte.
    /// </summary>
    public void OnDataReceived(object? sender, byte[] frame) => OnDataReceived(sender, frame.AsMemory());

    /// <inheritdoc cref="OnDataReceived(object?, byte[])"/>
    public void OnDataReceived(object? sender, ReadOnlyMemory<byte> frame)
    {
        if (frame.Length == 0)
        {
            throw new MessageCodecException(MessageCodecError.EmptyFrame, "frame has no code byte");
        }

        int code = frame.Span[0];
        if (_showLogs)
        {
            Log("response from server: code(" + code + ") ");
        }

        if (!_eventAction.TryGetValue(code, out var handler))
        {
            Log("invalid packet code " + code, true);
            return;
        }

        try
        {
            handler(frame[1..]);
        }
        catch (Exception ex)
        {
            // One line a bad frame, whatever its failure; the trace only for a fault of the game's own code.
            Engine.Diagnostics.Log.Error(ex.Message);
            LogDetailUnlessBadInput(ex);
        }
    }

    /// <summary>
    /// The whole text of a failure that is not the input's fault, for the log file. A frame the codec refuses
    /// is fully told by its message.
    /// </summary>
    private static void LogDetailUnlessBadInput(Exception ex)
    {
        if (ex is not MessageCodecException)
        {
            Engine.Diagnostics.Log.Detail(Engine.Diagnostics.LogLevel.Error, ex.ToString());
        }
    }

    private static void ClearEvents()
    {
        OnHelloEvent = null;
        OnServerConfigEvent = null;
        OnSnakeInitializedEvent = null;
        OnUserJoinAckEvent = null;
        OnSnakeInPvsEvent = null;
        OnFoodInPvsEvent = null;
        OnLeaderboardEvent = null;
        OnUserDieEvent = null;
        OnEndGameEvent = null;
        OnUserNameEvent = null;
        OnUserNamesEvent = null;
        OnSpaceDirtyEvent = null;
        OnMovesReconciliationEvent = null;
        OnSectorLeaveEvent = null;
        OnConnectFailed = null;
    }

    private static T Decode<T>(ReadOnlyMemory<byte> body)
    {
        var record = FrameCodec.DecodeRecord<T>(body);
        if (_showLogs)
        {
            LogRecord(record);
        }

        return record;
    }

    private static void LogRecord<T>(T record)
    {
        try
        {
            // The UDP registration token stays out of the log, like every other credential.
            Log(record is Hello { Guid: not null } hello
                ? JsonSerializer.Serialize(hello with { Guid = "<hidden>" }, RecordJsonOptions)
                : JsonSerializer.Serialize(record, RecordJsonOptions));
        }
        catch (Exception ex) when (ex is NotSupportedException or JsonException or InvalidOperationException)
        {
            Log(typeof(T).Name + " (not shown: " + ex.Message + ")");
        }
    }

    private void InitializeEventAction()
    {
        Log("Initialize");
        _eventAction.Clear();
        _eventAction[(int)ServerResponseCode.HELLO] = EventActionHello;
        _eventAction[(int)ServerResponseCode.LEADERBOARD] = EventActionLeaderboard;
        _eventAction[(int)ServerResponseCode.SERVER_CONFIG] = EventActionServerConfig;
        _eventAction[(int)ServerResponseCode.SPACE_DIRTY] = EventActionSpaceDirty;
        _eventAction[(int)ServerResponseCode.USER_DIE] = EventActionUserDie;
        _eventAction[(int)ServerResponseCode.USER_JOIN_ACK] = EventActionUserJoinAck;
        _eventAction[(int)ServerResponseCode.USER_CONNECTION_REGISTER_ACK] = EventActionUserConnectionRegisterAck;
        _eventAction[(int)ServerResponseCode.SNAKE_INITIALIZED] = EventActionSnakeInitialized;
        _eventAction[(int)ServerResponseCode.SNAKE_IN_PVS] = EventActionSnakeInPvs;
        _eventAction[(int)ServerResponseCode.FOOD_IN_PVS] = EventActionFoodInPvs;
        _eventAction[(int)ServerResponseCode.MOVES_RECONCILIATION] = EventActionMovesReconciliation;
        _eventAction[(int)ServerResponseCode.SECTOR_LEAVE] = EventActionSectorLeave;
        _eventAction[(int)ServerResponseCode.USER_NAME] = EventActionUserName;
        _eventAction[(int)ServerResponseCode.USER_NAMES] = EventActionUserNames;
    }

    private void EventActionHello(ReadOnlyMemory<byte> body)
    {
        var hello = Decode<Hello>(body);
        Log("Count Users map: " + (hello.Users?.Count ?? 0));
        _guid = hello.Guid;
        OnHelloEvent?.Invoke(hello);
        if (_isUdpConnect && _udp is null)
        {
            _initUdpNeed = true;
        }
    }

    private void EventActionServerConfig(ReadOnlyMemory<byte> body)
    {
        var config = Decode<ServerConfig>(body);
        _serverConfig = config;
        OnServerConfigEvent?.Invoke(config);
    }

    private void EventActionUserConnectionRegisterAck(ReadOnlyMemory<byte> body)
    {
        var ack = Decode<UserConnectionRegisterAck>(body);
        _isUdpActive = ack.IsSuccess;
    }

    private void EventActionSpaceDirty(ReadOnlyMemory<byte> body)
    {
        var spaceDirty = _spaceDirtyPool.Rent();
        try
        {
            FrameCodec.DecodeRecordInto(body, spaceDirty);
        }
        catch
        {
            _spaceDirtyPool.Return(spaceDirty);
            throw;
        }

        if (_showLogs)
        {
            LogRecord(spaceDirty);
        }

        if ((spaceDirty.SnapshotId % 2 == 1 || !_halfDrop) && OnSpaceDirtyEvent is not null)
        {
            _spaceDirty.Add(spaceDirty);
        }
        else
        {
            _spaceDirtyPool.Return(spaceDirty);
        }
    }

    private void EventActionUserDie(ReadOnlyMemory<byte> body)
    {
        var userDie = Decode<UserDie>(body);
        Log("Destroy: " + userDie.Id);
        if (OnUserDieEvent is not null)
        {
            _userDie.Add(userDie);
        }
    }

    private void EventActionUserName(ReadOnlyMemory<byte> body)
    {
        Engine.Diagnostics.Log.Info(Prefix + "[OnUserNameRequest]" + Utils.HexDump(body.Span, 16));
        var userName = Decode<UserName>(body);
        Engine.Diagnostics.Log.Info(Prefix + "[OnUserNameRequest] done " + userName.Name + ", " + userName.ClientId);
        if (OnUserNameEvent is not null)
        {
            _userName.Add(userName);
        }
    }

    private void EventActionLeaderboard(ReadOnlyMemory<byte> body)
    {
        var leaderboard = Decode<Leaderboard>(body);
        if (OnLeaderboardEvent is not null)
        {
            _leaderboard.Set(leaderboard);
        }
    }

    private void EventActionUserJoinAck(ReadOnlyMemory<byte> body)
    {
        var ack = Decode<UserJoinAck>(body);
        if (OnUserJoinAckEvent is not null)
        {
            _userJoinAck.Set(ack);
        }
    }

    private void EventActionSnakeInitialized(ReadOnlyMemory<byte> body)
    {
        var snake = Decode<SnakeInitialized>(body);
        if (OnSnakeInitializedEvent is not null)
        {
            _snakeInitialized.Set(snake);
        }
    }

    private void EventActionSnakeInPvs(ReadOnlyMemory<byte> body)
    {
        var snake = Decode<SnakeInPvs>(body);
        if (OnSnakeInPvsEvent is not null)
        {
            _snakeInPvs.Add(snake);
        }
    }

    private void EventActionFoodInPvs(ReadOnlyMemory<byte> body)
    {
        var food = Decode<FoodInPvs>(body);
        if (OnFoodInPvsEvent is not null)
        {
            _foodInPvs.Add(food);
        }
    }

    private void EventActionMovesReconciliation(ReadOnlyMemory<byte> body)
    {
        var reconciliation = Decode<MovesReconciliation>(body);
        if (OnMovesReconciliationEvent is not null)
        {
            _movesReconciliation.Add(reconciliation);
        }
    }

    private void EventActionSectorLeave(ReadOnlyMemory<byte> body)
    {
        var sectorLeave = Decode<SectorLeave>(body);
        if (OnSectorLeaveEvent is not null)
        {
            _sectorLeaves.Add(sectorLeave);
        }
    }

    private void EventActionUserNames(ReadOnlyMemory<byte> body)
    {
        var userNames = Decode<UserNames>(body);
        if (OnUserNamesEvent is not null)
        {
            _userNames.Set(userNames);
        }
    }
}
