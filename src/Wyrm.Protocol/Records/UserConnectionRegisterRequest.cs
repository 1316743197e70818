namespace Wyrm.Protocol.Records;

/// <summary>USER_CONNECTION_REGISTER_REQUEST: registers the UDP channel with the token from <see cref="Hello"/>.</summary>
public struct UserConnectionRegisterRequest
{
    public string? Guid;
}
