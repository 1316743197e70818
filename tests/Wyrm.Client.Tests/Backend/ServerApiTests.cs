/*
 * Checks what ServerAPI puts on the wire and how it reacts to what comes back: late answers, error
 * statuses and failed connections. A test starts a ScriptedBackend, points a BackendHarness at its
 * address, calls an operation and pumps frames until the callback or the recorded request shows
 * up. The requests are then compared with what the server recorded. ServerAPI is static, so its
 * address, local mode and event are shared state that a test must set up before it relies on them.
 */
using System.Text;
using Wyrm.Client.Backend;
using Wyrm.Engine.Diagnostics;

namespace Wyrm.Client.Tests.Backend;

/// <summary>Each backend operation's request as it reaches a real HTTP server: verb, path, body and headers.</summary>
public sealed class ServerApiTests
{
    /// <summary>
    /// Bodies are compared character for character, spaces included. The rename row checks that
    /// quotes and backslashes are escaped, and the purchase rows that offerId is sent as a string
    /// and the receipt "{}" in Base64 as "e30=".
    /// </summary>
    public static TheoryData<string, string, string, string> Requests => new()
    {
        // operation, verb, path and query, body (exact)
        { "rename", "PATCH", "user", "{ \"name\": \"Ty \\\"the\\\" \\\\ Drake\" }" },
        { "shop", "GET", "user/shop", "" },
        { "presets", "GET", "user/presets", "" },
        { "colors", "GET", "user/colors", "" },
        { "heads", "GET", "heads", "" },
        { "reborn", "POST", "user/reborn", "" },
        { "remove preset 7", "PUT", "user/preset/7", "" },
        { "mail from 0", "GET", "user/mails?id=0", "" },
        { "purchase", "POST", "user/purchase", "{ \"transactionID\": \"\", \"platform\": \"" + ServerAPI.PlatformName + "\", \"item\": \"\", \"offerId\": \"12\", \"receipt\": \"\" }" },
        { "purchase with receipt", "POST", "user/purchase", "{ \"transactionID\": \"tx-1\", \"platform\": \"" + ServerAPI.PlatformName + "\", \"item\": \"coins_100\", \"offerId\": \"3\", \"receipt\": \"e30=\" }" },
    };

    /// <summary>
    /// The operation label selects the call in the switch, so a new row in Requests needs a
    /// matching case; a label without one throws instead of passing unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests))]
    public async Task EachOperation_SendsItsVerbPathAndBody_AsJson(string operation, string verb, string path, string body)
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        var answered = false;
        Action<string> done = _ => answered = true;
        switch (operation)
        {
            case "rename": ServerAPI.UserRename("Ty \"the\" \\ Drake", done); break;
            case "shop": ServerAPI.GetShop(done); break;
            case "presets": ServerAPI.GetUserPresets(done); break;
            case "colors": ServerAPI.GetColors(done); break;
            case "heads": ServerAPI.GetHeads(done); break;
            case "reborn": ServerAPI.SendReborn(done); break;
            case "remove preset 7": ServerAPI.RemovePreset(7, done); break;
            case "mail from 0": ServerAPI.GetMail(0, done); break;
            case "purchase": ServerAPI.PostPurchase("", "", 12, "", done); break;
            case "purchase with receipt": ServerAPI.PostPurchase("tx-1", "coins_100", 3, "{}", done); break;
            default: throw new ArgumentOutOfRangeException(nameof(operation));
        }

        harness.PumpUntil(() => answered, "the answer");

