namespace Wyrm.Protocol.Records;

/// <summary>The answer to a <see cref="Ping"/>; has a codec but no message code.</summary>
public struct Pong
{
    public long Start;

    public long ProcessingTime;
}
