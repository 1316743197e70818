using System.Text.Json;
using Wyrm.Client.Customization;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.Imaging;

namespace Wyrm.Client.Backend;

/// <summary>Sign-in answers and the load chain that every successful sign-in starts.</summary>
public sealed partial class ServerAPI
{
    /// <summary>Largest avatar accepted from the backend, in either direction; a larger one shows the default picture.</summary>
    public const int AVATAR_MAX_SIZE = 4096;

    /// <summary>The shop offers of the last load; the purchases take them from here.</summary>
    public static ShopDataServer[] Shop { get; private set; } = [];

    /// <summary>Raised when the shop offers arrived, the last step of the load chain.</summary>
    public static event Action<ShopDataServer[]>? OnShopData;

    public static void OnFBAuthComplete(string text) => SignedIn(text, "token", _fbCallback, missingIsFailure: false);

    public static void OnEmailAuthComplete(string text) => SignedIn(text, "token", null, missingIsFailure: false);

    public static void OnGoogleAuthComplete(string text) => SignedIn(text, "access_token", _googleCallback, missingIsFailure: true);

    public static void OnAppleAuthComplete(string text) => SignedIn(text, "access_token", _appleCallback, missingIsFailure: true);

    public static void OnBaseAuthComplete(string text) => SignedIn(text, "access_token", null, missingIsFailure: false);

    /// <summary>The load chain: palette and avatar at once, then profile, presets and shop, each after the previous answer.</summary>
    public static void GetAllServerData()
    {
        GetColors(ParseColors);
        GetAvatar();
        OnLoadComplete?.Invoke();
    }

    public static void ParseColors(string text)
    {
        var colors = JsonSerializer.Deserialize<PresetDataColorServer[]>(text, ReadOptions) ?? [];
        ColorManager.Instance?.SetColors(colors);
        GetUserData();
    }

    public static void GetUserData() => GetUser(ParseUserData);

    public static void ParseUserData(string text)
    {
        Log.Detail(LogLevel.Info, "GetUserData: " + text);
        var user = JsonSerializer.Deserialize<UserDataServer>(text, ReadOptions) ?? throw new JsonException("the profile is null");
        UserSettings.SetUserData(user);
        GetUserPresets(ParsePresets);
    }

    /// <summary>The backend's presets, with their colours looked up in the palette, replace the local list.</summary>
    public static void ParsePresets(string text)
    {
        Log.Detail(LogLevel.Info, "Presets: " + text);
        var server = JsonSerializer.Deserialize<PresetDataServer[]>(text, ReadOptions) ?? [];
        var list = new PresetListData();
        foreach (var preset in server)
        {
            if (preset is not null)
            {
                list.Presets.Add(new PresetData(preset));
            }
        }

        UserSettings.SetPresetList(list);
        GetShop(ParseShop);
    }

    public static void ParseShop(string text)
    {
        Log.Detail(LogLevel.Info, "Shop: " + text);
        var offers = JsonSerializer.Deserialize<ShopDataServer[]>(text, ReadOptions) ?? [];
        Shop = Array.FindAll(offers, o => o is not null);
        PurchaseManager.Instance?.SetShopData(Shop);
        OnShopData?.Invoke(Shop);
    }

    /// <summary>The avatar's bytes: an image that cannot be decoded (or is too large) shows the default picture.</summary>
    public static void ParseAvatar(byte[] bytes)
    {
        ImageData? image = null;
        try
        {
            image = ImageCodec.Decode(bytes, AVATAR_MAX_SIZE);
        }
        catch (ImageDecodeException ex)
        {
            Log.Warning("The avatar could not be shown: " + ex.Message);
        }

        UserSettings.SetAvatar(image);
    }

    private static void SignedIn(string text, string member, Action<bool>? callback, bool missingIsFailure)
    {
        string? token;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the answer is not a JSON object");
            }

            token = document.RootElement.TryGetProperty(member, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        }
        catch (JsonException ex)
        {
            LogUnreadable(ex);
            callback?.Invoke(false);
            return;
        }

        if (string.IsNullOrEmpty(token))
        {
            if (missingIsFailure)
            {
                Log.Error("Not found access_token into response");
                callback?.Invoke(false);
            }

            return;
        }

        _token = token;
        callback?.Invoke(true);
        GetAllServerData();
    }
}
