using System.Numerics;
using Wyrm.Engine.Rendering;

namespace Wyrm.Engine.Tweening;

/// <summary>Something with a colour that tweens may fade and tint without a delegate (images, texts, sprites).</summary>
public interface IColorTweenTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity of its own (e.g. a canvas group).</summary>
public interface IAlphaTweenTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a 2D size (e.g. a UI rectangle).</summary>
public interface ISizeTweenTarget
{
    Vector2 Size { get; set; }
}
