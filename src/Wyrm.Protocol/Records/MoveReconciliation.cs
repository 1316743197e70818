namespace Wyrm.Protocol.Records;

/// <summary>One move as the server applied it.</summary>
public sealed class MoveReconciliation
{
    public uint Id;

    public Direction Direction;

    public bool IsBoosted;

    /// <summary>True when the server made the move up itself because none had arrived.</summary>
    public bool IsGenerated;

    /// <summary>The head after the move; delta-coded on the wire after the first element.</summary>
    public SnakePart Head;
}
