namespace Wyrm.Engine.Tweening;

/// <summary>What a tween writes to: a built-in property of its target, or the caller's setter.</summary>
internal enum TweenProperty
{
    Custom,
    LocalPosition,
    Position,
    LocalScale,
    LocalRotation,
    Rotation,
    Color,
    ColorAlpha,
    Alpha,
    Size,
}

/// <summary>The shape of the value a tween animates.</summary>
internal enum TweenValueKind
{
    Float,
    Vector2,
    Vector3,
    Vector4,
    Color,
    Quaternion,
}
