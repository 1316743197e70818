using System.Collections;
using System.Text.Json;
using Wyrm.Client.Backend;
using Wyrm.Client.Snake;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Imaging;
using Wyrm.Engine.Input;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.UI;
using Wyrm.Engine.UI.Events;
using Wyrm.Engine.UI.Widgets;

namespace Wyrm.Client.UI;

/// <summary>
/// The user's name and avatar. The name is edited in place and sent to the backend when editing ends; the
/// backend's answer is shown (a refusal with its reason). A new avatar comes from an image file dropped onto
/// the window or from a path typed into it: it is decoded (PNG or JPEG, at most 4096 × 4096), shrunk to at
/// most 256 pixels a side, uploaded as PNG and fetched back, which shows it everywhere. Every outcome is a
/// line in the window's message. Facebook sign-in is not available on a desktop and says so.
/// </summary>
public sealed class ProfileWindow : SimpleWindow
{
    /// <summary>Longest side of an uploaded avatar, in pixels.</summary>
    public const int AVATAR_SIZE = 256;

    /// <summary>Largest picture taken, in either direction.</summary>
    public const int MAX_IMAGE_SIZE = ServerAPI.AVATAR_MAX_SIZE;

    /// <summary>Largest image file read; larger ones are refused before reading.</summary>
    public const long MAX_FILE_BYTES = 64L * 1024 * 1024;

    /// <summary>Characters of an unreadable answer shown in the message.</summary>
    public const int MAX_SHOWN_ANSWER = 80;

    public const string RENAMING_KEY = "ProfileWindow.Renaming";
    public const string RENAMED_KEY = "ProfileWindow.Renamed";
    public const string RENAME_INVALID_KEY = "ProfileWindow.RenameInvalid";
    public const string RENAME_FAILED_KEY = "ProfileWindow.RenameFailed";
    public const string NO_CONNECTION_KEY = "ProfileWindow.NoConnection";
    public const string NO_PATH_KEY = "ProfileWindow.NoPath";
    public const string NOT_FOUND_KEY = "ProfileWindow.NotFound";
    public const string NOT_IMAGE_KEY = "ProfileWindow.NotImage";
    public const string TOO_LARGE_KEY = "ProfileWindow.TooLarge";
    public const string UPLOADING_KEY = "ProfileWindow.Uploading";
    public const string AVATAR_SAVED_KEY = "ProfileWindow.AvatarSaved";
    public const string AVATAR_FAILED_KEY = "ProfileWindow.AvatarFailed";
    public const string FACEBOOK_NOT_AVAILABLE_KEY = "ProfileWindow.FacebookNotAvailable";

    /// <summary>Every key the window's message may show.</summary>
    public static readonly string[] MessageKeys =
    [
        RENAMING_KEY, RENAMED_KEY, RENAME_INVALID_KEY, RENAME_FAILED_KEY, NO_CONNECTION_KEY, NO_PATH_KEY, NOT_FOUND_KEY,
        NOT_IMAGE_KEY, TOO_LARGE_KEY, UPLOADING_KEY, AVATAR_SAVED_KEY, AVATAR_FAILED_KEY, FACEBOOK_NOT_AVAILABLE_KEY,
    ];

    private readonly Action<Sprite?> _onAvatarChange;
    private readonly Action<bool> _onLocalMode;
    private readonly Action _onEscPressed;
    private readonly Action<string> _onRenameAnswer;
    private readonly Action<string> _onAvatarAnswer;
    private readonly Action _onUserDataChange;
    internal InputField? _nameField;
    internal Image? _avatar;
    internal InputField? _pathField;
    internal LocalizedText? _message;
    internal Text? _messageText;
    internal Color _messageColor = Color.White;
    internal Color _errorColor = Color.Red;
    private bool _firstFrameDone;
    private bool _waiting;
    private bool _renameQueued;

    public ProfileWindow()
    {
        _onAvatarChange = OnAvatarChange;
        _onLocalMode = OnLocalMode;
        _onEscPressed = OnEscPressed;
        _onRenameAnswer = UserRenameCompleted;
        _onAvatarAnswer = AvatarUploadCompleted;
        _onUserDataChange = OnUserDataChange;
    }

