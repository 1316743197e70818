namespace Wyrm.Protocol.Records;

/// <summary>USER_NAMES_REQUEST: asks for the names of several snakes.</summary>
public struct UserNamesRequest
{
    public uint[]? ClientIds;
}
