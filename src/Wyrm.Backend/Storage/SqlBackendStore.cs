/*
 * Reads and writes the backend's accounts, login tokens, avatars, mails and catalogue (colours,
 * heads, offers) through plain SQL. A query method here opens its own connection with OpenAsync,
 * builds its statements with Command, ExecuteAsync or ScalarAsync, and disposes everything before
 * it returns, so no connection or reader is shared between calls. Multi-statement writes begin a
 * transaction, pass it to each helper call and commit last; leaving early by an exception disposes
 * the transaction uncommitted, which rolls it back. Rows are read by column position, so a SELECT
 * list and the reader code beneath it must change together. MigrateAsync has to finish before the
 * queries run, since they assume their tables exist.
 */
using System.Data.Common;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Storage;

/// <summary>
/// The store over any ADO.NET provider whose SQL speaks "RETURNING", "ON CONFLICT" and "@name"
/// parameters (SQLite and PostgreSQL both do). Every statement is parameterized; every write that
/// touches more than one row runs in one transaction. The two providers differ only in how a
/// connection is made, how the schema is migrated and how a user's row is locked.
/// </summary>
public abstract partial class SqlBackendStore : IBackendStore
{
    /// <summary>A new, closed connection to the database.</summary>
    protected abstract DbConnection NewConnection();

    /// <summary>
    /// A statement that, inside a write transaction, serializes writers of one user's rows
    /// (PostgreSQL: a row lock; SQLite: the immediate transaction already holds the write lock).
    /// </summary>
    protected abstract string LockUserSql { get; }

    /// <summary>
    /// Brings the tables up to date in the provider's own way; the SQLite store switches to
    /// write-ahead logging first and then runs its migration scripts.
    /// </summary>
    public abstract Task MigrateAsync(CancellationToken ct);

    /// <summary>
    /// The methods here dispose their own connections, so what is left to release is the
    /// provider's: the SQLite store clears its connection pools.
    /// </summary>
    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Returns an open connection that the caller owns and must dispose; cancelling the token while
    /// it opens surfaces as an exception, not as a closed connection.
    /// </summary>
    protected async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var connection = NewConnection();
        try
        {
            await connection.OpenAsync(ct).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            // On failure the caller never receives the connection and so cannot dispose it; it is
            // released here before the exception goes on.
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>
    /// Builds a command that the caller must dispose. Inside a transaction, that transaction has to
    /// be passed along: the SQLite provider refuses to execute a command without it while one is
    /// pending on the connection. Pass null only for statements that commit on their own.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET takes a plain null as a parameter without a value, so SQL NULL has to be
            // sent as DBNull.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }

    /// <summary>
    /// Gives the number of rows affected as the provider reports it. The method awaits instead of
    /// returning the task directly, so the command is not disposed while it still runs.
    /// </summary>
    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Returns the first column of the first row. No row and a NULL column both come back as null,
    /// so callers that must tell the two apart need a reader instead; LockUserAsync relies on the
    /// null to see that a user does not exist.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken ct, params (string, object?)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(ct).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    /// <summary>Locks the user's row for the transaction; false when there is no such user.</summary>
    private async Task<bool> LockUserAsync(DbConnection connection, DbTransaction transaction, long userId, CancellationToken ct)
        => await ScalarAsync(connection, transaction, LockUserSql, ct, ("@user", userId)).ConfigureAwait(false) is not null;

    /// <summary>
    /// The first stored value wins. If the key already holds "a", a call with "b" inserts nothing
    /// and returns "a", so callers must use the result and not the value they passed in.
    /// </summary>
    public async Task<string> GetOrAddSettingAsync(string key, string value, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "INSERT INTO settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO NOTHING", ct,
            ("@key", key), ("@value", value)).ConfigureAwait(false);
        // Reading back after the insert, instead of returning the argument, is what makes two
        // racing callers agree on one value. The row exists by now, whoever inserted it.
        return (string)(await ScalarAsync(connection, null, "SELECT value FROM settings WHERE key = @key", ct, ("@key", key)).ConfigureAwait(false))!;
    }

