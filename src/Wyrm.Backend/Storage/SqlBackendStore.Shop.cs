using System.Data.Common;

namespace Wyrm.Backend.Storage;

public abstract partial class SqlBackendStore
{
    private sealed record Offer(string Type, long Price, bool RealMoney, string StoreId, long GrantCoins, long GrantPhoenixes, long? GrantHeadId, long CooldownSeconds);

    private static async Task<Offer?> FindOfferAsync(DbConnection connection, DbTransaction transaction, int offerId, CancellationToken ct)
    {
        await using var command = Command(connection, transaction,
            "SELECT type, price, google_id, grant_coins, grant_phoenixes, grant_head_id, cooldown_s FROM offers WHERE id = @offer", ("@offer", (long)offerId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
            return null;
        var storeId = reader.GetString(2);
        return new Offer(reader.GetString(0), reader.GetInt64(1), storeId.Length > 0, storeId, reader.GetInt64(3), reader.GetInt64(4),
            reader.IsDBNull(5) ? null : reader.GetInt64(5), reader.GetInt64(6));
    }

    private static async Task<(long Coins, long Phoenixes)> BalancesAsync(DbConnection connection, DbTransaction? transaction, long userId, CancellationToken ct)
    {
        await using var command = Command(connection, transaction, "SELECT coins, phoenixes FROM users WHERE id = @user", ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? (reader.GetInt64(0), reader.GetInt64(1)) : (0, 0);
    }

    public async Task<PurchaseOutcome> PurchaseAsync(long userId, PurchaseRequest request, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await LockUserAsync(connection, transaction, userId, ct).ConfigureAwait(false);

        async Task<PurchaseOutcome> EndAsync(PurchaseStatus status, bool commit)
        {
            var (coins, phoenixes) = await BalancesAsync(connection, transaction, userId, ct).ConfigureAwait(false);
            if (commit)
                await transaction.CommitAsync(ct).ConfigureAwait(false);
            return new PurchaseOutcome(status, coins, phoenixes);
        }

        var offer = await FindOfferAsync(connection, transaction, request.OfferId, ct).ConfigureAwait(false);
        if (offer is null)
            return await EndAsync(PurchaseStatus.UnknownOffer, false).ConfigureAwait(false);

        if (offer.RealMoney)
        {
            if (!request.ReceiptValid || request.TransactionId.Length == 0 || request.Item != offer.StoreId)
                return await EndAsync(PurchaseStatus.InvalidReceipt, false).ConfigureAwait(false);
            // A store transaction is credited once, whatever platform name comes with it: the client
            // retries unconfirmed purchases, and a repeat is answered as processed without a second credit.
            // The unique index decides even between two instances racing on one transaction.
            var recorded = await ScalarAsync(connection, transaction,
                """
                INSERT INTO purchases (user_id, offer_id, platform, transaction_id, created_ms) VALUES (@user, @offer, @platform, @transaction, @now)
                ON CONFLICT (transaction_id) WHERE transaction_id IS NOT NULL DO NOTHING
                RETURNING id
                """, ct, ("@user", userId), ("@offer", (long)request.OfferId), ("@platform", request.Platform), ("@transaction", request.TransactionId), ("@now", nowMs)).ConfigureAwait(false);
            if (recorded is null)
            {
                var owner = await ScalarAsync(connection, transaction, "SELECT user_id FROM purchases WHERE transaction_id = @transaction", ct,
                    ("@transaction", request.TransactionId)).ConfigureAwait(false);
                return await EndAsync(owner is not null && Convert.ToInt64(owner) == userId ? PurchaseStatus.Processed : PurchaseStatus.InvalidReceipt, false).ConfigureAwait(false);
            }
        }
        else
        {
            if (offer.GrantHeadId is long headId)
            {
                var owned = await ScalarAsync(connection, transaction, "SELECT 1 FROM owned_heads WHERE user_id = @user AND head_id = @head", ct,
                    ("@user", userId), ("@head", headId)).ConfigureAwait(false);
                if (owned is not null)
                    return await EndAsync(PurchaseStatus.AlreadyOwned, false).ConfigureAwait(false);
            }
            if (offer.CooldownSeconds > 0)
            {
                var recent = await ScalarAsync(connection, transaction,
                    "SELECT 1 FROM purchases WHERE user_id = @user AND offer_id = @offer AND created_ms > @since", ct,
                    ("@user", userId), ("@offer", (long)request.OfferId), ("@since", nowMs - (offer.CooldownSeconds * 1000))).ConfigureAwait(false);
                if (recent is not null)
                    return await EndAsync(PurchaseStatus.NotReady, false).ConfigureAwait(false);
            }
            if (offer.Price > 0)
            {
                var paid = await ExecuteAsync(connection, transaction, "UPDATE users SET coins = coins - @price WHERE id = @user AND coins >= @price", ct,
                    ("@price", offer.Price), ("@user", userId)).ConfigureAwait(false);
                if (paid == 0)
                    return await EndAsync(PurchaseStatus.NotEnoughCoins, false).ConfigureAwait(false);
            }
            if (offer.GrantHeadId is long grantedHead)
            {
                await ExecuteAsync(connection, transaction, "INSERT INTO owned_heads (user_id, head_id) VALUES (@user, @head)", ct,
                    ("@user", userId), ("@head", grantedHead)).ConfigureAwait(false);
            }
            await ExecuteAsync(connection, transaction,
                "INSERT INTO purchases (user_id, offer_id, platform, transaction_id, created_ms) VALUES (@user, @offer, @platform, NULL, @now)", ct,
                ("@user", userId), ("@offer", (long)request.OfferId), ("@platform", request.Platform), ("@now", nowMs)).ConfigureAwait(false);
        }

        await ExecuteAsync(connection, transaction, "UPDATE users SET coins = coins + @coins, phoenixes = phoenixes + @phoenixes WHERE id = @user", ct,
            ("@coins", offer.GrantCoins), ("@phoenixes", offer.GrantPhoenixes), ("@user", userId)).ConfigureAwait(false);
        return await EndAsync(PurchaseStatus.Processed, true).ConfigureAwait(false);
    }

    public async Task<(bool Spent, long Coins, long Phoenixes)> RebornAsync(long userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using (var command = Command(connection, null,
            "UPDATE users SET phoenixes = phoenixes - 1 WHERE id = @user AND phoenixes > 0 RETURNING coins, phoenixes", ("@user", userId)))
        {
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (await reader.ReadAsync(ct).ConfigureAwait(false))
                return (true, reader.GetInt64(0), reader.GetInt64(1));
        }
        var (coins, phoenixes) = await BalancesAsync(connection, null, userId, ct).ConfigureAwait(false);
        return (false, coins, phoenixes);
    }
}
