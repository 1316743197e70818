/*
 * Drives the preset endpoints over HTTP against a backend that each test starts for itself, so no
 * state passes between tests. Bodies are built by textual replacement in ValidUpload, sent through
 * CreateAsync or a direct request, and checked by reading the list back through PresetsAsync. The
 * rules under test are that exactly one preset is equipped while any exist, that a bodyless PUT
 * removes, and that a refused upload leaves the list as it was. Tests that depend on storage
 * behaviour run once per store in Stores.All; the others use SQLite.
 */
using System.Text.Json;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

public class PresetTests
{
    /// <summary>An upload as the client's preset writer makes it (member order as it writes them).</summary>
    public const string ValidUpload = """
        {"name":"Ember","head_id":3,"body_id":2,"solid_colors":[3,4,5],"segment_colors":[1,2,1,2],"solid_gradient":[{"color_id":3,"position":0},{"color_id":9,"position":255}],"segment_gradient":[{"color_id":1,"position":0},{"color_id":2,"position":128},{"color_id":6,"position":255}]}
        """;

    /// <summary>
    /// Swaps text inside ValidUpload, so it relies on the exact spelling of "Ember" and "head_id":3
    /// there; if that literal changes, Replace finds nothing and the upload goes out unaltered.
    /// Serializing the name adds the quotes and escapes. Upload("Renamed", head: 7) yields
    /// {"name":"Renamed","head_id":7,... with the rest untouched.
    /// </summary>
    private static string Upload(string name, int head = 2) => ValidUpload.Replace("\"Ember\"", JsonSerializer.Serialize(name)).Replace("\"head_id\":3", $"\"head_id\":{head}");

    private static async Task<JsonElement[]> PresetsAsync(HttpClient client)
    {
        using var document = await client.GetFromJsonDocumentAsync("user/presets");
        // The elements point into the document's pooled memory, which is released when the method
        // returns. Clone detaches them, so callers can go on reading them afterwards.
        return [.. document.RootElement.EnumerateArray().Select(e => e.Clone())];
    }

