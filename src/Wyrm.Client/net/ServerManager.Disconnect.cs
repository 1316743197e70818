using Wyrm.Client.Common;
using Wyrm.Client.Snake;

namespace Wyrm.Client.Net;

/// <summary>Leaving the arena on purpose: the connection closes without being reported as lost.</summary>
public sealed partial class ServerManager
{
    // The socket closed because the player left: its close is no failure.
    private static volatile SocketLibrary? _leftSocket;

    /// <summary>
    /// Closes the connection to the game server because the player left the arena: no lost-connection
    /// report follows, records still waiting for the main loop are dropped, the player has no snake id any
    /// more, and the UDP channel goes (the next connection's HELLO registers a new one). The next join
    /// request connects again.
    /// </summary>
    public static void Disconnect()
    {
        if (_instance is not { } manager)
        {
            return;
        }

        if (_socket is { } socket)
        {
            _leftSocket = socket;

            // Callbacks of a transport that is not the newest are stale: its close changes nothing.
            _lastSocket = null;
            _socket = null;
            socket.Close();
        }

        if (_udp is { } udp)
        {
            // Closing waits for the channel's reader, whose blocked receive ends with an interrupted call.
            FailureLog.EndingOnPurpose = true;
            try
            {
                udp.Close();
            }
            finally
            {
                FailureLog.EndingOnPurpose = false;
            }

            _udp = null;
        }

        _guid = null;
        Volatile.Write(ref _userId, 0);
        _isSendUserJoinRequest = false;
        manager.DropConnectionState();
        GameManager.CurrentGameState = GameState.Menu;
        Log("left the arena");
    }

    private static bool IsLeftSocket(object? sender) => sender is not null && ReferenceEquals(sender, _leftSocket);

    private void DropConnectionState()
    {
        _isSocketOpen = false;
        _isConnectFailed = false;
        _initUdpNeed = false;
        _isUdpActive = false;
        _pendingJoinName = null;
        _udpFrames.Clear();
        _snakeInitialized.Clear();
        _userJoinAck.Clear();
        _snakeInPvs.Clear();
        _foodInPvs.Clear();
        _leaderboard.Clear();
        _userDie.Clear();
        _userName.Clear();
        _userNames.Clear();
        _spaceDirty.Clear();
        _spaceDirtyPool.ForgetLent();
        _movesReconciliation.Clear();
        _sectorLeaves.Clear();
    }
}
