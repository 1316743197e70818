using Wyrm.Client.Common;

namespace Wyrm.Client.Net;

/// <summary>The fixed-step drain: received records become events on the main loop, in a fixed order of kinds.</summary>
public sealed partial class ServerManager
{
    /// <summary>
    /// Within one step a snake that enters the view is created, and deaths are handled, before the step's
    /// world deltas and reconciliations are applied.
    /// </summary>
    protected override void FixedUpdate()
    {
        DrainUdp();

        if (_snakeInitialized.TryTake(out var snakeInitialized))
        {
            Volatile.Write(ref _userId, snakeInitialized.SnakeId);
            Invoke(OnSnakeInitializedEvent, snakeInitialized);
        }

        if (_userJoinAck.TryTake(out var userJoinAck))
        {
            // The join clock stops whatever the answer says.
            _isSendUserJoinRequest = false;
            Invoke(OnUserJoinAckEvent, userJoinAck);
        }

        Raise(_snakeInPvs, OnSnakeInPvsEvent);
        Raise(_foodInPvs, OnFoodInPvsEvent);

        if (_leaderboard.TryTake(out var leaderboard))
        {
            Invoke(OnLeaderboardEvent, leaderboard);
        }

        var deaths = _userDie.TakeAll();
        foreach (var userDie in deaths)
        {
            Invoke(OnUserDieEvent, userDie);
            if (userDie.Id == 0 || userDie.Id == UserId)
            {
                Invoke(OnEndGameEvent, userDie);
            }
        }

        deaths.Clear();

        Raise(_userName, OnUserNameEvent);

        if (_userNames.TryTake(out var userNames))
        {
            Invoke(OnUserNamesEvent, userNames);
        }

        RaiseSpaceDirties();
        Raise(_movesReconciliation, OnMovesReconciliationEvent);
        Raise(_sectorLeaves, OnSectorLeaveEvent);

        if (_isConnectFailed)
        {
            _isConnectFailed = false;
            Invoke(OnConnectFailed, NoConnectionType.DISCONNECT_ARENA);
        }
    }

    private static void Raise<T>(HandOverQueue<T> queue, Action<T>? handler)
    {
        var records = queue.TakeAll();
        foreach (var record in records)
        {
            Invoke(handler, record);
        }

        records.Clear();
    }

    /// <summary>Each world delta goes back to the pool once its event has been raised.</summary>
    private void RaiseSpaceDirties()
    {
        var records = _spaceDirty.TakeAll();
        foreach (var record in records)
        {
            Invoke(OnSpaceDirtyEvent, record);
            _spaceDirtyPool.Return(record);
        }

        records.Clear();
    }

    /// <summary>A failing subscriber loses only its own message; the drain goes on.</summary>
    private static void Invoke<T>(Action<T>? handler, T record)
    {
        if (handler is null)
        {
            return;
        }

        try
        {
            handler(record);
        }
        catch (Exception ex)
        {
            // The failure's whole text went to the log file when it was raised; the console gets one line.
            Engine.Diagnostics.Log.Error(ex.Message);
        }
    }

    /// <summary>Datagrams are decoded here, on the main loop, so their records join this step's hand-over.</summary>
    private void DrainUdp()
    {
        if (!_isUdpActive || _udp is not { } udp)
        {
            return;
        }

        udp.TakeAll(_udpFrames);

        foreach (var frame in _udpFrames)
        {
            // Every record is decoded out of the datagram here, so its buffer goes back at once.
            ReceiveFrame(udp, frame);
            udp.ReturnDatagram(frame);
        }

        _udpFrames.Clear();
    }
}
