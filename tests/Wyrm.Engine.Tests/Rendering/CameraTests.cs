/*
 * Checks the camera's mapping between world, viewport and screen points, and its test for boxes in
 * view. Most expectations come from the TopDown camera, whose view rectangle is easy to work out
 * by hand. The round trip uses a tilted camera instead, and the frustum test compares two ways of
 * culling over many seeded boxes.
 */
using System.Numerics;
using Wyrm.Engine.Rendering;
using Wyrm.Engine.SceneGraph;

namespace Wyrm.Engine.Tests.Rendering;

public class CameraTests
{
    private readonly LoopFixture _f = new();

    /// <summary>Ten units above the floor looking straight down, +X to the right and +Z up the screen, 20 × 10 units in view.</summary>
    private Camera TopDown()
    {
        var camera = _f.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(0f, 10f, 0f);
        // The camera looks along -Y, so world up would be parallel to the view direction; +Z is
        // passed to fix which way is up on screen.
        camera.Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        // The orthographic size is half the view's height: 5 gives 10 units. The 200 × 100 pixels
        // give an aspect of 2, hence 20 units of width.
        camera.OrthographicSize = 5f;
        camera.SetPixelSize(200, 100);
        return camera;
    }

    /// <summary>
    /// The view spans x from -10 to 10 and z from -5 to 5. For (5, 0, -2.5) that gives 5 / 20 + 0.5
    /// = 0.75 and -2.5 / 10 + 0.5 = 0.25. The returned Z is the distance from the camera, 10 - y.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(10f, 0f, 5f, 1f, 1f)]
    [InlineData(-10f, 0f, -5f, 0f, 0f)]
    [InlineData(5f, 0f, -2.5f, 0.75f, 0.25f)]
    public void WorldToViewport_maps_the_view_rectangle_onto_0_to_1(float x, float y, float z, float vx, float vy)
    {
        var camera = TopDown();

        var viewport = camera.WorldToViewportPoint(new Vector3(x, y, z));

        Assert.Equal(vx, viewport.X, 4);
        Assert.Equal(vy, viewport.Y, 4);
        Assert.Equal(10f - y, viewport.Z, 4);
        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(vx * 200f, screen.X, 3);
        Assert.Equal(vy * 100f, screen.Y, 3);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 10f)]
    [InlineData(0f, 1f, 3f)]
    [InlineData(0.9f, 0.2f, 0.5f)]
    public void ViewportToWorld_undoes_WorldToViewport_from_any_placement(float vx, float vy, float distance)
    {
        var camera = _f.Add<Camera>("Tilted");
        camera.Transform.Position = new Vector3(3f, 11f, -11f);
        camera.Transform.LookAt(new Vector3(1f, 0f, 2f));
        camera.OrthographicSize = 5.6f;
        camera.SetPixelSize(960, 540);

        var world = camera.ViewportToWorldPoint(new Vector3(vx, vy, distance));
        var back = camera.WorldToViewportPoint(world);

        Assert.Equal(vx, back.X, 4);
        Assert.Equal(vy, back.Y, 4);
        Assert.Equal(distance, back.Z, 3);
    }

    /// <summary>
    /// A box of size 1 reaches 0.5 from its centre. At x = 10.4 it starts at 9.9, inside the edge
    /// at 10; at x = 11.5 it starts at 11, outside.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, true)]
    [InlineData(10.4f, 0f, 0f, 1f, true)] // straddles the right edge
    [InlineData(11.5f, 0f, 0f, 1f, false)] // wholly right of the view
    [InlineData(0f, 0f, 6.5f, 1f, false)] // wholly above the top edge
    [InlineData(0f, 12f, 0f, 1f, false)] // behind the camera
    [InlineData(0f, -995f, 0f, 1f, false)] // beyond the far plane
    public void IsInView_keeps_any_box_that_reaches_into_the_view_volume(float x, float y, float z, float size, bool expected)
    {
        var camera = TopDown();

        Assert.Equal(expected, camera.IsInView(new Bounds(new Vector3(x, y, z), new Vector3(size))));
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Frustum_planes_agree_with_the_eight_corner_test(bool orthographic)
    {
        var camera = TopDown();
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(3f, 40f, -25f);
        camera.Transform.LookAt(Vector3.Zero);
        var clip = camera.WorldToClipMatrix;
        var frustum = new Frustum(clip);
        // The fixed seed repeats the same boxes on each run. Centres lie within 60 units of the
        // origin on each axis and sizes go up to 20, which mixes boxes inside, outside and across
        // the planes.
        var random = new Random(8);
        var disagreements = 0;
        for (var i = 0; i < 5_000; i++)
        {
            var center = new Vector3((random.NextSingle() - 0.5f) * 120f, (random.NextSingle() - 0.5f) * 120f, (random.NextSingle() - 0.5f) * 120f);
            var size = new Vector3(random.NextSingle() * 20f, random.NextSingle() * 20f, random.NextSingle() * 20f);
            var bounds = new Bounds(center, size);
            // Mismatches are counted rather than asserted one by one, so a failure shows how far
            // the two tests drift apart.
            disagreements += frustum.Intersects(bounds) == Camera.IsInViewByCorners(clip, bounds) ? 0 : 1;
        }

        Assert.Equal(0, disagreements);
    }
}
