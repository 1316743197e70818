/*
 * Drives the backend's arena endpoints through HTTP clients, checking how game servers register,
 * prove they are alive, validate player tickets and report scores. Each test starts its own
 * backend, so no arenas, players or clock time carry over between tests. Calls follow the life of
 * an arena: registering yields the id that heartbeats need, a player's address request then yields
 * a URL carrying a ticket, and the arena client posts that ticket back to learn who holds it.
 * Expiry is tested by advancing the backend's clock by hand, not by waiting. Tests that take a
 * store argument repeat for each entry of Stores.All; the others run on Sqlite only.
 */
using System.Text.Json;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

public class ArenaTests
{
    /// <summary>
    /// Returns the id the backend assigns, which later heartbeats must quote. The expected 2 second
    /// interval is asserted here, so every test that registers an arena through this helper also
    /// checks it.
    /// </summary>
    internal static async Task<string> RegisterAsync(HttpClient arena, string wsUrl, int udpPort = 12002, int capacity = 50)
    {
        var response = await arena.PostAsync("arena/register", Wire.Json(
            $$"""{"ws_url":"{{wsUrl}}","udp_ip":"127.0.0.1","udp_port":{{udpPort}},"capacity":{{capacity}}}"""));
        using var answer = await response.ReadJsonAsync();
        // The answer's body serves as the failure message, so a refused registration shows the
        // backend's own error.
        Assert.True(response.IsSuccessStatusCode, answer.RootElement.ToString());
        Assert.Equal(2.0, answer.RootElement.GetProperty("heartbeat_seconds").GetDouble());
        return answer.RootElement.GetProperty("arena_id").GetString()!;
    }

