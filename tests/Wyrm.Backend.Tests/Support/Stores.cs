using Npgsql;

namespace Wyrm.Backend.Tests.Support;

/// <summary>
/// The stores every behaviour runs against: SQLite in a temporary folder, and PostgreSQL when
/// test.sh started a server (its connection string in WYRM_TEST_POSTGRES). Under CI=true the
/// PostgreSQL cases always run, and fail when the server is missing.
/// </summary>
public static class Stores
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";
    public const string Variable = "WYRM_TEST_POSTGRES";

    public static bool PostgresWanted
        => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } || Environment.GetEnvironmentVariable("CI") == "true";

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { Sqlite };
            if (PostgresWanted)
                data.Add(Postgres);
            return data;
        }
    }

    public static TheoryData<string> PostgresOnly
    {
        get
        {
            var data = new TheoryData<string>();
            if (PostgresWanted)
                data.Add(Postgres);
            return data;
        }
    }

    private static string AdminConnection
        => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value
            ? value
            : throw new InvalidOperationException($"{Variable} is not set: run the tests through test.sh, which starts PostgreSQL.");

    /// <summary>A fresh, empty database on the test server; its connection string.</summary>
    public static async Task<string> CreatePostgresDatabaseAsync()
    {
        var name = "wyrm_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(AdminConnection))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await command.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnection) { Database = name }.ToString();
    }

    public static async Task DropPostgresDatabaseAsync(string connectionString)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(AdminConnection);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        await command.ExecuteNonQueryAsync();
    }
}
