/*
 * Runs two backends over one PostgreSQL database, created by each test and dropped in its finally
 * block, and checks that a user or an arena known to one is known to the other. Two tests start
 * separate processes with BackendProcess; the heartbeat test starts both instances with
 * TestBackend, because it has to hand them a clock it controls. Requests are spread over both
 * instances on purpose: what is written through one is read through the other.
 */
using System.Text.Json;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

/// <summary>Several backend instances over one PostgreSQL database share everything through it.</summary>
public class ScaleTests
{
    /// <summary>
    /// Makes an account, logs in with the generated credentials and returns a client that carries
    /// the token. The caller owns that client and must dispose of it; the one used for signing up
    /// is disposed of here.
    /// </summary>
    private static async Task<(HttpClient Client, string Token)> SignUpAsync(Uri backend)
    {
        using var http = new HttpClient { BaseAddress = backend };
        using var generated = await http.GetFromJsonDocumentAsync("user/generate");
        var login = await http.PostAsync("auth/login", Wire.Form(
            ("username", generated.RootElement.GetProperty("username").GetString()!), ("password", generated.RootElement.GetProperty("password").GetString()!)));
        using var answer = await login.ReadJsonAsync();
        var token = answer.RootElement.GetProperty("access_token").GetString()!;
        var client = new HttpClient { BaseAddress = backend };
        client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return (client, token);
    }

    /// <summary>
    /// Gives an existing token a client on whichever backend is named, with no new login, so the
    /// token has to be honoured by a backend that did not issue it.
    /// </summary>
    private static HttpClient As(Uri backend, string token)
    {
        var client = new HttpClient { BaseAddress = backend };
        client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return client;
    }

    [PostgresFact]
    public async Task TwoProcesses_ServeOneUser_WhicheverTheyAsk()
    {
        var database = await Stores.CreatePostgresDatabaseAsync();
        try
        {
            // Both start together: the migration runs once, under its lock.
            var starting = new[] { BackendProcess.StartAsync("--database", database), BackendProcess.StartAsync("--database", database) };
            // Both starts are already under way when the first is awaited. Starting and awaiting
            // them one by one would let the first finish its migration before the second began.
            await using var first = await starting[0];
            await using var second = await starting[1];

            var (onFirst, token) = await SignUpAsync(first.BaseUrl);
            using var onSecond = As(second.BaseUrl, token);
            // Compares the raw answers, so the two processes must agree on members, order and
            // values.
            Assert.Equal(await onFirst.GetStringAsync("user/presets"), await onSecond.GetStringAsync("user/presets"));

            var created = await onSecond.PostAsync("user/preset", Wire.Json(PresetTests.ValidUpload));
            using var id = await created.ReadJsonAsync();
            using var presets = await onFirst.GetFromJsonDocumentAsync("user/presets");
            Assert.Contains(presets.RootElement.EnumerateArray(), p => p.GetProperty("id").GetInt64() == id.RootElement.GetProperty("id").GetInt64());

            await onFirst.PatchAsync("user", Wire.Form(("name", "Seen Everywhere")));
            // The result of the rename is not checked by itself; a failed one shows here, as the
            // other process would still report the old name.
            using var me = await onSecond.GetFromJsonDocumentAsync("auth/me");
            Assert.Equal("Seen Everywhere", me.RootElement.GetProperty("name").GetString());
            onFirst.Dispose();
        }
        finally
        {
            // The backends are declared inside the try block, so they have stopped before the
            // database they use is dropped.
            await Stores.DropPostgresDatabaseAsync(database);
        }
    }

