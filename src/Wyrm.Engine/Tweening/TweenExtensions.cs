using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tweening;

/// <summary>Tween helpers: a transform's tweens are bound to its node and end when the node is destroyed.</summary>
public static class TweenExtensions
{
    /// <summary>Moves to a world position.</summary>
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Tween.Create(TweenProperty.Position, TweenValueKind.Vector3, transform, new Vector4(end, 0f), duration);

    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Tween.Create(TweenProperty.LocalPosition, TweenValueKind.Vector3, transform, new Vector4(end, 0f), duration);

    /// <summary>Scales the local scale to <paramref name="end"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 end, float duration) =>
        Tween.Create(TweenProperty.LocalScale, TweenValueKind.Vector3, transform, new Vector4(end, 0f), duration);

    /// <summary>Scales uniformly to <paramref name="end"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float end, float duration) =>
        TweenScale(transform, new Vector3(end), duration);

    /// <summary>Turns to a world rotation along the shortest arc.</summary>
    public static Tween TweenRotation(this Transform transform, Quaternion end, float duration) =>
        Tween.CreateRotation(TweenProperty.Rotation, transform, end, duration);

    public static Tween TweenLocalRotation(this Transform transform, Quaternion end, float duration) =>
        Tween.CreateRotation(TweenProperty.LocalRotation, transform, end, duration);

    /// <summary>Turns to local Euler angles in degrees (as <see cref="Transform.LocalEulerAngles"/>).</summary>
    public static Tween TweenLocalEulerAngles(this Transform transform, Vector3 degrees, float duration) =>
        TweenLocalRotation(transform, Transform.FromEulerDegrees(degrees), duration);

    public static Tween TweenColor(this IColorTweenTarget target, Rendering.Color end, float duration) => Tween.Color(target, end, duration);

    public static Tween TweenFade(this IColorTweenTarget target, float alpha, float duration) => Tween.Fade(target, alpha, duration);

    public static Tween TweenAlpha(this IAlphaTweenTarget target, float alpha, float duration) => Tween.Alpha(target, alpha, duration);

    public static Tween TweenSize(this ISizeTweenTarget target, Vector2 end, float duration) => Tween.Size(target, end, duration);
}
