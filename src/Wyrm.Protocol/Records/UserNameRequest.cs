namespace Wyrm.Protocol.Records;

/// <summary>USER_NAME_REQUEST: asks for the name of one snake.</summary>
public struct UserNameRequest
{
    public uint ClientId;
}
