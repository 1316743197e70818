using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Logging;
using Wyrm.Backend.Accounts;
using Wyrm.Backend.Arenas;
using Wyrm.Backend.Records;
using Wyrm.Backend.Storage;

namespace Wyrm.Backend.Hosting;

/// <summary>What the endpoints share: the store, the clock, the key and the immutable seeded catalogue.</summary>
public sealed class BackendServices
{
    internal BackendServices(BackendOptions options, IBackendStore store, string key, string shopKey, Catalogue catalogue, ILogger logger)
    {
        Options = options;
        Store = store;
        Clock = options.Clock;
        ArenaKey = key;
        KeyBytes = Encoding.UTF8.GetBytes(key);
        Tickets = new JoinTickets(KeyBytes, options.Clock);
        ShopKeyBytes = Encoding.UTF8.GetBytes(shopKey);
        ChestDraw = new ChestDraw(ShopKeyBytes);
        Catalogue = catalogue;
        Logger = logger;
    }

    public BackendOptions Options { get; }

    public IBackendStore Store { get; }

    public TimeProvider Clock { get; }

    public string ArenaKey { get; }

    internal byte[] KeyBytes { get; }

    public JoinTickets Tickets { get; }

    /// <summary>The key of sandbox store receipts and chest draws; never handed to arenas or clients.</summary>
    internal byte[] ShopKeyBytes { get; }

    internal ChestDraw ChestDraw { get; }

    internal Catalogue Catalogue { get; }

    internal ILogger Logger { get; }

    internal PasswordHasher<object> Passwords { get; } = new();

    public long NowMs => Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Whether a presented arena key is ours (compared in constant time).</summary>
    internal bool IsArenaKey(string? presented)
        => presented is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), KeyBytes);
}
