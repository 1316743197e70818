namespace Wyrm.Protocol.Records;

/// <summary>HELLO: the server's greeting after the socket opens.</summary>
public struct Hello
{
    public uint ClientId;

    public Dictionary<uint, string?>? Users;

    /// <summary>The token that registers the UDP channel.</summary>
    public string? Guid;
}
