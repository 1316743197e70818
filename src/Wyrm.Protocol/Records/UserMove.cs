namespace Wyrm.Protocol.Records;

/// <summary>One move of the player's snake.</summary>
public sealed class UserMove
{
    public uint Id;

    public Direction Direction;

    public bool IsBoosted;

    /// <summary>Index of the move's first path point in the local path; never on the wire.</summary>
    public int pointIndex;
}
