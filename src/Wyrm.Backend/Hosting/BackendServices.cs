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