    private static async Task<long> CreateAsync(HttpClient client, string body)
    {
        var response = await client.PostAsync("user/preset", Wire.Json(body));
        // The answer is read before the status is checked, so that a refusal shows the backend's
        // own error in the failed assertion.
        using var answer = await response.ReadJsonAsync();
        Assert.True(response.IsSuccessStatusCode, answer.RootElement.ToString());
        return answer.RootElement.GetProperty("id").GetInt64();
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Presets_AreCreatedUpdatedAndRemovedByABodylessPut(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();

        // A new account starts with the dragon every client draws first: equipped, red with a red-to-blue gradient.
        var first = Assert.Single(await PresetsAsync(player.Client));
        // Compares a sequence, so it fixes the order of the members as well as their names.
        Assert.Equal(["id", "user_id", "name", "is_equipped", "head_id", "body_id", "solid_colors", "segment_colors", "solid_gradient", "segment_gradient"],
            first.EnumerateObject().Select(p => p.Name));
        Assert.True(first.GetProperty("is_equipped").GetBoolean());
        Assert.Equal(1, first.GetProperty("head_id").GetInt32());
        var firstId = first.GetProperty("id").GetInt64();

        var id = await CreateAsync(player.Client, ValidUpload);
        var presets = await PresetsAsync(player.Client);
        // The list comes back in creation order, which the indexes used further down depend on:
        // presets[0] is the starting dragon and presets[1] the upload.
        Assert.Equal([firstId, id], presets.Select(p => p.GetProperty("id").GetInt64()));
        var created = presets[1];
        Assert.Equal("Ember", created.GetProperty("name").GetString());
        Assert.Equal(3, created.GetProperty("head_id").GetInt32());
        Assert.Equal(2, created.GetProperty("body_id").GetInt32());
        Assert.Equal("[3,4,5]", created.GetProperty("solid_colors").GetRawText());
        Assert.Equal("[1,2,1,2]", created.GetProperty("segment_colors").GetRawText());
        Assert.Equal("""[{"color_id":1,"position":0},{"color_id":2,"position":128},{"color_id":6,"position":255}]""", created.GetProperty("segment_gradient").GetRawText());
        // Creating a preset equips it and takes the flag from the previous one, although the
        // upload has no is_equipped member.
        Assert.True(created.GetProperty("is_equipped").GetBoolean());
        Assert.False(presets[0].GetProperty("is_equipped").GetBoolean());

        // Updates the preset that is not equipped. The body says nothing about is_equipped, so the
        // flag must stay on the created preset, as the check on presets[1] below confirms.
        var update = await player.Client.PutAsync($"user/preset/{firstId}", Wire.Json(Upload("Renamed", head: 7)));
        Assert.True(update.IsSuccessStatusCode);
        presets = await PresetsAsync(player.Client);
        Assert.Equal("Renamed", presets[0].GetProperty("name").GetString());
        Assert.Equal(7, presets[0].GetProperty("head_id").GetInt32());
        Assert.True(presets[1].GetProperty("is_equipped").GetBoolean());

        // The client's removal: PUT with the JSON content type and no body. The equipped one goes, so the other is equipped.
        var removal = new HttpRequestMessage(HttpMethod.Put, $"user/preset/{id}") { Content = Wire.Json("") };
        using (var removed = await (await player.Client.SendAsync(removal)).ReadJsonAsync())
            Assert.Equal(id, removed.RootElement.GetProperty("id").GetInt64());
        var left = Assert.Single(await PresetsAsync(player.Client));
        Assert.Equal(firstId, left.GetProperty("id").GetInt64());
        Assert.True(left.GetProperty("is_equipped").GetBoolean());

        // Once removed, the id answers 404 to a removal, to a full update and to DELETE. The
        // update in particular must not bring the preset back under its old id.
        await (await player.Client.PutAsync($"user/preset/{id}", null)).AssertErrorAsync(404);
        await (await player.Client.PutAsync($"user/preset/{id}", Wire.Json(ValidUpload))).AssertErrorAsync(404);
        await (await player.Client.DeleteAsync($"user/preset/{id}")).AssertErrorAsync(404);

        // Another user cannot touch this user's preset.
        var other = await backend.NewPlayerAsync();
        // Another user's preset answers with the same 404 as one that does not exist. The name is
        // then read back as its owner, since a status alone would not prove that nothing was
        // written.
        await (await other.Client.PutAsync($"user/preset/{firstId}", Wire.Json(Upload("Stolen")))).AssertErrorAsync(404);
        await (await other.Client.DeleteAsync($"user/preset/{firstId}")).AssertErrorAsync(404);
        Assert.Equal("Renamed", Assert.Single(await PresetsAsync(player.Client)).GetProperty("name").GetString());
        // DELETE works as well as the bodyless PUT, and the last preset may go too: the list is
        // then empty, with no default put back.
        Assert.True((await player.Client.DeleteAsync($"user/preset/{firstId}")).IsSuccessStatusCode);
        Assert.Empty(await PresetsAsync(player.Client));
    }

    /// <summary>
    /// Most cases break one thing in an otherwise valid upload, so a 400 can be traced to that one
    /// thing. The numeric cases sit just outside a limit: heads 0 and 8, body 3, position 256, a
    /// 25-character name, and 65 sections. As each edit is a text replacement, its search text must
    /// still occur in ValidUpload; otherwise the valid body is sent and the case fails by being
    /// accepted.
    /// </summary>
    public static TheoryData<string, string> BadUploads => new()
    {
        { "malformed JSON", "{\"name\":\"x\",\"head_id\":" },
        { "an array", "[1,2,3]" },
        { "null", "null" },
        { "head id as text", ValidUpload.Replace("\"head_id\":3", "\"head_id\":\"3\"") },
        { "name as number", ValidUpload.Replace("\"Ember\"", "5") },
        { "colour as text", ValidUpload.Replace("[3,4,5]", "[\"3\",4,5]") },
        { "head 8", ValidUpload.Replace("\"head_id\":3", "\"head_id\":8") },
        { "head 0", ValidUpload.Replace("\"head_id\":3", "\"head_id\":0") },
        { "body 3", ValidUpload.Replace("\"body_id\":2", "\"body_id\":3") },
        { "unknown colour", ValidUpload.Replace("[3,4,5]", "[3,4,999]") },
        { "unknown gradient colour", ValidUpload.Replace("{\"color_id\":3,\"position\":0}", "{\"color_id\":0,\"position\":0}") },
        { "position 256", ValidUpload.Replace("\"position\":128", "\"position\":256") },
        { "name of 25", ValidUpload.Replace("\"Ember\"", "\"" + new string('n', 25) + "\"") },
        { "control character", ValidUpload.Replace("\"Ember\"", "\"Em\\u0007ber\"") },
        { "no name", ValidUpload.Replace("\"name\":\"Ember\",", "") },
        { "name not UTF-8", ValidUpload.Replace("\"Ember\"", "\"\xff\xfe\"") },
        { "too many sections", ValidUpload.Replace("[3,4,5]", "[" + string.Join(",", Enumerable.Repeat(3, 65)) + "]") },
    };

    // Latin-1 keeps "\xff" a single byte, so a case can carry bytes that are not UTF-8.
    private static ByteArrayContent Latin1Json(string body)
    {
        // Encoding as UTF-8 would turn U+00FF into the valid pair C3 BF, and the "name not UTF-8"
        // case would then carry a legal name. The other cases are plain ASCII, for which both
        // encodings give the same bytes.
        var content = new ByteArrayContent(System.Text.Encoding.Latin1.GetBytes(body));
        // ByteArrayContent has no content type of its own, so it is set here to have the body
        // taken as JSON.
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        return content;
    }

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task BadUpload_IsRefusedWith400_AndChangesNothing(string why, string body)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        // The id of the starting preset, which exists and belongs to this player, so the PUT below
        // can be refused for its body alone.
        var id = (await PresetsAsync(player.Client))[0].GetProperty("id").GetInt64();
        // Kept as raw text, so that the comparison at the end notices a change in any member, in
        // the order or in the number of presets.
        var before = await player.Client.GetStringAsync("user/presets");

        // The same body goes to creation and to update, because both routes must apply the same
        // checks.
        await (await player.Client.PostAsync("user/preset", Latin1Json(body))).AssertErrorAsync(400);
        await (await player.Client.PutAsync($"user/preset/{id}", Latin1Json(body))).AssertErrorAsync(400);
        Assert.Equal(before, await player.Client.GetStringAsync("user/presets"));
        // The label serves to name the case in the test results; this line merely makes use of the
        // parameter.
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("99999999999999999999999")]
    public async Task PresetId_ThatIsNotAPositiveNumber_Answers400(string id)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        // Both meanings of PUT are tried, removal without a body and update with one, so the id
        // has to be checked on either path. The 23-digit case does not fit in a 64-bit integer and
        // must still be answered with 400 rather than fail on overflow.
        await (await player.Client.PutAsync($"user/preset/{id}", null)).AssertErrorAsync(400);
        await (await player.Client.PutAsync($"user/preset/{id}", Wire.Json(ValidUpload))).AssertErrorAsync(400);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task TwoClientsEditingAtOnce_LoseNeitherEdit(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        // Two devices of one account: separate connections, the same token.
        using var phone = backend.Client(player.Token);
        using var desktop = backend.Client(player.Token);
        var phonePreset = await CreateAsync(phone, Upload("phone-0"));
        var desktopPreset = await CreateAsync(desktop, Upload("desktop-0"));

        // Each device updates its preset 25 times and creates a new one at i = 5, 10, 15, 20 and
        // 25, which makes five new presets per device.
        const int Edits = 25;
        async Task<List<long>> EditAsync(HttpClient client, string device, long presetId)
        {
            var created = new List<long>();
            for (var i = 1; i <= Edits; i++)
            {
                // The head runs through 1 to 7, the range the backend accepts: i = 6 gives 7 and i
                // = 7 gives 1.
                var update = await client.PutAsync($"user/preset/{presetId}", Wire.Json(Upload($"{device}-{i}", head: (i % 7) + 1)));
                Assert.True(update.IsSuccessStatusCode, await update.Content.ReadAsStringAsync());
                if (i % 5 == 0)
                    created.Add(await CreateAsync(client, Upload($"{device}-new-{i}")));
            }
            return created;
        }

        // Both loops are started before either is awaited, so their requests overlap. Awaiting one
        // loop before starting the other would leave nothing concurrent to test.
        var results = await Task.WhenAll(EditAsync(phone, "phone", phonePreset), EditAsync(desktop, "desktop", desktopPreset));
        var presets = await PresetsAsync(player.Client);
        var byId = presets.ToDictionary(p => p.GetProperty("id").GetInt64(), p => p.GetProperty("name").GetString());
        // A device awaits each update before sending the next, so its last name must be the one
        // that stays. A lower number here would mean that an edit was overwritten by an older
        // copy.
        Assert.Equal($"phone-{Edits}", byId[phonePreset]);
        Assert.Equal($"desktop-{Edits}", byId[desktopPreset]);
        Assert.All(results.SelectMany(r => r), id => Assert.True(byId.ContainsKey(id)));
        // The three are the starting dragon, phone-0 and desktop-0; with five more per device the
        // total is 13.
        Assert.Equal(3 + results.Sum(r => r.Count), presets.Length);
        // Creation moves the equipped flag, and both devices were creating at once, so this checks
        // that the races left neither two equipped presets nor none.
        Assert.Single(presets, p => p.GetProperty("is_equipped").GetBoolean());
    }

