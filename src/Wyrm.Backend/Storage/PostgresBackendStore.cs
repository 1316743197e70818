using System.Data.Common;
using DbUp;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Wyrm.Backend.Storage;

/// <summary>
/// The store in a PostgreSQL database, for one backend or many: instances share nothing but the
/// database. Migrations run under an advisory lock so that instances starting together take turns.
/// </summary>
public sealed class PostgresBackendStore : SqlBackendStore
{
    // Any constant shared by every instance; it names the lock that guards the migration.
    private const long MigrationLockKey = 0x5779726D_4D696772;

    private readonly NpgsqlDataSource _dataSource;
    private readonly string _connectionString;
    private readonly ILogger _logger;

    public PostgresBackendStore(string connectionString, ILogger logger)
    {
        _connectionString = connectionString;
        _dataSource = NpgsqlDataSource.Create(connectionString);
        _logger = logger;
    }

    protected override DbConnection NewConnection() => _dataSource.CreateConnection();

    protected override string LockUserSql => "SELECT id FROM users WHERE id = @user FOR UPDATE";

    public override async Task MigrateAsync(CancellationToken ct)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await ScalarAsync(connection, null, "SELECT pg_advisory_lock(@key)", ct, ("@key", MigrationLockKey)).ConfigureAwait(false);
        try
        {
            await Task.Run(() => Migrations.Run(DeployChanges.To.PostgresqlDatabase(_connectionString), "Postgres", _logger), ct).ConfigureAwait(false);
        }
        finally
        {
            await ScalarAsync(connection, null, "SELECT pg_advisory_unlock(@key)", CancellationToken.None, ("@key", MigrationLockKey)).ConfigureAwait(false);
        }
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
