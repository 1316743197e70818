using System.Data.Common;
using DbUp;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Wyrm.Backend.Storage;

/// <summary>
/// The store in one SQLite file in write-ahead-log mode. Write transactions start immediate, so a
/// writer waits for the lock (up to the busy timeout) instead of failing half way.
/// </summary>
public sealed class SqliteBackendStore : SqlBackendStore
{
    public const string FileName = "backend.db";

    private readonly string _connectionString;
    private readonly ILogger _logger;

    public SqliteBackendStore(string dataDirectory, ILogger logger)
    {
        EnsureOwnerOnlyFolder(dataDirectory);
        FilePath = Path.Combine(dataDirectory, FileName);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
        _logger = logger;
    }

    public string FilePath { get; }

    /// <summary>
    /// Creates the folder of the database (and any missing parent) readable by its owner alone on Unix: it
    /// holds every account's password hash and token digests.
    /// </summary>
    private static void EnsureOwnerOnlyFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        var missing = new Stack<string>();
        for (var path = Path.GetFullPath(folder); !string.IsNullOrEmpty(path) && !Directory.Exists(path); path = Path.GetDirectoryName(path))
        {
            missing.Push(path);
        }

        while (missing.TryPop(out var path))
        {
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    protected override DbConnection NewConnection() => new SqliteConnection(_connectionString);

    protected override string LockUserSql => "SELECT id FROM users WHERE id = @user";

    public override async Task MigrateAsync(CancellationToken ct)
    {
        await using (var connection = await OpenAsync(ct).ConfigureAwait(false))
            await ScalarAsync(connection, null, "PRAGMA journal_mode=WAL", ct).ConfigureAwait(false);
        await Task.Run(() => Migrations.Run(DeployChanges.To.SqliteDatabase(_connectionString), "Sqlite", _logger), ct).ConfigureAwait(false);
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
