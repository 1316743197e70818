namespace Wyrm.Protocol.Records;

/// <summary>USER_JOIN_REQUEST: asks the server to spawn the player's snake.</summary>
public struct UserJoinRequest
{
    /// <summary>The player's display name.</summary>
    public string? UserName;
}
