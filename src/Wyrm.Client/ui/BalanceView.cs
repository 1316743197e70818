/*
 * Writes the stored user's coins and phoenixes into two optional texts, with zero for a missing
 * user. Enabling subscribes to the profile change event and refreshes at once, because changes
 * made while it was disabled did not reach it.
 */
using Wyrm.Client.Backend;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.UI;

/// <summary>The user's coins and phoenixes, kept up to date with the profile while shown.</summary>
public sealed class BalanceView : Component
{
    // Scene data.
    public Text? _coins;
    public Text? _phoenixes;

    /// <summary>
    /// One delegate serves both subscribing and unsubscribing.
    /// </summary>
    private readonly Action _refresh;

    public BalanceView() => _refresh = Refresh;

    public void Refresh()
    {
        var user = UserSettings.GetUserData();
        if (_coins is { } coins)
        {
            coins.Content = ShopFormat.Number(user?.coins ?? 0);
        }

        if (_phoenixes is { } phoenixes)
        {
            phoenixes.Content = ShopFormat.Number(user?.phoenixes ?? 0);
        }
    }

    protected override void OnEnable()
    {
        UserSettings.OnUserDataChange += _refresh;
        Refresh();
    }

    protected override void OnDisable() => UserSettings.OnUserDataChange -= _refresh;
}
