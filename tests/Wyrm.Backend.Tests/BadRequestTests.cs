/*
 * Sends hostile requests to a running backend and checks both its answers and its database. Routes
 * lists the endpoints with a valid body for those that take JSON, and Cases derives the bad bodies
 * from it. The first test walks routes times cases, comparing a database fingerprint before and
 * after each request. The second walks the routes once with SQL text in place of each string, then
 * compares the table list and the user count. Both gather faults in a list and assert at the end,
 * so one run reports them together.
 */
using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

/// <summary>
/// Every path fed every kind of bad body: a JSON error with a 4xx status, nothing written, and the service
/// still answering afterwards. Driven as one table over every route, on each store.
/// </summary>
public sealed class BadRequestTests
{
    /// <summary>
    /// Closes a string literal and a parenthesis, then drops the users table; if it were ever
    /// spliced into a statement, the table list or the user count would show it.
    /// </summary>
    private const string Sql = "'); DROP TABLE users;--";

    /// <summary>
    /// Picks the client that sends the request: the plain one, the player's own or the arena
    /// server's.
    /// </summary>
    private enum Access
    {
        None,
        Token,
        Arena,
    }

    private enum Body
    {
        /// <summary>The path reads no body.</summary>
        None,
        /// <summary>A JSON object of string members (or a url-encoded form).</summary>
        Form,
        /// <summary>A JSON record.</summary>
        Json,
        /// <summary>A multipart image upload.</summary>
        Multipart,
    }

    /// <summary>
    /// Valid is the template the bad bodies are cut from. It must be a JSON object ending in its
    /// closing brace, because two cases strip the last character and append their own ending. It
    /// stays empty for routes without a JSON body. Path may hold {id}, which each test fills in
    /// with a real preset id.
    /// </summary>
    private sealed record Route(string Verb, string Path, Access Access, Body Body, string Valid = "");

    /// <summary>
    /// Order matters to the SQL test, which sends these top to bottom against one player and one
    /// database, and later reads the name left by PATCH user.
    /// </summary>
    private static readonly Route[] Routes =
    [
        new("GET", "user/generate", Access.None, Body.None),
        new("POST", "auth/login", Access.None, Body.Form, """{"username":"someone","password":"secret"}"""),
        new("POST", "auth/google", Access.None, Body.None),
        new("POST", "auth/facebook", Access.None, Body.None),
        new("POST", "auth/apple", Access.None, Body.None),
        new("POST", "auth/user/email", Access.None, Body.None),
        new("GET", "auth/me", Access.Token, Body.None),
        new("PATCH", "user", Access.Token, Body.Form, """{"name":"Ann"}"""),
        new("POST", "user/avatar", Access.Token, Body.Multipart),
        new("PUT", "user/avatar", Access.Token, Body.Multipart),
        new("GET", "user/avatar", Access.Token, Body.None),
        new("GET", "user/mails?id=0", Access.Token, Body.None),
        new("GET", "user/colors", Access.Token, Body.None),
        new("GET", "heads", Access.Token, Body.None),
        new("GET", "user/presets", Access.Token, Body.None),
        new("POST", "user/preset", Access.Token, Body.Json, Preset),
        new("PUT", "user/preset/{id}", Access.Token, Body.Json, Preset),
        new("DELETE", "user/preset/{id}", Access.Token, Body.None),
        new("GET", "user/shop", Access.Token, Body.None),
        new("POST", "user/purchase", Access.Token, Body.Form, """{"transactionID":"","platform":"LinuxPlayer","item":"","offerId":"4","receipt":""}"""),
        new("POST", "user/reborn", Access.Token, Body.None),
        new("GET", "user/server/addr", Access.Token, Body.None),
        new("GET", "user/leaderboard", Access.Token, Body.None),
        new("POST", "arena/register", Access.Arena, Body.Json, """{"ws_url":"ws://127.0.0.1:9/ws","udp_ip":"127.0.0.1","udp_port":9,"capacity":5}"""),
        new("POST", "arena/heartbeat", Access.Arena, Body.Json, """{"arena_id":"1","players":1}"""),
        new("POST", "arena/ticket", Access.Arena, Body.Json, """{"ticket":"x"}"""),
        new("POST", "arena/score", Access.Arena, Body.Json, """{"user_id":1,"score":5}"""),
    ];

