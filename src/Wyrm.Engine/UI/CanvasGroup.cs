using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.UI;

/// <summary>Fades a subtree and switches its interaction off as one (e.g. a window fading in).</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When off, the widgets below ignore input and show their disabled look.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, pointer events pass through the subtree to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether the groups from <paramref name="node"/> up to the canvas allow interaction.</summary>
    public static bool AllowsInteraction(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<CanvasGroup>() is { Enabled: true } group)
            {
                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }
}
