/*
 * Checks account generation, login and token checks over real HTTP. Each test starts its own
 * TestBackend, usually makes guest accounts through NewPlayerAsync, and then compares status
 * codes, JSON bodies or database rows. The theories take their cases from data members: stores
 * from Stores.All, malformed bodies from BadLogins, and token-guarded requests from SignedInPaths.
 * The last theory depends on order: it takes a Snapshot of the player, sends the requests that
 * must fail, restores the clock, and takes the Snapshot again with the same token.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

public class SignInTests
{
    /// <summary>
    /// Runs once per store that Stores.All yields: SQLite, plus PostgreSQL when it is wanted. The
    /// token under test comes from the login inside NewPlayerAsync, not from the generate call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Generate_ThenLogin_GivesATokenThatReadsTheProfile(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();
        Assert.NotEqual(player.Username, other.Username);
        Assert.NotEqual(player.Password, other.Password);
        Assert.Equal(43, player.Token.Length);

        using var me = await player.Client.GetFromJsonDocumentAsync("auth/me");
        var profile = me.RootElement;
        // The sequences are compared in order, so an added, missing, renamed or reordered member
        // fails here.
        Assert.Equal(["id", "name", "username", "email", "coins", "phoenixes", "facebook_id", "apple_id"], profile.EnumerateObject().Select(p => p.Name));
        Assert.Equal(player.Username, profile.GetProperty("username").GetString());
        var name = profile.GetProperty("name").GetString()!;
        Assert.InRange(name.Length, 3, 24);
        Assert.Equal(500, profile.GetProperty("coins").GetInt64());
        Assert.Equal(3, profile.GetProperty("phoenixes").GetInt64());

        // Only hashes are kept: neither the token nor the password is in the database.
        Assert.Equal(0L, Convert.ToInt64(await backend.ScalarAsync($"SELECT COUNT(*) FROM tokens WHERE token_hash = '{player.Token}'")));
        // A match would mean the password was stored verbatim in the hash column, so zero rows is
        // the passing result.
        Assert.Equal(0L, Convert.ToInt64(await backend.ScalarAsync($"SELECT COUNT(*) FROM users WHERE password_hash = '{player.Password}'")));
        // Two players logged in once each, which gives two rows. This also shows that the zero
        // count for the token above did not come from an empty table.
        Assert.Equal(2L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM tokens")));
    }

    /// <summary>
    /// Columns are label, content type, body and expected status. $user and $pass are placeholders,
    /// because the real credentials exist only once the backend has generated an account.
    /// Well-formed credentials that do not match give 401; a body that cannot be read as two text
    /// members gives 400.
    /// </summary>
    public static TheoryData<string, string, string, int> BadLogins => new()
    {
        { "wrong password", "application/json", "{ \"username\": \"$user\", \"password\": \"nope\" }", 401 },
        { "unknown login", "application/json", "{ \"username\": \"nobody\", \"password\": \"$pass\" }", 401 },
        { "no password", "application/json", "{ \"username\": \"$user\" }", 400 },
        { "malformed JSON", "application/json", "{ \"username\": \"$user\", ", 400 },
        { "array", "application/json", "[\"$user\", \"$pass\"]", 400 },
        { "number member", "application/json", "{ \"username\": \"$user\", \"password\": 12 }", 400 },
        { "not UTF-8", "application/json", "{ \"username\": \"\xff\xfe\" }", 400 },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public async Task Login_RefusesBadInput_WithAJsonError(string why, string contentType, string body, int status)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        // Latin-1 turns each character up to U+00FF into the one byte of the same value, so
        // \xff\xfe in the last case goes out as the bytes FF FE, which never occur in UTF-8.
        // Encoding the text as UTF-8 would make it valid and defeat the case. ASCII bodies come
        // out the same either way.
        var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body.Replace("$user", player.Username).Replace("$pass", player.Password)));
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        var response = await backend.Http.PostAsync("auth/login", content);
        await response.AssertErrorAsync(status);
        // The label only identifies the case in the test results; this line reads the parameter
        // and checks nothing about the backend.
        Assert.False(string.IsNullOrEmpty(why));
    }

    /// <summary>
    /// NewPlayerAsync logs in with a JSON body, so the form-encoded variant needs its own request
    /// here.
    /// </summary>
    [Fact]
    public async Task Login_TakesAnUrlEncodedFormToo()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        var response = await backend.Http.PostAsync("auth/login", new FormUrlEncodedContent([new("username", player.Username), new("password", player.Password)]));
        using var answer = await response.ReadJsonAsync();
        Assert.Equal(43, answer.RootElement.GetProperty("access_token").GetString()!.Length);
    }

    [Theory]
    [InlineData("auth/google", "access_token")]
    [InlineData("auth/facebook", "access_token")]
    [InlineData("auth/apple", "access_token")]
    [InlineData("auth/user/email", "email")]
    public async Task ProviderSignIn_SaysItIsNotAvailableHere(string path, string field)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        // The field each path is given is filled in, so the answer is about the provider and not
        // about a missing member.
        var response = await backend.Http.PostAsync(path, Wire.Form((field, "whatever")));
        // AssertErrorAsync checks the status and shape, then returns the "error" code. The body
        // can be read again below because PostAsync has already buffered it.
        Assert.Equal("not_available", await response.AssertErrorAsync(501));
        Assert.Contains("not available on this server", await response.Content.ReadAsStringAsync());
    }

    /// <summary>Every path that needs a token, with a body that would be valid.</summary>
    public static TheoryData<string, string, string?> SignedInPaths => new()
    {
        { "GET", "auth/me", null },
        { "PATCH", "user", "{ \"name\": \"Someone\" }" },
        { "POST", "user/avatar", null },
        { "GET", "user/avatar", null },
        { "GET", "user/mails?id=0", null },
        { "GET", "user/server/addr", null },
        { "GET", "user/leaderboard", null },
        { "POST", "user/reborn", null },
        { "POST", "user/purchase", "{ \"transactionID\": \"\", \"platform\": \"LinuxPlayer\", \"item\": \"\", \"offerId\": \"4\", \"receipt\": \"\" }" },
        { "GET", "user/shop", null },
        { "GET", "user/presets", null },
        { "GET", "user/colors", null },
        { "GET", "heads", null },
        { "POST", "user/preset", PresetTests.ValidUpload },
        { "PUT", "user/preset/1", PresetTests.ValidUpload },
        { "PUT", "user/preset/1", null },
        { "DELETE", "user/preset/1", null },
    };

    /// <summary>
    /// Sends the same request with no token, an unknown one, an altered one, one under the wrong
    /// scheme and an expired one, then proves that the account is unchanged and that the live token
    /// gets through.
    /// </summary>
    [Theory]
    [MemberData(nameof(SignedInPaths))]
    public async Task SignedInPath_WithoutALiveToken_Answers401AndChangesNothing(string verb, string path, string? body)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        // Taken while the token is live, and serialized to one string so that the later comparison
        // is a plain text comparison.
        var before = JsonSerializer.Serialize(await Snapshot(player.Client));

        // An HttpRequestMessage can be sent only once, so each attempt builds a new one. A null
        // token leaves out the Authorization header.
        HttpRequestMessage Request(string? token)
        {
            var request = new HttpRequestMessage(new HttpMethod(verb), path);
            if (body is not null)
                request.Content = Wire.Json(body);
            if (token is not null)
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return request;
        }

        await (await backend.Http.SendAsync(Request(null))).AssertErrorAsync(401);
        await (await backend.Http.SendAsync(Request("not-a-token"))).AssertErrorAsync(401);
        // One extra character at the end must be enough to refuse the token, so a match on its
        // beginning does not count.
        await (await backend.Http.SendAsync(Request(player.Token + "x"))).AssertErrorAsync(401);
        // The token itself is valid here; only the scheme differs, so a 401 shows that the scheme
        // is checked too.
        var wrongScheme = Request(null);
        wrongScheme.Headers.Authorization = new AuthenticationHeaderValue("Basic", player.Token);
        await (await backend.Http.SendAsync(wrongScheme)).AssertErrorAsync(401);

        // The same token is refused once it has expired.
        backend.Clock.Advance(TimeSpan.FromDays(31));
        // A token issued at the start is past its lifetime after 31 days on the manual clock; no
        // real time passes.
        await (await backend.Http.SendAsync(Request(player.Token))).AssertErrorAsync(401);
        backend.Clock.Advance(-TimeSpan.FromDays(31));

        // Snapshot sends the player's token, so it works only after the clock has been moved back.
        Assert.Equal(before, JsonSerializer.Serialize(await Snapshot(player.Client)));
        // Sent last because, with a live token, the request may really change the account, as
        // DELETE user/preset/1 could. Other statuses than 401 are accepted: the point is that the
        // earlier refusals were caused by the token and not by the path or body.
        var allowed = await backend.Http.SendAsync(Request(player.Token));
        Assert.NotEqual(401, (int)allowed.StatusCode);
    }

    /// <summary>Everything a user can change, as text, to compare before and after.</summary>
    internal static async Task<string[]> Snapshot(HttpClient client)
        => [await client.GetStringAsync("auth/me"), await client.GetStringAsync("user/presets"), Convert.ToBase64String(await client.GetByteArrayAsync("user/avatar"))];
}
