using System.Text;
using System.Text.Json;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

/// <summary>
/// Requests the fuzzer (fuzz/run.sh backend) found the backend failing on: each must be refused with a
/// client error and the JSON error object, never a 500, and change nothing.
/// </summary>
public class MalformedRequestTests
{
    private const string PartHeader = "--b\r\nContent-Disposition: form-data; name=\"avatar\"; filename=\"a.png\"\r\nContent-Type: image/png\r\n\r\n";

    [Theory]
    // A multipart form whose closing boundary never comes: the reader runs out of body mid-part.
    [InlineData("PUT", "user/avatar", PartHeader + "\u0089PNG\r\n\u001a\u00ed\f\n--b--\r\n")]
    [InlineData("POST", "user/avatar", "--b\r\nContent-Disposition: form-data; name=\"_method\"\r\n\r\nPUT")]
    public async Task TruncatedMultipartForm_IsRefusedAsBadRequest(string verb, string path, string body)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        using var me = await player.Client.GetFromJsonDocumentAsync("auth/me");
        var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");

        using var response = await player.Client.SendAsync(new HttpRequestMessage(new HttpMethod(verb), path) { Content = content });

        Assert.Equal(400, (int)response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("malformed_body", error.RootElement.GetProperty("error").GetString());
        using var after = await player.Client.GetFromJsonDocumentAsync("auth/me");
        Assert.Equal(me.RootElement.GetRawText(), after.RootElement.GetRawText());
    }

    [Theory]
    // A member name whose bytes are not UTF-8, on a path that reads a record (the check for unknown members read
    // the name and failed) and on one that reads a form.
    [InlineData("PUT", "user/preset/1", "{\"name\": \"Fire\", \"body_i\xA3\": 1}")]
    [InlineData("POST", "user/purchase", "{\"ite\xFFm\": \"x\"}")]
    public async Task AMemberNameThatIsNotUtf8_IsRefusedAsBadRequest(string verb, string path, string body)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        using var me = await player.Client.GetFromJsonDocumentAsync("auth/me");
        var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");

        using var response = await player.Client.SendAsync(new HttpRequestMessage(new HttpMethod(verb), path) { Content = content });

        Assert.InRange((int)response.StatusCode, 400, 499);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.True(error.RootElement.TryGetProperty("error", out _));
        using var after = await player.Client.GetFromJsonDocumentAsync("auth/me");
        Assert.Equal(me.RootElement.GetRawText(), after.RootElement.GetRawText());
    }
}
