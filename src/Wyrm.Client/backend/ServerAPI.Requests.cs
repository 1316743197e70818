/*
 * Turns typed calls into backend requests by handing a path, a form or JSON body, a verb and a
 * callback to SendRequest, which returns before any answer exists. Without an explicit type the
 * verb follows the form: POST when there is one, GET when there is none. Sign-in calls pass the
 * handlers that store the bearer token and start the load chain, while most others give the raw
 * answer text to the caller. Callbacks run later on the main loop, and not at all when the request
 * is dropped or fails in transport.
 */
using System.Globalization;
using System.Text;
using Wyrm.Client.Customization;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Threading;

namespace Wyrm.Client.Backend;

/// <summary>The backend's operations: one request each, with its path, verb and body.</summary>
public sealed partial class ServerAPI
{
    public const string FB_AUTH_METHOD = "auth/facebook";
    public const string EMAIL_AUTH_METHOD = "auth/user/email";
    public const string GOOGLE_AUTH_METHOD = "auth/google";
    public const string APPLE_AUTH_METHOD = "auth/apple";
    public const string BASE_AUTH_METHOD = "auth/login";
    /// <summary>
    /// IsSignInPath names this path explicitly, because it lacks the "auth/" prefix that keeps the
    /// other sign-in answers out of the log.
    /// </summary>
    public const string GET_AUTH_REGISTER = "user/generate";
    /// <summary>
    /// Exempt from the "auth/" rule in IsSignInPath, so the profile answer may be logged.
    /// </summary>
    public const string GET_USER = "auth/me";
    public const string PATCH_USER = "user";
    public const string PUT_AVATAR = "user/avatar";
    public const string GET_AVATAR = "user/avatar";
    public const string GET_MAIL = "user/mails";
    public const string GET_SERVER_ADDR = "user/server/addr";
    public const string GET_LEADERBOARD = "user/leaderboard";
    public const string REBORN = "user/reborn";
    public const string POST_PURCHASE = "user/purchase";
    public const string GET_SHOP = "user/shop";
    public const string GET_USER_PRESET = "user/presets";
    public const string GET_COLORS = "user/colors";
    public const string GET_HEADS = "heads";
    /// <summary>
    /// The three preset operations share one path and differ by verb, id and body: POST user/preset
    /// creates, PUT user/preset/7 with JSON updates preset 7, and the same PUT with an empty body
    /// removes it.
    /// </summary>
    public const string POST_PRESET = "user/preset";
    public const string PUT_PRESET = "user/preset";
    public const string REMOVE_PRESET = "user/preset";

    /// <summary>
    /// The completion handlers receive only the answer text, so the caller's callback waits here.
    /// There is one slot per provider: a second call replaces the callback of the first.
    /// </summary>
    private static Action<bool>? _fbCallback;
    private static Action<bool>? _googleCallback;
    private static Action<bool>? _appleCallback;

    /// <summary>The platform name sent with purchases: the desktop players' names.</summary>
    public static string PlatformName =>
        OperatingSystem.IsWindows() ? "WindowsPlayer" : OperatingSystem.IsMacOS() ? "OSXPlayer" : "LinuxPlayer";

    /// <summary>
    /// Sends on the calling thread and so adds to the in-flight list that Update walks; call it
    /// from the main loop.
    /// </summary>
    public static void FBAuth(string token, Action<bool>? callback)
    {
        _fbCallback = callback;
        SendRequest(FB_AUTH_METHOD, Form(("access_token", token)), OnFBAuthComplete);
    }

    /// <summary>
    /// Takes no callback: success shows through the load chain and OnLoadComplete.
    /// </summary>
    public static void EmailAuth(string email) => SendRequest(EMAIL_AUTH_METHOD, Form(("email", email)), OnEmailAuthComplete);

    /// <summary>Safe from any thread: the request is sent from the main loop.</summary>
    public static void GoogleAuth(string token, Action<bool>? callback)
    {
        _googleCallback = callback;
        var form = Form(("access_token", token));
        // Only the send is posted, since it touches the in-flight list; the callback and form are
        // already set by then.
        MainThread.Post(() => SendRequest(GOOGLE_AUTH_METHOD, form, OnGoogleAuthComplete));
    }

    /// <summary>Safe from any thread: the request is sent from the main loop.</summary>
    public static void AppleAuth(string token, Action<bool>? callback)
    {
        _appleCallback = callback;
        var form = Form(("access_token", token));
        MainThread.Post(() => SendRequest(APPLE_AUTH_METHOD, form, OnAppleAuthComplete));
    }

    public static void BaseAuth(string login, string pass) =>
        SendRequest(BASE_AUTH_METHOD, Form(("username", login), ("password", pass)), OnBaseAuthComplete);

