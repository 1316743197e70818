using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Wyrm.Engine.Raylib.Rendering;

/// <summary>Conversions between the engine's values and raylib's.</summary>
internal static class RaylibConvert
{
    /// <summary>
    /// The engine's matrices are row-vector (v × M); raylib reads the same sixteen floats as column-vector
    /// (M × v), so a transpose carries the same placement across.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    public static RlColor ToRaylib(Wyrm.Engine.Rendering.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
