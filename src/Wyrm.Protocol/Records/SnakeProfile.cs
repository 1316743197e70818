namespace Wyrm.Protocol.Records;

/// <summary>The look of a snake. Head and body ids count from 1 here.</summary>
public struct SnakeProfile
{
    public uint HeadId;

    public uint BodyId;

    public List<SnakeProfileColorPosition>? SolidGradient;

    public List<SnakeProfileColorPosition>? SegmentGradient;

    public uint[]? SolidColors;

    public uint[]? SegmentColors;
}
