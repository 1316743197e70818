/*
 * Hosts a backend inside the test process and gives tests the means to talk to it and inspect it.
 * StartAsync prepares a store, starts the host and wraps both in a TestBackend; NewPlayerAsync
 * then registers and logs in over HTTP and returns a Player whose client carries the token.
 * OpenDatabaseAsync and ScalarAsync bypass HTTP and read the store directly. The Wire helpers
 * build request bodies and check answers. DisposeAsync stops the host before it removes the store
 * that StartAsync created.
 */
using System.Data.Common;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Wyrm.Backend.Hosting;

namespace Wyrm.Backend.Tests.Support;

/// <summary>A real backend on a free loopback port over a fresh store, with a clock the test moves.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    /// <summary>
    /// StartAsync configures the host with this key and ArenaClient sends it by default, so the two
    /// agree unless a test passes another.
    /// </summary>
    public const string Key = "test-arena-key";

    /// <summary>
    /// Set only for SQLite; the folder is deleted on disposal.
    /// </summary>
    private readonly string? _dataDirectory;
    /// <summary>
    /// True only when StartAsync created the PostgreSQL database itself. A shared database stays in
    /// place on disposal, because another backend may still use it.
    /// </summary>
    private readonly bool _ownsDatabase;

    private TestBackend(BackendHost host, string store, string? dataDirectory, string? database, bool ownsDatabase, ManualClock clock)
    {
        Host = host;
        Store = store;
        _dataDirectory = dataDirectory;
        Database = database;
        _ownsDatabase = ownsDatabase;
        Clock = clock;
        Http = new HttpClient { BaseAddress = host.BaseUrl };
    }

    public BackendHost Host { get; }

    public string Store { get; }

    /// <summary>The PostgreSQL connection string, or null for SQLite.</summary>
    public string? Database { get; }

    /// <summary>
    /// The same instance is handed to the host, so advancing it moves the time the backend sees.
    /// </summary>
    public ManualClock Clock { get; }

    /// <summary>
    /// Carries no credentials, which makes it the client for anonymous requests; Client and
    /// ArenaClient build separate ones.
    /// </summary>
    public HttpClient Http { get; }

    public Uri BaseUrl => Host.BaseUrl;

    /// <summary>
    /// PostgreSQL without a shared database gets a new one that this instance owns; with a shared
    /// one it connects to that and owns nothing. SQLite gets a new temporary folder. Pass the same
    /// clock to several backends to keep their time in step.
    /// </summary>
    public static async Task<TestBackend> StartAsync(string store, Action<BackendOptions>? configure = null, string? sharedDatabase = null, ManualClock? clock = null)
    {
        clock ??= new ManualClock();
        string? directory = null;
        var database = sharedDatabase;
        var ownsDatabase = false;
        if (store == Stores.Postgres && database is null)
        {
            database = await Stores.CreatePostgresDatabaseAsync();
            ownsDatabase = true;
        }
        else if (store == Stores.Sqlite)
        {
            directory = Directory.CreateTempSubdirectory("wyrm-backend-").FullName;
        }
        var options = new BackendOptions
        {
            Port = 0,
            DataDirectory = directory,
            Database = database,
            Key = Key,
            Clock = clock,
            LogToConsole = false,
        };
        // Runs after the defaults, so a test can override them. The instance keeps the directory,
        // database and clock chosen above, so replacing those in the callback would not reach
        // OpenDatabaseAsync, Clock or DisposeAsync.
        configure?.Invoke(options);
        var host = await BackendHost.StartAsync(options);
        return new TestBackend(host, store, directory, database, ownsDatabase, clock);
    }

    /// <summary>A new guest account, signed in: a client that sends its token.</summary>
    public async Task<Player> NewPlayerAsync()
    {
        // Generating an account returns only the credentials used here; the token comes from the
        // login that follows.
        var generated = await Http.GetFromJsonDocumentAsync("user/generate");
        var username = generated.RootElement.GetProperty("username").GetString()!;
        var password = generated.RootElement.GetProperty("password").GetString()!;
        var login = await Http.PostAsync("auth/login", Wire.Form(("username", username), ("password", password)));
        login.EnsureSuccessStatusCode();
        using var answer = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
        var token = answer.RootElement.GetProperty("access_token").GetString()!;
        return new Player(Client(token), username, password, token);
    }

    /// <summary>
    /// A separate HttpClient per token keeps the default Authorization header off the shared Http
    /// client and off other players. It makes no request, so any string is accepted here.
    /// </summary>
    public HttpClient Client(string token)
    {
        var client = new HttpClient { BaseAddress = BaseUrl };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    public HttpClient ArenaClient(string key = Key)
    {
        var client = new HttpClient { BaseAddress = BaseUrl };
        client.DefaultRequestHeaders.Add("X-Arena-Key", key);
        return client;
    }

    /// <summary>A connection straight to the database, to look at what was stored.</summary>
    public async Task<DbConnection> OpenDatabaseAsync()
    {
        // Without pooling, disposing the connection closes the file, so an inspection does not
        // keep backend.db open when the folder is deleted.
        DbConnection connection = Database is null
            ? new SqliteConnection($"Data Source={Path.Combine(_dataDirectory!, "backend.db")};Pooling=False")
            : new NpgsqlConnection(Database);
        await connection.OpenAsync();
        return connection;
    }

    /// <summary>
    /// Returns the first column of the first row, or null when there are no rows. The SQL is run as
    /// written, on a connection opened for this one call.
    /// </summary>
    public async Task<object?> ScalarAsync(string sql)
    {
        await using var connection = await OpenDatabaseAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync();
    }

    /// <summary>
    /// The host goes first so that it no longer uses the store while the database is dropped or the
    /// folder deleted.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (_ownsDatabase && Database is not null)
            await Stores.DropPostgresDatabaseAsync(Database);
        if (_dataDirectory is not null)
        {
            // The host runs in this process, so its pooled SQLite connections could still hold the
            // file open.
            SqliteConnection.ClearAllPools();
            try
            {
                // A folder that cannot be removed is left behind and does not fail the test.
                Directory.Delete(_dataDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A signed-in user: its client (which sends the token) and credentials.</summary>
public sealed record Player(HttpClient Client, string Username, string Password, string Token);

/// <summary>Request bodies as the game client frames them, and small reading helpers.</summary>
public static class Wire
{
    /// <summary>A form body the way the game client sends it: "{ " + "key": "value" pairs joined by ", " + " }", JSON content type.</summary>
    public static StringContent Form(params (string Key, string Value)[] fields)
    {
        // Keys and values are serialized separately, so quotes and backslashes are escaped:
        // ("email", "a") becomes { "email": "a" }. Fields keep the order given.
        var members = fields.Select(f => JsonSerializer.Serialize(f.Key) + ": " + JsonSerializer.Serialize(f.Value));
        return Json("{ " + string.Join(", ", members) + " }");
    }

    public static StringContent Json(string text) => new(text, Encoding.UTF8, "application/json");

    /// <summary>
    /// Fails the test on a non-success status, with the path, status and body in the message. The
    /// caller owns the returned document.
    /// </summary>
    public static async Task<JsonDocument> GetFromJsonDocumentAsync(this HttpClient client, string path)
    {
        var response = await client.GetAsync(path);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"GET {path}: {(int)response.StatusCode} {text}");
        return JsonDocument.Parse(text);
    }

    /// <summary>
    /// Does not look at the status, so an error answer with a JSON body is parsed as well.
    /// </summary>
    public static async Task<JsonDocument> ReadJsonAsync(this HttpResponseMessage response)
        => JsonDocument.Parse(await response.Content.ReadAsStringAsync());

    /// <summary>Asserts an error answer: the status and a JSON object with "error" and "message".</summary>
    public static async Task<string> AssertErrorAsync(this HttpResponseMessage response, int status)
    {
        // Read before the status check so that a mismatch can show the body.
        var text = await response.Content.ReadAsStringAsync();
        Assert.True((int)response.StatusCode == status, $"expected {status}, got {(int)response.StatusCode}: {text}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(text);
        Assert.Equal(JsonValueKind.String, document.RootElement.GetProperty("error").ValueKind);
        Assert.False(string.IsNullOrEmpty(document.RootElement.GetProperty("message").GetString()));
        // The returned code is an ordinary string and stays usable after the document is disposed.
        return document.RootElement.GetProperty("error").GetString()!;
    }
}
