/*
 * Checks the backend from outside, mostly through HTTP requests to a host started inside the test:
 * its published API description, its JSON errors, its command-line help, the permissions on its
 * data folder, the address it logs and what survives a restart. The tests share no fields. Those
 * needing no particular folder go through TestBackend, while those about the folder itself start a
 * BackendHost on a temporary directory and remove it in a finally block, after the host has been
 * disposed.
 */
using System.Text.Json;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

public class ServiceTests
{
    [Fact]
    public async Task OpenApiDocument_ListsEveryPath()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        using var document = await backend.Http.GetFromJsonDocumentAsync("openapi/v1.json");
        var paths = document.RootElement.GetProperty("paths").EnumerateObject().Select(p => p.Name).ToHashSet();
        string[] expected =
        [
            "/auth/google", "/auth/facebook", "/auth/apple", "/auth/login", "/auth/user/email", "/user/generate", "/auth/me", "/user",
            "/user/avatar", "/user/mails", "/user/server/addr", "/user/leaderboard", "/user/reborn", "/user/purchase", "/user/shop",
            "/user/presets", "/user/colors", "/heads", "/user/preset", "/user/preset/{id}",
            "/arena/register", "/arena/heartbeat", "/arena/ticket", "/arena/score",
        ];
        // The check runs one way: a documented path that disappears or is renamed fails, while a
        // new path passes until it is added to the list.
        Assert.Empty(expected.Except(paths));
        var preset = document.RootElement.GetProperty("paths").GetProperty("/user/preset/{id}");
        Assert.True(preset.TryGetProperty("put", out _));

        // Flattens the security requirements of one operation into scheme names, so
        // [{"bearer":[]}] becomes ["bearer"]. An operation without the member gives an empty
        // array, which is what the login check below expects.
        string[] Security(string path, string verb)
            => document.RootElement.GetProperty("paths").GetProperty(path).GetProperty(verb).TryGetProperty("security", out var security)
                ? [.. security.EnumerateArray().SelectMany(r => r.EnumerateObject().Select(p => p.Name))]
                : [];
        Assert.Equal(["bearer"], Security("/auth/me", "get"));
        Assert.Equal(["arenaKey"], Security("/arena/register", "post"));
        Assert.Empty(Security("/auth/login", "post"));
    }

    [Theory]
    [InlineData("GET", "nothing/here", 404)]
    [InlineData("DELETE", "auth/me", 405)]
    [InlineData("GET", "auth/login", 405)]
    public async Task UnknownPathOrVerb_AnswersAJsonError(string verb, string path, int status)
    {
        // A path that matches no route must give 404, and a known path with the wrong verb 405.
        // Sending as a signed-in player keeps a missing sign-in from being the reason for the
        // refusal.
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        await (await player.Client.SendAsync(new HttpRequestMessage(new HttpMethod(verb), path))).AssertErrorAsync(status);
    }

    [Fact]
    public async Task Help_ListsEveryOption()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The help is read from a real child process, so the backend's assembly has to lie beside
        // the test assembly.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Wyrm.Backend.dll"));
        start.ArgumentList.Add("--help");
        using var process = System.Diagnostics.Process.Start(start)!;
        // Output is drained before the wait, because a child that fills the pipe blocks until
        // someone reads it.
        var text = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.Equal(0, process.ExitCode);
        foreach (var option in new[] { "--port", "--data-dir", "--database", "--lan", "--key", "--arena-url" })
            Assert.Contains(option, text);
    }

    [Fact]
    public async Task TheDatabaseFolder_AndItsMissingParents_AreOwnerOnly()
    {
        // Unix file modes cannot be read on Windows, so there the test ends without checking
        // anything.
        if (OperatingSystem.IsWindows())
            return;
        var root = Directory.CreateTempSubdirectory("wyrm-backend-mode-").FullName;
        try
        {
            // Two levels are missing below the root, so the host has to create both; the root
            // exists already and its mode is not checked.
            var folder = Path.Combine(root, "wyrm", "backend");
            await using (await Hosting.BackendHost.StartLoopbackAsync(folder))
            {
                const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
                // Equality rather than a flag test: a single group or other bit, as in 0750,
                // fails.
                Assert.Equal(OwnerOnly, File.GetUnixFileMode(folder));
                Assert.Equal(OwnerOnly, File.GetUnixFileMode(Path.GetDirectoryName(folder)!));
            }
        }
        finally
        {
            // Pooled connections can keep the database file open after the host is gone, so they
            // are released before the folder is deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task EmbeddedHost_LogsItsBaseUrlToTheSink()
    {
        // The sink may be called on the host's threads while the test reads, hence a concurrent
        // queue.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite, options => options.LogSink = (_, line) => lines.Enqueue(line));
        Assert.Contains(lines, line => line.StartsWith("[Backend] ") && line.Contains(backend.BaseUrl.ToString()));
        Assert.Equal("127.0.0.1", backend.BaseUrl.Host);
        // Relative paths such as auth/me are resolved against this address, and a base path
        // without its closing slash would lose its last segment.
        Assert.EndsWith("/", backend.BaseUrl.ToString());
    }

    [Fact]
    public async Task Restart_KeepsAccountsAndTheKey()
    {
        var directory = Directory.CreateTempSubdirectory("wyrm-backend-restart-").FullName;
        try
        {
            string token, key;
            // The block disposes the first host before the second opens the same directory, so
            // what the second knows must have come from disk.
            await using (var first = await Hosting.BackendHost.StartLoopbackAsync(directory))
            {
                using var http = new HttpClient { BaseAddress = first.BaseUrl };
                using var generated = await http.GetFromJsonDocumentAsync("user/generate");
                var login = await http.PostAsync("auth/login", Wire.Form(
                    ("username", generated.RootElement.GetProperty("username").GetString()!), ("password", generated.RootElement.GetProperty("password").GetString()!)));
                using var answer = await login.ReadJsonAsync();
                token = answer.RootElement.GetProperty("access_token").GetString()!;
                key = first.ArenaKey;
                Assert.Equal(64, key.Length);
            }
            await using var second = await Hosting.BackendHost.StartLoopbackAsync(directory);
            Assert.Equal(key, second.ArenaKey);
            using var client = new HttpClient { BaseAddress = second.BaseUrl };
            client.DefaultRequestHeaders.Authorization = new("Bearer", token);
            // The token was issued by the first host. Its acceptance here shows that the account
            // and whatever the token is checked against both survived; the id's value is not
            // compared.
            using var me = await client.GetFromJsonDocumentAsync("auth/me");
            Assert.Equal(JsonValueKind.Number, me.RootElement.GetProperty("id").ValueKind);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(directory, recursive: true);
        }
    }
}