    public static void UserRegister(Action<string> onComplete) => SendRequest(GET_AUTH_REGISTER, onComplete: onComplete);

    public static void GetUser(Action<string> onComplete) => SendRequest(GET_USER, onComplete: onComplete);

    public static void UserRename(string name, Action<string>? onComplete) =>
        SendRequest(PATCH_USER, Form(("name", name)), onComplete, type: "PATCH");

    /// <summary>
    /// Travels as a multipart POST labelled image/png: with binary content the type is not used as
    /// the HTTP verb, and "PUT" goes in the "_method" field.
    /// </summary>
    public static void PutAvatar(byte[] binary, Action<string>? onComplete) =>
        SendRequest(PUT_AVATAR, onComplete: onComplete, type: "PUT", binary: binary);

    public static void GetAvatar(Action<byte[]> onCompleteBinary) => SendRequest(GET_AVATAR, onCompleteBinary: onCompleteBinary);

    public static void GetAvatar() => GetAvatar(ParseAvatar);

    public static void GetMail(long startId, Action<string> onComplete) =>
        SendRequest(GET_MAIL + "?id=" + startId.ToString(CultureInfo.InvariantCulture), onComplete: onComplete);

    public static void GetServerAddr(Action<string> onComplete) => SendRequest(GET_SERVER_ADDR, onComplete: onComplete);

    public static void GetLeaderboard(Action<string> onComplete) => SendRequest(GET_LEADERBOARD, onComplete: onComplete);

    /// <summary>
    /// The verb must be named, because a request without a form would default to GET.
    /// </summary>
    public static void SendReborn(Action<string> onComplete) => SendRequest(REBORN, onComplete: onComplete, type: "POST");

    /// <summary>Reports a purchase; the receipt goes as Base64 of its UTF-8 bytes, empty texts for in-game currency.</summary>
    public static void PostPurchase(string transactionId, string item, int offerId, string receipt, Action<string> onComplete) =>
        SendRequest(
            POST_PURCHASE,
            Form(
                ("transactionID", transactionId),
                ("platform", PlatformName),
                ("item", item),
                ("offerId", offerId.ToString(CultureInfo.InvariantCulture)),
                ("receipt", Convert.ToBase64String(Encoding.UTF8.GetBytes(receipt)))),
            onComplete);

    public static void GetShop(Action<string> onComplete) => SendRequest(GET_SHOP, onComplete: onComplete);

    public static void GetUserPresets(Action<string> onComplete) => SendRequest(GET_USER_PRESET, onComplete: onComplete);

    public static void GetColors(Action<string> onComplete) => SendRequest(GET_COLORS, onComplete: onComplete);

    public static void GetHeads(Action<string> onComplete) => SendRequest(GET_HEADS, onComplete: onComplete);

    /// <summary>Uploads a new preset; a preset whose colours the palette lacks is not sent (its body says why, in the log).</summary>
    public static void SaveNewPreset(PresetData preset, Action<string>? onComplete)
    {
        // Null means nothing is sent, and onComplete is then not called.
        if (preset.GetJSONForServerAPI() is { } json)
        {
            // A JSON body alone does not change the default verb, hence the explicit type.
            SendRequest(POST_PRESET, onComplete: onComplete, json: json, type: "POST");
        }
    }

    public static void UpdatePreset(PresetData preset, Action<string>? onComplete)
    {
        if (preset.GetJSONForServerAPI() is { } json)
        {
            SendRequest(PUT_PRESET + "/" + preset.Id.ToString(CultureInfo.InvariantCulture), onComplete: onComplete, json: json, type: "PUT");
        }
    }

    /// <summary>A removal is a PUT with no body, not a DELETE: that is how the backend takes it.</summary>
    public static void RemovePreset(int id, Action<string>? onComplete) =>
        SendRequest(REMOVE_PRESET + "/" + id.ToString(CultureInfo.InvariantCulture), onComplete: onComplete, type: "PUT");

    /// <summary>
    /// Keeps the members in the order given, which FormBody preserves. Values are all text, so
    /// offer 12 goes out as "offerId": "12", a JSON string.
    /// </summary>
    private static KeyValuePair<string, string>[] Form(params (string Key, string Value)[] members)
    {
        var form = new KeyValuePair<string, string>[members.Length];
        for (var i = 0; i < members.Length; i++)
        {
            form[i] = new(members[i].Key, members[i].Value);
        }

        return form;
    }

    /// <summary>
    /// Used by SignedIn; logs the exception's message rather than the answer, which could hold a
    /// token.
    /// </summary>
    private static void LogUnreadable(Exception ex) => Log.Error("Exception parse responce: " + ex.Message);
}
