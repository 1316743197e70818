using Wyrm.Protocol.Records;

namespace Wyrm.Protocol.Codec;

/// <summary>A client message read from a frame: its code and its record (boxed when a value record).</summary>
public readonly record struct DecodedRequest(ServerRequestCode Code, object Record);
