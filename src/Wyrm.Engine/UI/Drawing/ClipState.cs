namespace Wyrm.Engine.UI.Drawing;

/// <summary>The scissor in force while drawing or hit-testing a subtree.</summary>
public readonly record struct ClipState(bool Active, Rect Rect)
{
    public static readonly ClipState None = new(false, default);

    public ClipState Intersect(Rect rect) => Active ? new ClipState(true, Rect.Intersect(rect)) : new ClipState(true, rect);

    public bool Allows(System.Numerics.Vector2 point) => !Active || Rect.Contains(point);
}
