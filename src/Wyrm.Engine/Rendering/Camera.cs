using System.Numerics;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Rendering;

/// <summary>
/// Looks along its node's forward (+Z) axis with its up (+Y) axis up the screen and its right (+X) axis
/// to the right. Orthographic by default (<see cref="OrthographicSize"/> is half the view's height in
/// world units), perspective otherwise. Viewport points run from (0, 0) at the bottom-left to (1, 1) at
/// the top-right; screen points are pixels from the bottom-left; in both, z is the distance in front of
/// the camera in world units. The back end sets <see cref="PixelWidth"/> and <see cref="PixelHeight"/>
/// to the window's render size every frame; a camera drawing into a render target takes the target's size.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> LiveList = [];
    private int _pixelWidth = 1280;
    private int _pixelHeight = 720;

    /// <summary>Every enabled camera in an active node, of every scene.</summary>
    public static IReadOnlyList<Camera> Live => LiveList;

    /// <summary>The main camera of the active scene (or of any scene when none is active).</summary>
    public static Camera? Main => Scene.Active is { } s ? MainFor(s) ?? FirstLive() : FirstLive();

    /// <summary>Marks the camera the game follows; without one, the enabled camera of lowest depth is main.</summary>
    public bool IsMain { get; set; }

    public bool Orthographic { get; set; } = true;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>Cameras draw in rising depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>
    /// A render target (<see cref="Texture2D.CreateRenderTarget"/>) to draw into instead of the window; such a
    /// camera draws before the window's cameras, takes the target's pixel size and is never the main camera.
    /// </summary>
    public Texture2D? TargetTexture { get; set; }

    /// <summary>Bit per node layer that this camera draws (all by default).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Width of what the camera draws into in pixels: its render target's, else the window's as the back end set it.</summary>
    public int PixelWidth => TargetTexture is { } target ? target.Width : _pixelWidth;

    public int PixelHeight => TargetTexture is { } target ? target.Height : _pixelHeight;

    /// <summary>Width over height; a positive <see cref="AspectOverride"/> wins over the pixel size.</summary>
    public float Aspect => AspectOverride > 0f ? AspectOverride : PixelWidth / (float)PixelHeight;

    public float AspectOverride { get; set; }

    /// <summary>World to camera space (x right, y up, z forward), without the node's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    public Matrix4x4 CameraToWorldMatrix =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>Camera space to clip space (row vectors), with depth from −1 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane;
            var m = default(Matrix4x4);
            if (Orthographic)
            {
                m.M11 = 1f / (OrthographicSize * Aspect);
                m.M22 = 1f / OrthographicSize;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                var cot = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
                m.M11 = cot / Aspect;
                m.M22 = cot;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }

            return m;
        }
    }

    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>The main camera of <paramref name="scene"/>: the one marked main, else the one of lowest depth.</summary>
    public static Camera? MainFor(Scene scene)
    {
        Camera? best = null;
        foreach (var c in LiveList)
        {
            if (!ReferenceEquals(c.Scene, scene) || c.TargetTexture is not null)
            {
                continue;
            }

            if (c.IsMain)
            {
                return c;
            }

            if (best is null || c.Depth < best.Depth)
            {
                best = c;
            }
        }

        return best;
    }

    /// <summary>The window's render size; a camera with a <see cref="TargetTexture"/> keeps the target's until it loses it.</summary>
    public void SetPixelSize(int width, int height)
    {
        _pixelWidth = Math.Max(1, width);
        _pixelHeight = Math.Max(1, height);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        var w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(((clip.X / w) + 1f) * 0.5f, ((clip.Y / w) + 1f) * 0.5f, view.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var x = (viewport.X * 2f) - 1f;
        var y = (viewport.Y * 2f) - 1f;
        Vector3 view;
        if (Orthographic)
        {
            view = new Vector3(x * OrthographicSize * Aspect, y * OrthographicSize, viewport.Z);
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            view = new Vector3(x * tan * Aspect * viewport.Z, y * tan * viewport.Z, viewport.Z);
        }

        return Vector3.Transform(view, CameraToWorldMatrix);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>Whether any part of <paramref name="bounds"/> lies inside the view volume.</summary>
    public bool IsInView(Bounds bounds) => IsInView(WorldToClipMatrix, bounds);

    /// <summary>
    /// Whether any part of <paramref name="bounds"/> lies inside the view volume of <paramref name="worldToClip"/>;
    /// renderers that test many boxes against one camera compute the matrix once.
    /// </summary>
    public static bool IsInView(in Matrix4x4 worldToClip, in Bounds bounds) => new Frustum(worldToClip).Intersects(bounds);

    /// <summary>The eight-corner form of <see cref="IsInView(in Matrix4x4, in Bounds)"/>: the reference that <see cref="Frustum"/> must agree with.</summary>
    public static bool IsInViewByCorners(in Matrix4x4 worldToClip, in Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;

        // Outside when all eight corners lie beyond the same clip plane.
        var outside = 0b111111;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1f);
            var c = Vector4.Transform(corner, worldToClip);
            var flags = 0;
            if (c.X < -c.W)
            {
                flags |= 1;
            }

            if (c.X > c.W)
            {
                flags |= 2;
            }

            if (c.Y < -c.W)
            {
                flags |= 4;
            }

            if (c.Y > c.W)
            {
                flags |= 8;
            }

            if (c.Z < -c.W)
            {
                flags |= 16;
            }

            if (c.Z > c.W)
            {
                flags |= 32;
            }

            outside &= flags;
            if (outside == 0)
            {
                return true;
            }
        }

        return outside == 0;
    }

    /// <summary>Whether this camera draws <paramref name="renderer"/>: its layer is in the mask and its bounds in view.</summary>
    public bool Sees(Renderer renderer) => DrawsLayer(renderer.Node.Layer) && IsInView(renderer.Bounds);

    public bool DrawsLayer(int layer) => (uint)layer >= 32 || (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => LiveList.Add(this);

    protected internal override void OnDisable() => LiveList.Remove(this);

    private static Camera? FirstLive()
    {
        Camera? best = null;
        foreach (var c in LiveList)
        {
            if (c.TargetTexture is not null)
            {
                continue;
            }

            if (c.IsMain)
            {
                return c;
            }

            if (best is null || c.Depth < best.Depth)
            {
                best = c;
            }
        }

        return best;
    }
}
