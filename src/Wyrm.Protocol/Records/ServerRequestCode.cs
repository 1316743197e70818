namespace Wyrm.Protocol.Records;

/// <summary>Codes of the messages the client sends to the game server (first byte of a frame).</summary>
public enum ServerRequestCode : byte
{
    USER_JOIN_REQUEST = 0,
    USER_MOVES = 1,
    USER_CONNECTION_REGISTER_REQUEST = 16,
    USER_NAME_REQUEST = 24,
    USER_NAMES_REQUEST = 26,
}
