using System.Numerics;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.UI;

namespace Wyrm.Client.World;

/// <summary>The arrow of one target, pinned to the screen's edge and turned toward its snake.</summary>
public sealed class TargetWidget : Component
{
    private Target? _target;
    private RectTransform? _rect;

    public Target? Target => _target;

    public RectTransform Rect => _rect ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>Binds the arrow to its target and turns it back to its rest rotation.</summary>
    public void Init(Target target)
    {
        _target = target;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Shows or hides the arrow; nothing changes when it already is so.</summary>
    public void SetVisible(bool visible) => Node.SetActive(visible);

    /// <summary>Places the arrow at <paramref name="position"/> in its container, pointing at <paramref name="degrees"/> from +X.</summary>
    public void Place(Vector2 position, float degrees)
    {
        Rect.AnchoredPosition = position;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * (MathF.PI / 180f));
    }
}