    internal static async Task HeartbeatAsync(HttpClient arena, string id, int players)
    {
        var response = await arena.PostAsync("arena/heartbeat", Wire.Json($$"""{"arena_id":"{{id}}","players":{{players}}}"""));
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    internal static async Task<JsonElement> AddressAsync(HttpClient client)
    {
        using var answer = await client.GetFromJsonDocumentAsync("user/server/addr");
        // The clone outlives the document, which is disposed on return; an element of a disposed
        // JsonDocument can no longer be read.
        return answer.RootElement.Clone();
    }

    /// <summary>
    /// With a valid key, the made-up arena id would give 404 and the made-up ticket 403, as other
    /// tests here show. Getting 401 for them means the key is checked before the content.
    /// </summary>
    [Theory]
    [InlineData("arena/register", """{"ws_url":"ws://127.0.0.1:9/","udp_ip":"127.0.0.1","udp_port":9,"capacity":5}""")]
    [InlineData("arena/heartbeat", """{"arena_id":"x","players":1}""")]
    [InlineData("arena/ticket", """{"ticket":"x"}""")]
    [InlineData("arena/score", """{"user_id":1,"score":5}""")]
    public async Task ArenaPaths_NeedTheKey(string path, string body)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        await (await backend.Http.PostAsync(path, Wire.Json(body))).AssertErrorAsync(401);
        using var wrong = backend.ArenaClient("wrong-key");
        await (await wrong.PostAsync(path, Wire.Json(body))).AssertErrorAsync(401);
        // A player's bearer token is no arena key either.
        var player = await backend.NewPlayerAsync();
        await (await player.Client.PostAsync(path, Wire.Json(body))).AssertErrorAsync(401);
        // The register case carries a well-formed body, so an empty table shows that a refused
        // call stores nothing.
        Assert.Equal(0L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM arenas")));
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task RegisteredArena_IsHandedOutWithATicketTheArenaCanCheck(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        using var arena = backend.ArenaClient();

        // Asked before any arena registers, so the 503 comes from having nothing to hand out.
        Assert.Equal("no_arena", await (await player.Client.GetAsync("user/server/addr")).AssertErrorAsync(503));

        await RegisterAsync(arena, "ws://127.0.0.1:12001/arena", udpPort: 12002);
        var address = await AddressAsync(player.Client);
        // Compares names in order, so adding, renaming or reordering a property of the answer
        // fails here.
        Assert.Equal(["ip", "ws_port", "udp_port", "sdl"], address.EnumerateObject().Select(p => p.Name));
        Assert.Equal("127.0.0.1", address.GetProperty("ip").GetString());
        // Both ports are expected as JSON strings, although udp_port was registered as a number;
        // ws_port comes out of the registered ws_url.
        Assert.Equal("12001", address.GetProperty("ws_port").GetString());
        Assert.Equal("12002", address.GetProperty("udp_port").GetString());
        var sdl = new Uri(address.GetProperty("sdl").GetString()!);
        // Cutting off the query leaves the registered URL, which shows that the path survives and
        // only the ticket is appended.
        Assert.Equal("ws://127.0.0.1:12001/arena", sdl.GetLeftPart(UriPartial.Path));
        Assert.StartsWith("?ticket=", sdl.Query);
        var ticket = sdl.Query["?ticket=".Length..];

        // The rename comes after the ticket was issued, so finding the new name below shows that
        // it is looked up at check time, not frozen into the ticket.
        await player.Client.PatchAsync("user", Wire.Form(("name", "Ticket Holder")));
        var check = await arena.PostAsync("arena/ticket", Wire.Json(JsonSerializer.Serialize(new Dictionary<string, string> { ["ticket"] = ticket })));
        using var holder = await check.ReadJsonAsync();
        Assert.True(check.IsSuccessStatusCode, holder.RootElement.ToString());
        Assert.Equal("Ticket Holder", holder.RootElement.GetProperty("name").GetString());
        var preset = holder.RootElement.GetProperty("preset");
        Assert.True(preset.GetProperty("is_equipped").GetBoolean());
        Assert.Equal("[1,1,1,1,1,1,1]", preset.GetProperty("segment_colors").GetRawText());
        var userId = holder.RootElement.GetProperty("user_id").GetInt64();
        using (var me = await player.Client.GetFromJsonDocumentAsync("auth/me"))
            Assert.Equal(me.RootElement.GetProperty("id").GetInt64(), userId);

        // Damaged, foreign and stale tickets are refused.
        // Every change of the last character, including those base64 decoding would not notice.
        var damaged = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_".Where(c => c != ticket[^1]).Select(c => ticket[..^1] + c);
        // Picks whichever of M and N the ticket does not start with, so the first character is
        // certain to differ.
        var payloadChanged = (ticket[0] == 'M' ? "N" : "M") + ticket[1..];
        // These run before the clock moves, while the genuine ticket is still fresh, so age cannot
        // be the cause of a refusal. Even an empty ticket is expected to give 403, not 400.
        foreach (var bad in damaged.Concat([payloadChanged, "", "abc", "abc.def", ticket + ".x", ticket + "="]))
            await (await arena.PostAsync("arena/ticket", Wire.Json($$"""{"ticket":"{{bad}}"}"""))).AssertErrorAsync(403);
        // The same ticket passed above, so its refusal after three minutes is due to age alone.
        backend.Clock.Advance(TimeSpan.FromMinutes(3));
        await (await arena.PostAsync("arena/ticket", Wire.Json($$"""{"ticket":"{{ticket}}"}"""))).AssertErrorAsync(403);
        await using var other = await TestBackend.StartAsync(Stores.Sqlite, options => options.Key = "another-key");
        // This client holds the key the second backend expects, so the 403 below is about the
        // ticket; a wrong arena key would give 401.
        using var otherArena = other.ArenaClient("another-key");
        await (await otherArena.PostAsync("arena/ticket", Wire.Json($$"""{"ticket":"{{ticket}}"}"""))).AssertErrorAsync(403);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Scores_KeepEachUsersBest_ForTheLeaderboard(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        using var arena = backend.ArenaClient();
        var players = new List<(Player Player, long Id)>();
        for (var i = 0; i < 3; i++)
        {
            var player = await backend.NewPlayerAsync();
            using var me = await player.Client.GetFromJsonDocumentAsync("auth/me");
            players.Add((player, me.RootElement.GetProperty("id").GetInt64()));
        }

        // Returns the best score the backend holds after the report, which need not be the one
        // just sent: reporting 40 after 100 answers 100.
        async Task<long> ReportAsync(long userId, long score)
        {
            var response = await arena.PostAsync("arena/score", Wire.Json($$"""{"user_id":{{userId}},"score":{{score}}}"""));
            using var answer = await response.ReadJsonAsync();
            Assert.True(response.IsSuccessStatusCode, answer.RootElement.ToString());
            return answer.RootElement.GetProperty("best").GetInt64();
        }

        Assert.Equal(100, await ReportAsync(players[0].Id, 100));
        Assert.Equal(100, await ReportAsync(players[0].Id, 40));
        Assert.Equal(250, await ReportAsync(players[1].Id, 250));
        Assert.Equal(70, await ReportAsync(players[2].Id, 70));
        Assert.Equal(120, await ReportAsync(players[0].Id, 120));

        // Scores were reported in the order 100, 40, 250, 70, 120, so the ranking 250, 120, 70
        // matches neither report order nor player order. Positions count from 0.
        using var board = await players[2].Player.Client.GetFromJsonDocumentAsync("user/leaderboard");
        var rows = board.RootElement.EnumerateArray().ToArray();
        Assert.Equal(["id", "position", "name", "scores"], rows[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal([players[1].Id, players[0].Id, players[2].Id], rows.Select(r => r.GetProperty("id").GetInt64()));
        Assert.Equal([0, 1, 2], rows.Select(r => r.GetProperty("position").GetInt32()));
        Assert.Equal([250L, 120L, 70L], rows.Select(r => r.GetProperty("scores").GetInt64()));

        // An unknown user gives 404, while a negative score or one sent as a string gives 400.
        await (await arena.PostAsync("arena/score", Wire.Json("""{"user_id":999999,"score":5}"""))).AssertErrorAsync(404);
        await (await arena.PostAsync("arena/score", Wire.Json($$"""{"user_id":{{players[0].Id}},"score":-5}"""))).AssertErrorAsync(400);
        await (await arena.PostAsync("arena/score", Wire.Json($$"""{"user_id":{{players[0].Id}},"score":"5"}"""))).AssertErrorAsync(400);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task SilentArena_IsNoLongerHandedOut_AndFullArenasAreSkipped(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        using var arena = backend.ArenaClient();
        var quiet = await RegisterAsync(arena, "ws://127.0.0.1:13001/", capacity: 50);
        var busy = await RegisterAsync(arena, "ws://127.0.0.1:13002/", capacity: 50);
        await HeartbeatAsync(arena, quiet, 0);
        await HeartbeatAsync(arena, busy, 30);
        // Both arenas have room for 50, so the one reporting 0 players is expected ahead of the
        // one reporting 30.
        Assert.Equal("13001", (await AddressAsync(player.Client)).GetProperty("ws_port").GetString());

        // "quiet" stops its heartbeat; "busy" goes on every 2 s. Past 10 s of silence only "busy" is handed out.
        for (var second = 2; second <= 10; second += 2)
        {
            backend.Clock.Advance(TimeSpan.FromSeconds(2));
            await HeartbeatAsync(arena, busy, 30);
        }
        // Five steps of 2 s put the last heartbeat of "quiet" exactly 10 s back, which still
        // counts as alive; the extra millisecond below crosses the limit.
        Assert.Equal("13001", (await AddressAsync(player.Client)).GetProperty("ws_port").GetString());
        backend.Clock.Advance(TimeSpan.FromMilliseconds(1));
        // Asked repeatedly, since a single right answer could also come from a choice that
        // alternates between arenas.
        for (var i = 0; i < 5; i++)
            Assert.Equal("13002", (await AddressAsync(player.Client)).GetProperty("ws_port").GetString());

        // It comes back with its next heartbeat; a full arena is skipped and with all full none is handed out.
        await HeartbeatAsync(arena, quiet, 50);
        // At 49 of 50 players "busy" has one place left. The first address request takes it, so
        // the next finds both arenas full and gets 503 without any further heartbeat.
        await HeartbeatAsync(arena, busy, 49);
        Assert.Equal("13002", (await AddressAsync(player.Client)).GetProperty("ws_port").GetString());
        Assert.Equal("no_arena", await (await player.Client.GetAsync("user/server/addr")).AssertErrorAsync(503));

        await (await arena.PostAsync("arena/heartbeat", Wire.Json("""{"arena_id":"unknown","players":1}"""))).AssertErrorAsync(404);
    }

    [Fact]
    public async Task FixedAddress_IsHandedOutWhileNoArenaIsRegistered()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite, options => options.FixedArenaUrl = "ws://127.0.0.1:12001/");
        var player = await backend.NewPlayerAsync();
        var address = await AddressAsync(player.Client);
        // A fixed URL names no separate UDP port, so the port of the URL is expected for UDP too.
        Assert.Equal("12001", address.GetProperty("udp_port").GetString());
        Assert.StartsWith("ws://127.0.0.1:12001/?ticket=", address.GetProperty("sdl").GetString());
    }

    /// <summary>
    /// In order: a scheme other than ws, text that is no URL, a missing ws_url, a port above 65535,
    /// a capacity of 0, a port sent as a string, and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{"ws_url":"http://127.0.0.1:1/","udp_ip":"127.0.0.1","udp_port":1,"capacity":5}""")]
    [InlineData("""{"ws_url":"not a url","udp_ip":"127.0.0.1","udp_port":1,"capacity":5}""")]
    [InlineData("""{"udp_ip":"127.0.0.1","udp_port":1,"capacity":5}""")]
    [InlineData("""{"ws_url":"ws://127.0.0.1:1/","udp_ip":"127.0.0.1","udp_port":70000,"capacity":5}""")]
    [InlineData("""{"ws_url":"ws://127.0.0.1:1/","udp_ip":"127.0.0.1","udp_port":1,"capacity":0}""")]
    [InlineData("""{"ws_url":"ws://127.0.0.1:1/","udp_ip":"127.0.0.1","udp_port":"1","capacity":5}""")]
    [InlineData("""{"ws_url":"ws://127.0.0.1:1/",""")]
    public async Task BadRegistration_IsRefused(string body)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        using var arena = backend.ArenaClient();
        await (await arena.PostAsync("arena/register", Wire.Json(body))).AssertErrorAsync(400);
        // A refused registration must leave no row behind, or players could be sent to an unusable
        // address.
        Assert.Equal(0L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM arenas")));
    }
}
