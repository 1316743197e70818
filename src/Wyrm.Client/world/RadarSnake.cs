using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>One dot of the radar: a small image placed in the radar's container at its snake's head.</summary>
public sealed class RadarSnake : Component
{
    private RectTransform? _rect;
    private Image? _snakeIcon;

    public RectTransform Rect => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>The dot's image (the first image on the dot or below it).</summary>
    public Image? SnakeIcon
    {
        get => _snakeIcon ??= Node.GetComponentInChildren<Image>(includeInactive: true);
        set => _snakeIcon = value;
    }

    public void SetPosition(Vector2 position) => Rect.AnchoredPosition = position;
}