    /// <summary>
    /// Being a const, this can be used by Routes above it; a static readonly field would still be
    /// null there, since static initializers run in textual order.
    /// </summary>
    private const string Preset =
        """{"name":"Ember","head_id":1,"body_id":2,"solid_colors":[3,4],"segment_colors":[1,2],"solid_gradient":[{"color_id":3,"position":0}],"segment_gradient":[{"color_id":1,"position":255}]}""";

    /// <summary>The bad bodies; each gives the body text, or null where the case does not apply to the route.</summary>
    private static readonly (string Case, Func<Route, string?> Make)[] Cases =
    [
        ("malformed JSON", r => r.Body is Body.Form or Body.Json ? r.Valid[..(r.Valid.Length / 2)] : null),
        ("not an object", r => r.Body is Body.Form or Body.Json ? "[" + r.Valid + "]" : null),
        ("wrong types", r => r.Body is Body.Form or Body.Json ? WrongTypes(r.Valid) : null),
        ("deep nesting", r => r.Body is Body.Form or Body.Json ? DeeplyNested(r.Valid) : null),
        ("unknown member", r => r.Body is Body.Form or Body.Json ? r.Valid[..^1] + ""","extra":"1"}""" : null),
        ("JSON for an image", r => r.Body is Body.Multipart ? """{"avatar":"x"}""" : null),
        ("over the limit", r => Huge(r)),
    ];

    /// <summary>
    /// MemberData looks the name up on this class, so the shared store list is forwarded through a
    /// static member here.
    /// </summary>
    public static TheoryData<string> AllStores => Stores.All;

    [Theory]
    [MemberData(nameof(AllStores))]
    public async Task EveryRoute_RefusesBadBodiesWithAJsonError_WritesNothing_AndKeepsAnswering(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        // The preset routes get an id that exists and belongs to this player, so a refusal comes
        // from the body and not from a missing preset.
        var presetId = await FirstPresetIdAsync(player);
        var arena = backend.ArenaClient();
        var faults = new List<string>();
        var table = new StringBuilder();

        foreach (var route in Routes)
        {
            foreach (var (name, make) in Cases)
            {
                // Null means the case does not fit the route. A route with Body.None meets only
                // the oversized body, a multipart one also gets JSON for an image, and a Form or
                // Json route gets six cases. For example, the ticket body of 14 characters is cut
                // to its first 7, {"ticke, for the malformed case.
                if (make(route) is not { } body)
                {
                    continue;
                }

                // Taken afresh before each request, so a write is blamed on the exact route and
                // case that caused it.
                var before = await FingerprintAsync(backend);
                // The body goes out even with GET and DELETE, and is labelled as JSON even for the
                // avatar upload, which is what makes that case wrong.
                using var request = new HttpRequestMessage(new HttpMethod(route.Verb), route.Path.Replace("{id}", presetId, StringComparison.Ordinal))
                {
                    Content = new StringContent(body, Encoding.UTF8, "application/json"),
                };
                var client = route.Access switch { Access.Token => player.Client, Access.Arena => arena, _ => backend.Http };
                using var response = await client.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                var status = (int)response.StatusCode;
                var error = JsonError(response, text);
                table.AppendLine(CultureInfo.InvariantCulture, $"{route.Verb} {route.Path} | {name} | {status} {error ?? "(no JSON error)"}");
                // The sign-in paths a desktop lacks answer 501 whatever they are sent, unless the body is refused first.
                var expected = route.Path.StartsWith("auth/", StringComparison.Ordinal) && route.Body == Body.None && name != "over the limit" ? 501 : 0;
                // With expected at 0, a status from 400 to 499 passes and anything else is a
                // fault. The JSON error is required in either case, so a bare 400 without a body
                // fails too.
                if ((expected != 0 ? status != expected : status is < 400 or >= 500) || error is null)
                {
                    // The text is clipped to 200 characters; Math.Min is needed because slicing
                    // past the end of a shorter answer would throw.
                    faults.Add($"{route.Verb} {route.Path}, {name}: {status} {text[..Math.Min(text.Length, 200)]}");
                }

                // Checked apart from the status, since a request can be refused correctly and
                // still have left a row behind.
                if (await FingerprintAsync(backend) != before)
                {
                    faults.Add($"{route.Verb} {route.Path}, {name}: the database changed");
                }
            }
        }

        // Written before the assertion, so the full table of answers is there to read when the
        // test fails. The store is in the name, so runs on different stores do not overwrite each
        // other.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), $"wyrm-bad-requests-{store}.txt"), table.ToString());
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The same player, with the same credentials, must still be served after the whole walk,
        // with the balance at 500.
        using var me = await player.Client.GetFromJsonDocumentAsync("auth/me");
        Assert.Equal(500, me.RootElement.GetProperty("coins").GetInt32());
    }

