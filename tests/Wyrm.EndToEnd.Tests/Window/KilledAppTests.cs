using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Wyrm.Backend.Hosting;
using Wyrm.EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace Wyrm.EndToEnd.Tests.Window;

/// <summary>
/// The real app, with its in-process backend, killed (SIGKILL) again and again at random moments of its
/// start and its play, while it writes its preferences, the presets file and the backend's database, all in
/// one data folder: after every kill each file reads whole, nothing was moved aside as unreadable, the
/// database is sound, and the guest account the backend acknowledged stays the one the app signs in with,
/// its login and password stored together. WYRM_KILL_RUNS sets the number of kills (default 8).
/// </summary>
public sealed class KilledAppTests(ITestOutputHelper output)
{
    [DisplayFact]
    public async Task KilledAtRandomMoments_TearsNothing_AndKeepsTheAccount()
    {
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("WYRM_KILL_RUNS"), out var given) && given > 0 ? given : 8;
        using var temp = new TempFolder();
        var random = new Random(2718);
        string? data = null;
        string? login = null;
        var fresh = 0;
        var beforeAccount = 0;
        var watch = Stopwatch.StartNew();
        for (var round = 1; round <= rounds; round++)
        {
            // Every fourth run starts on a new data folder and dies early, often in the middle of the guest
            // account's making; the others die anywhere in the start or the first games (the sign-in, the
            // profile and presets written, scores and preferences flushed on the way).
            var first = (round - 1) % 4 == 0;
            if (first)
            {
                data = temp[$"data-{++fresh}"];
                login = null;
            }

            using (var app = PlayedApp.Start(data!, "--no-intro", "--steer"))
            {
                await Task.Delay(first ? random.Next(300, 2500) : random.Next(300, 9000));
                Assert.False(app.HasExited, $"round {round}: the app ended before it was killed:\n{Tail(app.LogPath)}");
                app.KillNow();
            }

            var stored = CheckFiles(data!, round);
            if (stored is not null)
            {
                Assert.True(login is null || login == stored, $"round {round}: the app signed in as {stored} after {login}");
                login = stored;
            }
            else
            {
                beforeAccount++;
                Assert.True(login is null, $"round {round}: the stored login {login} was lost");
            }
        }

        output.WriteLine($"{rounds} kills in {watch.Elapsed.TotalSeconds:F0} s on {fresh} fresh data folders; {beforeAccount} before the account was stored; last login {login ?? "none"}");

        // The account the app kept is the backend's: it signs in with the stored password.
        if (login is null)
        {
            return;
        }

        var password = ReadJson(Path.Combine(data!, "secrets.json")).RootElement.GetProperty("secrets").GetProperty("p").GetString()!;
        await using var backend = await BackendHost.StartLoopbackAsync(Path.Combine(data!, "backend"));
        using var http = new HttpClient { BaseAddress = backend.BaseUrl };
        using var signIn = await http.PostAsJsonAsync("auth/login", new Dictionary<string, string> { ["username"] = login, ["password"] = password });
        Assert.True(signIn.IsSuccessStatusCode, await signIn.Content.ReadAsStringAsync());
    }

    /// <summary>Every file reads whole; returns the stored login, which then has its password and its account.</summary>
    private static string? CheckFiles(string data, int round)
    {
        var corrupt = Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).Where(f => f.Contains(".corrupt", StringComparison.Ordinal)).ToArray();
        Assert.True(corrupt.Length == 0, $"round {round}: moved aside as unreadable: {string.Join(", ", corrupt)}");
        foreach (var file in new[] { "preferences.json", "secrets.json", Path.Combine("profile", "data.json") })
        {
            var path = Path.Combine(data, file);
            if (File.Exists(path))
            {
                try
                {
                    ReadJson(path).Dispose();
                }
                catch (JsonException e)
                {
                    Assert.Fail($"round {round}: {file} is torn ({e.Message}): {File.ReadAllText(path)}");
                }
            }
        }

        var database = Path.Combine(data, "backend", "backend.db");
        if (File.Exists(database))
        {
            using var connection = new SqliteConnection($"Data Source={database};Pooling=False");
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", check.ExecuteScalar() as string);
        }

        var preferences = Path.Combine(data, "preferences.json");
        if (!File.Exists(preferences) || !ReadJson(preferences).RootElement.GetProperty("values").TryGetProperty("l", out var stored))
        {
            return null;
        }

        var login = stored.GetProperty("string").GetString()!;
        var secrets = Path.Combine(data, "secrets.json");
        Assert.True(File.Exists(secrets) && ReadJson(secrets).RootElement.GetProperty("secrets").TryGetProperty("p", out _), $"round {round}: the login {login} is stored without its password");
        using (var connection = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            connection.Open();
            using var account = connection.CreateCommand();
            account.CommandText = "SELECT count(*) FROM users WHERE username = $login";
            account.Parameters.AddWithValue("$login", login);
            Assert.True((long)account.ExecuteScalar()! == 1, $"round {round}: the backend lost the account {login} the app had stored");
        }

        return login;
    }

    private static JsonDocument ReadJson(string path) => JsonDocument.Parse(File.ReadAllBytes(path));

    private static string Tail(string log) => File.Exists(log) ? string.Join('\n', PlayedApp.ReadShared(log).Split('\n').TakeLast(20)) : "(no log)";
}
