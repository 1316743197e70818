using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;
using Wyrm.Backend.Arenas;
using Wyrm.Backend.Records;
using Wyrm.Backend.Storage;

namespace Wyrm.Backend.Hosting;

/// <summary>What the endpoints share: the store, the clock, the key and the immutable seeded catalogue.</summary>
public sealed class BackendServices
{
    internal BackendServices(BackendOptions options, IBackendStore store, string key, Catalogue catalogue, ILogger logger)
    {
        Options = options;
        Store = store;
        Clock = options.Clock;
        ArenaKey = key;
        KeyBytes = Encoding.UTF8.GetBytes(key);
        Tickets = new JoinTickets(KeyBytes, options.Clock);
        Catalogue = catalogue;
        Logger = logger;
    }

    public BackendOptions Options { get; }

    public IBackendStore Store { get; }

    public TimeProvider Clock { get; }

    public string ArenaKey { get; }

    internal byte[] KeyBytes { get; }

    public JoinTickets Tickets { get; }

    internal Catalogue Catalogue { get; }

    internal ILogger Logger { get; }

    internal PasswordHasher<object> Passwords { get; } = new();

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Whether a presented arena key is ours (compared in constant time).</summary>
    internal bool IsArenaKey(string? presented)
        => presented is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), KeyBytes);
}

/// <summary>The heads and palette colours the seeding migrations put in; they do not change while running.</summary>
internal sealed record Catalogue(HashSet<int> ColorIds, HashSet<int> HeadIds)
{
    public static async Task<Catalogue> LoadAsync(IBackendStore store, CancellationToken ct)
    {
        var colors = await store.GetColorsAsync(0, ct).ConfigureAwait(false);
        var heads = await store.GetHeadsAsync(0, ct).ConfigureAwait(false);
        return new Catalogue([.. colors.Select(c => c.Id)], [.. heads.Select(h => h.Id)]);
    }

    public static PresetDataUploadServer FirstPreset() => new()
    {
        // The look a new dragon has on the client too: seven red sections and a red-to-blue gradient.
        Name = "Preset-name-1",
        HeadId = 1,
        BodyId = 1,
        SolidColors = [1, 1, 1, 1, 1, 1, 1],
        SegmentColors = [1, 1, 1, 1, 1, 1, 1],
        SolidGradient = [new() { ColorId = 1, Position = 0 }, new() { ColorId = 2, Position = 255 }],
        SegmentGradient = [new() { ColorId = 1, Position = 0 }, new() { ColorId = 2, Position = 255 }],
    };
}
