using Microsoft.Extensions.Logging;

namespace Wyrm.Backend.Hosting;

/// <summary>How a backend instance runs: where it listens, where it keeps its data, and its arena rules.</summary>
public sealed class BackendOptions
{
    public const int DefaultPort = 12080;
    public const string DatabaseVariable = "WYRM_BACKEND_DATABASE";
    public const string KeyVariable = "WYRM_BACKEND_KEY";
    public const string ShopKeyVariable = "WYRM_BACKEND_SHOP_KEY";

    /// <summary>TCP port; 0 takes a free one.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Folder of the SQLite database (ignored with <see cref="Database"/>); null for the user's data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>A PostgreSQL connection string ("Host=...;Database=..."); null keeps the data in SQLite.</summary>
    public string? Database { get; set; }

    /// <summary>Listen on every interface; loopback only otherwise.</summary>
    public bool Lan { get; set; }

    /// <summary>
    /// The key arenas present and join tickets are signed with. Null: the key stored in the database
    /// (made at the first start), which every instance on that database shares.
    /// </summary>
    public string? Key { get; set; }

    /// <summary>
    /// The key sandbox store receipts are signed with and chest draws are seeded from; apart from the arena
    /// key, so that an arena server cannot make receipts. Null: the key stored in the database (made at the
    /// first start), which every instance on that database shares.
    /// </summary>
    public string? ShopKey { get; set; }

    /// <summary>A WebSocket URL handed out by "user/server/addr" while no arena is registered; null answers an error.</summary>
    public string? FixedArenaUrl { get; set; }

    /// <summary>The UDP port that goes with <see cref="FixedArenaUrl"/>; null takes the URL's port.</summary>
    public int? FixedArenaUdpPort { get; set; }

    /// <summary>An arena not heard from for this long is no longer handed out.</summary>
    public TimeSpan ArenaSilence { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How often arenas are asked to send a heartbeat.</summary>
    public TimeSpan ArenaHeartbeat { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Requests to the sign-in paths ("user/generate", "auth/...") one client address may make in a minute, in
    /// a burst or spread out; 0 sets no limit.
    /// </summary>
    public int SignInRequestsPerMinute { get; set; } = 60;

    /// <summary>Requests one bearer token may make in a second, in a burst or spread out; 0 sets no limit.</summary>
    public int TokenRequestsPerSecond { get; set; } = 200;

    /// <summary>The clock of tokens, tickets and arena liveness; tests pass one they can advance.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Write log lines to the console (the standalone service does; an embedding app may not want to).</summary>
    public bool LogToConsole { get; set; } = true;

    /// <summary>Also hands every log line to this callback (an embedding app's own log); any thread.</summary>
    public Action<LogLevel, string>? LogSink { get; set; }

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>The per-user data folder the standalone service uses when none is given.</summary>
    public static string DefaultDataDirectory
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            if (string.IsNullOrEmpty(root))
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, "wyrm", "backend");
        }
    }
}
