using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;
using Wyrm.Engine.Timing;
using Wyrm.Engine.UI;

namespace Wyrm.App.Snakes;

/// <summary>
/// Keeps everything the scene draws in an orthographic camera's view, whatever the window's shape: once a
/// frame it measures the visible renderers across and up the view, then eases the camera's size and its
/// position in the view's plane so that they fill the window with a margin. Growing dragons stay whole on
/// the screen, and a wide or a tall window loses no side of them and leaves no side empty.
/// </summary>
internal sealed class FrameRenderers : Component
{
    // Renderers larger than this (a floor, a sky) are backdrops, not things to frame.
    private const float MaxFramedExtent = 5000f;

    private bool _placed;

    public Camera? Camera { get; set; }

    /// <summary>Share of the view the framed renderers may fill (1 touches the edges).</summary>
    public float Fill { get; set; } = 0.88f;

    /// <summary>How fast the camera follows a change, per second (higher is quicker).</summary>
    public float Sharpness { get; set; } = 6f;

    /// <summary>
    /// The half height of the view and its centre across and up the view that show the box from
    /// (<paramref name="min"/>) to (<paramref name="max"/>) on a window of the given aspect, filling <paramref name="fill"/> of it.
    /// </summary>
    public static (float HalfHeight, Vector2 Centre) Fit(Vector2 min, Vector2 max, float aspect, float fill)
    {
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        var halfHeight = MathF.Max(size.Y * 0.5f, size.X * 0.5f / MathF.Max(aspect, 1e-3f)) / Math.Clamp(fill, 0.05f, 1f);
        return (halfHeight, (min + max) * 0.5f);
    }

    protected override void LateUpdate()
    {
        if (Camera is not { } camera || UIScreen.Width <= 0 || UIScreen.Height <= 0)
        {
            return;
        }

        var view = camera.Node.Transform;
        var (right, up, forward) = (view.Right, view.Up, view.Forward);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var live = Renderer.Live;
        for (var i = 0; i < live.Count; i++)
        {
            var renderer = live[i];
            if (!ReferenceEquals(renderer.Scene, Scene) || !renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var bounds = renderer.Bounds;
            if (!float.IsFinite(bounds.Extents.X + bounds.Extents.Y + bounds.Extents.Z) || bounds.Extents.Length() > MaxFramedExtent)
            {
                continue;
            }

            // The box's reach across and up the view: its centre plus its half sizes along each view axis.
            var centre = new Vector2(Vector3.Dot(bounds.Center, right), Vector3.Dot(bounds.Center, up));
            var e = bounds.Extents;
            var reach = new Vector2(
                MathF.Abs(right.X * e.X) + MathF.Abs(right.Y * e.Y) + MathF.Abs(right.Z * e.Z),
                MathF.Abs(up.X * e.X) + MathF.Abs(up.Y * e.Y) + MathF.Abs(up.Z * e.Z));
            min = Vector2.Min(min, centre - reach);
            max = Vector2.Max(max, centre + reach);
        }

        if (min.X > max.X)
        {
            return;
        }

        var (halfHeight, target) = Fit(min, max, UIScreen.Width / (float)UIScreen.Height, Fill);
        var depth = Vector3.Dot(view.Position, forward);
        var now = new Vector2(Vector3.Dot(view.Position, right), Vector3.Dot(view.Position, up));
        var follow = _placed ? 1f - MathF.Exp(-Sharpness * Time.UnscaledDeltaTime) : 1f;
        _placed = true;
        var centreNow = Vector2.Lerp(now, target, follow);
        camera.OrthographicSize += (halfHeight - camera.OrthographicSize) * follow;
        view.Position = (right * centreNow.X) + (up * centreNow.Y) + (forward * depth);
    }
}
