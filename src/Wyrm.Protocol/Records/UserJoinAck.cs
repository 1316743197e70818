namespace Wyrm.Protocol.Records;

/// <summary>USER_JOIN_ACK: the answer to a join request.</summary>
public struct UserJoinAck
{
    public bool IsSuccess;

    /// <summary>The reason shown when <see cref="IsSuccess"/> is false.</summary>
    public string? Error;
}
