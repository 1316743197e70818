namespace Wyrm.Protocol.Records;

/// <summary>USER_CONNECTION_REGISTER_ACK: whether the server accepted the UDP channel.</summary>
public struct UserConnectionRegisterAck
{
    public bool IsSuccess;

    public string? Error;
}
