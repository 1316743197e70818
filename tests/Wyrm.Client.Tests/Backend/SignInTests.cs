/*
 * Runs AuthorizationManager through its sign-in against a ScriptedBackend that records the
 * requests it gets. Adding the component to the harness's scene starts the sign-in, and pumping
 * frames lets a reply be handled and the next request of the chain go out. Answers are registered
 * before that, through Script and, where a test needs it, a special answer on top. The tests then
 * compare the recorded paths and bodies with what the replies left in UserSettings, ServerAPI and
 * ColorManager, which are reached through static members.
 */
using Wyrm.Client.Backend;
using Wyrm.Client.Customization;
using Wyrm.Client.UI;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Storage;

namespace Wyrm.Client.Tests.Backend;

/// <summary>The desktop's sign-in against a scripted backend: a guest account first, its stored login after.</summary>
public sealed class SignInTests
{
    /// <summary>
    /// Colour 2 is read back by the first test: #3080F0 is the bytes 48, 128 and 240, so
    /// GetColor(2) must give those over 255.
    /// </summary>
    private const string Palette = "[{\"id\":1,\"name\":\"Ruby\",\"price\":0,\"rgb\":\"#E01030\",\"is_purchased\":true},{\"id\":2,\"name\":\"Sky\",\"price\":50,\"rgb\":\"#3080F0\",\"is_purchased\":false}]";
    /// <summary>
    /// The ids of head and body count from 1 here and from 0 in the client, so head_id 3 and
    /// body_id 2 are expected as HeadId 2 and BodyId 1. The preset's own id, 41, is kept.
    /// </summary>
    private const string Presets = "[{\"id\":41,\"user_id\":9,\"name\":\"Ember\",\"is_equipped\":true,\"head_id\":3,\"body_id\":2,\"solid_colors\":[2,2,1],\"segment_colors\":[1,2],\"solid_gradient\":[{\"color_id\":1,\"position\":0},{\"color_id\":2,\"position\":255}],\"segment_gradient\":[]}]";

    [Fact]
    public async Task AFreshDevice_GetsAGuestAccount_SignsIn_AndLoadsEverythingInOrder()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        Script(backend);
        using var harness = new BackendHarness(backend.BaseUrl);
        var loaded = 0;
        // Counted rather than flagged, so that a second raise of the event would fail the test.
        ServerAPI.OnLoadComplete += () => loaded++;
        var shop = Array.Empty<ShopDataServer>();
        ServerAPI.OnShopData += offers => shop = offers;
        harness.Scene.CreateNode("Authorization").AddComponent<AuthorizationManager>();

        // The array starts empty and is replaced by the shop reply, so a non-empty one means the
        // earlier replies of the chain have been handled too.
        harness.PumpUntil(() => shop.Length > 0, "the shop, last of the load chain");

        Assert.Equal(["user/generate", "auth/login", "user/colors", "user/avatar", "auth/me", "user/presets", "user/shop"], backend.Paths);
        // Index 1 is the login. Its body must carry the name and password that the user/generate
        // reply has just handed out, spaces included.
        Assert.Equal("{ \"username\": \"guest-4f2\", \"password\": \"pw-9\" }", backend.Received[1].Text);
        // The guest account ends up as an ordinary stored login, which is what lets the next start
        // skip user/generate.
        Assert.Equal(AuthorizationType.BASE, UserSettings.GetAuthType());
        Assert.Equal(("guest-4f2", "pw-9"), UserSettings.GetLoginData());
        Assert.Equal(1, loaded);

