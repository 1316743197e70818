/*
 * Pairs a bone index with its weight as a plain eight-byte value, compared by both fields.
 */
using System.Runtime.InteropServices;

namespace Wyrm.Engine.Rendering;

/// <summary>One bone's influence on a vertex.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BoneWeight1 : IEquatable<BoneWeight1>
{
    /// <summary>
    /// Sequential layout puts weight at byte 0 and boneIndex at byte 4, so reordering the fields
    /// changes the memory layout; the constructor takes them the other way round.
    /// </summary>
    public float weight;
    public int boneIndex;

    public BoneWeight1(int boneIndex, float weight)
    {
        this.boneIndex = boneIndex;
        this.weight = weight;
    }

    public readonly bool Equals(BoneWeight1 other) => weight.Equals(other.weight) && boneIndex == other.boneIndex;

    public override readonly bool Equals(object? obj) => obj is BoneWeight1 w && Equals(w);

    public override readonly int GetHashCode() => HashCode.Combine(weight, boneIndex);

    public static bool operator ==(BoneWeight1 left, BoneWeight1 right) => left.Equals(right);

    public static bool operator !=(BoneWeight1 left, BoneWeight1 right) => !left.Equals(right);
}
