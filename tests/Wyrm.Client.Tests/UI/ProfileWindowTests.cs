/*
 * Checks renaming, choosing a picture and shrinking it in the profile window. Most tests build the
 * window in a BackendHarness that talks to a scripted local backend, act on it, and pump frames
 * until the answer has come back to the window. They then compare the message on screen with the
 * localized text of its key, and the requests the backend recorded with what should have been
 * sent. The resizing tests call ResizeTexture directly and need neither. Texts and input are
 * shared by the process and are reset around each test, and picture files live in a temporary
 * folder.
 */
using System.Text;
using Wyrm.Client.Backend;
using Wyrm.Client.SceneData;
using Wyrm.Client.Tests.Backend;
using Wyrm.Client.UI;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Input;
using Wyrm.Engine.Localization;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.Tests.UI;

/// <summary>The profile window against a scripted backend: renaming, and a new avatar from a file.</summary>
public sealed class ProfileWindowTests : IDisposable
{
    /// <summary>
    /// The eight bytes every PNG file begins with; PngPart looks for them to find the picture
    /// inside an upload.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private readonly string _files = Path.Combine(Path.GetTempPath(), "wyrm-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileWindowTests()
    {
        Directory.CreateDirectory(_files);
        Localization.Reset();
        Localization.LoadDirectory(WindowScene.AppTextsFolder);
    }

    public void Dispose()
    {
        Localization.Reset();
        Input.Reset();
        Directory.Delete(_files, recursive: true);
    }

    /// <summary>
    /// The last value is the argument put into the message: the new name on success, the message
    /// field of a JSON error, or the whole body when it is not JSON. Null means that the text takes
    /// no argument, as for an invalid name.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"id\":1,\"name\":\"  Ember  \",\"coins\":5}", ProfileWindow.RENAMED_KEY, "  Ember  ")]
    [InlineData(400, "{\"error\":\"invalid_name\",\"message\":\"A name is 1 to 24 characters\"}", ProfileWindow.RENAME_INVALID_KEY, null)]
    [InlineData(500, "{\"error\":\"storage\",\"message\":\"database unavailable\"}", ProfileWindow.RENAME_FAILED_KEY, "database unavailable")]
    [InlineData(502, "<html>bad gateway</html>", ProfileWindow.RENAME_FAILED_KEY, "<html>bad gateway</html>")]
    public async Task ARename_SendsTheTypedName_AndShowsTheBackendsAnswer(int status, string answer, string key, string? argument)
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        // Set before Show, which fills the field from it; it is also the name a failed rename must
        // bring back.
        UserSettings.SetUserData(new UserDataServer { name = "Ash" });
        backend.Answer("user", answer, status);
        var profile = Build(harness);
        profile.Show();
        harness.Loop.Frame();
        var field = profile._nameField!;
        Assert.Equal("Ash", field.Text);
        Assert.False(field.Interactable);

        profile.EditNameButtonClick();
        Assert.True(field.Interactable);
        // The spaces around the name show that it is sent as typed, without trimming.
        field.Text = "  Ember  ";
        // Both events carry the same text, yet the backend must receive exactly one request to
        // "user", so the second event must not send the name again.
        field.OnSubmit.Invoke(field.Text);
        field.OnEndEdit.Invoke(field.Text);
        harness.PumpUntil(() => profile.MessageKey == key, "the answer shown");