        Assert.Equal("Brave Tansy", UserSettings.GetUserName());
        Assert.Equal((120, 3), (UserSettings.GetUserData()!.coins, UserSettings.GetUserData()!.phoenixes));
        Assert.Equal(new Engine.Rendering.Color(48 / 255f, 128 / 255f, 240 / 255f), ColorManager.Instance!.GetColor(2));
        var preset = Assert.Single(UserSettings.GetPresets());
        Assert.Equal((41, "Ember", true, 2, 1, false), (preset.Id, preset.Name, preset.IsEquipped, preset.HeadId, preset.BodyId, preset.IsGradient));
        // The counts follow the lengths of solid_colors (three entries) and segment_colors (two),
        // not the gradient keys.
        Assert.Equal(3, preset.GetCountSections(BodyTypeData.SOLID_BODY_ID));
        Assert.Equal(2, preset.GetCountSections(BodyTypeData.SEGMENT_BODY_ID));
        Assert.True(UserSettings.IsPresetLoaded);
        Assert.Equal("chest", Assert.Single(shop).type);
    }

    [Fact]
    public async Task ARestart_SignsInWithTheStoredLogin_WithoutANewAccount()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        Script(backend);
        var folder = Path.Combine(Path.GetTempPath(), "wyrm-signin-" + Guid.NewGuid().ToString("N"));
        // The block disposes the first harness before the second opens the same folder, so the
        // login has to come from what was stored there.
        using (var first = new BackendHarness(backend.BaseUrl, folder))
        {
            first.Scene.CreateNode("Authorization").AddComponent<AuthorizationManager>();
            first.PumpUntil(() => backend.Paths.Contains("user/shop"), "the first sign-in");
        }

        // One backend records both runs, so requests from this index on belong to the second
        // start.
        var before = backend.Received.Count;
        using var second = new BackendHarness(backend.BaseUrl, folder);
        second.Scene.CreateNode("Authorization").AddComponent<AuthorizationManager>();
        // The first run already left one user/shop in the record, hence the wait for two.
        second.PumpUntil(() => backend.Paths.Count(p => p == "user/shop") == 2, "the second sign-in");

        var again = backend.Received.Skip(before).ToList();
        Assert.Equal("auth/login", again[0].PathAndQuery);
        Assert.Equal("{ \"username\": \"guest-4f2\", \"password\": \"pw-9\" }", again[0].Text);
        Assert.DoesNotContain(again, r => r.PathAndQuery == "user/generate");
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(AuthorizationType.EMAIL, "Email auth not realized")]
    [InlineData(AuthorizationType.APPLE, "[AppleSignIn] Not supported platform")]
    public async Task KindsWithoutASignInHere_LogTheirErrorAndSendNothing(AuthorizationType type, string error)
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        using var log = new CapturedLog();
        // Set before the component exists, because the component picks its sign-in from the stored
        // type.
        UserSettings.SetAuthType(type);

        harness.Scene.CreateNode("Authorization").AddComponent<AuthorizationManager>();
        harness.Loop.Frame();
        harness.Loop.Frame();

        Assert.Contains("[Authorization] type: " + type, log.Lines);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Line == error);
        // That nothing was sent can't be waited for. A request made afterwards serves as a marker:
        // once it arrives, a request sent by the sign-in would be expected in the record beside
        // it.
        ServerAPI.GetHeads(_ => { });
        harness.PumpUntil(() => backend.Received.Count > 0, "the marker request");
        Assert.Equal(["heads"], backend.Paths);
    }

    [Fact]
    public async Task ABackendThatDiesMidChain_TurnsLocalModeOn_AndTheRetrySignsInAgain()
    {
        var backend = await ScriptedBackend.StartAsync();
        Script(backend);
        var gate = new TaskCompletionSource();
        // Registered after Script, to take the place of its auth/me answer. The handler waits on
        // the gate, so the chain stalls with the login done and the profile pending.
        backend.Answer("auth/me", async _ =>
        {
            await gate.Task;
            return (200, "{}"u8.ToArray());
        });
        using var harness = new BackendHarness(backend.BaseUrl);
        harness.Scene.CreateNode("Authorization").AddComponent<AuthorizationManager>();
        harness.PumpUntil(() => backend.Paths.Contains("auth/me"), "the profile request");

        // The profile never answers: 2 s of real time later the client is offline, presets stay usable.
        harness.RunUntil(() => ServerAPI.IsLocalMode, "local mode", frame: 0.1);
        // Going offline keeps the token, so a token alone does not tell that the backend can be
        // reached.
        Assert.True(ServerAPI.HasToken);
        var url = backend.BaseUrl;
        // Opened before the backend is disposed, so that its handler is not left waiting on the
        // gate.
        gate.SetResult();
        await backend.DisposeAsync();

        // The same port keeps the base URL the harness was given valid for the new backend.
        await using var revived = await ScriptedBackend.StartOnAsync(new Uri(url).Port);
        Script(revived);

        // The player's retry: the lost-connection window's "Sign in again" button.
        Assert.NotNull(ScreenServices.Authorization);
        ScreenServices.Authorization();
        // Paths before the login are skipped. With user/presets, auth/login recorded, the wait
        // goes on until another user/presets follows.
        harness.PumpUntil(() => revived.Paths.SkipWhile(p => p != "auth/login").Contains("user/presets"), "the chain after the retry");
        Assert.False(ServerAPI.IsLocalMode);

        // The retry signs in again and runs the chain from there. The first chain's held profile request was
        // answered as its backend went, so that chain's next request may reach the new backend first.
        var paths = revived.Paths.ToList();
        var login = paths.IndexOf("auth/login");
        Assert.True(login >= 0, string.Join(", ", paths));
        Assert.Contains("user/presets", paths.Skip(login));
    }

    /// <summary>
    /// Answers the whole chain from guest account to shop. The avatar is two bytes, too short to be
    /// a picture, so the chain also has to get past an avatar it can't decode.
    /// </summary>
    private static void Script(ScriptedBackend backend)
    {
        backend.Answer("user/generate", "{\"username\":\"guest-4f2\",\"password\":\"pw-9\"}");
        backend.Answer("auth/login", "{\"access_token\":\"token-1\"}");
        backend.Answer("user/colors", Palette);
        backend.Answer("user/avatar", [0x89, 0x50]);
        backend.Answer("auth/me", "{\"id\":9,\"name\":\"Brave Tansy\",\"username\":\"guest-4f2\",\"coins\":120,\"phoenixes\":3}");
        backend.Answer("user/presets", Presets);
        backend.Answer("user/shop", "[{\"offer_id\":5,\"type\":\"chest\",\"price\":0,\"value\":1,\"sort\":1,\"picture\":\"chest\",\"location\":\"Main,Shop\",\"google_id\":\"\"}]");
    }
}
