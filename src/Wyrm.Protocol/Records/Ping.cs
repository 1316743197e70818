namespace Wyrm.Protocol.Records;

/// <summary>A round-trip probe; has a codec but no message code.</summary>
public struct Ping
{
    public ulong Start;
}