    /// <summary>The key of the message shown, or empty.</summary>
    public string MessageKey => _message?.Key ?? string.Empty;

    /// <summary>Whether the message shown reports a failure.</summary>
    public bool MessageIsError { get; private set; }

    /// <summary>Makes the name editable and opens it for typing; nothing when it already is.</summary>
    public void EditNameButtonClick()
    {
        if (_nameField is not { } field || field.Interactable)
        {
            return;
        }

        field.Interactable = true;
        EventSystem.Current?.SetSelected(field.Node);
        field.Buffer.SelectAll();
    }

    /// <summary>Editing ended: the field closes, and on the next frame the name is sent as typed.</summary>
    public void EnterNewName()
    {
        // Enter ends the editing, and so does the field losing focus: the name goes once.
        if (_nameField is not { } field || !field.Interactable || _renameQueued)
        {
            return;
        }

        _renameQueued = true;
        if (EventSystem.Current is { } events && ReferenceEquals(events.Selected, field.Node))
        {
            events.SetSelected(null);
        }

        StartSequence(SendNameNextFrame(field));
    }

    /// <summary>The backend's answer to a rename: the profile it sends back, or an error with its reason.</summary>
    public void UserRenameCompleted(string json)
    {
        Log.Info("UserRenameCompleted: " + json);
        _waiting = false;
        var (error, reason, name) = ReadAnswer(json);
        if (error is null && name is not null)
        {
            ShowMessage(RENAMED_KEY, false, name);

            // The profile is read again, so the new name shows everywhere the profile is shown.
            ServerAPI.GetUserData();
            return;
        }

        ResetName();
        if (error == "invalid_name")
        {
            ShowMessage(RENAME_INVALID_KEY, true);
        }
        else
        {
            ShowMessage(RENAME_FAILED_KEY, true, reason ?? error ?? json);
        }
    }