        var request = Assert.Single(backend.Received);
        Assert.Equal(verb, request.Method);
        Assert.Equal(path, request.PathAndQuery);
        Assert.Equal(body, request.Text);
        // Holds for the GET rows too, although they have no body.
        Assert.Equal("application/json", request.ContentType);
        // No sign-in has taken place in this test, so there is no token to send.
        Assert.Null(request.Authorization);
    }

    /// <summary>
    /// The upload is a POST whose "_method" field names PUT, the verb that is meant. The server
    /// therefore has to see both the multipart content type and that field.
    /// </summary>
    [Fact]
    public async Task TheAvatar_GoesAsAMultipartPostWithTheRealVerbInAField()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        var answered = false;

        ServerAPI.PutAvatar([1, 2, 3], _ => answered = true);
        harness.PumpUntil(() => answered, "the answer");

        var request = Assert.Single(backend.Received);
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("multipart/form-data", request.ContentType, StringComparison.Ordinal);
        // Latin-1 maps each byte to one character, so the text parts can be searched even though
        // the image bytes between them need not be valid UTF-8.
        var text = Encoding.Latin1.GetString(request.Body);
        Assert.Contains("name=avatar; filename=avatar.png", text, StringComparison.Ordinal);
        Assert.Contains("Content-Type: image/png", text, StringComparison.Ordinal);
        Assert.Contains("name=_method", text, StringComparison.Ordinal);
        // The blank line ends the part's headers and the line break ends its content, so this
        // matches a field whose whole value is PUT.
        Assert.Contains("\r\n\r\nPUT\r\n", text, StringComparison.Ordinal);
        Assert.True(text.IndexOf("avatar.png", StringComparison.Ordinal) < text.IndexOf("_method", StringComparison.Ordinal), "the file part comes first");
    }

    /// <summary>
    /// The login is the one request sent without a token, because its answer is what supplies it.
    /// From then on the header has to be present, and neither the password nor the token may show
    /// up in a log line.
    /// </summary>
    [Fact]
    public async Task AfterASignIn_EveryRequestCarriesTheToken_AndCredentialsAreNeverLogged()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        using var log = new CapturedLog();
        backend.Answer("auth/login", "{\"access_token\":\"tok-123\"}");

        ServerAPI.BaseAuth("guest-1", "secret-pass");
        // The login sets off a series of further requests. Waiting for "user/colors" makes sure
        // that some have arrived, as the check on all later requests would also pass on an empty
        // list.
        harness.PumpUntil(() => backend.Paths.Contains("user/colors"), "the load chain");

        Assert.Null(backend.Received[0].Authorization);
        Assert.Equal("{ \"username\": \"guest-1\", \"password\": \"secret-pass\" }", backend.Received[0].Text);
        Assert.All(backend.Received.Skip(1), r => Assert.Equal("Bearer tok-123", r.Authorization));
        Assert.DoesNotContain(log.Lines, l => l.Contains("secret-pass", StringComparison.Ordinal) || l.Contains("tok-123", StringComparison.Ordinal));
    }

    /// <summary>
    /// An HTTP error still proves that the backend can be reached. The callback receives the body
    /// of a 500 just as it would that of a 200, and local mode ends.
    /// </summary>
    [Fact]
    public async Task AnErrorStatus_IsAnAnswer_TheCallbackGetsItsBody_AndLocalModeGoesOff()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        backend.Answer("user/shop", "{\"error\":\"boom\"}", status: 500);
        // Switched on beforehand, so that the final check sees it being turned off and not merely
        // its starting value.
        ServerAPI.IsLocalMode = true;
        string? body = null;

        ServerAPI.GetShop(b => body = b);
        harness.PumpUntil(() => body is not null, "the answer");

        Assert.Equal("{\"error\":\"boom\"}", body);
        Assert.False(ServerAPI.IsLocalMode);
    }

    /// <summary>
    /// A new preset has a local id until the backend answers with its own. A change made in that
    /// gap must wait, since a request under the local id would name a preset the backend doesn't
    /// know. When the answer brings id 57, the waiting save or removal goes to "user/preset/57".
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ANewPresetSavedOrRemovedAgainBeforeTheBackendNamedIt_GoesUnderTheBackendsId(bool remove)
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        var gate = new TaskCompletionSource();
        // Answers just the creation; "user/preset/57" is another key and gets the default "{}".
        backend.Answer("user/preset", async _ =>
        {
            await gate.Task;
            return (200, "{\"id\":57}"u8.ToArray());
        });
        var preset = UserSettings.NewDefaultPreset();
        var localId = preset.Id;
        Assert.True(UserSettings.Save(preset));
        harness.PumpUntil(() => backend.Received.Count == 1, "the new preset");

        // Edited again while the backend has not answered: nothing is sent under the local id.
        var copy = Wyrm.Client.Customization.PresetData.Clone(preset);
        copy.Name = "Renamed";
        if (remove)
        {
            UserSettings.Remove(copy);
        }
        else
        {
            Assert.True(UserSettings.Save(copy));
        }

        // Gives the client a frame in which it could send something, so that the single recorded
        // request means the change was held back and not just that no frame had run.
        harness.Clock.Advance(0.1);
        harness.Loop.Frame();
        Assert.Single(backend.Received);

        gate.SetResult();
        const string expected = "user/preset/57";
        harness.PumpUntil(() => backend.Paths.Contains(expected), "the owed request");
        var owed = backend.Received[^1];
        // Saving and removing use the same verb and path. What tells them apart is the body: empty
        // for a removal, the preset's JSON for a save.
        Assert.Equal("PUT", owed.Method);
        Assert.DoesNotContain(backend.Paths, p => p == "user/preset/" + localId);
        if (remove)
        {
            Assert.Empty(owed.Body);
            // Checks both ids, because the creation's answer could bring the removed preset back
            // under 57.
            Assert.DoesNotContain(UserSettings.GetPresets(), p => p.Id is 57 || p.Id == localId);
        }
        else
        {
            Assert.Contains("\"name\":\"Renamed\"", owed.Text, StringComparison.Ordinal);
            // The local preset takes over the backend's id; a second entry beside it would show up
            // here.
            Assert.Single(UserSettings.GetPresets(), p => p.Id == 57);
        }
    }

    /// <summary>
    /// Local mode also covers a backend that is merely slow. Nineteen frames of 0.1 s reach 1.9 s
    /// and change nothing, the twentieth reaches 2 s and turns it on, and the late answer still
    /// gets to its callback and turns it off.
    /// </summary>
    [Fact]
    public async Task ASlowAnswer_TurnsLocalModeOnAfterTwoSeconds_AndOffWhenItArrives()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        var gate = new TaskCompletionSource();
        backend.Answer("user/leaderboard", async _ =>
        {
            await gate.Task;
            return (200, "[]"u8.ToArray());
        });
        var changes = new List<bool>();
        ServerAPI.OnLocalMode += changes.Add;
        string? body = null;

        ServerAPI.GetLeaderboard(b => body = b);
        // The request has to be with the server before the clock is moved, so that the two seconds
        // measure a missing answer.
        harness.PumpUntil(() => backend.Received.Count == 1, "the request");

        // 1.9 s of real time on the clock: not yet.
        for (var i = 0; i < 19; i++)
        {
            harness.Clock.Advance(0.1);
            harness.Loop.Frame();
        }

        Assert.False(ServerAPI.IsLocalMode);
        harness.Clock.Advance(0.1);
        harness.Loop.Frame();
        Assert.True(ServerAPI.IsLocalMode);

        gate.SetResult();
        harness.PumpUntil(() => body is not null, "the late answer");
        Assert.Equal("[]", body);
        // One change in each direction: the mode is not announced again in the frames between.
        Assert.Equal([true, false], changes);
    }

    /// <summary>
    /// A failed connection differs from an error status: there is no body to hand over, so the
    /// callbacks stay silent and the failure shows in local mode and the log. Two failures in a row
    /// raise the event once, as the second changes nothing.
    /// </summary>
    [Fact]
    public void TransportFailures_TurnLocalModeOnOnce_AndCallNoCallback()
    {
        using var harness = new BackendHarness("http://127.0.0.1:1/");
        using var log = new CapturedLog();
        var changes = new List<bool>();
        ServerAPI.OnLocalMode += changes.Add;
        var called = false;

        ServerAPI.GetShop(_ => called = true);
        ServerAPI.GetHeads(_ => called = true);
        // Waits for four log lines beginning with "Error (" for the two requests. A change to the
        // number of lines logged for a failure has to be carried over to this count.
        harness.PumpUntil(() => log.Lines.Count(l => l.StartsWith("Error (", StringComparison.Ordinal)) == 4, "both failures");

        Assert.False(called);
        Assert.Equal([true], changes);
        Assert.Contains(log.Lines, l => l.StartsWith("Error (user/shop): ", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.StartsWith("Error (heads): ", StringComparison.Ordinal));
    }

    /// <summary>
    /// With allowInsecure off, https is accepted for a remote host, and plain http just for
    /// loopback, in IPv4 or IPv6 form. An accepted address is stored with a closing slash, added
    /// when it is missing, since the operations' paths don't start with one.
    /// </summary>
    [Theory]
    [InlineData("https://backend.example/api/", true, "https://backend.example/api/")]
    [InlineData("http://127.0.0.1:12080", true, "http://127.0.0.1:12080/")]
    [InlineData("http://[::1]:5000/", true, "http://[::1]:5000/")]
    [InlineData("http://192.0.2.7:12080/", false, "")]
    [InlineData("ftp://127.0.0.1/", false, "")]
    [InlineData("not a url", false, "")]
    public void TheBaseAddress_IsHttpsOrLoopback(string url, bool accepted, string stored)
    {
        // The address is process-wide, so it is cleared first to keep an earlier test's value out
        // of a rejected case, and again at the end so that this one doesn't carry over.
        ServerAPI.ResetProcessState();
        Assert.Equal(accepted, ServerAPI.TrySetBaseUrl(url, allowInsecure: false, out var error));
        Assert.Equal(stored, ServerAPI.SERVER_API_URL);
        // The error text is null exactly when the address is accepted, so a caller always has a
        // reason to show for a refusal.
        Assert.Equal(accepted, error is null);
        ServerAPI.ResetProcessState();
    }
}