    [PostgresFact]
    public async Task ServerAddress_SpreadsTwentyUsersOverTwoArenas()
    {
        var database = await Stores.CreatePostgresDatabaseAsync();
        try
        {
            await using var first = await BackendProcess.StartAsync("--database", database, "--key", TestBackend.Key);
            await using var second = await BackendProcess.StartAsync("--database", database, "--key", TestBackend.Key);
            Uri[] backends = [first.BaseUrl, second.BaseUrl];

            // Each fake arena registers with a different backend.
            using var arenaA = new HttpClient { BaseAddress = first.BaseUrl };
            arenaA.DefaultRequestHeaders.Add("X-Arena-Key", TestBackend.Key);
            using var arenaB = new HttpClient { BaseAddress = second.BaseUrl };
            arenaB.DefaultRequestHeaders.Add("X-Arena-Key", TestBackend.Key);
            // With 15 places, neither arena could take all 20 users, while an even share of 10
            // fits in both.
            await ArenaTests.RegisterAsync(arenaA, "ws://127.0.0.1:14001/", capacity: 15);
            await ArenaTests.RegisterAsync(arenaB, "ws://127.0.0.1:14002/", capacity: 15);

            var counts = new Dictionary<string, int>();
            for (var user = 0; user < 20; user++)
            {
                // Sign-up alternates by user % 2 and asking by (user / 2) % 2, so users 0 to 3
                // cover the four pairings of the two backends, and the pattern repeats five times.
                var (client, token) = await SignUpAsync(backends[user % 2]);
                client.Dispose();
                using var asking = As(backends[(user / 2) % 2], token);
                var sdl = (await ArenaTests.AddressAsync(asking)).GetProperty("sdl").GetString()!;
                // Keeps the scheme, host and port and drops the rest of the address, so that
                // whatever follows the port cannot split the count of one arena.
                var arena = new Uri(sdl).GetLeftPart(UriPartial.Authority);
                counts[arena] = counts.GetValueOrDefault(arena) + 1;
            }
            // An exact half each is expected although the questions went to two processes, so the
            // choice of arena must take account of addresses given out by the other one.
            Assert.Equal(new Dictionary<string, int> { ["ws://127.0.0.1:14001"] = 10, ["ws://127.0.0.1:14002"] = 10 }, counts);
        }
        finally
        {
            await Stores.DropPostgresDatabaseAsync(database);
        }
    }

    [PostgresFact]
    public async Task ArenaThatStopsItsHeartbeat_IsDroppedByEveryInstanceWithinTenSeconds()
    {
        var database = await Stores.CreatePostgresDatabaseAsync();
        // One clock is given to both instances, so a single Advance moves time for both, and the
        // test does not have to wait for real seconds.
        var clock = new ManualClock();
        try
        {
            await using var first = await TestBackend.StartAsync(Stores.Postgres, sharedDatabase: database, clock: clock);
            await using var second = await TestBackend.StartAsync(Stores.Postgres, sharedDatabase: database, clock: clock);
            using var arenaOnFirst = first.ArenaClient();
            using var arenaOnSecond = second.ArenaClient();
            var steady = await ArenaTests.RegisterAsync(arenaOnFirst, "ws://127.0.0.1:15001/");
            var failing = await ArenaTests.RegisterAsync(arenaOnSecond, "ws://127.0.0.1:15002/");
            var player = await first.NewPlayerAsync();
            using var playerOnSecond = second.Client(player.Token);

            var seen = new HashSet<string>();
            // Asks four times, alternating between the instances. Both ports must turn up, which
            // shows that both arenas are on offer before one goes silent.
            for (var i = 0; i < 4; i++)
                seen.Add((await ArenaTests.AddressAsync(i % 2 == 0 ? player.Client : playerOnSecond)).GetProperty("ws_port").GetString()!);
            Assert.Equal(["15001", "15002"], seen.Order());

            // "failing" goes quiet; "steady" beats every 2 s through the other instance.
            for (var second2 = 0; second2 < 6; second2++)
            {
                // Six steps of 2 s make 12 s, past the ten allowed for the silent arena. The
                // steady one beats after each step, so its last beat is never more than 2 s old.
                clock.Advance(TimeSpan.FromSeconds(2));
                await ArenaTests.HeartbeatAsync(arenaOnFirst, steady, 0);
            }
            for (var i = 0; i < 6; i++)
                Assert.Equal("15001", (await ArenaTests.AddressAsync(i % 2 == 0 ? player.Client : playerOnSecond)).GetProperty("ws_port").GetString());
            // The player's token still works on the other instance after the clock has moved, so
            // the loss of an arena does not disturb the session.
            Assert.Equal(JsonValueKind.String, JsonDocument.Parse(await playerOnSecond.GetStringAsync("auth/me")).RootElement.GetProperty("name").ValueKind);
            Assert.NotEmpty(failing);
        }
        finally
        {
            await Stores.DropPostgresDatabaseAsync(database);
        }
    }
}
