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
        Directory.CreateDirectory(dataDirectory);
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
