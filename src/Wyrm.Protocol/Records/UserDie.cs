namespace Wyrm.Protocol.Records;

/// <summary>USER_DIE: a snake died.</summary>
public struct UserDie
{
    public uint Id;

    /// <summary>The snake that killed it.</summary>
    public uint AssassinId;

    /// <summary>A <see cref="DieType"/> value, kept raw since the server may add kinds.</summary>
    public uint Type;
}
