/*
 * Checks what a signed-in user can change or read about their account: the display name, the
 * avatar and the mails. Refusal tests for names and avatars read the stored value, send the bad
 * request and read again, so they prove that nothing changed as well as checking the status. Png
 * and AvatarForm build uploads in memory, and Decode turns the served bytes back into pixels to
 * measure them. Every test starts its own backend, and those for avatar storage and mails run on
 * each store.
 */
using System.Net.Http.Headers;
using StbImageSharp;
using StbImageWriteSharp;
using Wyrm.Backend.Tests.Support;

namespace Wyrm.Backend.Tests;

public class ProfileTests
{
    /// <summary>
    /// Asks auth/me for the name with a fresh request, so the tests see what was stored and not
    /// just what the rename answered.
    /// </summary>
    private static async Task<string> NameAsync(HttpClient client)
    {
        using var me = await client.GetFromJsonDocumentAsync("auth/me");
        return me.RootElement.GetProperty("name").GetString()!;
    }

    /// <summary>
    /// Spaces at the ends are trimmed, while quotes and backslashes must survive unchanged. The
    /// last two cases reach the length limit of 24. A dragon takes two UTF-16 units, so that name
    /// would be far too long if string.Length were the measure.
    /// </summary>
    [Theory]
    [InlineData("Wyrmling", "Wyrmling")]
    [InlineData("  Padded  ", "Padded")]
    [InlineData("Quote \" and \\ slash", "Quote \" and \\ slash")]
    [InlineData("Дракон огня", "Дракон огня")]
    [InlineData("exactly-twenty-four-char", "exactly-twenty-four-char")]
    [InlineData("🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉", "🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉🐉")]
    public async Task Rename_StoresTheName(string sent, string stored)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        var response = await player.Client.PatchAsync("user", Wire.Form(("name", sent)));
        using var answer = await response.ReadJsonAsync();
        Assert.Equal(stored, answer.RootElement.GetProperty("name").GetString());
        Assert.Equal(stored, await NameAsync(player.Client));
    }

    /// <summary>
    /// The first case has 25 characters, one too many. Four spaces trim to nothing and are refused
    /// like the empty name. The control characters, the line break and the zero-width space are
    /// refused rather than stripped.
    /// </summary>
    [Theory]
    [InlineData("twenty-five-characters-!!")]
    [InlineData("")]
    [InlineData("    ")]
    [InlineData("bell\u0007")]
    [InlineData("two\nlines")]
    [InlineData("zero\u200Bwidth")]
    [InlineData("{ \"name\": \"lone \\ud800 surrogate\" }")]
    public async Task Rename_RefusesABadName_AndKeepsTheOld(string name)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        var before = await NameAsync(player.Client);
        // A case starting with "{" is the raw body, to carry escapes a serializer would not write.
        var body = name.StartsWith('{') ? Wire.Json(name) : Wire.Form(("name", name));
        // Either code is accepted, since the raw body with the lone surrogate may be turned down
        // as JSON or as a name. AssertErrorAsync checks the status and hands back the error code.
        Assert.Contains(await (await player.Client.PatchAsync("user", body)).AssertErrorAsync(400), new[] { "invalid_name", "malformed_json" });
        Assert.Equal(before, await NameAsync(player.Client));
    }

    [Fact]
    public async Task Rename_WithoutTheNameMember_Answers400()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        Assert.Equal("missing_field", await (await player.Client.PatchAsync("user", Wire.Json("{}"))).AssertErrorAsync(400));
        // The form lacks "name" too, yet the answer is unknown_member: a foreign member is
        // reported ahead of the missing one.
        Assert.Equal("unknown_member", await (await player.Client.PatchAsync("user", Wire.Form(("nick", "x")))).AssertErrorAsync(400));
    }

    /// <summary>
    /// Builds an opaque picture in memory, four bytes per pixel in the order red, green, blue,
    /// alpha. Red is the same everywhere, so it can still be recognised after scaling. Green
    /// follows the pixel index modulo 256, so pixel 300 gets 44 and the picture is not one flat
    /// colour.
    /// </summary>
    internal static byte[] Png(int width, int height, byte red = 200)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = red;
            pixels[i + 1] = (byte)(i / 4 % 256);
            pixels[i + 2] = 40;
            pixels[i + 3] = 255;
        }
        using var output = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>The client's upload: a multipart POST with the file "avatar" and the field "_method" = "PUT".</summary>
    internal static MultipartFormDataContent AvatarForm(byte[] image, string? method = "PUT")
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(image);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "avatar", "avatar.png");
        // A null method leaves the field out altogether, which is the "POST without _method" case
        // and differs from sending an empty value.
        if (method is not null)
            form.Add(new StringContent(method), "_method");
        return form;
    }

    private static ImageResult Decode(byte[] png)
    {
        // The decoder reads other formats as well, so decoding alone would not show that a PNG was
        // served. The first four bytes of the PNG signature settle that.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
        // Asking for RGBA gives four bytes per pixel whatever the file holds, so Data[0] is the
        // first pixel's red and Data[3] its alpha.
        return ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Avatar_IsStoredScaledAndReencodedAsPng(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();

        // A user without an avatar is served an 8 by 8 picture, not an error. The last check of
        // this test uses that width to recognise "none".
        var none = Decode(await player.Client.GetByteArrayAsync("user/avatar"));
        Assert.Equal((8, 8), (none.Width, none.Height));

        var sent = Png(600, 400);
        Assert.True((await player.Client.PostAsync("user/avatar", AvatarForm(sent))).IsSuccessStatusCode);
        var stored = await player.Client.GetByteArrayAsync("user/avatar");
        Assert.NotEqual(sent, stored);
        var image = Decode(stored);
        // The longer side is brought down to 256 and the shape is kept: 400 * 256 / 600 = 170.67,
        // which rounds to 171.
        Assert.Equal((256, 171), (image.Width, image.Height));
        // Red was 200 in each source pixel, so averaging neighbours while scaling must give 200
        // again.
        Assert.Equal(200, image.Data[0]);
        Assert.Equal(255, image.Data[3]);

        // A JPEG goes in too and comes out as a PNG; a small picture keeps its size.
        using var jpeg = new MemoryStream();
        // Three bytes per pixel and no alpha, as JPEG has none. The zeroed array makes a black
        // picture, and just its size is checked.
        new ImageWriter().WriteJpg(new byte[40 * 30 * 3], 40, 30, StbImageWriteSharp.ColorComponents.RedGreenBlue, jpeg, 90);
        Assert.True((await player.Client.PostAsync("user/avatar", AvatarForm(jpeg.ToArray()))).IsSuccessStatusCode);
        var small = Decode(await player.Client.GetByteArrayAsync("user/avatar"));
        Assert.Equal((40, 30), (small.Width, small.Height));

        // Another user still has none.
        var other = await backend.NewPlayerAsync();
        Assert.Equal(8, Decode(await other.Client.GetByteArrayAsync("user/avatar")).Width);
    }

    /// <summary>
    /// The truncated PNG keeps its signature and header, 33 bytes together, so its size can be read
    /// and the failure lies in the pixel data. The 4097 cases are one pixel over the limit on one
    /// side and tiny on the other. The oversized case is a valid picture followed by 1,048,576 zero
    /// bytes, so the number of bytes, not the content, earns the 413.
    /// </summary>
    public static TheoryData<string, byte[], string?, int> BadAvatars => new()
    {
        { "not a picture", "hello, this is text"u8.ToArray(), "PUT", 400 },
        { "truncated PNG", Png(64, 64)[..60], "PUT", 400 },
        { "wider than 4096", Png(4097, 1), "PUT", 400 },
        { "taller than 4096", Png(1, 4097), "PUT", 400 },
        { "over 1 MB", [.. Png(8, 8), .. new byte[1024 * 1024]], "PUT", 413 },
        { "POST without _method", Png(16, 16), null, 405 },
        { "_method other than PUT", Png(16, 16), "DELETE", 405 },
    };

    [Theory]
    [MemberData(nameof(BadAvatars))]
    public async Task Avatar_RefusesBadUploads_AndKeepsTheOld(string why, byte[] image, string? method, int status)
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        // A real avatar is stored first, so that "keeps the old" is tested on an upload and not on
        // the default picture.
        Assert.True((await player.Client.PostAsync("user/avatar", AvatarForm(Png(32, 32)))).IsSuccessStatusCode);
        var before = await player.Client.GetByteArrayAsync("user/avatar");
        await (await player.Client.PostAsync("user/avatar", AvatarForm(image, method))).AssertErrorAsync(status);
        Assert.Equal(before, await player.Client.GetByteArrayAsync("user/avatar"));
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public async Task Avatar_NotMultipart_Answers415()
    {
        await using var backend = await TestBackend.StartAsync(Stores.Sqlite);
        var player = await backend.NewPlayerAsync();
        await (await player.Client.PostAsync("user/avatar", Wire.Json("{}"))).AssertErrorAsync(415);
    }

    [Theory]
    [MemberData(nameof(Stores.All), MemberType = typeof(Stores))]
    public async Task Mails_AreThoseAboveTheIdAsked(string store)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var player = await backend.NewPlayerAsync();
        using var all = await player.Client.GetFromJsonDocumentAsync("user/mails?id=0");
        var welcome = Assert.Single(all.RootElement.EnumerateArray());
        Assert.Equal(["id", "message", "date"], welcome.EnumerateObject().Select(p => p.Name));
        Assert.Contains("Welcome", welcome.GetProperty("message").GetString());
        var id = welcome.GetProperty("id").GetInt64();
        // The id asked for is itself excluded: asking with the newest id a client has seen returns
        // nothing until another mail arrives.
        using var newer = await player.Client.GetFromJsonDocumentAsync($"user/mails?id={id}");
        Assert.Empty(newer.RootElement.EnumerateArray());

        // Later mails: one to everyone, one to another user, one to this user; only the first and the last are this user's.
        var other = await backend.NewPlayerAsync();
        var me = await backend.ScalarAsync($"SELECT id FROM users WHERE username = '{player.Username}'");
        var them = await backend.ScalarAsync($"SELECT id FROM users WHERE username = '{other.Username}'");
        // A NULL user_id addresses a mail to everyone. The three rows go in with one statement,
        // and the checks below expect them back with rising ids.
        await backend.ScalarAsync($"INSERT INTO mails (user_id, message, date) VALUES (NULL, 'Season two', '2026-12-26'), ({them}, 'Not yours', '2026-12-26'), ({me}, 'Yours \"only\"', '2026-12-27')");
        using var later = await player.Client.GetFromJsonDocumentAsync($"user/mails?id={id}");
        Assert.Equal(["Season two", "Yours \"only\""], later.RootElement.EnumerateArray().Select(m => m.GetProperty("message").GetString()));
        var lastId = later.RootElement[1].GetProperty("id").GetInt64();
        Assert.True(later.RootElement[0].GetProperty("id").GetInt64() > id && lastId > later.RootElement[0].GetProperty("id").GetInt64());
        using var none = await player.Client.GetFromJsonDocumentAsync($"user/mails?id={lastId}");
        Assert.Empty(none.RootElement.EnumerateArray());
        // Uses the id of the first user's welcome mail. The expected list holds just two mails, so
        // signing up the second user must not have added a welcome mail with a higher id.
        using var theirs = await other.Client.GetFromJsonDocumentAsync($"user/mails?id={id}");
        Assert.Equal(["Season two", "Not yours"], theirs.RootElement.EnumerateArray().Select(m => m.GetProperty("message").GetString()));
        await (await player.Client.GetAsync("user/mails?id=abc")).AssertErrorAsync(400);
        await (await player.Client.GetAsync("user/mails?id=-1")).AssertErrorAsync(400);
    }
}
