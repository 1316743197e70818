using Wyrm.Engine.Diagnostics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Backend;

/// <summary>
/// Facebook sign-in. A desktop has no Facebook SDK: a login reports that it is not available here and sends
/// nothing to the backend, so the player stays with the account they have.
/// </summary>
public sealed class FacebookManager : Component
{
    /// <summary>The text a desktop shows where the Facebook button would sign in.</summary>
    public const string NOT_AVAILABLE = "Facebook sign-in is not available on this platform";

    public static FacebookManager? Instance { get; private set; }

    // Raised by a platform with the Facebook SDK; the profile window subscribes to it whatever the platform.
#pragma warning disable CS0067
    /// <summary>Raised with the Facebook user's name once it has been fetched; never on a desktop.</summary>
    public static event Action<string>? OnInitCompleteEvent;
#pragma warning restore CS0067

    public static bool IsAvailable => false;

    public static void Login()
    {
        Log.Warning("[FB] " + NOT_AVAILABLE);
        Log.Info("[FB] User cancelled login");
    }

    public static void GetInfo() => Log.Info("[FB] " + NOT_AVAILABLE);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }
}