    public async Task<long> CreateUserAsync(string username, string passwordHash, string name, PresetDataUploadServer firstPreset, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The starting balances come from the settings table at the moment of creation: a
        // start_coins of '500' gives 500 coins, and a missing row gives 0 through COALESCE.
        // Changing a setting later leaves existing users as they are. RETURNING hands back the new
        // id without a second query.
        var userId = Convert.ToInt64(await ScalarAsync(connection, transaction,
            """
            INSERT INTO users (username, password_hash, name, coins, phoenixes, created_ms)
            VALUES (@username, @hash, @name,
                    COALESCE((SELECT CAST(value AS BIGINT) FROM settings WHERE key = 'start_coins'), 0),
                    COALESCE((SELECT CAST(value AS BIGINT) FROM settings WHERE key = 'start_phoenixes'), 0),
                    @now)
            RETURNING id
            """, ct, ("@username", username), ("@hash", passwordHash), ("@name", name), ("@now", nowMs)).ConfigureAwait(false));
        // Shares the user's transaction, so a failure here also undoes the user row and no account
        // is left without its first preset.
        await InsertPresetAsync(connection, transaction, userId, firstPreset, true, nowMs, ct).ConfigureAwait(false);
        await transaction.CommitAsync(ct).ConfigureAwait(false);
        return userId;
    }

