using MessagePack;

namespace Wyrm.Benchmarks.Protocol;

/// <summary>
/// The reference serializer's own options, named explicitly: loading the connection manager installs the
/// game-server codecs as the process default, which must not change what the reference runs with.
/// </summary>
internal static class Reference
{
    public static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard;

    /// <summary>The reference as a network client should run it: with the serializer's limits for untrusted data.</summary>
    public static readonly MessagePackSerializerOptions Untrusted = Options.WithSecurity(MessagePackSecurity.UntrustedData);
}
