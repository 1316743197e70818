using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Wyrm.Backend.Accounts;

/// <summary>One entry of a chest's reward table: what it grants and how often, relative to the others.</summary>
public sealed record ChestReward(long Weight, long Coins, long Phoenixes);

/// <summary>
/// Draws a chest's reward from its table. The draw is a function of the user, the offer, how many of that
/// offer the user had bought before, and the shop key: a purchase that failed and is sent again draws the
/// same reward (nothing can be re-rolled by breaking a request off), every instance on one database draws
/// alike, and without the key nobody can tell in advance what the next chest holds.
/// </summary>
public sealed class ChestDraw(byte[] key)
{
    private readonly byte[] _key = key;

    /// <summary>The reward of the user's purchase number <paramref name="earlierPurchases"/> (from 0) of the offer.</summary>
    public ChestReward Pick(long userId, int offerId, long earlierPurchases, IReadOnlyList<ChestReward> table)
    {
        if (table.Count == 0)
            throw new ArgumentException("A chest needs at least one reward.", nameof(table));
        var total = 0L;
        foreach (var reward in table)
            total = checked(total + reward.Weight);
        var seed = HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"chest\n{userId}\n{offerId}\n{earlierPurchases}")));
        // 64 random bits against a total weight of a few hundred: the remainder's bias is far below one in 10^15.
        var point = (long)(BinaryPrimitives.ReadUInt64BigEndian(seed) % (ulong)total);
        foreach (var reward in table)
        {
            if (point < reward.Weight)
                return reward;
            point -= reward.Weight;
        }
        return table[^1];
    }
}