    [Fact]
    public async Task Upload_WithAbsentArrays_IsTaken_ButAnUnknownMemberIsRefused()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        // Differs from the accepted upload below just by is_gradient, so the refusal can come from
        // nothing else.
        var refused = await player.Client.PostAsync("user/preset", Wire.Json("""{"name":"Bare","head_id":2,"body_id":1,"is_gradient":true}"""));
        Assert.Equal("unknown_member", await refused.AssertErrorAsync(400));
        var id = await CreateAsync(player.Client, """{"name":"Bare","head_id":2,"body_id":1}""");
        var bare = (await PresetsAsync(player.Client)).Single(p => p.GetProperty("id").GetInt64() == id);
        // Absent arrays read back as empty arrays, not as null or as missing members.
        Assert.Equal("[]", bare.GetProperty("solid_colors").GetRawText());
        Assert.Equal("[]", bare.GetProperty("segment_gradient").GetRawText());
    }

    [Fact]
    public async Task Get_WithTheClientsJsonContentTypeAndNoBody_IsServed()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        // The game client sets "Content-Type: application/json" on every request, GETs included.
        var request = new HttpRequestMessage(HttpMethod.Get, "user/presets") { Content = Wire.Json("") };
        var response = await player.Client.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        // A POST that needs no body has to accept the empty JSON content in the same way.
        var reborn = await player.Client.SendAsync(new HttpRequestMessage(HttpMethod.Post, "user/reborn") { Content = Wire.Json("") });
        Assert.True(reborn.IsSuccessStatusCode, await reborn.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task EquippedFlag_InAnUpdate_EquipsThatPresetAlone()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        var firstId = (await PresetsAsync(player.Client))[0].GetProperty("id").GetInt64();
        // The new preset takes the equipped flag, so the update below has to move it back; without
        // this step the first preset would be equipped already and the test would prove nothing.
        await CreateAsync(player.Client, ValidUpload);
        // The text {"name" occurs once, at the start of the upload, so the flag is added as the
        // first member of the outer object.
        var equip = ValidUpload.Replace("{\"name\"", "{\"is_equipped\":true,\"name\"");
        Assert.True((await player.Client.PutAsync($"user/preset/{firstId}", Wire.Json(equip))).IsSuccessStatusCode);
        var presets = await PresetsAsync(player.Client);
        Assert.Equal([true, false], presets.Select(p => p.GetProperty("is_equipped").GetBoolean()));
    }
}
