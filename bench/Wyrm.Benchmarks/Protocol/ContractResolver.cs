using MessagePack;

namespace Wyrm.Benchmarks.Protocol;

/// <summary>
/// Names the serializer's generated resolver for the contract types, so it does not clash with the one
/// generated inside Wyrm.Protocol (visible here through InternalsVisibleTo).
/// </summary>
[GeneratedMessagePackResolver]
internal partial class ContractResolver
{
}
