namespace Wyrm.Protocol.Codec;

/// <summary>
/// Equality of 32-bit map keys from the network, hashed with the process's random seed: a sender cannot line its
/// keys up in one bucket without knowing the seed, and hashing costs a few instructions, which matters for the
/// maps of every server frame.
/// </summary>
public sealed class SeededUInt32Comparer : IEqualityComparer<uint>
{
    public static readonly SeededUInt32Comparer Instance = new();

    private SeededUInt32Comparer()
    {
    }

    public bool Equals(uint x, uint y) => x == y;

    public int GetHashCode(uint obj) => HashCode.Combine(obj);
}
