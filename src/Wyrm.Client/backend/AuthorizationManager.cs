using System.Text.Json;
using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Threading;

namespace Wyrm.Client.Backend;

/// <summary>
/// Decides how to sign in, from the kind stored on the device, on the first frame and whenever the player
/// retries after the backend was lost. A desktop has no Google or Apple sign-in: a device that never signed
/// in gets a guest account from the backend ("user/generate"), kept as a base login for later starts.
/// One object for the run; main loop only.
/// </summary>
public sealed class AuthorizationManager : Component
{
    private const string Prefix = "[Authorization] ";

    public static AuthorizationManager? Instance { get; private set; }

    /// <summary>The backend's OAuth web client id (a setting); a Google ID token would be asked for this client.</summary>
    public string WebGoogleClientId { get; set; } = string.Empty;

    /// <summary>Whether the platform has Google sign-in (phones only); false on a desktop.</summary>
    public static bool IsGoogleSignInAvailable => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    /// <summary>Signs in the stored way.</summary>
    public static void Authorization()
    {
        var type = UserSettings.GetAuthType();
        Log.Info(Prefix + "type: " + type);
        switch (type)
        {
            case AuthorizationType.NONE:
                if (IsGoogleSignInAvailable)
                {
                    OnGoogleSignIn();
                }
                else
                {
                    // A desktop signs in as a guest: the backend makes an account, which later starts reuse.
                    ServerAPI.UserRegister(OnUserRegister);
                }

                break;
            case AuthorizationType.BASE:
                BaseAuth();
                break;
            case AuthorizationType.EMAIL:
                EmailAuth();
                break;
            case AuthorizationType.FB:
                FBAuth();
                break;
            case AuthorizationType.GOOGLE:
                OnGoogleSignInSilently();
                break;
            case AuthorizationType.APPLE:
                AppleAuth();
                break;
            default:
                break;
        }
    }

    /// <summary>Interactive Google sign-in; on a desktop there is none, and nothing happens.</summary>
    public static void OnGoogleSignIn() => MainThread.Post(() =>
    {
        if (!IsGoogleSignInAvailable)
        {
            return;
        }

        Log.Info("Calling Google SignIn");
        Log.Error("Google SignIn Got Unexpected Exception?!? Google Sign-In is not bound on this platform");
    });

    public static void Registration() => OnGoogleSignIn();

    /// <summary>Silent Google sign-in with the account used before; without Google on this platform it falls back as a failure does.</summary>
    public static void OnGoogleSignInSilently()
    {
        Log.Info("Calling Google SignIn Silently");
        Log.Error("Google SignIn Got Unexpected Exception?!? Google Sign-In is not available on this platform");
        OnGoogleSignIn();
    }

    public static void GoogleAuth() => OnGoogleSignInSilently();

    /// <summary>Signs in with the stored login; a device whose credentials are gone gets a new guest account.</summary>
    public static void BaseAuth()
    {
        var (login, pass) = UserSettings.GetLoginData();
        if (login.Length == 0 && pass.Length == 0 && !IsGoogleSignInAvailable)
        {
            Log.Warning(Prefix + "no stored login: signing in as a new guest");
            ServerAPI.UserRegister(OnUserRegister);
            return;
        }

        ServerAPI.BaseAuth(login, pass);
    }

    public static void FBAuth() => FacebookManager.Login();

    public static void EmailAuth() => Log.Error("Email auth not realized");

    public static void AppleAuth() => Log.Error("[AppleSignIn] Not supported platform");

    /// <summary>A generated account: stored as the base login, then signed in with.</summary>
    public static void OnUserRegister(string json)
    {
        string? login;
        string? pass;
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the answer is not a JSON object");
            }

            if (!document.RootElement.TryGetProperty("username", out var username))
            {
                return;
            }

            login = username.GetString();
            pass = document.RootElement.TryGetProperty("password", out var password) ? password.GetString() : null;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            Log.Error("Exception parse responce: " + ex.Message);
            return;
        }

        UserSettings.SetAuthType(AuthorizationType.BASE);
        UserSettings.SetLoginData(login ?? string.Empty, pass ?? string.Empty);
        Log.Info(Prefix + "Base registration success");
        BaseAuth();
    }

    public static void OnGoogleSignOut() => Log.Info("Calling Google SignOut");

    /// <summary>Hands a Google ID token to the backend; a rejected one starts the interactive sign-in again.</summary>
    public static void SendTokenAPI(string token) => ServerAPI.GoogleAuth(token, ok =>
    {
        Log.Info("Google Server Auth status: " + (ok ? "True" : "False"));
        if (!ok)
        {
            OnGoogleSignIn();
            return;
        }

        UserSettings.SetAuthType(AuthorizationType.GOOGLE);
        UI.UIManager.Instance?.ShowUserJoinWindow();
    });

    protected override void Awake()
    {
        Instance = this;

        // The lost-connection window's "Sign in again" button.
        UI.ScreenServices.Authorization = Authorization;
    }

    protected override void Start() => Authorization();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
            UI.ScreenServices.Authorization = null;
        }
    }
}
