using Wyrm.Engine.SceneGraph;

namespace Wyrm.Client.Share;

/// <summary>A start-up hook for a Steam build; this build has no Steam, so it never initialises and nothing depends on it.</summary>
public sealed class SteamManager : Component
{
    public static bool Initialized => false;
}
