namespace Wyrm.Protocol.Codec;

/// <summary>
/// The only failure the frame decoder reports: whatever is wrong with a received frame ends up here, so a
/// receiver drops that one message and carries on.
/// </summary>
public sealed class MessageCodecException : Exception
{
    public MessageCodecException()
        : this(MessageCodecError.Malformed, "malformed message")
    {
    }

    public MessageCodecException(string message)
        : this(MessageCodecError.Malformed, message)
    {
    }

    public MessageCodecException(string message, Exception innerException)
        : this(MessageCodecError.Malformed, message, innerException)
    {
    }

    public MessageCodecException(MessageCodecError error, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        Error = error;
    }

    public MessageCodecError Error { get; }

    /// <summary>The frame's code byte, when the frame had one.</summary>
    public int? Code { get; init; }

    /// <summary>The message of a nil where a value record is expected.</summary>
    public const string NilStructMessage = "typecode is null, struct not supported";

    internal static MessageCodecException NilStruct() => new(NilStructMessage);
}
