using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.UI.Widgets;

/// <summary>Keeps at most one of its toggles on (tabs, exclusive choices).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle => _toggles.Find(t => t.IsOn);

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, on) && t.IsOn)
            {
                // Switching the others off goes through the rule below: the new one is already on.
                t.IsOn = false;
            }
        }
    }

    internal bool IsOnlyOn(Toggle toggle)
    {
        foreach (var t in _toggles)
        {
            if (!ReferenceEquals(t, toggle) && t.IsOn)
            {
                return false;
            }
        }

        return true;
    }
}
