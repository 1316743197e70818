using System.Numerics;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// The six clip planes of a world-to-clip matrix, for testing many boxes against one camera: a box is out
/// when it lies wholly beyond one plane, the same answer as testing its eight corners in clip space, at the
/// cost of one dot product and one absolute dot product a plane.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    /// <summary>The planes of <paramref name="worldToClip"/> (row vectors: clip = world × matrix).</summary>
    public Frustum(in Matrix4x4 worldToClip)
    {
        var m = worldToClip;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = w + x;
        _right = w - x;
        _bottom = w + y;
        _top = w - y;
        _near = w + z;
        _far = w - z;
    }

    /// <summary>Whether any part of <paramref name="bounds"/> lies inside.</summary>
    public bool Intersects(in Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        return Inside(_left, c, e) && Inside(_right, c, e) && Inside(_bottom, c, e)
            && Inside(_top, c, e) && Inside(_near, c, e) && Inside(_far, c, e);
    }

    /// <summary>Whether all of <paramref name="bounds"/> lies inside (then every box within it does too).</summary>
    public bool Contains(in Bounds bounds)
    {
        var c = bounds.Center;
        var e = bounds.Extents;
        return WhollyInside(_left, c, e) && WhollyInside(_right, c, e) && WhollyInside(_bottom, c, e)
            && WhollyInside(_top, c, e) && WhollyInside(_near, c, e) && WhollyInside(_far, c, e);
    }

    // The box's nearest corner along the plane's normal is on the inner side (or on the plane).
    private static bool WhollyInside(in Vector4 plane, Vector3 center, Vector3 extents)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(n, center) + plane.W - Vector3.Dot(Vector3.Abs(n), extents) >= 0f;
    }

    // The box's farthest corner along the plane's normal is on the inner side (or on the plane).
    private static bool Inside(in Vector4 plane, Vector3 center, Vector3 extents)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(n, center) + plane.W + Vector3.Dot(Vector3.Abs(n), extents) >= 0f;
    }
}
