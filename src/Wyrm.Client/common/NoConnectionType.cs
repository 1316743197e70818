namespace Wyrm.Client.Common;

/// <summary>Why the lost-connection window is shown.</summary>
public enum NoConnectionType
{
    NONE = 0,
    DISCONNECT_API = 1,
    START_ARENA = 2,
    DISCONNECT_ARENA = 3,
}
