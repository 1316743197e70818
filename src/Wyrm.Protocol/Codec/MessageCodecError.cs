namespace Wyrm.Protocol.Codec;

/// <summary>What kind of fault a <see cref="MessageCodecException"/> reports.</summary>
public enum MessageCodecError
{
    /// <summary>The payload is not a valid record of its kind (bad MessagePack, wrong type, out of range...).</summary>
    Malformed = 0,

    /// <summary>The frame has no code byte.</summary>
    EmptyFrame = 1,

    /// <summary>The frame's code byte names no message of this direction.</summary>
    InvalidCode = 2,
}