    [Theory]
    [MemberData(nameof(AllStores))]
    public async Task SqlLookingTextInEveryString_IsStoredAsTextOrRefused_NeverRun(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        var presetId = await FirstPresetIdAsync(player);
        var arena = backend.ArenaClient();
        var faults = new List<string>();
        // Both baselines are taken after the player exists, so the differences seen later come
        // from the walk alone.
        var tables = await TablesAsync(backend);
        var users = await backend.ScalarAsync("SELECT COUNT(*) FROM users");

        foreach (var route in Routes)
        {
            // The SQL is appended to a genuine id, and to the 0 of the mails query, so the value
            // starts out plausible. Escaping keeps the quote, semicolon and spaces inside one path
            // segment or query value.
            var path = route.Path.Replace("{id}", Uri.EscapeDataString(presetId + Sql), StringComparison.Ordinal).Replace("id=0", "id=" + Uri.EscapeDataString("0" + Sql), StringComparison.Ordinal);
            using var request = new HttpRequestMessage(new HttpMethod(route.Verb), path);
            // Routes without a JSON body, including the avatar uploads, are sent with no content
            // here; only their path can carry the SQL.
            if (route.Body is Body.Form or Body.Json)
            {
                request.Content = new StringContent(WithText(route.Valid, Sql), Encoding.UTF8, "application/json");
            }

            var client = route.Access switch { Access.Token => player.Client, Access.Arena => arena, _ => backend.Http };
            using var response = await client.SendAsync(request);
            var text = await response.Content.ReadAsStringAsync();
            // A 5xx answer counts as a crash, except 501 and 503, which are accepted as deliberate
            // refusals. Those two still fall through to the next branch and need a JSON error.
            // Success is allowed, because storing the text as plain data is a valid outcome.
            if ((int)response.StatusCode >= 500 && response.StatusCode != HttpStatusCode.NotImplemented && response.StatusCode != HttpStatusCode.ServiceUnavailable)
            {
                faults.Add($"{route.Verb} {route.Path}: {(int)response.StatusCode} {text}");
            }
            else if (!response.IsSuccessStatusCode && JsonError(response, text) is null)
            {
                faults.Add($"{route.Verb} {route.Path}: {(int)response.StatusCode} without a JSON error: {text}");
            }
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.Equal(tables, await TablesAsync(backend));
        // The rename went through as text: the name is the SQL, verbatim.
        using var me = await player.Client.GetFromJsonDocumentAsync("auth/me");
        Assert.Equal(Sql, me.RootElement.GetProperty("name").GetString());
        // One more user is expected because the walk itself calls user/generate once.
        Assert.Equal(Convert.ToInt64(users, CultureInfo.InvariantCulture) + 1, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM users"), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Relies on a new player already owning at least one preset; an empty array would make the
    /// index throw.
    /// </summary>
    private static async Task<string> FirstPresetIdAsync(Player player)
    {
        using var presets = await player.Client.GetFromJsonDocumentAsync("user/presets");
        return presets.RootElement[0].GetProperty("id").GetInt64().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The "error" code of a JSON error answer, or null when the answer is not one.</summary>
    private static string? JsonError(HttpResponseMessage response, string text)
    {
        // MediaType leaves out parameters, so a charset suffix on the header is accepted.
        if (response.Content.Headers.ContentType?.MediaType != "application/json")
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            // An answer counts only with a string "error" and a non-empty "message"; an error code
            // alone gives null, which the callers report as a fault.
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var code) && code.ValueKind == JsonValueKind.String
                && document.RootElement.TryGetProperty("message", out var message) && message.GetString() is { Length: > 0 }
                ? code.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Every string becomes a number and every number a string (form values become numbers).</summary>
    private static string WrongTypes(string valid)
    {
        // Rebuilds the tree from new nodes. {"ticket":"x"} becomes {"ticket":7}, and
        // {"user_id":1,"score":5} becomes {"user_id":"1","score":"5"}. Names and nesting stay
        // intact, so only the value types are wrong.
        static JsonNode? Flip(JsonNode? node) => node switch
        {
            JsonObject o => new JsonObject(o.Select(p => KeyValuePair.Create(p.Key, Flip(p.Value)))),
            JsonArray a => new JsonArray([.. a.Select(Flip)]),
            JsonValue v when v.GetValueKind() == JsonValueKind.String => JsonValue.Create(7),
            JsonValue v => JsonValue.Create(v.ToJsonString()),
            _ => null,
        };

        return Flip(JsonNode.Parse(valid))!.ToJsonString();
    }

    /// <summary>The first member's value buried under ten thousand arrays.</summary>
    private static string DeeplyNested(string valid)
    {
        var first = JsonNode.Parse(valid)!.AsObject().First().Key;
        // The brackets balance, so this is well-formed JSON, far deeper than the 64 levels
        // System.Text.Json allows by default. At about 20,000 characters it stays below the 65,536
        // used by Huge, so size is not what gets it refused.
        return "{" + JsonSerializer.Serialize(first) + ":" + new string('[', 10_000) + new string(']', 10_000) + "}";
    }

    /// <summary>The valid body (or any bytes) padded past the path's limit.</summary>
    private static string Huge(Route route)
    {
        // 1,114,112 bytes for an image upload, 65,536 for other routes.
        var limit = route.Body == Body.Multipart ? 1024 * 1024 + 64 * 1024 : 64 * 1024;
        var valid = route.Valid.Length > 0 ? route.Valid : "{}";
        // The spaces go inside the closing brace, so the JSON stays valid and only its size is
        // wrong. The result exceeds the limit by the length of the valid body: an empty template
        // gives 65,538 characters.
        return valid[..^1] + new string(' ', limit) + "}";
    }

    /// <summary>The body with every string member replaced by <paramref name="text"/>; numbers stay numbers.</summary>
    private static string WithText(string valid, string text)
    {
        // Numbers are kept so that the body passes type checks and the text gets as far as
        // possible. They must be cloned, because a JsonNode that already has a parent cannot be
        // added to another.
        static JsonNode? Replace(JsonNode? node, string text) => node switch
        {
            JsonObject o => new JsonObject(o.Select(p => KeyValuePair.Create(p.Key, Replace(p.Value, text)))),
            JsonArray a => new JsonArray([.. a.Select(n => Replace(n, text))]),
            JsonValue v when v.GetValueKind() == JsonValueKind.String => JsonValue.Create(text),
            JsonValue v => v.DeepClone(),
            _ => null,
        };

        return Replace(JsonNode.Parse(valid), text)!.ToJsonString();
    }

    private static async Task<string> TablesAsync(TestBackend backend)
    {
        await using var connection = await backend.OpenDatabaseAsync();
        // A null Database marks the SQLite store. The names arrive sorted, so two results can be
        // compared as plain strings.
        return string.Join(",", await ListTablesAsync(connection, backend.Database is null));
    }

    /// <summary>
    /// Reads the names into a list and closes the reader before returning, which leaves the caller
    /// free to run more commands on the same connection.
    /// </summary>
    private static async Task<List<string>> ListTablesAsync(DbConnection connection, bool sqlite)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sqlite
            ? "SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name"
            : "SELECT table_name FROM information_schema.tables WHERE table_schema = 'public' ORDER BY table_name";
        var names = new List<string>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            names.Add(reader.GetString(0));
        }

        return names;
    }

    /// <summary>Every row of every table, as text: equal fingerprints mean nothing was written.</summary>
    private static async Task<string> FingerprintAsync(TestBackend backend)
    {
        await using var connection = await backend.OpenDatabaseAsync();
        var text = new StringBuilder();
        foreach (var table in await ListTablesAsync(connection, backend.Database is null))
        {
            await using var command = connection.CreateCommand();
            command.CommandText = $"SELECT * FROM {table}";
            var rows = new List<string>();
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                var values = new object[reader.FieldCount];
                reader.GetValues(values);
                // Blobs are written as hex, because Convert.ToString on a byte array yields only
                // its type name and would hide a changed value.
                rows.Add(string.Join("|", values.Select(v => v is byte[] bytes ? Convert.ToHexString(bytes) : Convert.ToString(v, CultureInfo.InvariantCulture))));
            }

            // A SELECT without ORDER BY promises no row order, so the rows are sorted to keep
            // equal contents equal as text.
            rows.Sort(StringComparer.Ordinal);
            text.Append(table).Append('\n').AppendJoin('\n', rows).Append('\n');
        }

        return text.ToString();
    }
}
