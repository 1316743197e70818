namespace Wyrm.Protocol.Records;

/// <summary>One key of a colour gradient.</summary>
public struct SnakeProfileColorPosition
{
    public uint ColorId;

    public uint Position;
}
