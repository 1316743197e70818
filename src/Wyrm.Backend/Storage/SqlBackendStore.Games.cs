/*
 * Stores best scores for the leaderboard and keeps the list of arenas that players are sent to. An
 * arena registers and gets an id, then its heartbeats use that id to refresh its player count and
 * last_seen_ms; TakeArenaSeatAsync chooses among the arenas whose last_seen_ms is recent enough.
 * Each method opens its own connection, and only ReportScoreAsync needs a transaction, because the
 * others make each change in a single statement. Times are milliseconds supplied by the caller, so
 * callers must use one clock base for heartbeats and for the live limit.
 */
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// Equal scores rank by the earlier updated_ms, then by the lower user id, so the order is
    /// fully determined. A user without a scores row does not appear.
    /// </summary>
    public async Task<LeaderboardMainMenuData[]> GetLeaderboardAsync(int limit, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null,
            "SELECT s.user_id, u.name, s.best FROM scores s JOIN users u ON u.id = s.user_id ORDER BY s.best DESC, s.updated_ms, s.user_id LIMIT @limit",
            ("@limit", (long)limit));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var rows = new List<LeaderboardMainMenuData>();
        // Position takes rows.Count before the new row is added, so it counts from zero: the
        // leader gets 0 and the next player 1.
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            rows.Add(new LeaderboardMainMenuData { Id = reader.GetInt64(0), Position = rows.Count, Name = reader.GetString(1), Scores = reader.GetInt64(2) });
        return [.. rows];
    }

    /// <summary>
    /// An unknown user ends the method before the insert, and leaving without a commit rolls the
    /// transaction back.
    /// </summary>
    public async Task<long?> ReportScoreAsync(long userId, long score, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        if (!await LockUserAsync(connection, transaction, userId, ct).ConfigureAwait(false))
            return null;
        // The WHERE on the update makes a lower or equal report a no-op: with 500 stored, 400
        // changes nothing and 600 replaces it. An equal score also keeps the old updated_ms, which
        // preserves the player's place among ties.
        await ExecuteAsync(connection, transaction,
            """
            INSERT INTO scores (user_id, best, updated_ms) VALUES (@user, @score, @now)
            ON CONFLICT (user_id) DO UPDATE SET best = excluded.best, updated_ms = excluded.updated_ms WHERE excluded.best > scores.best
            """, ct, ("@user", userId), ("@score", score), ("@now", nowMs)).ConfigureAwait(false);
        // The best is read back separately because RETURNING on the statement above would give no
        // row when the stored score wins.
        var best = Convert.ToInt64(await ScalarAsync(connection, transaction, "SELECT best FROM scores WHERE user_id = @user", ct, ("@user", userId)).ConfigureAwait(false));
        await transaction.CommitAsync(ct).ConfigureAwait(false);
        return best;
    }

    /// <summary>
    /// Uses ws_url as the identity of an arena. On a conflict the stored id is returned and newId
    /// is dropped, so the arena must use the returned id for its heartbeats. Registering again also
    /// sets the player count to 0, and a null UdpIp is stored as empty text.
    /// </summary>
    public async Task<string> RegisterArenaAsync(string newId, ArenaRegistration arena, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return (string)(await ScalarAsync(connection, null,
            """
            INSERT INTO arenas (id, ws_url, udp_ip, udp_port, capacity, players, last_seen_ms)
            VALUES (@id, @ws, @udpIp, @udpPort, @capacity, 0, @now)
            ON CONFLICT (ws_url) DO UPDATE SET udp_ip = excluded.udp_ip, udp_port = excluded.udp_port, capacity = excluded.capacity,
                                               players = 0, last_seen_ms = excluded.last_seen_ms
            RETURNING id
            """, ct, ("@id", newId), ("@ws", arena.WsUrl), ("@udpIp", arena.UdpIp ?? ""), ("@udpPort", (long)arena.UdpPort),
            ("@capacity", (long)arena.Capacity), ("@now", nowMs)).ConfigureAwait(false))!;
    }

    /// <summary>
    /// The reported count overwrites the stored one, including the seats added by
    /// TakeArenaSeatAsync since the last heartbeat. False means that no arena has this id.
    /// </summary>
    public async Task<bool> ArenaHeartbeatAsync(string arenaId, int players, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return await ExecuteAsync(connection, null, "UPDATE arenas SET players = @players, last_seen_ms = @now WHERE id = @id", ct,
            ("@players", (long)players), ("@now", nowMs), ("@id", arenaId)).ConfigureAwait(false) > 0;
    }

    public async Task<ArenaRegistration?> TakeArenaSeatAsync(long liveSinceMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        // Concurrent callers may pick the same row; the outer condition is checked again on the row
        // they update, so a full arena is never overfilled and the loser simply picks again.
        for (var attempt = 0; attempt < 4; attempt++)
        {
            // With live arenas at 3 of 10 and 5 of 10 players, the first is chosen and becomes 4
            // of 10. Ties go to the lower id.
            await using var command = Command(connection, null,
                """
                UPDATE arenas SET players = players + 1
                WHERE id = (SELECT id FROM arenas WHERE last_seen_ms >= @since AND players < capacity ORDER BY players, id LIMIT 1)
                  AND players < capacity AND last_seen_ms >= @since
                RETURNING ws_url, udp_ip, udp_port, capacity
                """, ("@since", liveSinceMs));
            await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
            if (await reader.ReadAsync(ct).ConfigureAwait(false))
            {
                return new ArenaRegistration
                {
                    WsUrl = reader.GetString(0),
                    UdpIp = reader.GetString(1),
                    UdpPort = (int)reader.GetInt64(2),
                    Capacity = (int)reader.GetInt64(3),
                };
            }
            // The reader must be closed before the next command can run on the same connection.
            await reader.DisposeAsync().ConfigureAwait(false);
            // No updated row can mean a lost race or no room at all. This query tells them apart:
            // null ends the search at once, otherwise the loop tries again, up to four attempts in
            // all.
            var anyRoom = await ScalarAsync(connection, null, "SELECT 1 FROM arenas WHERE last_seen_ms >= @since AND players < capacity LIMIT 1", ct,
                ("@since", liveSinceMs)).ConfigureAwait(false);
            if (anyRoom is null)
                return null;
        }
        return null;
    }
}
