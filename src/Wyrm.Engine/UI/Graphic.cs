using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Tweening;
using Wyrm.Engine.UI.Drawing;

namespace Wyrm.Engine.UI;

/// <summary>
/// Base of the UI components that draw something inside their element's rectangle. Colour tweens
/// (fades, blinks) take a graphic as their target directly.
/// </summary>
public abstract class Graphic : Component, IColorTweenTarget
{
    private RectTransform? _rectTransform;

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; widgets tint their target graphic with it.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour drawn: own colour, tint and the groups' alpha.</summary>
    public Color DrawColor(float alpha)
    {
        var c = Color * Tint;
        return c with { A = c.A * alpha };
    }

    /// <summary>Whether pointer events can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rectTransform ??= Node.GetComponent<RectTransform>() ?? Node.AddComponent<RectTransform>();

    /// <summary>Adds this graphic's triangles or text to the draw list.</summary>
    protected internal abstract void Populate(UIDrawList list, in Matrix4x4 matrix, float alpha, in ClipState clip);

    protected internal override void Awake() => _ = RectTransform;

    protected static Vector2 ToScreen(Vector2 local, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(local, 0f), m);
        return new Vector2(v.X, v.Y);
    }
}
