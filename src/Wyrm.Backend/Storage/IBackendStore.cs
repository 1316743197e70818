using Wyrm.Backend.Accounts;
using Wyrm.Backend.Records;

namespace Wyrm.Backend.Storage;

/// <summary>
/// Everything the backend keeps. Implementations hold no state another backend instance needs: all of
/// it lives in the database, so any number of instances can serve one database.
/// </summary>
public interface IBackendStore : IAsyncDisposable
{
    /// <summary>Brings the schema and the seeded content up to date; safe to run from many instances at once.</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>The value stored under <paramref name="key"/>, storing <paramref name="value"/> first when there is none.</summary>
    Task<string> GetOrAddSettingAsync(string key, string value, CancellationToken ct);

    /// <summary>Creates an account with the starting balance and a first, equipped preset; its id.</summary>
    Task<long> CreateUserAsync(string username, string passwordHash, string name, PresetDataUploadServer firstPreset, long nowMs, CancellationToken ct);

    Task<(long UserId, string PasswordHash)?> FindLoginAsync(string username, CancellationToken ct);

    Task UpdatePasswordHashAsync(long userId, string passwordHash, CancellationToken ct);

    /// <summary>Stores a token by its hash; expired tokens of the same user go at the same time.</summary>
    Task AddTokenAsync(string tokenHash, long userId, long expiresMs, long nowMs, CancellationToken ct);

    /// <summary>The profile of the user holding a live token with this hash, in one round trip.</summary>
    Task<UserDataServer?> FindTokenUserAsync(string tokenHash, long nowMs, CancellationToken ct);

    Task<UserDataServer?> GetUserAsync(long userId, CancellationToken ct);

    Task<UserDataServer?> RenameAsync(long userId, string name, CancellationToken ct);

    Task SetAvatarAsync(long userId, byte[] png, long nowMs, CancellationToken ct);

    Task<byte[]?> GetAvatarAsync(long userId, CancellationToken ct);

    /// <summary>Mails for everyone and for this user whose id is above <paramref name="afterId"/>, oldest first.</summary>
    Task<MailDataServer[]> GetMailsAsync(long userId, long afterId, CancellationToken ct);

    Task<PresetDataColorServer[]> GetColorsAsync(long userId, CancellationToken ct);

    Task<PresetDataHeadServer[]> GetHeadsAsync(long userId, CancellationToken ct);

    Task<ShopDataServer[]> GetOffersAsync(CancellationToken ct);

    Task<PresetDataServer[]> GetPresetsAsync(long userId, CancellationToken ct);

    Task<PresetDataServer?> GetEquippedPresetAsync(long userId, CancellationToken ct);

    /// <summary>Adds a preset and equips it; null when the user already holds <paramref name="maxPresets"/>.</summary>
    Task<long?> CreatePresetAsync(long userId, PresetDataUploadServer preset, int maxPresets, long nowMs, CancellationToken ct);

    /// <summary>Replaces a preset of this user; false when the user has no preset with that id.</summary>
    Task<bool> UpdatePresetAsync(long userId, long presetId, PresetDataUploadServer preset, long nowMs, CancellationToken ct);

    /// <summary>Removes a preset; the lowest remaining one is equipped when the equipped one goes.</summary>
    Task<bool> RemovePresetAsync(long userId, long presetId, CancellationToken ct);

    /// <summary>
    /// Carries out a purchase of an offer in one transaction with the user's row locked: checks, payment,
    /// grant and record all happen, or none does. Chests grant a reward drawn by <paramref name="draws"/>.
    /// </summary>
    Task<PurchaseOutcome> PurchaseAsync(long userId, PurchaseRequest request, ChestDraw draws, long nowMs, CancellationToken ct);

    /// <summary>Spends one phoenix; the new balances, and whether there was one to spend.</summary>
    Task<(bool Spent, long Coins, long Phoenixes)> RebornAsync(long userId, CancellationToken ct);

    Task<LeaderboardMainMenuData[]> GetLeaderboardAsync(int limit, CancellationToken ct);

    /// <summary>Keeps the better of the stored and the reported score; the best, or null for an unknown user.</summary>
    Task<long?> ReportScoreAsync(long userId, long score, long nowMs, CancellationToken ct);

    /// <summary>Registers (or re-registers, by WebSocket URL) an arena; its id.</summary>
    Task<string> RegisterArenaAsync(string newId, ArenaRegistration arena, long nowMs, CancellationToken ct);

    Task<bool> ArenaHeartbeatAsync(string arenaId, int players, long nowMs, CancellationToken ct);

    /// <summary>
    /// The least loaded arena heard from since <paramref name="liveSinceMs"/> with room for one more; its
    /// count is raised by one so that users asking before the next heartbeat spread over the arenas.
    /// </summary>
    Task<ArenaRegistration?> TakeArenaSeatAsync(long liveSinceMs, CancellationToken ct);
}

/// <summary>A purchase as the client sends it.</summary>
public sealed record PurchaseRequest(int OfferId, string Platform, string TransactionId, string Item, bool ReceiptValid);

public enum PurchaseStatus
{
    Processed,
    UnknownOffer,
    NotEnoughCoins,
    AlreadyOwned,
    NotReady,
    InvalidReceipt,
}

/// <summary>
/// How a purchase ended, the balances after it, and what it granted (for a repeated store transaction,
/// what its first purchase granted; nothing when refused).
/// </summary>
public sealed record PurchaseOutcome(PurchaseStatus Status, long Coins, long Phoenixes, long GrantedCoins = 0, long GrantedPhoenixes = 0);