        var request = Assert.Single(backend.Received, r => r.PathAndQuery == "user");
        Assert.Equal("PATCH", request.Method);
        Assert.Equal("{ \"name\": \"  Ember  \" }", request.Text);
        Assert.False(field.Interactable);
        Assert.Equal(key != ProfileWindow.RENAMED_KEY, profile.MessageIsError);
        Assert.Equal(argument is null ? [] : [argument], profile._message!.Arguments);
        // The text is passed through Format just when there is an argument, so a text without one
        // is compared as it stands.
        Assert.Equal(profile._message.Node.GetComponent<Text>()!.Content, argument is null ? Localization.Get(key) : string.Format(Localization.Get(key), argument));
        if (key == ProfileWindow.RENAMED_KEY)
        {
            // The profile is read again, which brings the new name everywhere.
            harness.PumpUntil(() => backend.Paths.Contains("auth/me"), "the profile read again");
        }
        else
        {
            Assert.Equal("Ash", field.Text);
        }
    }

    [Fact]
    public void ARenameWithoutTheBackend_SaysNothingChanged_AndKeepsTheName()
    {
        // Nothing is expected to listen on this local port, so the request fails without any
        // answer, unlike the error statuses above.
        using var harness = new BackendHarness("http://127.0.0.1:1/");
        UserSettings.SetUserData(new UserDataServer { name = "Ash" });
        var profile = Build(harness);
        profile.Show();
        profile.EditNameButtonClick();
        profile._nameField!.Text = "Ember";
        profile.EnterNewName();

        harness.PumpUntil(() => profile.MessageKey == ProfileWindow.NO_CONNECTION_KEY, "the lost connection shown");
        Assert.True(profile.MessageIsError);
        Assert.Equal("Ash", profile._nameField.Text);
        Assert.False(profile._nameField.Interactable);
    }

    /// <summary>
    /// One file that is no picture, one with a side that is too long, and one that is never
    /// written: "missing.png" matches neither branch below.
    /// </summary>
    [Theory]
    [InlineData("notes.png", ProfileWindow.NOT_IMAGE_KEY)]
    [InlineData("huge.png", ProfileWindow.TOO_LARGE_KEY)]
    [InlineData("missing.png", ProfileWindow.NOT_FOUND_KEY)]
    public async Task APictureThatCannotBeUsed_IsRefusedWithAMessage_AndNothingIsSent(string file, string key)
    {
        await using var backend = await ScriptedBackend.StartAsync();
        using var harness = new BackendHarness(backend.BaseUrl);
        var path = Path.Combine(_files, file);
        if (file == "notes.png")
        {
            File.WriteAllText(path, "these are not pixels");
        }
        else if (file == "huge.png")
        {
            // A real header of 5000 × 20: refused from the header, before any pixel is decoded.
            File.WriteAllBytes(path, ImageCodec.EncodePng(new byte[5000 * 20 * 4], 5000, 20));
        }

        var profile = Build(harness);
        profile.Show();
        profile._pathField!.Text = path;
        profile.SelectAvatarClick();
        // A single frame is enough, because the file is refused locally and there is no answer to
        // wait for.
        harness.Loop.Frame();

        Assert.Equal(key, profile.MessageKey);
        Assert.True(profile.MessageIsError);
        // The message names the file alone, not its full path.
        Assert.Equal(string.Format(Localization.Get(key), file), profile._message!.Node.GetComponent<Text>()!.Content);
        Assert.DoesNotContain(backend.Received, r => r.PathAndQuery == ServerAPI.PUT_AVATAR);
    }

    [Fact]
    public async Task ADroppedPng_IsShrunkUploadedAndShown_AndIsTheAvatarAfterARestart()
    {
        await using var backend = await ScriptedBackend.StartAsync();
        byte[]? stored = null;
        // One address serves both directions: POST keeps the uploaded PNG, and any other method
        // returns it, or an 8 × 8 picture before the first upload. A fetched width of 256
        // therefore proves that the upload made the round trip.
        backend.Answer(ServerAPI.PUT_AVATAR, request =>
        {
            if (request.Method == "POST")
            {
                stored = PngPart(request.Body);
                return Task.FromResult((200, "{\"status\":\"ok\"}"u8.ToArray()));
            }

            return Task.FromResult((200, stored ?? ImageCodec.EncodePng(new byte[8 * 8 * 4], 8, 8)));
        });
        var data = Path.Combine(_files, "data");
        var picture = Path.Combine(_files, "dragon.png");
        var pixels = new byte[1024 * 512 * 4];
        // Every byte is 200, so blending neighbours while shrinking must give 200 again wherever a
        // pixel is sampled.
        Array.Fill(pixels, (byte)200);
        File.WriteAllBytes(picture, ImageCodec.EncodePng(pixels, 1024, 512));

        using (var harness = new BackendHarness(backend.BaseUrl, data))
        {
            var drops = new InputState();
            harness.Loop.PollInput = () =>
            {
                Input.Apply(drops);
                drops.BeginFrame();
            };
            var profile = Build(harness);
            profile.Show();
            drops.DroppedFiles.Add(picture);
            harness.PumpUntil(() => UserSettings.GetAvatar() is { Texture.Width: 256 }, "the avatar fetched back");

            var uploaded = ImageCodec.Decode(stored!);
            // The longer side of 1024 shrinks to 256, a quarter, and 512 becomes 128 with it.
            Assert.Equal((256, 128), (uploaded.Width, uploaded.Height));
            // The red byte of pixel 1000, which is column 232 of row 3 in a picture 256 wide.
            Assert.Equal(200, uploaded.Rgba[4 * 1000]);
            Assert.Same(UserSettings.GetAvatar(), profile._avatar!.Sprite);
            Assert.Equal(ProfileWindow.AVATAR_SAVED_KEY, profile.MessageKey);
        }

        // A second harness on the same backend and data folder stands for the next run: it starts
        // without an avatar, and GetAvatar has to bring the shrunk one.
        using (var restarted = new BackendHarness(backend.BaseUrl, data))
        {
            Assert.Null(UserSettings.GetAvatar());
            ServerAPI.GetAvatar();
            restarted.PumpUntil(() => UserSettings.GetAvatar() is not null, "the avatar of the next run");
            Assert.Equal((256, 128), (UserSettings.GetAvatar()!.Texture.Width, UserSettings.GetAvatar()!.Texture.Height));
        }
    }

    /// <summary>
    /// The longer side is limited to 256 and the other follows: 100 × 300 gives 100 × 256 ÷ 300 =
    /// 85.3, so 85. For 1 × 300 the short side would be 0.85 and is kept at 1, since a picture
    /// needs at least one pixel each way. Sizes within the limit stay as they are.
    /// </summary>
    [Theory]
    [InlineData(1024, 512, 256, 128)]
    [InlineData(100, 300, 85, 256)]
    [InlineData(200, 100, 200, 100)]
    [InlineData(1, 300, 1, 256)]
    [InlineData(300, 1, 256, 1)]
    [InlineData(1, 1, 1, 1)]
    public void Resizing_KeepsTheAspectWithinTheLargestSide_AndNeverEnlarges(int width, int height, int newWidth, int newHeight)
    {
        var image = new ImageData(width, height, new byte[width * height * 4]);

        var resized = ProfileWindow.ResizeTexture(image, ProfileWindow.AVATAR_SIZE);

        Assert.Equal((newWidth, newHeight), (resized.Width, resized.Height));
        Assert.Equal(newWidth * newHeight * 4, resized.Rgba.Length);
    }

    [Fact]
    public void Resampling_BlendsTheNeighboursAtTheScaledPosition_EvenAtTheSameSize()
    {
        // Red 0, 100, 200 in a row: the source position of x is x × (3 − 1) ÷ 3.
        byte[] row = [0, 0, 0, 255, 100, 0, 0, 255, 200, 0, 0, 255];

        var resized = ProfileWindow.ResizeTexture(new ImageData(3, 1, row), ProfileWindow.AVATAR_SIZE);

        // The source positions are 0, 2/3 and 4/3, which give 0, 66.7 and 133.3, rounded to 0, 67
        // and 133. The last source pixel, 200, is not reached in full.
        Assert.Equal([0, 67, 133], new[] { resized.Rgba[0], resized.Rgba[4], resized.Rgba[8] });
        Assert.All(new[] { resized.Rgba[3], resized.Rgba[7], resized.Rgba[11] }, a => Assert.Equal(255, a));
    }

    private static ProfileWindow Build(BackendHarness harness) => ProfileLayouts.Build(new Node("UI", scene: harness.Scene)).Profile;

    /// <summary>The PNG inside a multipart body: from its signature to the end of its last chunk.</summary>
    private static byte[] PngPart(byte[] body)
    {
        var start = body.AsSpan().IndexOf(PngSignature);
        // The last chunk's type, IEND, is four bytes long and is followed by no data and a
        // four-byte checksum, so the file ends eight bytes after the type begins.
        var end = body.AsSpan().IndexOf(Encoding.ASCII.GetBytes("IEND")) + 8;
        return body[start..end];
    }
}