    /// <summary>
    /// Only looks the account up and returns the stored hash; checking the password is up to the
    /// caller. Null means that no user has this username.
    /// </summary>
    public async Task<(long UserId, string PasswordHash)?> FindLoginAsync(string username, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null, "SELECT id, password_hash FROM users WHERE username = @username", ("@username", username));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        if (!await reader.ReadAsync(ct).ConfigureAwait(false))
            return null;
        return (reader.GetInt64(0), reader.GetString(1));
    }

    public async Task UpdatePasswordHashAsync(long userId, string passwordHash, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await ExecuteAsync(connection, null, "UPDATE users SET password_hash = @hash WHERE id = @user", ct, ("@hash", passwordHash), ("@user", userId)).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds a token without touching the user's other live ones, so several logins can be valid at
    /// once. Only the hash is stored, so lookups must hash the presented token the same way.
    /// </summary>
    public async Task AddTokenAsync(string tokenHash, long userId, long expiresMs, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // Clears this user's expired tokens on each new login, which keeps the table from growing
        // with them. The bound is the exact opposite of the one in FindTokenUserAsync: a token
        // with expires_ms 1000 is already dead when now is 1000.
        await ExecuteAsync(connection, transaction, "DELETE FROM tokens WHERE user_id = @user AND expires_ms <= @now", ct, ("@user", userId), ("@now", nowMs)).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, "INSERT INTO tokens (token_hash, user_id, expires_ms) VALUES (@hash, @user, @expires)", ct,
            ("@hash", tokenHash), ("@user", userId), ("@expires", expiresMs)).ConfigureAwait(false);
        await transaction.CommitAsync(ct).ConfigureAwait(false);
    }

    /// <summary>
    /// Null covers both an unknown token and an expired one; the caller cannot tell which. nowMs
    /// must be on the same millisecond clock as the expiry given to AddTokenAsync.
    /// </summary>
    public async Task<UserDataServer?> FindTokenUserAsync(string tokenHash, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "SELECT u.id, u.name, u.username, u.email, u.coins, u.phoenixes, u.facebook_id, u.apple_id FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.token_hash = @hash AND t.expires_ms > @now",
            ("@hash", tokenHash), ("@now", nowMs));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? ReadUser(reader) : null;
    }

    /// <summary>
    /// The order is a contract with ReadUser, which reads by position. FindTokenUserAsync spells
    /// out the same list with a table prefix for its join, so a new column must be added in all
    /// three places.
    /// </summary>
    private const string UserColumns = "id, name, username, email, coins, phoenixes, facebook_id, apple_id";

    /// <summary>
    /// Expects the reader to be on a row already. GetString throws on NULL, so the text columns
    /// must hold a string even when there is nothing to store.
    /// </summary>
    private static UserDataServer ReadUser(DbDataReader reader) => new()
    {
        Id = reader.GetInt64(0),
        Name = reader.GetString(1),
        Username = reader.GetString(2),
        Email = reader.GetString(3),
        Coins = reader.GetInt64(4),
        Phoenixes = reader.GetInt64(5),
        FacebookId = reader.GetString(6),
        AppleId = reader.GetString(7),
    };

    public async Task<UserDataServer?> GetUserAsync(long userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null, $"SELECT {UserColumns} FROM users WHERE id = @user", ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? ReadUser(reader) : null;
    }

    public async Task<UserDataServer?> RenameAsync(long userId, string name, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // Updates and reads back in one statement, so the returned user carries the new name; an
        // unknown id updates no row and yields null.
        await using var command = Command(connection, null, $"UPDATE users SET name = @name WHERE id = @user RETURNING {UserColumns}", ("@name", name), ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? ReadUser(reader) : null;
    }

    public async Task SetAvatarAsync(long userId, byte[] png, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // One avatar per user: a second upload hits the conflict on user_id and overwrites the
        // picture and its time with the values just offered (the excluded row).
        await ExecuteAsync(connection, null,
            "INSERT INTO avatars (user_id, png, updated_ms) VALUES (@user, @png, @now) ON CONFLICT (user_id) DO UPDATE SET png = excluded.png, updated_ms = excluded.updated_ms",
            ct, ("@user", userId), ("@png", png), ("@now", nowMs)).ConfigureAwait(false);
    }

    public async Task<byte[]?> GetAvatarAsync(long userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return (byte[]?)await ScalarAsync(connection, null, "SELECT png FROM avatars WHERE user_id = @user", ct, ("@user", userId)).ConfigureAwait(false);
    }

    public async Task<MailDataServer[]> GetMailsAsync(long userId, long afterId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // A mail with a NULL user_id goes to everyone. Paging is by id: pass 0 first, then the
        // last id received. With 250 matching mails the calls return 100, 100 and 50, and then an
        // empty array.
        await using var command = Command(connection, null,
            "SELECT id, message, date FROM mails WHERE id > @after AND (user_id IS NULL OR user_id = @user) ORDER BY id LIMIT 100",
            ("@after", afterId), ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var mails = new List<MailDataServer>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            mails.Add(new MailDataServer { Id = reader.GetInt64(0), Message = reader.GetString(1), Date = reader.GetString(2) });
        return [.. mails];
    }

    public async Task<PresetDataColorServer[]> GetColorsAsync(long userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // The id breaks ties between colours of equal sort, so the order stays the same from call
        // to call.
        await using var command = Command(connection, null, "SELECT id, name, price, rgb FROM colors ORDER BY sort, id");
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var colors = new List<PresetDataColorServer>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            // Integers are read as 64-bit and then narrowed, so stored ids and prices must fit in
            // an int.
            var price = (int)reader.GetInt64(2);
            colors.Add(new PresetDataColorServer
            {
                Id = (int)reader.GetInt64(0),
                Name = reader.GetString(1),
                Price = price,
                Rgb = reader.GetString(3),
                // Nothing sells colours one by one yet: every colour is there to paint with.
                IsPurchased = true,
            });
        }
        return [.. colors];
    }

    public async Task<PresetDataHeadServer[]> GetHeadsAsync(long userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // A head counts as purchased when it is free or the user has a row in owned_heads: price 0
        // gives 1, price 50 without a row gives 0. The user condition belongs in the ON clause; in
        // a WHERE it would drop the heads the user does not own. The CASE yields a number so that
        // the reader can take it with GetInt64 on either provider.
        await using var command = Command(connection, null,
            """
            SELECT h.id, h.name, h.status, h.price, h.picture,
                   CASE WHEN h.price <= 0 OR o.head_id IS NOT NULL THEN 1 ELSE 0 END
            FROM heads h LEFT JOIN owned_heads o ON o.head_id = h.id AND o.user_id = @user
            ORDER BY h.id
            """, ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var heads = new List<PresetDataHeadServer>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            heads.Add(new PresetDataHeadServer
            {
                Id = (int)reader.GetInt64(0),
                Name = reader.GetString(1),
                Status = reader.GetString(2),
                Price = (int)reader.GetInt64(3),
                Picture = reader.GetString(4),
                IsPurchased = reader.GetInt64(5) != 0,
            });
        }
        return [.. heads];
    }

    public async Task<ShopDataServer[]> GetOffersAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // Rows come back by id; the sort value is passed along as data and does not order the
        // result.
        await using var command = Command(connection, null,
            "SELECT id, type, price, original_price, currency, value, sort, picture, location, google_id, apple_id FROM offers ORDER BY id");
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var offers = new List<ShopDataServer>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
        {
            offers.Add(new ShopDataServer
            {
                OfferId = (int)reader.GetInt64(0),
                Type = reader.GetString(1),
                Price = (int)reader.GetInt64(2),
                OriginalPrice = (int)reader.GetInt64(3),
                Currency = reader.GetString(4),
                Value = (int)reader.GetInt64(5),
                Sort = (int)reader.GetInt64(6),
                Picture = reader.GetString(7),
                Location = reader.GetString(8),
                GoogleId = reader.GetString(9),
                AppleId = reader.GetString(10),
            });
        }
        return [.. offers];
    }
}
