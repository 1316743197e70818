/*
 * Sells offers and spends phoenixes. PurchaseAsync locks the user's row, loads the offer and then
 * takes one of two paths: an offer with a store id needs a valid receipt and a transaction id not
 * seen before, any other is paid in coins and may have an ownership check, a cooldown and a drawn
 * reward. Both paths write a purchases row, meet again at the credit to the user's balances, and
 * leave through EndAsync, which reports the balances and commits only on success. The purchases
 * rows are also read back, to answer repeats, enforce cooldowns and number chest draws.
 */
using System.Data.Common;
using Wyrm.Backend.Accounts;

namespace Wyrm.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// An offers row as PurchaseAsync uses it. A null GrantHeadId means no head is granted, and a
    /// CooldownSeconds of 0 means no waiting time.
    /// </summary>
    private sealed record Offer(string Type, long Price, bool RealMoney, string StoreId, long GrantCoins, long GrantPhoenixes, long? GrantHeadId, long CooldownSeconds);

    private static async Task<Offer?> FindOfferAsync(DbConnection connection, DbTransaction transaction, int offerId, CancellationToken ct)
    {
        await using var command = Command(connection, transaction,
            "SELECT type, price, google_id, grant_coins, grant_phoenixes, grant_head_id, cooldown_s FROM offers WHERE id = @offer", ("@offer", (long)offerId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
            return null;
        var storeId = reader.GetString(2);
        // RealMoney has no column of its own: an offer counts as one when its google_id is not
        // empty. The record's order differs from the SELECT's, so check the positions when
        // changing either.
        return new Offer(reader.GetString(0), reader.GetInt64(1), storeId.Length > 0, storeId, reader.GetInt64(3), reader.GetInt64(4),
            reader.IsDBNull(5) ? null : reader.GetInt64(5), reader.GetInt64(6));
    }

    /// <summary>
    /// Returns an empty list for an offer that is not a chest. Ordering by id hands the draw its
    /// rewards in the same sequence each time, as long as the rows stay the same.
    /// </summary>
    private static async Task<List<ChestReward>> ChestRewardsAsync(DbConnection connection, DbTransaction transaction, int offerId, CancellationToken ct)
    {
        await using var command = Command(connection, transaction,
            "SELECT weight, coins, phoenixes FROM chest_rewards WHERE offer_id = @offer ORDER BY id", ("@offer", (long)offerId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rewards = new List<ChestReward>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            rewards.Add(new ChestReward(reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
        return rewards;
    }

    /// <summary>
    /// Passing the purchase's transaction makes its own uncommitted changes visible here. A missing
    /// user gives zero for both balances.
    /// </summary>
    private static async Task<(long Coins, long Phoenixes)> BalancesAsync(DbConnection connection, DbTransaction? transaction, long userId, CancellationToken ct)
    {
        await using var command = Command(connection, transaction, "SELECT coins, phoenixes FROM users WHERE id = @user", ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? (reader.GetInt64(0), reader.GetInt64(1)) : (0, 0);
    }

    public async Task<PurchaseOutcome> PurchaseAsync(long userId, PurchaseRequest request, ChestDraw draws, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Every check below reads balances, ownership and earlier purchases that only writers holding this
        // lock change: two requests of one account (two devices, a retry beside the original) take turns.
        await LockUserAsync(connection, transaction, userId, ct).ConfigureAwait(false);

        // Common exit of the purchase. Balances are read before the commit, while the user's row
        // is still locked, so they belong to exactly this purchase. Without a commit the
        // transaction rolls back when it is disposed.
        async Task<PurchaseOutcome> EndAsync(PurchaseStatus status, bool commit, long grantedCoins = 0, long grantedPhoenixes = 0)
        {
            var (coins, phoenixes) = await BalancesAsync(connection, transaction, userId, ct).ConfigureAwait(false);
            if (commit)
                await transaction.CommitAsync(ct).ConfigureAwait(false);
            return new PurchaseOutcome(status, coins, phoenixes, grantedCoins, grantedPhoenixes);
        }

        var offer = await FindOfferAsync(connection, transaction, request.OfferId, ct).ConfigureAwait(false);
        if (offer is null)
            return await EndAsync(PurchaseStatus.UnknownOffer, false).ConfigureAwait(false);

        // These start as the offer's fixed grants. A chest replaces them with its drawn reward, so
        // the record, the credit and the outcome below must use these variables and not the
        // offer's values.
        var (grantCoins, grantPhoenixes) = (offer.GrantCoins, offer.GrantPhoenixes);
        if (offer.RealMoney)
        {
            // Item must name this offer's product, so a receipt for one product cannot be used for
            // another. An empty transaction id is refused because the unique index would treat it
            // as a real id shared by all such purchases.
            if (!request.ReceiptValid || request.TransactionId.Length == 0 || request.Item != offer.StoreId)
                return await EndAsync(PurchaseStatus.InvalidReceipt, false).ConfigureAwait(false);
            // A store transaction is credited once, whatever platform name comes with it: the client
            // retries unconfirmed purchases, and a repeat is answered as processed without a second credit.
            // The unique index decides even between two instances racing on one transaction.
            var recorded = await ScalarAsync(connection, transaction,
                """
                INSERT INTO purchases (user_id, offer_id, platform, transaction_id, created_ms, granted_coins, granted_phoenixes)
                VALUES (@user, @offer, @platform, @transaction, @now, @coins, @phoenixes)
                ON CONFLICT (transaction_id) WHERE transaction_id IS NOT NULL DO NOTHING
                RETURNING id
                """, ct, ("@user", userId), ("@offer", (long)request.OfferId), ("@platform", request.Platform), ("@transaction", request.TransactionId),
                ("@now", nowMs), ("@coins", grantCoins), ("@phoenixes", grantPhoenixes)).ConfigureAwait(false);
            // No returned id means the transaction is already recorded. The same user gets
            // Processed with the amounts stored the first time, even if the offer's grants have
            // changed since; a different user gets InvalidReceipt.
            if (recorded is null)
            {
                await using var command = Command(connection, transaction,
                    "SELECT user_id, granted_coins, granted_phoenixes FROM purchases WHERE transaction_id = @transaction", ("@transaction", request.TransactionId));
                var first = await ReadFirstPurchaseAsync(command, ct).ConfigureAwait(false);
                return first is { } earlier && earlier.UserId == userId
                    ? await EndAsync(PurchaseStatus.Processed, false, earlier.Coins, earlier.Phoenixes).ConfigureAwait(false)
                    : await EndAsync(PurchaseStatus.InvalidReceipt, false).ConfigureAwait(false);
            }
        }
        else
        {
            // Ownership is checked before payment, so a head the user already has costs nothing.
            if (offer.GrantHeadId is long headId)
            {
                var owned = await ScalarAsync(connection, transaction, "SELECT 1 FROM owned_heads WHERE user_id = @user AND head_id = @head", ct,
                    ("@user", userId), ("@head", headId)).ConfigureAwait(false);
                if (owned is not null)
                    return await EndAsync(PurchaseStatus.AlreadyOwned, false).ConfigureAwait(false);
            }
            // The comparison is strict, so a purchase exactly one cooldown old no longer blocks.
            // With 3600 seconds and a time of 10,000,000 ms the limit is 6,400,000: a purchase at
            // 6,400,001 still blocks, one at 6,400,000 does not.
            if (offer.CooldownSeconds > 0)
            {
                var recent = await ScalarAsync(connection, transaction,
                    "SELECT 1 FROM purchases WHERE user_id = @user AND offer_id = @offer AND created_ms > @since", ct,
                    ("@user", userId), ("@offer", (long)request.OfferId), ("@since", nowMs - (offer.CooldownSeconds * 1000))).ConfigureAwait(false);
                if (recent is not null)
                    return await EndAsync(PurchaseStatus.NotReady, false).ConfigureAwait(false);
            }
            // The balance check is part of the update, so coins cannot go below zero here: at a
            // price of 300, a balance of 300 becomes 0 and a balance of 250 matches no row. Free
            // offers skip this step.
            if (offer.Price > 0)
            {
                var paid = await ExecuteAsync(connection, transaction, "UPDATE users SET coins = coins - @price WHERE id = @user AND coins >= @price", ct,
                    ("@price", offer.Price), ("@user", userId)).ConfigureAwait(false);
                if (paid == 0)
                    return await EndAsync(PurchaseStatus.NotEnoughCoins, false).ConfigureAwait(false);
            }
            // Granted only after payment has succeeded, and undone with it if a later step throws.
            if (offer.GrantHeadId is long grantedHead)
            {
                await ExecuteAsync(connection, transaction, "INSERT INTO owned_heads (user_id, head_id) VALUES (@user, @head)", ct,
                    ("@user", userId), ("@head", grantedHead)).ConfigureAwait(false);
            }
            var rewards = await ChestRewardsAsync(connection, transaction, request.OfferId, ct).ConfigureAwait(false);
            if (rewards.Count > 0)
            {
                // The draw is numbered by the purchases of this offer that were carried out before; one that
                // failed left no row, so its repeat draws the same reward.
                var earlier = Convert.ToInt64(await ScalarAsync(connection, transaction, "SELECT COUNT(*) FROM purchases WHERE user_id = @user AND offer_id = @offer", ct,
                    ("@user", userId), ("@offer", (long)request.OfferId)).ConfigureAwait(false));
                // The first purchase of this offer passes 0, the second 1. The user's lock keeps
                // two requests from counting the same number.
                var reward = draws.Pick(userId, request.OfferId, earlier, rewards);
                (grantCoins, grantPhoenixes) = (reward.Coins, reward.Phoenixes);
            }
            // Must follow the count above, or this purchase would count itself. The NULL
            // transaction id keeps the row outside the unique index, so coin purchases never
            // conflict with each other. The row also starts the offer's next cooldown.
            await ExecuteAsync(connection, transaction,
                """
                INSERT INTO purchases (user_id, offer_id, platform, transaction_id, created_ms, granted_coins, granted_phoenixes)
                VALUES (@user, @offer, @platform, NULL, @now, @coins, @phoenixes)
                """, ct, ("@user", userId), ("@offer", (long)request.OfferId), ("@platform", request.Platform), ("@now", nowMs),
                ("@coins", grantCoins), ("@phoenixes", grantPhoenixes)).ConfigureAwait(false);
        }

        // Reached only by a new, accepted purchase, since repeats and refusals have returned.
        // Payment has already been taken: from 1000 coins, a chest priced 300 that draws 500
        // leaves 1200.
        await ExecuteAsync(connection, transaction, "UPDATE users SET coins = coins + @coins, phoenixes = phoenixes + @phoenixes WHERE id = @user", ct,
            ("@coins", grantCoins), ("@phoenixes", grantPhoenixes), ("@user", userId)).ConfigureAwait(false);
        return await EndAsync(PurchaseStatus.Processed, true, grantCoins, grantPhoenixes).ConfigureAwait(false);
    }

    /// <summary>
    /// Closes its reader before returning, which frees the connection for the balance query that
    /// EndAsync runs next.
    /// </summary>
    private static async Task<(long UserId, long Coins, long Phoenixes)?> ReadFirstPurchaseAsync(DbCommand command, CancellationToken ct)
    {
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? (reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)) : null;
    }

    /// <summary>
    /// When a phoenix is spent, RETURNING supplies the balances after the change, so no second
    /// query is needed. A user without phoenixes gets false with the current balances, and an
    /// unknown user gets false with zeros.
    /// </summary>
    public async Task<(bool Spent, long Coins, long Phoenixes)> RebornAsync(long userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // One statement: the check and the spending cannot be split by a second revive of the same account.
        await using (var command = Command(connection, null,
            "UPDATE users SET phoenixes = phoenixes - 1 WHERE id = @user AND phoenixes > 0 RETURNING coins, phoenixes", ("@user", userId)))
        {
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (await reader.ReadAsync(ct).ConfigureAwait(false))
                return (true, reader.GetInt64(0), reader.GetInt64(1));
        }
        // The braces above end the life of the reader and its command, so this query can use the
        // same connection.
        var (coins, phoenixes) = await BalancesAsync(connection, null, userId, ct).ConfigureAwait(false);
        return (false, coins, phoenixes);
    }
}
