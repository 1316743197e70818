namespace Wyrm.Client.Net;

/// <summary>
/// Where the connection manager asks for the game server's address when it is not fixed: the backend's
/// "user/server/addr". The answer's JSON text is passed to <c>onAnswer</c> on the main thread; a transport
/// failure calls nothing.
/// </summary>
public interface IServerAddrSource
{
    void GetServerAddr(Action<string> onAnswer);
}
