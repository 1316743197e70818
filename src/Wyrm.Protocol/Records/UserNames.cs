namespace Wyrm.Protocol.Records;

/// <summary>USER_NAMES: the names of several snakes.</summary>
public sealed class UserNames
{
    public List<UserName?>? Names;
}
