/*
 * Reads and changes the presets of a user, keeping at most one of them equipped. ReadPreset and
 * PresetValues translate between rows and the wire types, with color and gradient arrays held as
 * JSON text. Create, update and remove follow one path: open a transaction, lock the user's row,
 * change the presets, commit; an early return skips the commit and so rolls back. The lock makes
 * changes to one user's presets take turns, which the count limit and the equipped flag both rely
 * on.
 */
using System.Data.Common;
using System.Text.Json;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Storage;

public abstract partial class SqlBackendStore
{
    /// <summary>
    /// ReadPreset reads these columns by position, so a change of order or a new column in the
    /// middle must be made in both places.
    /// </summary>
    private const string PresetColumns = "id, user_id, name, is_equipped, head_id, body_id, solid_colors, segment_colors, solid_gradient, segment_gradient";

    /// <summary>
    /// Expects a reader whose columns follow PresetColumns and that already stands on a row.
    /// Integers are read as 64-bit and narrowed, and is_equipped is a number where nonzero means
    /// true. A JSON null becomes an empty array, while malformed JSON throws.
    /// </summary>
    private static PresetDataServer ReadPreset(DbDataReader reader) => new()
    {
        Id = reader.GetInt64(0),
        UserId = reader.GetInt64(1),
        Name = reader.GetString(2),
        IsEquipped = reader.GetInt64(3) != 0,
        HeadId = (int)reader.GetInt64(4),
        BodyId = (int)reader.GetInt64(5),
        SolidColors = JsonSerializer.Deserialize(reader.GetString(6), BackendJsonContext.Wire.Int32Array) ?? [],
        SegmentColors = JsonSerializer.Deserialize(reader.GetString(7), BackendJsonContext.Wire.Int32Array) ?? [],
        SolidGradient = JsonSerializer.Deserialize(reader.GetString(8), BackendJsonContext.Wire.PresetDataGradientServerArray) ?? [],
        SegmentGradient = JsonSerializer.Deserialize(reader.GetString(9), BackendJsonContext.Wire.PresetDataGradientServerArray) ?? [],
    };

    /// <summary>
    /// Builds the parameters shared by the insert and the update, so the names here must match both
    /// statements. Null arrays are stored as "[]" and a null name as empty text. The equipped flag
    /// is left out because the two statements treat it differently.
    /// </summary>
    private static (string, object?)[] PresetValues(PresetDataUploadServer preset) =>
    [
        ("@name", preset.Name ?? ""),
        ("@head", (long)preset.HeadId),
        ("@body", (long)preset.BodyId),
        ("@solidColors", JsonSerializer.Serialize(preset.SolidColors ?? [], BackendJsonContext.Wire.Int32Array)),
        ("@segmentColors", JsonSerializer.Serialize(preset.SegmentColors ?? [], BackendJsonContext.Wire.Int32Array)),
        ("@solidGradient", JsonSerializer.Serialize(preset.SolidGradient ?? [], BackendJsonContext.Wire.PresetDataGradientServerArray)),
        ("@segmentGradient", JsonSerializer.Serialize(preset.SegmentGradient ?? [], BackendJsonContext.Wire.PresetDataGradientServerArray)),
    ];

    /// <summary>
    /// Must run inside the caller's transaction: clearing the old flag and inserting the new row
    /// belong together, or a failure between them could leave the user with nothing equipped.
    /// </summary>
    private static async Task<long> InsertPresetAsync(DbConnection connection, DbTransaction transaction, long userId, PresetDataUploadServer preset, bool equip, long nowMs, CancellationToken ct)
    {
        // The other presets are cleared before the insert, so the new row is the only equipped
        // one. With equip false their flags stay as they are.
        if (equip)
            await ExecuteAsync(connection, transaction, "UPDATE presets SET is_equipped = 0 WHERE user_id = @user AND is_equipped <> 0", ct, ("@user", userId)).ConfigureAwait(false);
        (string, object?)[] parameters = [.. PresetValues(preset), ("@user", userId), ("@equipped", equip ? 1L : 0L), ("@now", nowMs)];
        return Convert.ToInt64(await ScalarAsync(connection, transaction,
            """
            INSERT INTO presets (user_id, name, is_equipped, head_id, body_id, solid_colors, segment_colors, solid_gradient, segment_gradient, updated_ms)
            VALUES (@user, @name, @equipped, @head, @body, @solidColors, @segmentColors, @solidGradient, @segmentGradient, @now)
            RETURNING id
            """, ct, parameters).ConfigureAwait(false));
    }