    public void OnFacebookLogin()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        FacebookManager.Login();
        ShowMessage(FACEBOOK_NOT_AVAILABLE_KEY, true);
    }

    /// <summary>Takes the picture whose path is typed in the window.</summary>
    public void SelectAvatarClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        SelectAvatarDevice();
    }

    public void BackButtonClick()
    {
        ScreenServices.PlayButtonSound?.Invoke();
        Hide();
        UIManager.Instance?.ShowUserJoinWindow();
    }

    /// <summary>Escape closes the window, except while a field is being typed in: there it belongs to the field.</summary>
    public void OnEscPressed()
    {
        if (_nameField is { IsFocused: true } || _pathField is { IsFocused: true })
        {
            return;
        }

        BackButtonClick();
    }

    /// <summary>The desktop's gallery: the typed path as the one picked result.</summary>
    public void SelectAvatarDevice()
    {
        var path = _pathField?.Text.Trim().Trim('"') ?? string.Empty;
        if (path.Length == 0)
        {
            PickFromGalleryCallback(NO_PATH_KEY, null);
            return;
        }

        PickFromGalleryCallback(null, [path]);
    }

    /// <summary>Picked files, in order: each is read and decoded, and each picture that decodes is uploaded.</summary>
    public void PickFromGalleryCallback(string? error, IReadOnlyList<string>? results)
    {
        if (error is not null)
        {
            ShowMessage(error, true);
            return;
        }

        foreach (var uri in results ?? [])
        {
            Log.Info("uri: " + uri);
            var (loadError, image) = LoadImage(uri);
            if (loadError is not null)
            {
                ShowMessage(loadError, true, Path.GetFileName(uri));
                continue;
            }

            LoadImageCallback(null, image);
        }
    }

    /// <summary>A decoded picture: shrunk, encoded as PNG and uploaded; the avatar is fetched again when the backend answers.</summary>
    public void LoadImageCallback(string? error, ImageData? image)
    {
        if (error is not null || image is null)
        {
            return;
        }

        Log.Info("EncodeToPNG");
        var png = ImageCodec.EncodePng(ResizeTexture(image, AVATAR_SIZE));
        _waiting = true;
        ShowMessage(UPLOADING_KEY, false);
        ServerAPI.PutAvatar(png, _onAvatarAnswer);
    }

    /// <summary>
    /// Bilinear resampling to at most <paramref name="maxSize"/> a side (never enlarged). Neighbours past the
    /// last column or row are taken from it, so a picture one pixel wide or high reads nothing outside itself.
    /// </summary>
    public static ImageData ResizeTexture(ImageData image, int maxSize)
    {
        ArgumentNullException.ThrowIfNull(image);
        int width = image.Width, height = image.Height;
        var s = Math.Min(Math.Min((double)maxSize / width, (double)maxSize / height), 1d);
        var newWidth = Math.Max(1, (int)Math.Floor(s * width));
        var newHeight = Math.Max(1, (int)Math.Floor(s * height));
        var source = image.Rgba;
        var pixels = new byte[newWidth * newHeight * 4];
        for (var y = 0; y < newHeight; y++)
        {
            var v = (float)y * (height - 1) / newHeight;
            var j = (int)MathF.Floor(v);
            var fv = v - j;
            var j1 = Math.Min(j + 1, height - 1);
            for (var x = 0; x < newWidth; x++)
            {
                var u = (float)x * (width - 1) / newWidth;
                var i = (int)MathF.Floor(u);
                var fu = u - i;
                var i1 = Math.Min(i + 1, width - 1);
                var top = ColorLerpUnclamped(Pixel(source, width, i, j), Pixel(source, width, i1, j), fu);
                var bottom = ColorLerpUnclamped(Pixel(source, width, i, j1), Pixel(source, width, i1, j1), fu);
                var color = ColorLerpUnclamped(top, bottom, fv);
                var o = ((y * newWidth) + x) * 4;
                pixels[o] = ToByte(color.R);
                pixels[o + 1] = ToByte(color.G);
                pixels[o + 2] = ToByte(color.B);
                pixels[o + 3] = ToByte(color.A);
            }
        }

        return new ImageData(newWidth, newHeight, pixels);
    }

    /// <summary>Each channel c1 + (c2 − c1) × t, with t not limited to 0..1.</summary>
    public static Color ColorLerpUnclamped(Color color1, Color color2, float value) => new(
        color1.R + ((color2.R - color1.R) * value),
        color1.G + ((color2.G - color1.G) * value),
        color1.B + ((color2.B - color1.B) * value),
        color1.A + ((color2.A - color1.A) * value));

    /// <summary>The name field shows the name and cannot be typed in until the edit button is pressed.</summary>
    public void BlockInputField()
    {
        if (_nameField is { } field)
        {
            field.Interactable = false;
        }
    }

    public void OnAvatarChange(Sprite? avatar)
    {
        if (_avatar is { } image)
        {
            image.Sprite = avatar;
            image.Color = avatar is null ? new Color(1f, 1f, 1f, 0.15f) : Color.White;
        }
    }

    /// <summary>Reads a picked file as a picture; the key of the reason when it is not one that can be used.</summary>
    internal static (string? ErrorKey, ImageData? Image) LoadImage(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Warning("Avatar: no file at " + path);
                return (NOT_FOUND_KEY, null);
            }

            if (info.Length > MAX_FILE_BYTES)
            {
                Log.Warning($"Avatar: {path} is {info.Length} bytes, too large to be a picture that can be used");
                return (TOO_LARGE_KEY, null);
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Avatar: {path} could not be read: {ex.Message}");
            return (NOT_FOUND_KEY, null);
        }

        if (ImageCodec.TryReadSize(bytes, out var width, out var height) && (width > MAX_IMAGE_SIZE || height > MAX_IMAGE_SIZE))
        {
            Log.Warning($"Avatar: {path} is {width}x{height}, larger than {MAX_IMAGE_SIZE}x{MAX_IMAGE_SIZE}");
            return (TOO_LARGE_KEY, null);
        }

        if (!ImageCodec.TryDecode(bytes, out var image, out var error, MAX_IMAGE_SIZE))
        {
            Log.Warning($"Avatar: {path} refused: {error}");
            return (NOT_IMAGE_KEY, null);
        }

        return (null, image);
    }

    protected override void AfterShow()
    {
        _firstFrameDone = false;
        ResetName();
        BlockInputField();
        OnAvatarChange(UserSettings.GetAvatar());
    }

    // Followed while shown: a window switched off, or destroyed with its scene, follows nothing.
    protected override void OnEnable()
    {
        InputManager.OnEscPressed += _onEscPressed;
        UserSettings.OnAvatarChange += _onAvatarChange;
        UserSettings.OnUserDataChange += _onUserDataChange;
        ServerAPI.OnLocalMode += _onLocalMode;
    }

    protected override void OnDisable()
    {
        InputManager.OnEscPressed -= _onEscPressed;
        UserSettings.OnAvatarChange -= _onAvatarChange;
        UserSettings.OnUserDataChange -= _onUserDataChange;
        ServerAPI.OnLocalMode -= _onLocalMode;
    }

    protected override void Update()
    {
        if (!_firstFrameDone)
        {
            // The profile may have arrived between showing and the first frame.
            _firstFrameDone = true;
            if (_nameField is { Interactable: false })
            {
                ResetName();
            }
        }

        if (Input.DroppedFiles.Count > 0)
        {
            PickFromGalleryCallback(null, [.. Input.DroppedFiles]);
        }
    }

    private IEnumerator SendNameNextFrame(InputField field)
    {
        yield return null;
        _renameQueued = false;
        BlockInputField();
        _waiting = true;
        ShowMessage(RENAMING_KEY, false);
        ServerAPI.UserRename(field.Text, _onRenameAnswer);
    }

    private void AvatarUploadCompleted(string answer)
    {
        Log.Info("Result: " + answer);
        _waiting = false;
        var (error, reason, _) = ReadAnswer(answer);
        if (error is not null)
        {
            ShowMessage(AVATAR_FAILED_KEY, true, reason ?? error);
            return;
        }

        ShowMessage(AVATAR_SAVED_KEY, false);
        ServerAPI.GetAvatar();
    }

    /// <summary>A profile that arrives while the window is open shows its name, unless the player is typing one.</summary>
    private void OnUserDataChange()
    {
        if (_nameField is { Interactable: false })
        {
            ResetName();
        }
    }

    private void OnLocalMode(bool local)
    {
        if (local && _waiting)
        {
            _waiting = false;
            ResetName();
            ShowMessage(NO_CONNECTION_KEY, true);
        }
    }

    private void ResetName()
    {
        if (_nameField is { } field)
        {
            field.Text = UserSettings.GetUserName();
        }
    }

    private void ShowMessage(string key, bool isError, params string[] arguments)
    {
        MessageIsError = isError;
        if (_messageText is { } text)
        {
            text.RichText = false;
            text.Color = isError ? _errorColor : _messageColor;
        }

        if (_message is { } message)
        {
            message.Arguments = arguments;
            message.Key = key;
        }
    }

    /// <summary>The error code and reason of an error answer, or the name of a profile answer.</summary>
    private static (string? Error, string? Reason, string? Name) ReadAnswer(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return ("unreadable", Shorten(json), null);
            }

            if (root.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String)
            {
                var reason = root.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String ? message.GetString() : null;
                return (error.GetString(), reason, null);
            }

            var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            return (null, null, name);
        }
        catch (JsonException)
        {
            return ("unreadable", Shorten(json), null);
        }
    }

    /// <summary>An answer that is not ours (a proxy's page) is shown as its first line, cut short.</summary>
    private static string Shorten(string text)
    {
        var line = text.AsSpan().Trim();
        var end = line.IndexOfAny('\r', '\n');
        line = end < 0 ? line : line[..end];
        return line.Length <= MAX_SHOWN_ANSWER ? line.ToString() : string.Concat(line[..MAX_SHOWN_ANSWER], "…");
    }

    private static Color Pixel(byte[] rgba, int width, int x, int y)
    {
        var o = ((y * width) + x) * 4;
        return new Color(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value), 0f, 255f);
}
