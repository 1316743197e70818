namespace Wyrm.Protocol.Records;

/// <summary>Codes of the messages the game server sends to the client (first byte of a frame).</summary>
public enum ServerResponseCode : byte
{
    HELLO = 2,
    LEADERBOARD = 3,
    SERVER_CONFIG = 5,
    SPACE_DIRTY = 7,
    USER_DIE = 8,
    USER_JOIN_ACK = 10,
    USER_CONNECTION_REGISTER_ACK = 15,
    SNAKE_INITIALIZED = 17,
    SNAKE_IN_PVS = 18,
    FOOD_IN_PVS = 20,
    MOVES_RECONCILIATION = 22,
    SECTOR_LEAVE = 23,
    USER_NAME = 25,
    USER_NAMES = 27,
}