    public async Task<PresetDataServer[]> GetPresetsAsync(long userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null, $"SELECT {PresetColumns} FROM presets WHERE user_id = @user ORDER BY id", ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        var presets = new List<PresetDataServer>();
        while (await reader.ReadAsync(ct).ConfigureAwait(false))
            presets.Add(ReadPreset(reader));
        return [.. presets];
    }

    /// <summary>
    /// Sorting by the flag first and the id second gives a fallback: when no preset is flagged, the
    /// one with the lowest id is returned. Null means the user has no presets.
    /// </summary>
    public async Task<PresetDataServer?> GetEquippedPresetAsync(long userId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var command = Command(connection, null,
            $"SELECT {PresetColumns} FROM presets WHERE user_id = @user ORDER BY is_equipped DESC, id LIMIT 1", ("@user", userId));
        await using var reader = await command.ExecuteReaderAsync(ct).ConfigureAwait(false);
        return await reader.ReadAsync(ct).ConfigureAwait(false) ? ReadPreset(reader) : null;
    }

    public async Task<long?> CreatePresetAsync(long userId, PresetDataUploadServer preset, int maxPresets, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        // The lock must come before the count. With a limit of 5 and 4 presets stored, two
        // simultaneous requests would otherwise both count 4 and both insert; now the second
        // waits, counts 5 and gets null.
        await LockUserAsync(connection, transaction, userId, ct).ConfigureAwait(false);
        var count = Convert.ToInt64(await ScalarAsync(connection, transaction, "SELECT COUNT(*) FROM presets WHERE user_id = @user", ct, ("@user", userId)).ConfigureAwait(false));
        if (count >= maxPresets)
            return null;
        // A new preset is the one the player just made and plays with, as the customization screen shows it.
        var id = await InsertPresetAsync(connection, transaction, userId, preset, preset.IsEquipped ?? true, nowMs, ct).ConfigureAwait(false);
        await transaction.CommitAsync(ct).ConfigureAwait(false);
        return id;
    }

    /// <summary>
    /// Only an IsEquipped of true touches the flag. False or null leaves it unchanged, so an update
    /// cannot unequip the current preset; equipping another one does that.
    /// </summary>
    public async Task<bool> UpdatePresetAsync(long userId, long presetId, PresetDataUploadServer preset, long nowMs, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await LockUserAsync(connection, transaction, userId, ct).ConfigureAwait(false);
        (string, object?)[] parameters = [.. PresetValues(preset), ("@user", userId), ("@id", presetId), ("@now", nowMs)];
        // Matching on user_id as well as id means another user's preset counts as not found: no
        // row changes and the result is false.
        var changed = await ExecuteAsync(connection, transaction,
            """
            UPDATE presets SET name = @name, head_id = @head, body_id = @body, solid_colors = @solidColors, segment_colors = @segmentColors,
                               solid_gradient = @solidGradient, segment_gradient = @segmentGradient, updated_ms = @now
            WHERE id = @id AND user_id = @user
            """, ct, parameters).ConfigureAwait(false);
        if (changed == 0)
            return false;
        if (preset.IsEquipped == true)
        {
            // One statement sets the chosen preset and clears the rest. It runs only after the
            // update above has matched, so an unknown id cannot clear every flag.
            await ExecuteAsync(connection, transaction,
                "UPDATE presets SET is_equipped = CASE WHEN id = @id THEN 1 ELSE 0 END WHERE user_id = @user", ct,
                ("@id", presetId), ("@user", userId)).ConfigureAwait(false);
        }
        await transaction.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }

    public async Task<bool> RemovePresetAsync(long userId, long presetId, CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(ct).ConfigureAwait(false);
        await LockUserAsync(connection, transaction, userId, ct).ConfigureAwait(false);
        // The row goes first, so that the statement below looks only at the presets that remain.
        var removed = await ExecuteAsync(connection, transaction, "DELETE FROM presets WHERE id = @id AND user_id = @user", ct,
            ("@id", presetId), ("@user", userId)).ConfigureAwait(false);
        if (removed == 0)
            return false;
        // Keep one preset equipped while any is left.
        await ExecuteAsync(connection, transaction,
            """
            UPDATE presets SET is_equipped = 1
            WHERE id = (SELECT MIN(id) FROM presets WHERE user_id = @user)
              AND NOT EXISTS (SELECT 1 FROM presets WHERE user_id = @user AND is_equipped <> 0)
            """, ct, ("@user", userId)).ConfigureAwait(false);
        await transaction.CommitAsync(ct).ConfigureAwait(false);
        return true;
    }
}
