namespace Wyrm.Protocol.Records;

/// <summary>USER_NAME: the name of one snake.</summary>
public sealed class UserName
{
    /// <summary>A snake id.</summary>
    public uint ClientId;

    public string? Name;
}
